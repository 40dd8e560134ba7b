using System.Collections.Concurrent;
using System.Diagnostics;

namespace Starlane.Platform;

/// <summary>Settings a host gives the engine.</summary>
public sealed class EngineOptions
{
    public int Seed { get; set; }
    public ILog? Log { get; set; }
    public Preferences? Preferences { get; set; }
    public PlayerSettings? PlayerSettings { get; set; }
    public IDevice? Device { get; set; }
    public ISceneSource? SceneSource { get; set; }
    public IAudioOutput? Audio { get; set; }
    public ISpriteInfo? Sprites { get; set; }

    /// <summary>The string tables; by default those of the scene files' content folder (none for other sources).</summary>
    public Strings? Strings { get; set; }
    /// <summary>The logical screen in pixels (portrait).</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
}

/// <summary>
/// Sees every frame before the engine runs it, on the main thread. The ad simulator uses it to decide its events at
/// the frame boundary and to suspend the game while an ad covers it.
/// </summary>
public interface IFrameHook
{
    /// <summary>
    /// Called at the start of every <see cref="Engine.Step"/> with the frame's clamped, unscaled duration, before the
    /// clock moves and before the main-thread queue is drained. Returning true suspends this frame: nothing of it
    /// runs and no clock advances.
    /// </summary>
    bool BeforeFrame(float frameSeconds);
}

