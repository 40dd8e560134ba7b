/*
 * Shared helpers for engine tests: a script that logs its hooks, and a small world that builds
 * objects carrying it. Objects made by one world write to that world's journal, so the order of
 * entries shows the order of hooks across objects. A test makes objects, loads them as roots,
 * steps frames, and compares the journal or the slice written during one action.
 */
using System.Collections;

namespace Starlane.Platform.Tests.Core;

/// <summary>The shared record of moments; not a plain list, so template copies share it rather than copy it.</summary>
public sealed class Journal : List<string>
{
}

/// <summary>A script that writes every moment it receives into a shared journal, as "name:moment".</summary>
public sealed class Recorder : Script
{
    public Journal journal = [];
    /// <summary>
    /// Physics entries are left out unless a test asks for them, since the number of physics steps
    /// in a frame depends on its length.
    /// </summary>
    public bool recordPhysics;
    public Action<Recorder>? onEachFrame;
    public Action<Recorder>? onFirstFrame;
    public Action<Recorder, Collider2D>? onTrigger;

    private string N => SceneObject.Name;

    protected internal override void OnCreate() => journal.Add($"{N}:create");
    protected internal override void OnEnable() => journal.Add($"{N}:enable");
    protected internal override void OnFirstFrame()
    {
        journal.Add($"{N}:first");
        // The callback runs after the entry is written, so whatever it causes appears later in the
        // journal.
        onFirstFrame?.Invoke(this);
    }

    protected internal override void EachFrame()
    {
        journal.Add($"{N}:frame");
        onEachFrame?.Invoke(this);
    }

    protected internal override void EachPhysicsStep()
    {
        if (recordPhysics)
        {
            journal.Add($"{N}:physics");
        }
    }
    protected internal override void OnTriggerEntry(Collider2D other)
    {
        journal.Add($"{N}:trigger:{other.SceneObject.Name}");
        onTrigger?.Invoke(this, other);
    }

    protected internal override void OnDisable() => journal.Add($"{N}:disable");
    protected internal override void OnDestroy() => journal.Add($"{N}:destroy");

    public void Ping() => journal.Add($"{N}:ping");

    public IEnumerator Steps(float wait, int count)
    {
        // A count of 2 writes step0, step1 and then done; the wait also follows the last step, so
        // done comes one wait after it.
        for (int i = 0; i < count; i++)
        {
            journal.Add($"{N}:step{i}");
            yield return new WaitSeconds(wait);
        }
        journal.Add($"{N}:done");
    }

    public IEnumerator EveryFrame(string label)
    {
        // Never finishes by itself: it writes one entry each time it is resumed.
        while (true)
        {
            journal.Add($"{N}:{label}");
            yield return null;
        }
    }
}

/// <summary>Builds tiny scenes in code.</summary>
public sealed class World
{
    public World(int seed = 1)
    {
        Engine = new Starlane.Platform.Engine(new EngineOptions { Seed = seed });
    }

    public Starlane.Platform.Engine Engine { get; }
    public Journal Journal { get; } = [];

    public const float Dt = 1f / 60f;

    /// <summary>An object with a recorder (and optionally a trigger box), not yet live.</summary>
    public SceneObject Make(string name, bool active = true, Vec2? box = null, Vec3? at = null, bool trigger = true)
    {
        SceneObject o = Engine.CreateObject(name);
        // Replaces the recorder's own empty journal with the world's; without this its entries
        // would be invisible to the test.
        o.AddComponent(new Recorder { journal = Journal });
        if (box is Vec2 size)
        {
            o.AddComponent(new BoxCollider2D { size = size, isTrigger = trigger });
        }
        if (at is Vec3 p)
        {
            o.LocalPosition = p;
        }
        // Set last, but still before loading, so an inactive object enters the scene already
        // switched off.
        o.SetActive(active);
        return o;
    }

    public void Load(params SceneObject[] roots) => Engine.Scenes.LoadObjects("Tiny", roots);

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Step(dt);
        }
    }

    /// <summary>The journal entries written while running the action.</summary>
    public List<string> During(Action action)
    {
        // Remembers the journal's length and copies what lies beyond it, so the action may only
        // append; removing entries would shift the range.
        int start = Journal.Count;
        action();
        return Journal.GetRange(start, Journal.Count - start);
    }
}
