using Starlane.Platform;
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
        ArgumentNullException.ThrowIfNull(session);
        return Run(options, Task.FromResult(session), stderr);
    }

    /// <summary>
    /// As <see cref="Run(HostOptions, GameSession, TextWriter)"/> for a session still being made: the window opens
    /// meanwhile. A session that fails to load throws its own exception (a content or usage error) from here.
    /// </summary>
    public static int Run(HostOptions options, Task<GameSession> session, TextWriter stderr)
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
            XErrors.Install();
            game = new DesktopGame(session, stderr);
            game.Run();
        }
        // A session that failed to load throws its own error (a content or usage error is one line in the app).
        catch (Exception e) when ((game is null || !game.Started) && !session.IsFaulted)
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
    /// Whether a desktop is there to open a window on: a Wayland display, or an X display that can actually be opened.
    /// A DISPLAY naming nothing that answers (":57", "localhost:57", "garbage") would otherwise send the window to an
    /// off-screen video driver nobody sees.
    /// </summary>
    private static bool DisplayLikely()
    {
        // A Wayland display counts only if a compositor answers there; otherwise the X display decides.
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } wayland && WaylandAnswers(wayland))
        {
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return false;
        }
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return false;
            }
            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask: judge by the local socket, and let a remote display try.
            if (display[0] != ':')
            {
                return true;
            }
            string number = display[1..].Split('.')[0];
            return number.Length > 0 && number.All(char.IsAsciiDigit) && Path.Exists($"/tmp/.X11-unix/X{number}");
        }
    }

    /// <summary>Whether a Wayland compositor accepts a connection on <paramref name="name"/> (closed again at once).</summary>
    internal static bool WaylandAnswers(string name)
    {
        // A display by name lives in the runtime folder: without one nothing can answer (and the library would
        // complain on the console).
        if (!Path.IsPathRooted(name) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")))
        {
            return false;
        }
        try
        {
            IntPtr connection = wl_display_connect(name);
            if (connection == IntPtr.Zero)
            {
                return false;
            }
            wl_display_disconnect(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Wayland client library: this machine runs no Wayland desktop the game could use.
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libwayland-client.so.0")]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr wl_display_connect([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    [System.Runtime.InteropServices.DllImport("libwayland-client.so.0")]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern void wl_display_disconnect(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Xlib ends the process on any X protocol error unless the program installs its own handler; a broken OpenGL
    /// driver then kills the game with exit code 1 before the graphics device can report anything. With this handler
    /// the error only fails the call, the device creation throws, and the game says so in one line.
    /// </summary>
    private static class XErrors
    {
        private delegate int Handler(IntPtr display, IntPtr errorEvent);

        private static readonly Handler s_handler = (_, _) => 0;
        private static bool s_installed;

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern IntPtr XSetErrorHandler(Handler handler);

        public static void Install()
        {
            if (s_installed || !OperatingSystem.IsLinux())
            {
                return;
            }
            s_installed = true;
            try
            {
                XSetErrorHandler(s_handler);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No Xlib (Wayland only): nothing to guard.
            }
        }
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