/// <summary>
/// Owns one running game: the objects of the active scene and those kept across loads, the clock, the physics,
/// the delayed calls and sequences, and the services scripts use. <see cref="Step"/> runs one frame; the order of
/// the moments inside it is in docs/engine.md.
/// </summary>
public sealed class Engine
{
    /// <summary>Longest frame the clock advances by; a stall never moves objects further than this.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Most physics steps in one frame; the rest of a backlog is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    [ThreadStatic]
    private static Engine? s_current;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Script> _scripts = [];
    // Every registered sprite renderer, in no set order (a removal moves the last into the gap): what a renderer draws.
    private readonly List<SpriteRenderer> _spriteRenderers = [];
    // Scripts marked dead since the list was last compacted.
    private int _deadScripts;
    private readonly List<Script> _toStart = [];
    private readonly List<SceneObject> _toDestroy = [];
    private readonly List<(SceneObject Target, double Due)> _delayedDestroys = [];
    private readonly List<Component> _componentsToRemove = [];
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<Script> _scratchScripts = [];
    private readonly List<IFrameHook> _frameHooks = [];
    private readonly int _mainThreadId;
    private int _nextObjectId = 1;
    private int _removedObjects;
    private long _registrations;
    private float _accumulator;
    private float _timeScale = 1f;
    private bool _inFrame;
    private Tracer? _trace;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _mainThreadId = Environment.CurrentManagedThreadId;
        Log = options.Log ?? new Log(clock: () => Clock);
        Preferences = options.Preferences ?? Preferences.InMemory();
        PlayerSettings = options.PlayerSettings ?? PlayerSettings.InMemory();
        Device = options.Device ?? new RecordingDevice();
        Random = new GameRandom(options.Seed);
        Audio = options.Audio ?? new SilentAudio();
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Physics = new Physics2D(this);
        Scheduler = new Scheduler(this);
        Scenes = new Scenes(this, options.SceneSource);
        Ui = new UiSystem(this);
        Sprites = options.Sprites;
        _strings = options.Strings
            ?? (options.SceneSource is SceneFileSource files ? Strings.LoadDirectory(Path.Combine(files.ContentDir, "strings")) : Strings.None);
        _strings.Log ??= Log;
        s_current = this;
    }

    /// <summary>The engine running on this thread (the last one created or stepped here).</summary>
    public static Engine? Current => s_current;

    public ILog Log { get; }
    public Preferences Preferences { get; }

    /// <summary>The player's options (volumes, firing, key bindings; settings.json).</summary>
    public PlayerSettings PlayerSettings { get; }
    public IDevice Device { get; set; }

    /// <summary>The options screen, where the host has one (the window); null headless.</summary>
    public IOptionsScreen? OptionsScreen { get; set; }
    public GameRandom Random { get; }
    public InputState Input { get; } = new();
    public IAudioOutput Audio { get; set; }
    public Physics2D Physics { get; }
    public Scenes Scenes { get; }
    public UiSystem Ui { get; }
    public ISpriteInfo? Sprites { get; set; }

    /// <summary>The string tables, in the language the settings choose (see <see cref="Platform.Strings"/>).</summary>
    public Strings Strings
    {
        get => _strings;
        set
        {
            _strings = value;
            value.Log ??= Log;
            _languageSetting = -1;
            FollowLanguageSetting();
        }
    }

    private Strings _strings = Strings.None;
    private int _languageSetting = -1;
    private int _stringsRevision;

    /// <summary>Takes up the language the settings name when they change, and writes every keyed text again when the
    /// language in use changed (by the settings or by a host).</summary>
    private void FollowLanguageSetting()
    {
        if (_languageSetting != PlayerSettings.Revision)
        {
            _languageSetting = PlayerSettings.Revision;
            string chosen = PlayerSettings.Language;
            _strings.Use(chosen == PlayerSettings.SystemLanguage ? _strings.SystemLanguage() : chosen);
        }
        if (_stringsRevision != _strings.Revision)
        {
            _stringsRevision = _strings.Revision;
            foreach (SceneObject o in _objects)
            {
                foreach (Component c in o.Components)
                {
                    if (c is Text { key.Length: > 0 } label)
                    {
                        label.text = _strings.Format(label.key, label.args);
                    }
                }
            }
        }
    }

    internal Scheduler Scheduler { get; }

    /// <summary>The event trace while one is written (--trace); null, and costing nothing, otherwise.</summary>
    public Tracer? Trace
    {
        get => _trace;
        set
        {
            _trace = value;
            value?.Attach(this);
            Preferences.Tracer = value;
            if (Log is Log log)
            {
                log.Tracer = value;
            }
        }
    }

    /// <summary>Every device call the game made (vibrate, open a link, quit), for dumps.</summary>
    public DeviceJournal DeviceJournal { get; } = new();

    /// <summary>How many times each clip was started, for dumps.</summary>
    public IReadOnlyDictionary<string, int> SoundStarts => _soundStarts;

    private readonly Dictionary<string, int> _soundStarts = new(StringComparer.Ordinal);

    internal void NoteSoundStarted(AudioSource source)
    {
        ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_soundStarts, source.clip, out _);
        n++;
        _trace?.Sound(true, source);
    }

    private string? _vibratePattern;

    /// <summary>The pattern the next vibration was asked with (through the device bridge).</summary>
    internal void NoteVibratePattern(string pattern) => _vibratePattern = pattern;

    /// <summary>Notes a vibration; devices call it from their Vibrate.</summary>
    public void NoteVibrate()
    {
        string pattern = _vibratePattern ?? "default";
        _vibratePattern = null;
        NoteDeviceCall("vibrate", "pattern", pattern);
    }

    /// <summary>Notes a call a device made for the game, with its detail (a link, a vibration pattern).</summary>
    public void NoteDeviceCall(string call, string? detailName = null, string? detail = null)
    {
        DeviceJournal.Add(Clock, call, detail);
        _trace?.Device(call, detailName, detail);
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Named settings for services, from the command line (--set KEY=VALUE) or tests.</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    /// <summary>Scaled seconds since start; never reset by a scene load; still while the time scale is 0.</summary>
    public double Clock { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double RealClock { get; private set; }

    private float _frameTime;
    private bool _inPhysicsStep;

    /// <summary>The scaled duration of the current frame; inside a physics step, the fixed step.</summary>
    public float FrameTime => _inPhysicsStep ? FixedStep : _frameTime;

    public float UnscaledFrameTime { get; private set; }

    /// <summary>The fixed physics step in seconds.</summary>
    public float FixedStep { get; } = 0.02f;

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>How many timed sequences of this script are running (for dumps and tests).</summary>
    public int SequencesOf(Script owner) => Scheduler.CountSequences(owner);

    /// <summary>Physics steps run in the last frame.</summary>
    public int LastFramePhysicsSteps { get; private set; }

    /// <summary>The global factor of game time: 1 running, 0 paused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            float old = _timeScale;
            _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
            if (old != _timeScale)
            {
                _trace?.TimeScale(old, _timeScale);
            }
        }
    }

    /// <summary>The camera tagged "MainCamera" (or the first camera) of the scene.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Every live object, in order of creation (active or not).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>True while the engine is inside <see cref="Step"/>.</summary>
    public bool InFrame => _inFrame;

    /// <summary>Runs an action on the main thread at the start of the next frame (callable from any thread).</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>True when the last <see cref="Step"/> was suspended by a frame hook (an ad covering the game).</summary>
    public bool Suspended { get; private set; }

    /// <summary>Adds a hook that sees every frame first and may suspend it (see <see cref="IFrameHook"/>).</summary>
    public void AddFrameHook(IFrameHook hook) => _frameHooks.Add(hook);

    // ---- the frame ------------------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> (clamped to <see cref="MaxFrameTime"/>).</summary>
    public void Step(float realDeltaSeconds)
    {
        s_current = this;
        float dt = Math.Clamp(float.IsNaN(realDeltaSeconds) ? 0 : realDeltaSeconds, 0, MaxFrameTime);
        if (RunFrameHooks(dt))
        {
            // Suspended as a phone suspends an app: no clock, no input edges, no hooks; the game resumes where it was.
            Suspended = true;
            return;
        }
        Suspended = false;
        FollowLanguageSetting();
        _inFrame = true;
        FrameCount++;
        UnscaledFrameTime = dt;
        RealClock += dt;
        _frameTime = dt * _timeScale;
        Clock += _frameTime;

        Input.BeginFrame();
        DrainMainThreadQueue();
        Ui.Update();
        RunFirstFrames();

        _accumulator += _frameTime;
        int steps = 0;
        while (_accumulator >= FixedStep - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= FixedStep;
            steps++;
            RunPhysicsStep();
        }
        if (steps == MaxPhysicsStepsPerFrame && _accumulator > FixedStep)
        {
            _accumulator = 0;
        }
        LastFramePhysicsSteps = steps;

        RunFirstFrames();
        RunEachFrame();
        Scheduler.RunCalls();
        Scheduler.RunSequences();
        RunFirstFrames();
        Audio.Update(this);
        EndOfFrame();
        _inFrame = false;
    }

    private bool RunFrameHooks(float dt)
    {
        bool suspend = false;
        for (int i = 0; i < _frameHooks.Count; i++)
        {
            try
            {
                suspend |= _frameHooks[i].BeforeFrame(dt);
            }
            catch (Exception e)
            {
                ReportException("a frame hook", e);
            }
        }
        return suspend;
    }

    private void DrainMainThreadQueue()
    {
        while (_mainThreadQueue.TryDequeue(out Action? action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportException("a main-thread callback", e);
            }
        }
    }

    private void RunPhysicsStep()
    {
        _inPhysicsStep = true;
        int count = _scripts.Count;
        for (int i = 0; i < count; i++)
        {
            Script s = _scripts[i];
            if (s.Started && s.IsActiveAndEnabled)
            {
                try
                {
                    s.EachPhysicsStep();
                }
                catch (Exception e)
                {
                    ReportException(s, "each physics step", e);
                }
            }
        }
        Physics.Step(FixedStep);
        _inPhysicsStep = false;
    }

    private void RunEachFrame()
    {
        int count = _scripts.Count;
        for (int i = 0; i < count; i++)
        {
            Script s = _scripts[i];
            if (s.Started && s.IsActiveAndEnabled)
            {
                try
                {
                    s.EachFrame();
                }
                catch (Exception e)
                {
                    ReportException(s, "each frame", e);
                }
            }
        }
    }

    private void RunFirstFrames()
    {
        for (int i = 0; i < _toStart.Count; i++)
        {
            Script s = _toStart[i];
            s.PendingStart = false;
            if (s.Started || !s.IsActiveAndEnabled)
            {
                continue;
            }
            s.Started = true;
            try
            {
                s.OnFirstFrame();
            }
            catch (Exception e)
            {
                ReportException(s, "on first frame", e);
            }
        }
        _toStart.Clear();
    }

    private void EndOfFrame()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            (SceneObject target, double due) = _delayedDestroys[i];
            if (target.Removed)
            {
                _delayedDestroys.RemoveAt(i);
            }
            else if (Clock >= due)
            {
                _delayedDestroys.RemoveAt(i);
                MarkForDestroy(target);
            }
        }
        // Destroys requested by on-destroy hooks are carried out in the same pass.
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            RemoveNow(_toDestroy[i]);
        }
        _toDestroy.Clear();
        CompactObjects();
        for (int i = 0; i < _componentsToRemove.Count; i++)
        {
            RemoveComponentNow(_componentsToRemove[i]);
        }
        _componentsToRemove.Clear();
        CompactScripts();
        Scheduler.Compact();
        Scenes.RunPendingLoad();
    }

    // ---- creation -------------------------------------------------------------------------------------------

    /// <summary>Creates an empty object (not yet live: add components, then call <see cref="Activate"/>).</summary>
    public SceneObject CreateObject(string name) => new(this, _nextObjectId++, name);

    /// <summary>Brings a built object and its descendants to life: registers them and runs on creation and on enable.</summary>
    public void Activate(SceneObject root)
    {
        s_current = this;
        _scratchScripts.Clear();
        Register(root, _scratchScripts);
        RunCreationHooks(_scratchScripts);
    }

    /// <summary>Brings several built roots to life together: every object is registered before any hook runs.</summary>
    public void ActivateAll(IReadOnlyList<SceneObject> roots)
    {
        s_current = this;
        var scripts = new List<Script>();
        foreach (SceneObject r in roots)
        {
            Register(r, scripts);
        }
        RunCreationHooks(scripts);
    }

    private void Register(SceneObject o, List<Script> newScripts)
    {
        o.Created = true;
        o.SetActiveInHierarchyFlag(o.ComputeActiveInHierarchy());
        o.Registration = ++_registrations;
        _objects.Add(o);
        _trace?.Created(o);
        foreach (Component c in o.Components)
        {
            RegisterComponent(c, newScripts);
        }
        foreach (SceneObject child in o.Children)
        {
            Register(child, newScripts);
        }
    }

    private void RegisterComponent(Component c, List<Script>? newScripts)
    {
        switch (c)
        {
            case Script s:
                s.EngineIndex = _scripts.Count;
                _scripts.Add(s);
                newScripts?.Add(s);
                break;
            case Collider2D col:
                Physics.Add(col);
                break;
            case Collider3D col3:
                Physics.Add(col3);
                break;
            case Body2D body:
                Physics.Add(body);
                break;
            case Button button:
                Ui.Add(button);
                break;
            case UiRect rect:
                Ui.Add(rect);
                break;
            case Text { key.Length: > 0 } label:
                label.text = Strings.Format(label.key, label.args);
                break;
            case SpriteRenderer sprite:
                sprite.EngineIndex = _spriteRenderers.Count;
                _spriteRenderers.Add(sprite);
                break;
            case Camera cam:
                if (MainCamera is null || (cam.SceneObject.CompareTag("MainCamera") && !MainCamera.SceneObject.CompareTag("MainCamera")))
                {
                    MainCamera = cam;
                }
                break;
            default:
                break;
        }
        c.OnRegistered();
    }

    private void RunCreationHooks(List<Script> scripts)
    {
        foreach (Script s in scripts)
        {
            Create(s);
        }
    }

    /// <summary>On creation, then on enable if the script is live.</summary>
    private void Create(Script s)
    {
        if (s.Dead)
        {
            return;
        }
        try
        {
            s.OnCreate();
        }
        catch (Exception e)
        {
            ReportException(s, "on creation", e);
        }
        if (s.IsActiveAndEnabled)
        {
            CallEnable(s);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        RegisterComponent(c, null);
        if (c is Script s)
        {
            Create(s);
        }
    }

    private void CallEnable(Script s)
    {
        try
        {
            s.OnEnable();
        }
        catch (Exception e)
        {
            ReportException(s, "on enable", e);
        }
        if (!s.Started && !s.PendingStart && s.IsActiveAndEnabled)
        {
            s.PendingStart = true;
            _toStart.Add(s);
        }
    }

    private void CallDisable(Script s)
    {
        Scheduler.StopSequences(s);
        try
        {
            s.OnDisable();
        }
        catch (Exception e)
        {
            ReportException(s, "on disable", e);
        }
    }

    /// <summary>A copy of the template at its own stored position and rotation.</summary>
    public SceneObject Spawn(ObjectTemplate template)
    {
        SceneObject copy = template.Instantiate(this);
        Activate(copy);
        return copy;
    }

    /// <summary>A copy of the template at the given world position and rotation.</summary>
    public SceneObject Spawn(ObjectTemplate template, Vec3 position, Rotation rotation)
    {
        SceneObject copy = template.Instantiate(this);
        copy.Position = position;
        copy.Rotation = rotation;
        Activate(copy);
        return copy;
    }

    /// <summary>A copy of the template under a parent, keeping the template's values as local ones.</summary>
    public SceneObject Spawn(ObjectTemplate template, SceneObject parent)
    {
        SceneObject copy = template.Instantiate(this);
        copy.SetParent(parent, worldPositionStays: false);
        Activate(copy);
        return copy;
    }

    // ---- activity -------------------------------------------------------------------------------------------

    internal void OnHierarchyActivityMayHaveChanged(SceneObject root) => Propagate(root);

    private void Propagate(SceneObject o)
    {
        bool now = o.ComputeActiveInHierarchy();
        bool was = o.ActiveInHierarchy;
        if (now != was)
        {
            o.SetActiveInHierarchyFlag(now);
            // By index: a foreach over the read-only list boxes its enumerator, and pooled objects come and go often.
            IReadOnlyList<Component> components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Script s && s.enabled && !s.Dead)
                {
                    if (now)
                    {
                        CallEnable(s);
                    }
                    else
                    {
                        CallDisable(s);
                    }
                }
                else if (now && components[i] is not Script)
                {
                    components[i].OnActivated();
                }
            }
            // A hook above may have flipped the object again; the last state wins.
            if (o.ActiveInHierarchy != now)
            {
                return;
            }
        }
        for (int i = 0; i < o.Children.Count; i++)
        {
            Propagate(o.Children[i]);
        }
    }

    internal void OnScriptEnabledChanged(Script s)
    {
        if (!s.SceneObject.ActiveInHierarchy || s.Dead)
        {
            return;
        }
        if (s.enabled)
        {
            CallEnable(s);
        }
        else
        {
            CallDisable(s);
        }
    }

    // ---- destruction ----------------------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of the frame (or after a delay of game time).</summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (target is null || target.Removed)
        {
            return;
        }
        if (!target.Created)
        {
            target.Removed = true;
            return;
        }
        if (delay > 0)
        {
            _delayedDestroys.Add((target, Clock + delay));
            return;
        }
        MarkForDestroy(target);
        if (!_inFrame)
        {
            EndOfFrameOutsideStep();
        }
    }

    private void EndOfFrameOutsideStep()
    {
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            RemoveNow(_toDestroy[i]);
        }
        _toDestroy.Clear();
        CompactObjects();
        CompactScripts();
    }

    private void MarkForDestroy(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }
        target.IsDestroyed = true;
        foreach (SceneObject c in target.Children)
        {
            MarkDescendants(c);
        }
        _toDestroy.Add(target);
    }

    private static void MarkDescendants(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (SceneObject c in o.Children)
        {
            MarkDescendants(c);
        }
    }

    private void RemoveNow(SceneObject root)
    {
        if (root.Removed)
        {
            return;
        }
        root.Parent?.SetParentDetached(root);
        RemoveTree(root);
    }

    private void RemoveTree(SceneObject o)
    {
        bool wasActive = o.ActiveInHierarchy;
        o.IsDestroyed = true;
        foreach (Component c in o.Components)
        {
            if (c is Script s && !s.Dead)
            {
                if (wasActive && s.enabled)
                {
                    CallDisable(s);
                }
                try
                {
                    s.OnDestroy();
                }
                catch (Exception e)
                {
                    ReportException(s, "on destroy", e);
                }
                KillScript(s);
            }
            else
            {
                UnregisterComponent(c);
            }
        }
        o.Removed = true;
        o.SetActiveInHierarchyFlag(false);
        // Taken out of the list by the next CompactObjects, which keeps the order of creation.
        _removedObjects++;
        _trace?.Destroyed(o);
        for (int i = 0; i < o.Children.Count; i++)
        {
            RemoveTree(o.Children[i]);
        }
    }

    private void KillScript(Script s)
    {
        s.Dead = true;
        _deadScripts++;
        Scheduler.StopSequences(s);
        Scheduler.CancelCalls(s, null);
    }

    private void UnregisterComponent(Component c)
    {
        switch (c)
        {
            case Collider2D col:
                Physics.Remove(col);
                break;
            case Collider3D col3:
                Physics.Remove(col3);
                break;
            case Body2D body:
                Physics.Remove(body);
                break;
            case Button button:
                Ui.Remove(button);
                break;
            case UiRect rect:
                Ui.Remove(rect);
                break;
            case SpriteRenderer sprite:
                RemoveSpriteRenderer(sprite);
                break;
            case Camera cam when MainCamera == cam:
                MainCamera = null;
                break;
            default:
                break;
        }
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void DestroyComponent(Component c)
    {
        if (c is Collider2D col)
        {
            col.enabled = false;
        }
        _componentsToRemove.Add(c);
    }

    private void RemoveComponentNow(Component c)
    {
        if (c.SceneObject is null || c.SceneObject.Removed)
        {
            return;
        }
        if (c is Script s && !s.Dead)
        {
            if (s.IsActiveAndEnabled)
            {
                CallDisable(s);
            }
            try
            {
                s.OnDestroy();
            }
            catch (Exception e)
            {
                ReportException(s, "on destroy", e);
            }
            KillScript(s);
        }
        else
        {
            UnregisterComponent(c);
        }
        c.SceneObject.RemoveComponentInternal(c);
    }

    /// <summary>Closes the gaps destroyed objects left in the object list, in one pass, keeping the order.</summary>
    private void CompactObjects()
    {
        if (_removedObjects == 0)
        {
            return;
        }
        int w = 0;
        for (int r = 0; r < _objects.Count; r++)
        {
            SceneObject o = _objects[r];
            if (!o.Removed)
            {
                _objects[w++] = o;
            }
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _removedObjects = 0;
    }

    /// <summary>The sprite renderers of the live objects, in no set order: a renderer walks these, not every object.</summary>
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => _spriteRenderers;

    private void RemoveSpriteRenderer(SpriteRenderer r) => SwapList.Remove(_spriteRenderers, r, r.EngineIndex, static (x, i) => x.EngineIndex = i);

    private void CompactScripts()
    {
        // Most frames nobody dies: the list stays as it is.
        if (_deadScripts == 0)
        {
            return;
        }
        _deadScripts = 0;
        int w = 0;
        for (int r = 0; r < _scripts.Count; r++)
        {
            Script s = _scripts[r];
            if (!s.Dead)
            {
                s.EngineIndex = w;
                _scripts[w++] = s;
            }
        }
        if (w < _scripts.Count)
        {
            _scripts.RemoveRange(w, _scripts.Count - w);
        }
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject target)
    {
        SceneObject root = target;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        root.SurvivesSceneLoad = true;
    }

    /// <summary>Removes every object that does not survive scene loads (used by the scene loader).</summary>
    internal void ClearScene()
    {
        ReportRepeatedErrors();
        for (int i = 0; i < _objects.Count; i++)
        {
            SceneObject o = _objects[i];
            if (o.Parent is null && !o.SurvivesSceneLoad && !o.IsDestroyed)
            {
                MarkForDestroy(o);
            }
        }
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            RemoveNow(_toDestroy[i]);
        }
        _toDestroy.Clear();
        CompactObjects();
        _delayedDestroys.RemoveAll(d => d.Target.Removed);
        _toStart.RemoveAll(s => s.Dead);
        CompactScripts();
        Scheduler.Compact();
        Physics.ResetContacts();
    }

    // ---- lookups --------------------------------------------------------------------------------------------

    /// <summary>The first active object with this name, in order of creation.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (SceneObject o in _objects)
        {
            if (o.ActiveInHierarchy && !o.Removed && o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first active object with this tag, in order of creation.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in _objects)
        {
            if (o.ActiveInHierarchy && !o.Removed && o.CompareTag(tag))
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Every active object with this tag, added to <paramref name="results"/>.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (SceneObject o in _objects)
        {
            if (o.ActiveInHierarchy && !o.Removed && o.CompareTag(tag))
            {
                results.Add(o);
            }
        }
    }

    /// <summary>The first component or script of type T on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (SceneObject o in _objects)
        {
            if (o.ActiveInHierarchy && !o.Removed)
            {
                T? c = o.GetComponent<T>();
                if (c is not null)
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>Every component or script of type T on active objects.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (SceneObject o in _objects)
        {
            if (o.ActiveInHierarchy && !o.Removed)
            {
                o.GetComponents(results);
            }
        }
    }

    /// <summary>Any object (active or not) with this name.</summary>
    public SceneObject? FindAnyByName(string name)
    {
        foreach (SceneObject o in _objects)
        {
            if (!o.Removed && o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    // ---- errors ---------------------------------------------------------------------------------------------

    internal void ReportException(Script s, string moment, Exception e)
    {
        _trace?.Exception(s.GetType().Name, s.SceneObject.Name, moment, e);
        ReportOnce($"{s.GetType().Name} on '{s.SceneObject.Name}' failed in {moment}", e);
    }

    internal void ReportException(string what, Exception e)
    {
        _trace?.Exception("", "", what, e);
        ReportOnce($"{what} failed", e);
    }

    /// <summary>How often each error seen this scene came again after its first, full report; by first report.</summary>
    private readonly Dictionary<string, (string What, int Count)> _repeats = new(StringComparer.Ordinal);

    /// <summary>
    /// Logs an error with its stack the first time; the same error from the same place again (a script that throws
    /// every frame) is only counted, and the count logged by <see cref="ReportRepeatedErrors"/>.
    /// </summary>
    private void ReportOnce(string what, Exception e)
    {
        string key = $"{what}|{e.GetType().FullName}|{e.StackTrace}";
        if (_repeats.TryGetValue(key, out (string What, int Count) seen))
        {
            _repeats[key] = (seen.What, seen.Count + 1);
            return;
        }
        _repeats[key] = (what, 0);
        Log.Error($"{what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>
    /// Logs one line per error that came again since its first report ("... 299 more times") and starts counting
    /// afresh. Runs when a scene is left; hosts call it before they write the log out at the end of a run.
    /// </summary>
    public void ReportRepeatedErrors()
    {
        foreach ((string What, int Count) r in _repeats.Values)
        {
            if (r.Count > 0)
            {
                Log.Error($"{r.What} again, the same error {r.Count} more time{(r.Count == 1 ? "" : "s")}.");
            }
        }
        _repeats.Clear();
    }

    [Conditional("DEBUG")]
    internal void AssertMainThread() => Debug.Assert(IsMainThread, "engine used off the main thread");
}
