using Starlane.Platform;

namespace Starlane.Game.Tests.Protection;

/// <summary>Counts the trigger entries its object receives.</summary>
public sealed class ContactProbe : Script
{
    public List<string> contacts = [];

    protected override void OnTriggerEntry(Collider2D other) => contacts.Add(other.SceneObject.Tag);
}

/// <summary>
/// A tiny scene: a camera, a score label with <see cref="GameScore"/> (at 1000, so the low-score rule is off unless
/// a test lowers it) and a ship at the origin with a trigger box, a tinted renderer, <see cref="Imune"/> and a contact probe.
/// </summary>
internal sealed class ProtectionFixture
{
    /// <summary>One physics step per frame.</summary>
    public const float Dt = 0.02f;

    public static readonly Colour Tint = new(0.2f, 0.4f, 0.6f, 1f);

    public ProtectionFixture(int score = 1000, Action<ProtectionFixture, List<SceneObject>>? extra = null, double startClock = 0)
    {
        Engine = new Engine(new EngineOptions { Seed = 3 });
        // Time already spent elsewhere (the menu) before the level loads.
        for (double t = 0; t < startClock - 1e-9; t += 0.1)
        {
            Engine.Step(0.1f);
        }
        var roots = new List<SceneObject>();
        SceneObject cam = Engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        roots.Add(cam);

        ScoreObject = Engine.CreateObject("Score");
        ScoreObject.Tag = "ScoreTextTag";
        ScoreObject.AddComponent<Text>();
        Score = ScoreObject.AddComponent<GameScore>();
        Score.Score = score;
        roots.Add(ScoreObject);

        Ship = Engine.CreateObject("PlayerGO");
        Ship.Tag = "PlayerShipTag";
        Box = Ship.AddComponent<BoxCollider2D>();
        Box.size = new Vec2(0.5f, 0.5f);
        Box.isTrigger = true;
        Renderer = Ship.AddComponent<SpriteRenderer>();
        Renderer.materialColor = Tint;
        // Before Imune, as the ship's controller is: a script that switches the collider off ends the contact for the scripts after it.
        Probe = Ship.AddComponent<ContactProbe>();
        Imune = Ship.AddComponent<Imune>();
        Imune.scoreUITextGO = ScoreObject;
        roots.Add(Ship);

        extra?.Invoke(this, roots);
        Engine.Scenes.LoadObjects("Protection", roots, 1);
        Step();
    }

    public Engine Engine { get; }
    public SceneObject ScoreObject { get; }
    public GameScore Score { get; }
    public SceneObject Ship { get; }
    public BoxCollider2D Box { get; }
    public SpriteRenderer Renderer { get; }
    public Imune Imune { get; }
    public ContactProbe Probe { get; }

    public bool Protected => !Box.enabled;

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Dt));

    /// <summary>An object with a tag and a trigger box dropped into the running scene.</summary>
    public SceneObject Drop(string tag, Vec3 position, string name = "Thing", float size = 0.3f)
    {
        SceneObject o = Engine.CreateObject(name);
        o.Tag = tag;
        o.LocalPosition = position;
        BoxCollider2D box = o.AddComponent<BoxCollider2D>();
        box.size = new Vec2(size, size);
        box.isTrigger = true;
        Engine.Activate(o);
        return o;
    }

    /// <summary>Drops an object of the tag onto the ship, lets the contact happen, and removes it.</summary>
    public void Touch(string tag)
    {
        SceneObject o = Drop(tag, Ship.Position);
        Step();
        Engine.Destroy(o);
        Step();
    }
}
