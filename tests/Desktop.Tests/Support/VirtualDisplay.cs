using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Starlane.Desktop.Tests.Support;

/// <summary>
/// The X display the window tests open their windows on: the session's own DISPLAY if it has one, otherwise an
/// Xvfb server started once for the test run (and stopped when the run ends). Null, with the reason, when neither.
/// </summary>
public static class VirtualDisplay
{
    private static readonly Lazy<(string? Display, string Reason)> s_display = new(Find);
    private static Process? s_xvfb;

    public static string? Display => s_display.Value.Display;

    public static string Reason => s_display.Value.Reason;

    /// <summary>Whether a display can be had, decided without starting anything (test discovery asks this).</summary>
    public static bool Possible(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "window tests run on Linux (an X display or Xvfb)";
            return false;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindXvfb() is not null)
        {
            reason = "";
            return true;
        }
        reason = "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
        return false;
    }

    private static (string?, string) Find()
    {
        if (!Possible(out string reason))
        {
            return (null, reason);
        }
        string? own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own))
        {
            return (own, "");
        }
        if (Start(FindXvfb()!, 90 + (Environment.ProcessId % 100), 7, 400) is ({ } p, int n))
        {
            s_xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return ($":{n}", "");
        }
        return (null, "Xvfb is installed but would not start");
    }

    /// <summary>
    /// Starts Xvfb on the first display from <paramref name="first"/> on (every <paramref name="step"/>th, below
    /// <paramref name="end"/>) that no running server has, and waits until it serves it. Null when none would start.
    /// </summary>
    internal static (Process Xvfb, int Display)? Start(string xvfb, int first, int step, int end, string screen = "1280x1024x24")
    {
        for (int n = first; n < end; n += step)
        {
            if (Taken(n))
            {
                continue;
            }
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", screen, "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }
            Process p = Process.Start(start)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Serves(n, p))
            {
                Thread.Sleep(50);
            }
            if (!p.HasExited && Serves(n, p))
            {
                return (p, n);
            }
            Stop(p);
        }
        return null;
    }

    /// <summary>
    /// Whether display <paramref name="n"/> belongs to a running server. A lock file whose process is gone is free:
    /// Xvfb removes such a lock and the old socket itself. A socket without a lock file is left alone.
    /// </summary>
    internal static bool Taken(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
        {
            return Path.Exists($"/tmp/.X11-unix/X{n}");
        }
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>
    /// Ends an Xvfb the way that lets it remove its lock file and socket (SIGTERM), killing it only if it will not go.
    /// </summary>
    internal static void Stop(Process xvfb)
    {
        try
        {
            if (xvfb.HasExited)
            {
                return;
            }
            if (Native.kill(xvfb.Id, Native.SigTerm) != 0 || !xvfb.WaitForExit(5000))
            {
                xvfb.Kill();
                xvfb.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static class Native
    {
        public const int SigTerm = 15;

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int kill(int pid, int signal);
    }

    /// <summary>
    /// Whether the Xvfb process serves display <paramref name="n"/>: its socket is there and the display's lock file
    /// holds its process id. Another run may have taken the number a moment earlier; then the socket is that run's
    /// and this Xvfb is about to give up.
    /// </summary>
    internal static bool Serves(int n, Process xvfb)
    {
        if (!Path.Exists($"/tmp/.X11-unix/X{n}"))
        {
            return false;
        }
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) && pid == xvfb.Id;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Stop()
    {
        if (s_xvfb is not null)
        {
            Stop(s_xvfb);
        }
    }

    private static string? FindXvfb()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }
}

/// <summary>A test that needs a display; skipped, with the reason, on a machine with neither DISPLAY nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.Possible(out string reason))
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of cases that needs a display; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!VirtualDisplay.Possible(out string reason))
        {
            Skip = reason;
        }
    }
}

/// <summary>
/// A test that needs the tests' own Xvfb (whose OpenGL is Mesa's, so Mesa's settings apply); skipped on a session
/// with its own display, whose driver may be anything.
/// </summary>
public sealed class OwnXvfbFactAttribute : FactAttribute
{
    public OwnXvfbFactAttribute()
    {
        if (!VirtualDisplay.Possible(out string reason))
        {
            Skip = reason;
        }
        else if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs the tests' own Xvfb (Mesa); this session has its own display";
        }
    }
}
