using System.Collections.Concurrent;

namespace Starlane.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log. <see cref="WallClock"/> is the only part that differs between identical runs.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, double GameClock, DateTime WallClock);

/// <summary>The debug log with information and error levels.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);

    /// <summary>Something the player may want to know about (a bad setting replaced by its default).</summary>
    void Warning(string message) => Error(message);
}

/// <summary>Collects log lines in memory (for dumps and tests) and optionally echoes them to a writer.</summary>
public sealed class Log : ILog
{
    private readonly List<LogLine> _lines = [];
    private readonly Lock _gate = new();
    private readonly TextWriter? _echo;
    private readonly LogLevel _echoFrom;
    private readonly Func<double> _clock;

    /// <summary>The engine's trace while one is written; each line also goes there.</summary>
    internal Tracer? Tracer { get; set; }

    /// <summary>The window's log file; every line also goes there, whatever is echoed.</summary>
    public Hosting.LogFile? File { get; set; }

    public Log(TextWriter? echo = null, Func<double>? clock = null, LogLevel echoFrom = LogLevel.Info)
    {
        _echo = echo;
        _echoFrom = echoFrom;
        _clock = clock ?? (() => 0);
    }

    /// <summary>Most lines kept; older ones are dropped so a long soak cannot grow without bound.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>"info", "warning" or "error", as the console, the log file and dumps write it.</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Error => "error",
        LogLevel.Warning => "warning",
        _ => "info",
    };

    private void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message, _clock(), DateTime.UtcNow);
        Tracer?.LogLine(level, message);
        File?.Write(line);
        lock (_gate)
        {
            if (_lines.Count >= Capacity)
            {
                _lines.RemoveAt(0);
            }
            _lines.Add(line);
            if (level >= _echoFrom)
            {
                _echo?.WriteLine($"[{LevelName(level)}] {message}");
            }
        }
    }
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch, in screen pixels (origin bottom-left of the logical screen).</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vec2 Position, Vec2 DeltaPosition);

/// <summary>What scripts read of the player's input. Button and key names are the game's virtual names.</summary>
public interface IInput
{
    /// <summary>"Horizontal" or "Vertical": -1, 0 or 1, no smoothing.</summary>
    float GetAxisRaw(string axis);
    bool GetButton(string button);
    bool GetButtonDown(string button);
    bool GetKey(string key);
    bool GetKeyDown(string key);
    bool GetMouseButton(int button);
    bool GetMouseButtonDown(int button);
    bool GetMouseButtonUp(int button);
    /// <summary>The pointer in screen pixels (origin bottom-left), z = 0.</summary>
    Vec3 MousePosition { get; }
    int TouchCount { get; }
    Touch GetTouch(int index);
}

/// <summary>
/// The input state of one frame, written by a host (keyboard, pad, scripted timeline, autopilot) and read by scripts.
/// Hosts set held states; <see cref="BeginFrame"/> turns the changes since the last frame into went-down edges.
/// </summary>
public sealed class InputState : IInput
{
    /// <summary>The family of the gamepad in use (the window says; generic without one), for prompts that name its buttons.</summary>
    public PadFamily PadFamily { get; set; }

    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _heldLastFrame = new(StringComparer.Ordinal);
    private readonly HashSet<string> _down = new(StringComparer.Ordinal);
    private readonly HashSet<string> _up = new(StringComparer.Ordinal);
    // Presses and releases written since the last frame began: a tap that goes down and up between two frames
    // still counts as one press (and, for the mouse, as a click).
    private readonly HashSet<string> _pressedSince = new(StringComparer.Ordinal);
    private readonly HashSet<string> _releasedSince = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = [];
    // Inner names ("button:shoot") are made once per name, so the reads of every frame allocate nothing.
    private readonly Dictionary<string, string> _buttonNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _keyNames = new(StringComparer.Ordinal);

    public Vec3 MousePosition { get; set; }
    public int TouchCount => _touches.Count;

    public float GetAxisRaw(string axis) => _axes.TryGetValue(axis, out float v) ? MathF.Sign(v) : 0f;
    public bool GetButton(string button) => _held.Contains(ButtonName(button));
    public bool GetButtonDown(string button) => _down.Contains(ButtonName(button));
    public bool GetKey(string key) => _held.Contains(KeyName(key));
    public bool GetKeyDown(string key) => _down.Contains(KeyName(key));
    public bool GetMouseButton(int button) => _held.Contains(MouseName(button));
    public bool GetMouseButtonDown(int button) => _down.Contains(MouseName(button));
    public bool GetMouseButtonUp(int button) => _up.Contains(MouseName(button));
    public Touch GetTouch(int index) => _touches[index];

