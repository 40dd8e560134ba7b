using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Starlane.Platform;
using Starlane.Platform.Hosting;

namespace Starlane.App;

/// <summary>The game's entry point: the window by default, or the headless host with --headless.</summary>
public static class Program
{
    // The one place the scan's requirement is met: the project roots both assemblies it scans (TrimmerRootAssembly),
    // so a trimmed build keeps every class a scene file may name.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Starlane.Game and Starlane.Platform are trimmer roots.")]
    public static int Main(string[] args)
    {
        // A crash on another thread: its stack goes to the log before the process ends, and one line to the console.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception x)
            {
                string? log = s_current?.NoteCrash(x);
                Console.Error.WriteLine(CrashLine(x, log));
                s_current?.LogFile?.Dispose();
            }
        };
        return Run(args, Console.Out, Console.Error);
    }

    private static GameSession? s_current;

    /// <summary>Scene files name the game's and the engine's classes, so a trimmed build keeps both assemblies whole
    /// (TrimmerRootAssembly in the project).</summary>
    private const string TrimNote = "The game's scripts are found by scanning its assembly.";

    private static string CrashLine(Exception e, string? log) =>
        $"starlane: the game crashed ({ErrorText.OneLine(e.GetType().Name + ": " + e.Message, 200)})" +
        (log is null ? "." : $"; what happened is in {log}.");

    /// <summary>One run of the game with these arguments; the exit code is 0, or 2 with one line on <paramref name="stderr"/>.</summary>
    [RequiresUnreferencedCode(TrimNote)]
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"starlane: {ErrorText.OneLine(e.Message)}");
            return 2;
        }
        if (options.ShowHelp)
        {
            stdout.WriteLine(HostOptions.Usage);
            GameFolders folders = GameFolders.For(options.DataDir is { Length: > 0 } d ? d : null);
            stdout.WriteLine($"Progress is kept in {Path.Combine(folders.Data, Preferences.FileName)}, the settings in {folders.SettingsFile}.");
            stdout.WriteLine($"The window's log is {Path.Combine(folders.State, LogFile.FileName)} (the runs before: {LogFile.FileName}.1 to .{LogFile.Kept}), its replays in {Path.Combine(folders.State, "replays")}.");
            return 0;
        }
        if (options.ShowVersion)
        {
            stdout.WriteLine($"Starlane {HostOptions.Version}");
            return 0;
        }
        if (options.IconsDir is { } iconsDir)
        {
            return WriteIcons(options, iconsDir, stdout, stderr);
        }
        using StopRequest stop = StopRequest.ListenForSignals();
        GameSession Create()
        {
            // Headless runs keep standard output for dumps and reports; errors still show on standard error.
            GameSession s = options.Headless
                ? GameSession.Create(options, [typeof(Starlane.Game.GameScore).Assembly], stderr, LogLevel.Error)
                : options.Verbose
                    ? GameSession.Create(options, [typeof(Starlane.Game.GameScore).Assembly], stdout, LogLevel.Info, logFile: true)
                    // The window keeps information lines in starlane.log; the console only hears of warnings and errors.
                    : GameSession.Create(options, [typeof(Starlane.Game.GameScore).Assembly], stderr, LogLevel.Warning, logFile: true);
            // The best run of each level is the one with the highest score on it.
            s.ScoreProbe = e => e.FindObjectOfType<Starlane.Game.GameScore>()?.Score;
            if (options.Autopilot)
            {
                s.InputDriver = CreateAutopilot(options.Seed);
            }
            s.Stop = stop;
            s.PlanDemo(new DemoPlan(seed => new Autopilot(seed), OpenLevels));
            s.HitboxTag = "PlayerShipTag";
            s.EnemyFireTag = "EnemyBulletTag";
            s.FlashSprites = "explosion";
            s_current = s;
            return s;
        }
        // The window opens while the content loads on another thread: the first picture comes that much sooner.
        Task<GameSession> pending = options.Headless ? Task.FromResult<GameSession>(null!) : Task.Run(Create);
        GameSession? session = null;
        try
        {
            if (options.Headless)
            {
                session = Create();
                return HeadlessHost.Run(session, stdout, stderr);
            }
            return RunWindow(options, pending, stderr);
        }
        catch (Exception e) when (Unwrap(e) is ContentException or UsageException && (options.Headless ? session is null : pending.IsFaulted))
        {
            // Content that does not load, or a start scene that does not exist: one line, as for a bad option.
            stderr.WriteLine($"starlane: {ErrorText.OneLine(Unwrap(e).Message)}");
            return 2;
        }
        catch (Exception e) when (e is not OutOfMemoryException && (session ?? Created(pending)) is { } crashed)
        {
            Exception crash = Unwrap(e);
            stderr.WriteLine(CrashLine(crash, crashed.NoteCrash(crash)));
            return ExitCrashed;
        }
        finally
        {
            // A window that never opened (no display) leaves the content loading: it finishes, then the log closes.
            if (!options.Headless)
            {
                ((IAsyncResult)pending).AsyncWaitHandle.WaitOne();
            }
            (session ?? Created(pending))?.Close();
            s_current = null;
        }
    }

    /// <summary>The window is reached by reflection: what went wrong is what it wraps.</summary>
    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    private static GameSession? Created(Task<GameSession> pending) => pending.IsCompletedSuccessfully ? pending.Result : null;

    /// <summary>The sprite the game's icons are drawn from: the player's ship.</summary>
    public const string IconSprite = "ship_player";

    private static int WriteIcons(HostOptions options, string dir, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            SpriteLibrary art = SpriteLibrary.LoadDirectory(Path.Combine(options.ContentDir ?? GameSession.DefaultContentDir(), "art"));
            foreach (string file in IconWriter.WriteAll(art.Get(IconSprite), dir))
            {
                stdout.WriteLine(file);
            }
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or KeyNotFoundException)
        {
            stderr.WriteLine($"starlane: cannot write the icons to {dir}: {ErrorText.OneLine(e.Message)}");
            return 2;
        }
    }

    /// <summary>The exit code of a run that crashed (after its stack went to the log).</summary>
    public const int ExitCrashed = 70;

    private static IInputDriver CreateAutopilot(int seed) => new Autopilot(seed);

    /// <summary>The levels the player can start from the menu: 1 up to the one after the furthest won.</summary>
    private static IReadOnlyList<int> OpenLevels(Preferences preferences) =>
        [.. Enumerable.Range(1, Math.Clamp(preferences.GetInt(Starlane.Game.LevelProgress.Key) + 1, 1, 20))];

    private static int RunWindow(HostOptions options, Task<GameSession> session, TextWriter stderr)
    {
        Type? host = Type.GetType("Starlane.Desktop.DesktopHost, Starlane.Desktop");
        MethodInfo? run = host?.GetMethod("Run", [typeof(HostOptions), typeof(Task<GameSession>), typeof(TextWriter)]);
        if (run is null)
        {
            stderr.WriteLine("starlane: the window is not available in this build; run with --headless.");
            return 2;
        }
        return (int)run.Invoke(null, [options, session, stderr])!;
    }
}
