namespace Starlane.Platform;

/// <summary>Where scenes come from: the game's scene list and a way to build each scene's objects.</summary>
public interface ISceneSource
{
    int Count { get; }
    string NameOf(int index);
    /// <summary>The index of the named scene, or -1.</summary>
    int IndexOf(string name);
    /// <summary>Builds every object of the scene, not yet live. Throws <see cref="ContentException"/> on any error, having made nothing live.</summary>
    IReadOnlyList<SceneObject> Build(int index, Engine engine);
}

/// <summary>The scene list and scene changes. A load asked for during a frame happens after that frame.</summary>
public sealed class Scenes
{
    private readonly Engine _engine;
    private int _pending = -1;

    internal Scenes(Engine engine, ISceneSource? source)
    {
        _engine = engine;
        Source = source;
    }

    public ISceneSource? Source { get; set; }

    /// <summary>The index of the active scene, or -1 before the first load.</summary>
    public int ActiveIndex { get; private set; } = -1;

    public string ActiveName { get; private set; } = "";

    public int Count => Source?.Count ?? 0;

    /// <summary>Scene loads carried out so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Loads the scene with this index after the current frame.</summary>
    public void LoadScene(int index)
    {
        if (Source is null || index < 0 || index >= Source.Count)
        {
            _engine.Log.Error($"There is no scene with index {index} (the game has {Count}).");
            return;
        }
        _pending = index;
    }

    /// <summary>Loads the named scene after the current frame.</summary>
    public void LoadScene(string name)
    {
        int index = Source?.IndexOf(name) ?? -1;
        if (index < 0)
        {
            _engine.Log.Error($"There is no scene named '{name}'.");
            return;
        }
        _pending = index;
    }

    /// <summary>Loads a scene at once, outside any frame (hosts and tests). Throws <see cref="ContentException"/> if it cannot be built.</summary>
    public void LoadNow(int index)
    {
        if (Source is null || index < 0 || index >= Source.Count)
        {
            throw new ContentException($"There is no scene with index {index} (the game has {Count}).");
        }
        Swap(index, Source.Build(index, _engine));
    }

    /// <summary>Replaces the scene with objects built by the caller (tests build tiny scenes in code).</summary>
    public void LoadObjects(string name, IReadOnlyList<SceneObject> roots, int index = 0)
    {
        ActiveName = name;
        _engine.ClearScene();
        ActiveIndex = index;
        LoadCount++;
        _engine.Trace?.SceneLoaded(index, name);
        _engine.ActivateAll(roots);
    }

    internal void RunPendingLoad()
    {
        if (_pending < 0 || Source is null)
        {
            return;
        }
        int index = _pending;
        _pending = -1;
        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = Source.Build(index, _engine);
        }
        catch (ContentException e)
        {
            _engine.Log.Error($"Scene {index} could not be loaded; staying in '{ActiveName}'. {e.Message}");
            return;
        }
        Swap(index, roots);
    }

    private void Swap(int index, IReadOnlyList<SceneObject> roots)
    {
        _engine.ClearScene();
        ActiveIndex = index;
        ActiveName = Source!.NameOf(index);
        LoadCount++;
        _engine.Trace?.SceneLoaded(index, ActiveName);
        _engine.ActivateAll(roots);
        // One line a load, so a log shows where the player was when something went wrong.
        _engine.Log.Info($"scene {index} '{ActiveName}' loaded.");
    }
}
