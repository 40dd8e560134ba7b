using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Makes its object (the ship) untouchable for 7 seconds: the box collider goes off, so no contact is reported at
/// all, and the ship is drawn half transparent. Started by an enemy contact, every frame while the score is at most
/// 300, by <see cref="CallShield"/>, and by a watched rewarded video. Each start runs its own 7 seconds.
/// </summary>
[DumpStatics]
public sealed class Imune : Script
{
    public static Imune? instance;

    public SceneObject? scoreUITextGO;
    public SpriteRenderer? rend;
    public Colour c;

    protected override void OnCreate() => instance = this;

    protected override void OnFirstFrame()
    {
        rend = GetComponent<SpriteRenderer>();
        if (rend is not null)
        {
            c = rend.materialColor;
        }
    }

    protected override void OnTriggerEntry(Collider2D other)
    {
        string tag = other.SceneObject.Tag;
        if (tag == "EnemyShipTag" || tag == "EnemyBulletTag")
        {
            StartSequence(GetInvulnerable());
        }
    }

    protected override void EachFrame()
    {
        GameScore? score = scoreUITextGO?.GetComponent<GameScore>();
        if (score is not null && score.Score <= 300)
        {
            StartSequence(GetInvulnerable());
        }
    }

    public void CallShield() => StartSequence(GetInvulnerable());

    public IEnumerator GetInvulnerable()
    {
        SetProtected(true);
        yield return new WaitSeconds(7f);
        SetProtected(false);
    }

    private void SetProtected(bool on)
    {
        BoxCollider2D? box = GetComponent<BoxCollider2D>();
        if (box is not null)
        {
            box.enabled = !on;
        }
        c = c with { A = on ? 0.5f : 1f };
        if (rend is not null)
        {
            rend.materialColor = c;
        }
    }

    /// <summary>The ad reward: one sequence on <see cref="instance"/>, if there is one in this game.</summary>
    internal static void StartOnInstance(Engine engine)
    {
        Imune? i = instance;
        if (i is not null && i.Engine == engine)
        {
            i.StartSequence(i.GetInvulnerable());
        }
    }
}
