using System.Text.Json;
using Starlane.Platform;
using Starlane.Platform.Hosting;

namespace Starlane.Game.Tests.Support;

/// <summary>The real game content, headless: engines over the shipped scenes, stepping helpers, and whole runs of the app.</summary>
public static class GameHarness
{
    public const float Dt = 1f / 60f;

    /// <summary>The content folder the game's project copies beside the test binaries.</summary>
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>An engine over the shipped scenes and templates, with preferences in memory (or in <paramref name="dataDir"/>).</summary>
    public static Engine NewEngine(int seed = 0, string? dataDir = null)
    {
        TypeRegistry.Register(typeof(GameManager).Assembly);
        var log = new Log();
        var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            Log = log,
            Preferences = dataDir is null ? Preferences.InMemory() : new Preferences(Path.Combine(dataDir, Preferences.FileName), log),
            SceneSource = new SceneFileSource(ContentDir),
        });
        return engine;
    }

    /// <summary>A new engine with the scene loaded (by index or name).</summary>
    public static Engine Load(string scene, int seed = 0, string? dataDir = null)
    {
        Engine e = NewEngine(seed, dataDir);
        int index = int.TryParse(scene, out int n) ? n : e.Scenes.Source!.IndexOf(scene);
        e.Scenes.LoadNow(index);
        return e;
    }

    public static void Frames(this Engine e, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++)
        {
            e.Step(dt);
        }
    }

    /// <summary>Runs frames of <paramref name="dt"/> until the game clock has advanced by <paramref name="seconds"/>.</summary>
    public static void Seconds(this Engine e, double seconds, float dt = Dt) => e.Frames((int)Math.Ceiling(seconds / dt), dt);

    /// <summary>Runs frames until the condition holds (or gives up after <paramref name="maxSeconds"/> of frames).</summary>
    public static bool RunUntil(this Engine e, Func<bool> condition, double maxSeconds = 60, float dt = Dt)
    {
        int frames = (int)Math.Ceiling(maxSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            e.Step(dt);
        }
        return condition();
    }

    public static IEnumerable<string> Errors(this Engine e) =>
        ((Log)e.Log).Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Runs the app headless in this process with the given options plus a dump; returns the exit code and the dump.</summary>
    public static (int Exit, JsonDocument? Dump) RunApp(params string[] args)
    {
        string dump = Path.Combine(Path.GetTempPath(), "starlane-dump-" + Guid.NewGuid().ToString("N") + ".json");
        // A folder of the run's own unless the test names one: never the player's, which another copy may own.
        string data = Path.Combine(Path.GetTempPath(), "starlane-run-" + Guid.NewGuid().ToString("N"));
        string[] dataArgs = args.Contains("--data-dir") ? [] : ["--data-dir", data];
        try
        {
            int exit = Starlane.App.Program.Main([.. args, .. dataArgs, "--headless", "--dump", dump]);
            return (exit, File.Exists(dump) ? JsonDocument.Parse(File.ReadAllText(dump)) : null);
        }
        finally
        {
            File.Delete(dump);
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
