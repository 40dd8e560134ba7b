using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Makes its object (the ship) untouchable for 7 seconds: the box collider goes off, so no contact is reported at
/// all, and the ship is drawn half transparent. Started by an enemy contact, every frame while the score is at most
/// 300, by <see cref="CallShield"/>, and by a watched rewarded video. Each start runs its own 7 seconds, and the
/// ship is open to contacts again only when the last of the running ones has ended: a short one never cuts a
/// longer one short.
/// </summary>
[DumpStatics]
public sealed class Imune : Script
{
    /// <summary>The protection of the ship that is flying (the one last switched on, or else the newest).</summary>
    public static Imune? instance;

    public SceneObject? scoreUITextGO;
    public SpriteRenderer? rend;
    public Colour c;

    // Sequences started and not yet at their end. Deactivation stops them without their end, so it forgets them.
    private int running;

    protected override void OnCreate() => instance = this;

    // A ship switched on takes over the reward: in a level with two ships it goes to the one that flies.
    protected override void OnEnable() => instance = this;

    protected override void OnDisable() => running = 0;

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
        running++;
        SetProtected(true);
        yield return new WaitSeconds(7f);
        running--;
        if (running <= 0)
        {
            running = 0;
            SetProtected(false);
        }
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

    /// <summary>
    /// The ad reward: one sequence on the protection of the ship that is flying. A protection whose ship is
    /// switched off (the unchosen ship of a two-ship level) would never run it, so an active one is looked up then.
    /// </summary>
    internal static void StartOnInstance(Engine engine)
    {
        Imune? i = instance;
        if (i is null || i.Engine != engine || !i.IsActiveAndEnabled)
        {
            i = engine.FindObjectOfType<Imune>();
        }
        if (i is not null)
        {
            i.StartSequence(i.GetInvulnerable());
        }
    }
}
