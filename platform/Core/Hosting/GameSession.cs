using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Starlane.Platform.Hosting;

/// <summary>Writes input into the engine before each frame (the autopilot, for example).</summary>
public interface IInputDriver
{
    void BeforeFrame(Engine engine, InputState input);
}

/// <summary>
/// One game as a host runs it: the engine with its preferences, scenes, sprites and sounds, the start scene loaded,
/// and the scripted input. Shared by the headless host and the window.
/// </summary>
public sealed class GameSession
{
    private GameSession(Engine engine, HostOptions options, string contentDir, SpriteLibrary? sprites, SoundLibrary? sounds, BitmapFont? font)
    {
        Engine = engine;
        Options = options;
        ContentDir = contentDir;
        Sprites = sprites;
        Sounds = sounds;
        Font = font;
    }

    public Engine Engine { get; }
    public HostOptions Options { get; }
    public string ContentDir { get; }
    public SpriteLibrary? Sprites { get; }
    public SoundLibrary? Sounds { get; }
    public BitmapFont? Font { get; }
    public InputTimeline? Timeline { get; private set; }
    public IInputDriver? InputDriver { get; set; }

    /// <summary>The tag of the player's ship, whose hitbox the window draws when the show hitbox option is on.</summary>
    public string? HitboxTag { get; set; }

    /// <summary>How the names of the flashing sprites (explosions) begin, which the reduce flashes option dims.</summary>
    public string? FlashSprites { get; set; }

    /// <summary>The tag of enemy fire, which the window draws in its high-contrast form when the bullet contrast option is on.</summary>
    public string? EnemyFireTag { get; set; }

    /// <summary>The demo that plays itself on an idle menu, once the app gave its plan (<see cref="PlanDemo"/>).</summary>
    public DemoMode? Demo { get; private set; }

    /// <summary>Lets this run play demos; the host decides when (the window: after an idle wait; any host: --demo).</summary>
    public void PlanDemo(DemoPlan plan) => Demo = Player is null ? new DemoMode(this, plan) : null;
    public Log Log => (Log)Engine.Log;

    /// <summary>The replay being played back (--replay), or null.</summary>
    public ReplayPlayer? Player { get; private set; }

    /// <summary>The recording of this run, once <see cref="StartRecording"/> was called (--record, or the window's own).</summary>
    public ReplayRecorder? Recorder { get; private set; }

    /// <summary>Reads the score of the level on screen, for the best run of each level (the app knows where it is kept).</summary>
    public Func<Engine, long?>? ScoreProbe { get; set; }

    /// <summary>Where this run keeps progress, settings, the log and replays.</summary>
    public GameFolders Folders { get; private init; } = GameFolders.For(null);

    /// <summary>False while another copy of the game owns the data folder: this run then writes nothing there.</summary>
    public bool OwnsDataFolder { get; private init; } = true;

    private IDisposable? _lease;

    /// <summary>For tests of what a crash leaves behind: the game clock at which the run throws on purpose.</summary>
    public const string CrashVariable = "STARLANE_TEST_CRASH_AT";

