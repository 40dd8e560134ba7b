using Starlane.Platform.Ads;

namespace Starlane.Platform.Hosting;

/// <summary>
/// What a demo needs from the game: a computer pilot for a seed, and the levels the player has opened (the scene
/// indices, in order). The host builds the rest.
/// </summary>
public sealed class DemoPlan(Func<int, IInputDriver> pilot, Func<Preferences, IReadOnlyList<int>> levels)
{
    public Func<int, IInputDriver> Pilot { get; } = pilot;

    public Func<Preferences, IReadOnlyList<int>> Levels { get; } = levels;

    /// <summary>Seconds without input on the main menu before a demo starts.</summary>
    public float IdleSeconds { get; init; } = 25f;

    /// <summary>Seconds a demo plays before it goes back to the menu by itself.</summary>
    public float PlaySeconds { get; init; } = 60f;

    /// <summary>Levels to a world: a demo cycles through the worlds the player has reached.</summary>
    public int LevelsPerWorld { get; init; } = 5;
}

/// <summary>
/// The demo that plays itself: after <see cref="DemoPlan.IdleSeconds"/> without input on the main menu the pilot
/// flies a level the player has opened, each demo in the next world reached. The player's first key, button, click or
/// pad input (or the end of the level, or <see cref="DemoPlan.PlaySeconds"/>) brings the menu back, with the focus
/// on the button it was on. A demo leaves no trace: progress and bests are kept in memory and put back, the ad
/// networks hear nothing, links do not open, and the host keeps no replay of a run in which one played.
/// </summary>
public sealed class DemoMode
{
    private readonly GameSession _session;
    private readonly DemoPlan _plan;
    private float _idle, _playing;
    private int _demos;
    private int _level = -1;
    private IInputDriver? _playerDriver;
    private IDevice? _playerDevice;
    private string? _focus;
    private bool _restoreFocus;
    private bool _arrived;
    private int _focusTries;

    public DemoMode(GameSession session, DemoPlan plan)
    {
        _session = session;
        _plan = plan;
    }

    private Engine Engine => _session.Engine;

    /// <summary>True while a demo plays.</summary>
    public bool Running { get; private set; }

    /// <summary>True once a demo has played in this run (its replay is then not kept).</summary>
    public bool EverRan { get; private set; }

    /// <summary>The level the demo plays, or -1.</summary>
    public int Level => Running ? _level : -1;

    /// <summary>
    /// Once a frame, before its input is applied. <paramref name="realSeconds"/> is the frame's real time;
    /// <paramref name="playerActed"/> whether the player pressed or clicked anything; <paramref name="menuFree"/>
    /// whether nothing (the options, an ad) covers the game.
    /// </summary>
    public void BeforeFrame(float realSeconds, bool playerActed, bool menuFree)
    {
        if (_restoreFocus && Engine.Scenes.ActiveIndex == 0)
        {
            RestoreFocus();
        }
        if (Running)
        {
            _playing += realSeconds;
            // The level loads at the frame after the demo starts; once there, leaving it (a win, a quit) ends the demo.
            _arrived |= Engine.Scenes.ActiveIndex == _level;
            if (playerActed || (_arrived && Engine.Scenes.ActiveIndex != _level) || _playing >= _plan.PlaySeconds)
            {
                Stop();
            }
            return;
        }
        if (playerActed || !menuFree || Engine.Scenes.ActiveIndex != 0)
        {
            _idle = 0;
            return;
        }
        _idle += realSeconds;
        if (_idle >= _plan.IdleSeconds)
        {
            Start();
        }
    }

    /// <summary>Starts a demo now (the idle wait, or --demo); nothing happens if one plays or no level is open.</summary>
    public void Start()
    {
        IReadOnlyList<int> open = _plan.Levels(Engine.Preferences);
        if (Running || open.Count == 0)
        {
            return;
        }
        _level = Choose(open, _demos, _plan.LevelsPerWorld);
        _demos++;
        _focus = Engine.Ui.Focused?.SceneObject.Name;
        _restoreFocus = false;
        Engine.Preferences.BeginScratch();
        AdNetworks.For(Engine).Suspended = true;
        _playerDevice = Engine.Device;
        Engine.Device = new DemoDevice(_playerDevice);
        _playerDriver = _session.InputDriver;
        Engine.Input.ReleaseAll();
        _session.InputDriver = _plan.Pilot(_session.Options.Seed + _demos);
        Running = EverRan = true;
        _arrived = false;
        _playing = 0;
        Engine.Log.Info($"demo: level {_level} plays itself.");
        Engine.Scenes.LoadScene(_level);
    }

    /// <summary>Ends the demo and loads the main menu; everything the demo changed is put back.</summary>
    public void Stop()
    {
        if (!Running)
        {
            return;
        }
        Running = false;
        _idle = 0;
        _session.InputDriver = _playerDriver;
        Engine.Input.ReleaseAll();
        Engine.Device = _playerDevice!;
        AdNetworks.For(Engine).Suspended = false;
        Engine.Preferences.EndScratch();
        Engine.TimeScale = 1f;
        Engine.Log.Info("demo: back to the menu.");
        Engine.Scenes.LoadScene(0);
        _restoreFocus = _focus is not null;
        _focusTries = 0;
    }

    private void RestoreFocus()
    {
        if (Engine.FindAnyByName(_focus!)?.GetComponent<Button>() is { } b && b.SceneObject.ActiveInHierarchy)
        {
            Engine.Ui.SetFocus(b);
            _restoreFocus = false;
        }
        else if (++_focusTries > 10)
        {
            // The button is not on the menu any more (a panel it was on is closed): the menu's own focus stays.
            _restoreFocus = false;
        }
    }

    /// <summary>
    /// The level of the <paramref name="demo"/>-th demo: the worlds the open levels reach, in turn, and in each the
    /// furthest level open.
    /// </summary>
    public static int Choose(IReadOnlyList<int> open, int demo, int levelsPerWorld)
    {
        var furthest = new SortedDictionary<int, int>();
        foreach (int level in open)
        {
            int world = (level - 1) / levelsPerWorld;
            furthest[world] = furthest.TryGetValue(world, out int f) ? Math.Max(f, level) : level;
        }
        return furthest.Values.ElementAt(demo % furthest.Count);
    }

    /// <summary>The device a demo plays with: it vibrates and quits as the player's, but opens no link.</summary>
    private sealed class DemoDevice(IDevice device) : IDevice
    {
        public void Vibrate() => device.Vibrate();

        public void OpenUrl(string url)
        {
        }

        public void Quit() => device.Quit();
    }
}
