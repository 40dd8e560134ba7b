using Starlane.Platform;

namespace Starlane.Game.Tests.Waves;

/// <summary>Notes every copy of its template as it is made, with the game clock at that moment.</summary>
public sealed class SpawnNote : Script
{
    public Action<float, SceneObject>? made;

    protected override void OnCreate() => made?.Invoke((float)Clock, SceneObject);
}

/// <summary>
/// A tiny scene in code: a camera and one object carrying the script under test, with a marker template whose copies
/// are noted in order of making.
/// </summary>
internal sealed class WaveWorld
{
    public Engine Engine { get; } = new(new EngineOptions { Seed = 11 });
    public List<(float Clock, SceneObject Copy)> Copies { get; } = [];
    public SceneObject Holder { get; private set; } = null!;

    /// <summary>A template that notes its copies; <paramref name="rotation"/> is its own stored rotation.</summary>
    public ObjectTemplate Marker(float rotation = 0f)
    {
        SceneObject o = Engine.CreateObject("Marker");
        o.LocalRotation = Rotation.Euler(rotation);
        o.AddComponent<SpawnNote>().made = (t, copy) => Copies.Add((t, copy));
        return new ObjectTemplate("Marker", o);
    }

    /// <summary>Loads the scene with the script <typeparamref name="T"/>, set up by <paramref name="set"/>.</summary>
    public T Start<T>(Action<T> set, params SceneObject[] more) where T : Script, new()
    {
        var script = new T();
        set(script);
        Start(script, more);
        return script;
    }

    /// <summary>Loads the scene with <paramref name="script"/> on its holder object.</summary>
    public void Start(Script script, params SceneObject[] more)
    {
        SceneObject cam = Engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5;
        Holder = Engine.CreateObject(script.GetType().Name);
        Holder.AddComponent(script);
        Engine.Scenes.LoadObjects("Waves", [cam, Holder, .. more], 1);
    }

    public void Step(int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
        }
    }

    public List<float> Times => [.. Copies.Select(c => c.Clock)];
}