    public void SetAxis(string axis, float value) => _axes[axis] = value;
    public void SetButton(string button, bool held) => Set(ButtonName(button), held);
    public void SetKey(string key, bool held) => Set(KeyName(key), held);
    public void SetMouseButton(int button, bool held) => Set(MouseName(button), held);

    /// <summary>Replaces the touch list for this frame.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (Touch t in touches)
        {
            _touches.Add(t);
        }
    }

    public void ClearTouches() => _touches.Clear();

    /// <summary>Releases everything (for example when the window loses focus).</summary>
    public void ReleaseAll()
    {
        _held.Clear();
        _pressedSince.Clear();
        _axes.Clear();
        _touches.Clear();
    }

    /// <summary>Presses and lets go each input (by inner name) before the frame begins, as a quick tap does.</summary>
    internal void Tap(string[] innerNames)
    {
        foreach (string name in innerNames)
        {
            if (!_held.Contains(name))
            {
                _pressedSince.Add(name);
                _releasedSince.Add(name);
            }
        }
    }

    // Replays read and restore the held state as a whole (inner names such as "button:shoot").
    internal HashSet<string> HeldNames => _held;
    internal Dictionary<string, float> AxisValues => _axes;
    internal List<Touch> TouchList => _touches;
    // Presses (and their releases) written since the last frame began; a tap inside one frame is only here.
    internal HashSet<string> PressedSinceNames => _pressedSince;
    internal HashSet<string> ReleasedSinceNames => _releasedSince;

    /// <summary>
    /// Called by the engine at the start of each frame: computes went-down and went-up edges. A press written since
    /// the last frame counts even if it was released again before this one (the frame then sees it go down and,
    /// for a tap, up).
    /// </summary>
    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        foreach (string h in _held)
        {
            if (!_heldLastFrame.Contains(h))
            {
                _down.Add(h);
            }
        }
        foreach (string h in _heldLastFrame)
        {
            if (!_held.Contains(h))
            {
                _up.Add(h);
            }
        }
        foreach (string p in _pressedSince)
        {
            _down.Add(p);
            if (_releasedSince.Contains(p) && !_held.Contains(p))
            {
                _up.Add(p);
            }
        }
        _pressedSince.Clear();
        _releasedSince.Clear();
        _heldLastFrame.Clear();
        _heldLastFrame.UnionWith(_held);
    }

    private void Set(string name, bool held)
    {
        if (held)
        {
            if (_held.Add(name))
            {
                _pressedSince.Add(name);
            }
        }
        else if (_held.Remove(name))
        {
            _releasedSince.Add(name);
        }
    }

    private string ButtonName(string button) => InnerName(_buttonNames, "button:", button);

    private string KeyName(string key) => InnerName(_keyNames, "key:", key);

    private static string InnerName(Dictionary<string, string> cache, string prefix, string name)
    {
        if (!cache.TryGetValue(name, out string? inner))
        {
            inner = prefix + name;
            cache[name] = inner;
        }
        return inner;
    }

    private static string MouseName(int button) => button switch
    {
        0 => "mouse:0",
        1 => "mouse:1",
        2 => "mouse:2",
        _ => "mouse:" + button.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>The game's one source of random numbers, seedable so runs repeat exactly.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A uniformly distributed float between the bounds, both included.</summary>
    public float Range(float min, float max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }
        // NextDouble is in [0, 1); scaling by the next float above 1 lets max itself come up.
        double t = Math.Min(1.0, _random.NextDouble() * (1.0 + 1e-7));
        return (float)(min + ((max - min) * t));
    }

    /// <summary>An integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public float Value => Range(0f, 1f);
}

/// <summary>Services of the device the game runs on.</summary>
public interface IDevice
{
    /// <summary>The platform's standard short vibration.</summary>
    void Vibrate();
    /// <summary>Opens an address with the system's handler.</summary>
    void OpenUrl(string url);
    /// <summary>Ends the application.</summary>
    void Quit();
}

/// <summary>The window's options screen (sound, window, firing, key bindings), which a menu button opens.</summary>
public interface IOptionsScreen
{
    bool IsOpen { get; }
    void Open();
}

/// <summary>The headless device: records what was asked of it.</summary>
public sealed class RecordingDevice : IDevice
{
    private readonly ConcurrentQueue<string> _calls = new();

    public IReadOnlyCollection<string> Calls => _calls;
    public bool QuitRequested { get; private set; }

    public void Vibrate()
    {
        _calls.Enqueue("vibrate");
        Engine.Current?.NoteVibrate();
    }

    public void OpenUrl(string url)
    {
        _calls.Enqueue("open " + url);
        Engine.Current?.NoteDeviceCall("open", "url", url);
    }

    public void Quit()
    {
        _calls.Enqueue("quit");
        QuitRequested = true;
        Engine.Current?.NoteDeviceCall("quit");
    }
}