    private static readonly double? CrashAt =
        double.TryParse(Environment.GetEnvironmentVariable(CrashVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out double t) ? t : null;

    /// <summary>
    /// Writes a crash with its stack to the log file (not to the console, which gets one line from the caller).
    /// Returns the log's path, or null without one.
    /// </summary>
    public string? NoteCrash(Exception e)
    {
        if (LogFile is not LogFile file)
        {
            return null;
        }
        file.Write(new LogLine(LogLevel.Error, $"the game crashed: {e}", Engine.Clock, DateTime.Now));
        return file.Path;
    }

    /// <summary>The run's log file in the data folder, if it keeps one (the window does).</summary>
    public LogFile? LogFile => (Engine.Log as Log)?.File;

    /// <summary>Closes the log and lets go of the data folder, once everything this run writes there is written.</summary>
    public void Close()
    {
        LogFile?.Dispose();
        _lease?.Dispose();
        _lease = null;
    }

    /// <summary>A signal asking the run to end; the hosts then end it as a normal close would.</summary>
    public StopRequest Stop { get; set; } = StopRequest.None;

    /// <summary>Where the run started from, as a replay records it (frames empty).</summary>
    private Replay? _start;

    /// <summary>The game's version and a fingerprint of its content: a replay must match both to be played.</summary>
    public string GameVersion => HostOptions.Version;

    public string ContentFingerprint => _contentFingerprint ??= Replay.ContentFingerprint(ContentDir, Options.ScenesDir);

    private string? _contentFingerprint;

    /// <summary>The folder with scenes/, templates/, art/ and sounds/ beside the binaries.</summary>
    public static string DefaultContentDir() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Builds the game and loads the start scene. Throws <see cref="ContentException"/> for broken content and
    /// <see cref="UsageException"/> for a start scene that does not exist.
    /// </summary>
    /// <param name="logEcho">Where log lines are echoed as they are written (none if null).</param>
    /// <param name="echoFrom">The lowest level echoed: the window echoes everything, the headless host only errors.</param>
    /// <param name="logFile">Whether every log line also goes to starlane.log in the data folder (the window's log).</param>
    [RequiresUnreferencedCode("Registers the script assemblies' component classes by scanning them; a trimmed build must keep them whole.")]
    public static GameSession Create(HostOptions options, IEnumerable<Assembly> scriptAssemblies, TextWriter? logEcho = null, LogLevel echoFrom = LogLevel.Info,
        bool logFile = false)
    {
        foreach (Assembly a in scriptAssemblies)
        {
            TypeRegistry.Register(a);
        }
        CheckRun(options);
        string content = options.ContentDir ?? DefaultContentDir();
        if (!Directory.Exists(content))
        {
            throw new ContentException($"{ErrorText.Clip(content, 200)}: the content folder is missing.");
        }
        Engine? engineRef = null;
        var log = new Log(logEcho, () => engineRef?.Clock ?? 0, echoFrom);
        Replay? replay = null;
        string? fingerprint = null;
        if (options.ReplayFile is not null)
        {
            replay = Replay.Load(options.ReplayFile);
            fingerprint = Replay.ContentFingerprint(content, options.ScenesDir);
            if (replay.GameVersion != HostOptions.Version || replay.Content != fingerprint)
            {
                throw new ContentException($"{options.ReplayFile}: recorded by version {replay.GameVersion} (content {replay.Content}); this is version {HostOptions.Version} (content {fingerprint}); not played.");
            }
        }
        GameFolders folders = GameFolders.For(options.DataDir);
        string dataDir = folders.Data;
        // A replay writes nothing; any other run owns the data folder, or plays without saving while another does.
        IDisposable? lease = replay is null ? DataFolderLock.TryAcquire(dataDir) : null;
        bool owner = replay is not null || lease is not null;
        // The log file is the owner's: a second copy would rotate away the first one's log.
        if (logFile && owner)
        {
            // Held until the window has really started: a start that fails keeps the logs of the runs before.
            log.File = LogFile.Open(folders.State, out string? problem, deferred: true);
            if (problem is not null)
            {
                log.Warning(problem + "; the game runs without one.");
            }
        }
        if (owner && replay is null)
        {
            foreach (string line in folders.MoveFromDataFolder())
            {
                log.Info(line);
            }
        }
        Preferences prefs;
        if (!owner)
        {
            var why = new LocalText("save.anotherCopy", Path.GetFullPath(dataDir));
            log.Error(why.ToString());
            prefs = Preferences.ReadOnly(Path.Combine(dataDir, Preferences.FileName), log, why);
        }
        else if (replay is null)
        {
            prefs = new Preferences(Path.Combine(dataDir, Preferences.FileName), log);
            if (options.DataDir is null && Preferences.HomeFallback() is string why)
            {
                log.Info($"{why}; progress is kept in '{prefs.FilePath}'.");
            }
        }
        else
        {
            // A replay starts from the progress it was recorded with and never touches the player's own.
            prefs = Preferences.InMemory();
            foreach ((string k, int v) in replay.Preferences)
            {
                prefs.SetInt(k, v);
            }
        }
        IReadOnlyDictionary<string, string> runSettings = replay?.Settings ?? options.Settings;
        var settings = new PlayerSettings(folders.SettingsFile, log, readOnly: !owner);
        foreach ((string k, string v) in runSettings)
        {
            if (PlayerSettings.IsKnown(k) && settings.Override(k, v) is { } problem)
            {
                throw replay is null
                    ? new UsageException("--set " + problem + ".")
                    : new ContentException($"{options.ReplayFile}: line 1: the recorded setting {problem}; not played.");
            }
        }

        string artDir = Path.Combine(content, "art");
        string soundsPath = Path.Combine(content, "sounds", "sounds.json");
        // The art and the sound recipes are read side by side (they are the longest part of a start); a fault in
        // the art is still the one reported when both have one.
        Task<SoundLibrary?> soundsRead = Task.Run(() => File.Exists(soundsPath) || Directory.Exists(soundsPath) ? SoundLibrary.LoadFile(soundsPath) : null);
        SpriteLibrary? sprites = Directory.Exists(artDir) ? SpriteLibrary.LoadDirectory(artDir) : null;
        string fontPath = Path.Combine(artDir, "font.txt");
        BitmapFont? font = File.Exists(fontPath) || Directory.Exists(fontPath) ? BitmapFont.Load(fontPath) : null;
        SoundLibrary? sounds = soundsRead.GetAwaiter().GetResult();

        string? scenesDir = options.ScenesDir is null ? null : Path.GetFullPath(options.ScenesDir);
        string? templatesDir = scenesDir is not null && Directory.Exists(Path.Combine(scenesDir, "templates")) ? Path.Combine(scenesDir, "templates") : null;
        var source = new SceneFileSource(content, scenesDir, templatesDir);

        var engine = new Engine(new EngineOptions
        {
            Seed = replay?.Seed ?? options.Seed,
            Log = log,
            Preferences = prefs,
            PlayerSettings = settings,
            SceneSource = source,
            Sprites = sprites is null ? null : new SpriteSizes(sprites),
            Audio = new SilentAudio(name => sounds is not null && sounds.TryGet(name, out SoundClip c) ? c.Duration : null),
        });
        engineRef = engine;
        foreach ((string k, string v) in runSettings)
        {
            engine.Settings[k] = v;
        }
        Ads.AdNetworks.Attach(engine, Ads.AdSettings.Load(content, Ads.AdSettings.OverridesFrom(new Dictionary<string, string>(runSettings, StringComparer.Ordinal))));
        var session = new GameSession(engine, options, content, sprites, sounds, font) { _contentFingerprint = fingerprint, OwnsDataFolder = owner, _lease = lease, Folders = folders };
        if (options.InputFile is not null)
        {
            session.Timeline = InputTimeline.Load(options.InputFile);
        }
        int index = replay?.Scene ?? ResolveScene(options.Scene, source);
        if (replay is not null)
        {
            if (index < 0 || index >= source.Count)
            {
                throw new ContentException($"{options.ReplayFile}: it starts in scene {index}, which this game does not have; not played.");
            }
            session.Player = new ReplayPlayer(replay);
        }
        session._start = new Replay
        {
            Seed = replay?.Seed ?? options.Seed,
            Scene = index,
            Settings = new Dictionary<string, string>(runSettings, StringComparer.Ordinal),
            Preferences = new Dictionary<string, int>(prefs.Snapshot(), StringComparer.Ordinal),
        };
        if (options.TraceFile is not null)
        {
            engine.Trace = new Tracer(OpenTrace(options.TraceFile), options.TraceOnly);
        }
        engine.Scenes.LoadNow(index);
        if (options.RecordFile is not null)
        {
            session.StartRecording();
        }
        return session;
    }

    /// <summary>The most frames one run may last: the frame counter and the clock stay exact up to here.</summary>
    public const long MaxFrames = int.MaxValue;

    /// <summary>What can be refused before anything is loaded or run: lengths, folders, and where the output goes.</summary>
    private static void CheckRun(HostOptions options)
    {
        if (options.DataDir is { Length: 0 })
        {
            throw new UsageException("--data-dir '': give a folder (\".\" for the current one).");
        }
        if (options.ContentDir is { Length: 0 } || options.ScenesDir is { Length: 0 } || options.InputFile is { Length: 0 })
        {
            string option = options.ContentDir is { Length: 0 } ? "--content" : options.ScenesDir is { Length: 0 } ? "--scenes" : "--input";
            throw new UsageException($"{option} '': give a {(option == "--input" ? "file" : "folder")}.");
        }
        double frames = options.Frames ?? Math.Round((options.Seconds ?? 10.0) * options.Fps);
        if (!(frames <= MaxFrames))
        {
            throw new UsageException(FormattableString.Invariant(
                $"--seconds {options.Seconds} at --fps {options.Fps} is {frames:0} frames, more than one run can last ({MaxFrames})."));
        }
        OutputFile.Check("--dump", options.DumpFile, folderAllowed: options.DumpAt.Count > 0);
        OutputFile.Check("--report", options.ReportFile);
        OutputFile.Check("--trace", options.TraceFile);
        OutputFile.Check("--record", options.RecordFile);
    }

    private static int ResolveScene(string scene, ISceneSource source)
    {
        if (int.TryParse(scene, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            return n >= 0 && n < source.Count
                ? n
                : throw new UsageException($"--scene {ErrorText.Clip(scene)}: there is no scene with that index (0 to {source.Count - 1}).");
        }
        int i = source.IndexOf(scene);
        return i >= 0 ? i : throw new UsageException($"--scene {ErrorText.Clip(scene)}: there is no scene with that name.");
    }

    private static Stream OpenTrace(string target)
    {
        if (target == "-")
        {
            return new BufferedStream(Console.OpenStandardOutput(), 1 << 16);
        }
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }
            return new BufferedStream(File.Create(target), 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--trace {target}: cannot write there: {e.Message}");
        }
    }

    /// <summary>Starts recording this run as a replay (from the frame about to run).</summary>
    public void StartRecording()
    {
        if (Recorder is not null || Player is not null)
        {
            return;
        }
        Replay start = _start!;
        Recorder = new ReplayRecorder(new Replay
        {
            GameVersion = GameVersion,
            Content = ContentFingerprint,
            Seed = start.Seed,
            Scene = start.Scene,
            Settings = start.Settings,
            Preferences = start.Preferences,
        }, e => ScoreProbe?.Invoke(e));
    }

    /// <summary>
    /// Applies scripted input and the input driver (or, in a replay, the recorded input) for the frame about to run,
    /// records it if recording, and returns the time step to run it with: the host's, or the recorded one in a replay.
    /// </summary>
    public float BeforeFrame(float realDeltaSeconds)
    {
        if (CrashAt is double at && Engine.Clock >= at)
        {
            throw new InvalidOperationException($"a crash forced by {CrashVariable} at game clock {Engine.Clock:0.000}");
        }
        if (Player is not null)
        {
            return Player.Finished ? 0 : Player.Next(Engine);
        }
        // A level plays at the player's game speed (the menus at full speed); a replay holds the slowed steps.
        float step = Engine.Scenes.ActiveIndex > 0 ? realDeltaSeconds * Math.Clamp(Engine.PlayerSettings.GameSpeed, 0.1f, 1f) : realDeltaSeconds;
        Timeline?.ApplyForNextFrame(Engine, step);
        InputDriver?.BeforeFrame(Engine, Engine.Input);
        Recorder?.Capture(Engine, step);
        return step;
    }

    /// <summary>
    /// At the end of a run: closes the trace and the recording; saves the recording to --record FILE if given.
    /// Returns the finished recording (null if none, or if it held the menu alone and no --record asked for it).
    /// </summary>
    public Replay? Finish()
    {
        if (Engine.Trace is { } trace)
        {
            trace.Dispose();
            Engine.Trace = null;
            if (trace.Failure is not null)
            {
                Engine.Log.Error($"--trace {Options.TraceFile}: {trace.Failure}");
            }
        }
        if (Recorder is null)
        {
            return null;
        }
        if (Options.RecordFile is null && Recorder.Replay.LevelsPlayed.Count == 0)
        {
            // A run of the menu alone is not kept, so its end state is not worth hashing (closing is quicker).
            Recorder = null;
            return null;
        }
        Replay r = Recorder.Finish(Engine);
        Recorder = null;
        if (Options.RecordFile is not null)
        {
            r.Save(Options.RecordFile);
        }
        return r;
    }

    private sealed class SpriteSizes(SpriteLibrary library) : ISpriteInfo
    {
        public bool TryGetWorldSize(string sprite, out Vec2 size)
        {
            if (library.TryGet(sprite, out SpriteImage img))
            {
                size = img.WorldSize;
                return true;
            }
            size = Vec2.One;
            return false;
        }
    }
}
