using Starlane.Platform;

namespace Starlane.Game.Tests.Backdrop;

/// <summary>
/// A tiny scene for the backdrop tests: a camera of size 5 at the origin (the screen spans x ±2.8125 and y ±5) and
/// whatever objects a test adds, on an engine whose sprites have made-up sizes.
/// </summary>
internal sealed class BackdropWorld
{
    public const float HalfWidth = 2.8125f;
    /// <summary>A frame of exactly 1/16 s: clock readings such as 5 or 20 come out exact.</summary>
    public const float Dt = 0.0625f;

    private readonly List<SceneObject> _roots = [];

    public BackdropWorld(int seed = 3)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, Sprites = new Sizes() });
        CameraObject = Engine.CreateObject("Main Camera");
        CameraObject.Tag = "MainCamera";
        CameraObject.LocalPosition = new Vec3(0, 0, -10);
        CameraObject.AddComponent<Camera>().orthographicSize = 5;
        _roots.Add(CameraObject);
    }

    public Engine Engine { get; }
    public SceneObject CameraObject { get; }

    /// <summary>A root object of the scene, not yet live, with the given components.</summary>
    public SceneObject Add(string name, Vec3 position, params Component[] components)
    {
        SceneObject o = Engine.CreateObject(name);
        o.LocalPosition = position;
        foreach (Component c in components)
        {
            o.AddComponent(c);
        }
        _roots.Add(o);
        return o;
    }

    /// <summary>A template (never live) with the given components.</summary>
    public ObjectTemplate Template(string name, params Component[] components)
    {
        SceneObject o = Engine.CreateObject(name);
        foreach (Component c in components)
        {
            o.AddComponent(c);
        }
        return new ObjectTemplate(name, o);
    }

    /// <summary>Makes the objects added so far the running scene; their first frame comes with the next step.</summary>
    public BackdropWorld Load()
    {
        Engine.Scenes.LoadObjects("Backdrop", _roots, 1);
        return this;
    }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
        }
    }

    /// <summary>Steps until the game clock reads <paramref name="clock"/> (exact with the default frame).</summary>
    public void StepTo(double clock)
    {
        while (Engine.Clock < clock - 1e-9)
        {
            Engine.Step(Dt);
        }
    }

    public int Count(string name) => Engine.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    /// <summary>Sprite sizes for the tests: "planet" is 2 × 2 units, "tall" 1 × 3, anything else unknown.</summary>
    private sealed class Sizes : ISpriteInfo
    {
        public bool TryGetWorldSize(string sprite, out Vec2 size)
        {
            (bool known, size) = sprite switch
            {
                "planet" => (true, new Vec2(2, 2)),
                "tall" => (true, new Vec2(1, 3)),
                _ => (false, Vec2.One),
            };
            return known;
        }
    }
}
