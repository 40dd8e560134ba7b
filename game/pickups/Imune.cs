using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Makes its object (the ship) untouchable for 7 seconds: the box collider goes off, so no contact is reported at
/// all, and the ship is drawn half transparent. Started by an enemy contact, every frame while the score is at most
/// 300, by <see cref="CallShield"/>, and by a watched rewarded video. Each start protects for 7 seconds from then, and
/// the ship is open to contacts again only when the last of them has ended: a short one never cuts a longer one
/// short. One protection runs at a time and each start moves its end forward, so a start every frame (the low-score
/// rule, also while the game is paused) costs nothing more.
/// </summary>
[DumpStatics]
public sealed class Imune : Script
{
    /// <summary>The protection of the ship that is flying (the one last switched on, or else the newest).</summary>
    public static Imune? instance;

    public SceneObject? scoreUITextGO;
    public SpriteRenderer? rend;
    public Colour c;

    /// <summary>How long one start protects the ship, in seconds of game time.</summary>
    public const float Duration = 7f;

    // The running protection, if any, and the game clock at which it ends. Deactivation stops the sequence without
    // its end, so it forgets both.
    private bool running;
    private double until;

    protected override void OnCreate() => instance = this;

    // A ship switched on takes over the reward: in a level with two ships it goes to the one that flies.
    protected override void OnEnable() => instance = this;

    protected override void OnDisable()
    {
        running = false;
        until = 0;
    }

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
            Protect();
        }
    }

    protected override void EachFrame()
    {
        GameScore? score = scoreUITextGO?.GetComponent<GameScore>();
        if (score is not null && score.Score <= 300)
        {
            Protect();
        }
    }

    public void CallShield() => Protect();

    /// <summary>How many times a protection was started (a hit, the low-score rule, a shield, a reward).</summary>
    public int Starts { get; private set; }

    /// <summary>Protects the ship for <see cref="Duration"/> seconds from now, or longer if it already is.</summary>
    public void Protect() => ProtectFor(Duration);

    /// <summary>Protects the ship for <paramref name="seconds"/> from now, or longer if it already is.</summary>
    public void ProtectFor(float seconds)
    {
        Starts++;
        double end = Engine.Clock + seconds;
        if (end > until)
        {
            until = end;
        }
        if (!running)
        {
            running = true;
            StartSequence(Protection());
        }
    }

    private IEnumerator Protection()
    {
        SetProtected(true);
        while (Engine.Clock < until)
        {
            yield return new WaitSeconds((float)(until - Engine.Clock));
        }
        running = false;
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
        i?.Protect();
    }
}
