using System.Reflection;
using Starlane.Platform;
using Starlane.Platform.Hosting;

namespace Starlane.App;

/// <summary>The game's entry point: the window by default, or the headless host with --headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"starlane: {e.Message}");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"Starlane {HostOptions.Version}");
            return 0;
        }
        GameSession session;
        try
        {
            // Headless runs keep standard output for dumps and reports; errors still show on standard error.
            session = options.Headless
                ? GameSession.Create(options, [Assembly.Load("Starlane.Game")], Console.Error, LogLevel.Error)
                : GameSession.Create(options, [Assembly.Load("Starlane.Game")], Console.Out);
        }
        catch (Exception e) when (e is ContentException or UsageException)
        {
            Console.Error.WriteLine($"starlane: {e.Message}");
            return 2;
        }
        // The best run of each level is the one with the highest score on it.
        session.ScoreProbe = e => e.FindObjectOfType<Starlane.Game.GameScore>()?.Score;
        if (options.Autopilot)
        {
            session.InputDriver = CreateAutopilot(options.Seed);
        }
        return options.Headless ? HeadlessHost.Run(session, Console.Out) : RunWindow(options, session);
    }

    private static IInputDriver? CreateAutopilot(int seed) =>
        Type.GetType("Starlane.App.Autopilot") is { } t ? (IInputDriver?)Activator.CreateInstance(t, seed) : null;

    private static int RunWindow(HostOptions options, GameSession session)
    {
        Type? host = Type.GetType("Starlane.Desktop.DesktopHost, Starlane.Desktop");
        MethodInfo? run = host?.GetMethod("Run", [typeof(HostOptions), typeof(GameSession)]);
        if (run is null)
        {
            Console.Error.WriteLine("starlane: the window is not available in this build; run with --headless.");
            return 2;
        }
        return (int)run.Invoke(null, [options, session])!;
    }
}
