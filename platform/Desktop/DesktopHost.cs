using Starlane.Platform.Hosting;

namespace Starlane.Desktop;

/// <summary>Runs a game session in a desktop window until it is closed, the game quits, or --exit-after.</summary>
public static class DesktopHost
{
    public const string NoDisplay = "starlane: no display found; run with --headless to play without a window.";

    /// <summary>Opens the window and plays; 0 at a normal end, 2 (with one line on standard error) if no window can open.</summary>
    public static int Run(HostOptions options, GameSession session) => Run(options, session, Console.Error);

    public static int Run(HostOptions options, GameSession session, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(session);
        if (OperatingSystem.IsLinux() && !DisplayLikely())
        {
            stderr.WriteLine(NoDisplay);
            return 2;
        }
        DesktopGame? game = null;
        try
        {
            game = new DesktopGame(session, stderr);
            game.Run();
        }
        catch (Exception e) when (game is null || !game.Started)
        {
            // SDL without a video device, or no OpenGL context: not the player's fault, and not a crash to report.
            stderr.WriteLine(LooksLikeNoDisplay(e)
                ? NoDisplay
                : $"starlane: the graphics device failed ({OneLine(e.Message)}); run with --headless to play without a window.");
            game?.Dispose();
            return 2;
        }
        game.Dispose();
        return 0;
    }

    /// <summary>
    /// Whether a desktop is there to open a window on: a Wayland display, or an X display whose local socket exists
    /// (a stale DISPLAY would otherwise send the window to an off-screen video driver nobody sees).
    /// </summary>
    private static bool DisplayLikely()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return false;
        }
        if (display[0] != ':')
        {
            return true; // A remote display (host:N); let the window try.
        }
        string number = display[1..].Split('.')[0];
        return number.Length == 0 || !number.All(char.IsAsciiDigit) || Path.Exists($"/tmp/.X11-unix/X{number}");
    }

    private static bool LooksLikeNoDisplay(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            string m = x.Message;
            if (m.Contains("video device", StringComparison.OrdinalIgnoreCase) || m.Contains("display", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    private static string OneLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return (nl >= 0 ? s[..nl] : s).Trim();
    }
}
