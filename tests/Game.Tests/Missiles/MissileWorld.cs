using Starlane.Game.Tests.PlayLoop;
using Starlane.Platform;

namespace Starlane.Game.Tests.Missiles;

/// <summary>
/// A tiny scene for missiles: a camera (screen x ±2.8125, y ±5), a fixed target object, a homing missile template
/// (trigger box, kinematic body, explosion "Boom") aimed at it, and whatever launchers or missiles a test adds.
/// Steps are 0.02 s, one physics step a frame.
/// </summary>
internal sealed class MissileWorld
{
    public const float Dt = 0.02f;

    private readonly List<SceneObject> _roots = [];

    public MissileWorld(Vec3 targetAt = default)
    {
        Engine = new Engine(new EngineOptions { Audio = Audio });
        SceneObject cam = Engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5;
        _roots.Add(cam);
        Target = Engine.CreateObject("Target");
        Target.LocalPosition = targetAt;
        _roots.Add(Target);

        Explosion = new ObjectTemplate("Boom", Engine.CreateObject("Boom"));
        SceneObject m = Engine.CreateObject("Missile");
        m.Tag = "PlayerBulletTag";
        BoxCollider2D box = m.AddComponent<BoxCollider2D>();
        box.size = new Vec2(0.2f, 0.6f);
        box.isTrigger = true;
        m.AddComponent<Body2D>().bodyType = BodyType.Kinematic;
        HomingMissileScript h = m.AddComponent<HomingMissileScript>();
        h.Explosion = Explosion;
        h.target = Target;
        MissileTemplate = new ObjectTemplate("Missile", m);
    }

    public Engine Engine { get; }
    public RecordingAudio Audio { get; } = new();
    public SceneObject Target { get; }
    public ObjectTemplate Explosion { get; }
    public ObjectTemplate MissileTemplate { get; }

    /// <summary>Adds an object carrying <typeparamref name="T"/> at <paramref name="at"/>, turned by <paramref name="rotation"/> degrees.</summary>
    public T Add<T>(Vec3 at = default, float rotation = 0f) where T : Script, new()
    {
        SceneObject o = Engine.CreateObject(typeof(T).Name);
        o.LocalPosition = at;
        o.LocalRotation = new Rotation(rotation);
        o.AddComponent<AudioSource>().clip = "launch";
        _roots.Add(o);
        return o.AddComponent<T>();
    }

    public MissileWorld Start()
    {
        Engine.Scenes.LoadObjects("Missiles", _roots, 1);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    /// <summary>Live copies of the missile template, in order of creation.</summary>
    public List<SceneObject> Missiles => [.. Engine.Objects.Where(o => o.Name == "Missile" && !o.IsDestroyed && o.ActiveInHierarchy)];

    /// <summary>A missile launched into the running scene at <paramref name="at"/>, heading <paramref name="rotation"/> degrees.</summary>
    public SceneObject Launch(Vec3 at, float rotation = 0f) => Engine.Spawn(MissileTemplate, at, new Rotation(rotation));
}
