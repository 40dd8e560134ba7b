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
    public Log Log => (Log)Engine.Log;

    /// <summary>The folder with scenes/, templates/, art/ and sounds/ beside the binaries.</summary>
    public static string DefaultContentDir() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Builds the game and loads the start scene. Throws <see cref="ContentException"/> for broken content and
    /// <see cref="UsageException"/> for a start scene that does not exist.
    /// </summary>
    /// <param name="logEcho">Where log lines are echoed as they are written (none if null).</param>
    /// <param name="echoFrom">The lowest level echoed: the window echoes everything, the headless host only errors.</param>
    public static GameSession Create(HostOptions options, IEnumerable<Assembly> scriptAssemblies, TextWriter? logEcho = null, LogLevel echoFrom = LogLevel.Info)
    {
        foreach (Assembly a in scriptAssemblies)
        {
            TypeRegistry.Register(a);
        }
        string content = options.ContentDir ?? DefaultContentDir();
        if (!Directory.Exists(content))
        {
            throw new ContentException($"{content}: the content folder is missing.");
        }
        Engine? engineRef = null;
        var log = new Log(logEcho, () => engineRef?.Clock ?? 0, echoFrom);
        string dataDir = options.DataDir ?? Preferences.DefaultDirectory();
        var prefs = new Preferences(Path.Combine(dataDir, Preferences.FileName), log);
        var settings = new PlayerSettings(Path.Combine(dataDir, PlayerSettings.FileName), log);
        foreach ((string k, string v) in options.Settings)
        {
            if (PlayerSettings.IsKnown(k) && settings.Override(k, v) is { } problem)
            {
                throw new UsageException("--set " + problem + ".");
            }
        }

        string artDir = Path.Combine(content, "art");
        SpriteLibrary? sprites = Directory.Exists(artDir) ? SpriteLibrary.LoadDirectory(artDir) : null;
        string fontPath = Path.Combine(artDir, "font.txt");
        BitmapFont? font = File.Exists(fontPath) ? BitmapFont.Load(fontPath) : null;
        string soundsPath = Path.Combine(content, "sounds", "sounds.json");
        SoundLibrary? sounds = File.Exists(soundsPath) ? SoundLibrary.LoadFile(soundsPath) : null;

        string? scenesDir = options.ScenesDir is null ? null : Path.GetFullPath(options.ScenesDir);
        string? templatesDir = scenesDir is not null && Directory.Exists(Path.Combine(scenesDir, "templates")) ? Path.Combine(scenesDir, "templates") : null;
        var source = new SceneFileSource(content, scenesDir, templatesDir);

        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            Log = log,
            Preferences = prefs,
            PlayerSettings = settings,
            SceneSource = source,
            Sprites = sprites is null ? null : new SpriteSizes(sprites),
            Audio = new SilentAudio(name => sounds is not null && sounds.TryGet(name, out SoundClip c) ? c.Duration : null),
        });
        engineRef = engine;
        foreach ((string k, string v) in options.Settings)
        {
            engine.Settings[k] = v;
        }
        Ads.AdNetworks.Attach(engine, Ads.AdSettings.Load(content, Ads.AdSettings.OverridesFrom(options.Settings)));
        var session = new GameSession(engine, options, content, sprites, sounds, font);
        if (options.InputFile is not null)
        {
            session.Timeline = InputTimeline.Load(options.InputFile);
        }
        int index = ResolveScene(options.Scene, source);
        engine.Scenes.LoadNow(index);
        return session;
    }

    private static int ResolveScene(string scene, ISceneSource source)
    {
        if (int.TryParse(scene, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            return n >= 0 && n < source.Count
                ? n
                : throw new UsageException($"--scene {scene}: there is no scene with that index (0 to {source.Count - 1}).");
        }
        int i = source.IndexOf(scene);
        return i >= 0 ? i : throw new UsageException($"--scene {scene}: there is no scene with that name.");
    }

    /// <summary>Applies scripted input and the input driver for the frame about to run.</summary>
    public void BeforeFrame(float realDeltaSeconds)
    {
        Timeline?.ApplyForNextFrame(Engine, realDeltaSeconds);
        InputDriver?.BeforeFrame(Engine, Engine.Input);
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
