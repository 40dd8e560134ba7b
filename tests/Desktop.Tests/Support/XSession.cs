using System.Diagnostics;
using Microsoft.Xna.Framework;

namespace Starlane.Desktop.Tests.Support;

/// <summary>
/// A private X screen (its own Xvfb) on which a test drives the real game as a player would: real key presses and
/// mouse clicks through xdotool, other windows through ImageMagick's display, pictures through import. Private, so
/// the windows of tests running in parallel never take its keys or its focus.
/// </summary>
public sealed class XSession : IDisposable
{
    private readonly Process _xvfb = null!;

    public XSession()
        : this(1280, 1024)
    {
    }

    /// <summary>A private screen of the given size (a window larger than the screen cannot be captured whole).</summary>
    public XSession(int width, int height)
    {
        string size = FormattableString.Invariant($"{width}x{height}x24");
        if (VirtualDisplay.Start(Find("Xvfb")!, 500 + (Environment.ProcessId % 200), 11, 900, size) is ({ } p, int n))
        {
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        throw new InvalidOperationException("no private X screen could be started");
    }

    public string Display { get; } = "";

    /// <summary>Whether the tools are installed (Xvfb, xdotool, ImageMagick's display and import).</summary>
    public static bool Possible(out string reason)
    {
        string[] missing = [.. new[] { "Xvfb", "xdotool", "display", "import" }.Where(t => Find(t) is null)];
        reason = missing.Length == 0 ? "" : $"needs {string.Join(", ", missing)} (apt-get install xvfb xdotool imagemagick)";
        return OperatingSystem.IsLinux() && missing.Length == 0;
    }

    /// <summary>Starts the game's executable on this screen.</summary>
    public Process StartGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        start.ArgumentList.Add(AppRun.AppDll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["DISPLAY"] = Display;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        Process p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (Errors)
                {
                    Errors.Add(e.Data);
                }
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>What the games started here wrote to standard error.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>The id of the first visible window whose title starts with <paramref name="title"/>, waiting for it.</summary>
    public string WaitForWindow(string title, TimeSpan? timeout = null)
    {
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < (timeout ?? TimeSpan.FromSeconds(60)))
        {
            string id = Run("xdotool", "search", "--onlyvisible", "--name", "^" + title).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (id.Length > 0)
            {
                return id;
            }
            Thread.Sleep(200);
        }
        string said;
        lock (Errors)
        {
            said = Errors.Count == 0 ? "" : "; the game said: " + string.Join(" | ", Errors.TakeLast(5));
        }
        throw new TimeoutException($"no window '{title}' appeared{said}");
    }

    /// <summary>Captures the window into <paramref name="file"/> until <paramref name="shows"/> holds (or 20 s pass); the last capture.</summary>
    public PngImage CaptureUntil(string window, string file, Func<PngImage, bool> shows)
    {
        var wait = Stopwatch.StartNew();
        PngImage p;
        do
        {
            Thread.Sleep(200);
            p = Capture(window, file);
        }
        while (!shows(p) && wait.Elapsed < TimeSpan.FromSeconds(20));
        return p;
    }

    /// <summary>Gives the window the keyboard focus and puts the pointer over it.</summary>
    public void Focus(string window)
    {
        Run("xdotool", "windowfocus", "--sync", window);
        Rectangle b = Bounds(window);
        Run("xdotool", "mousemove", (b.X + (b.Width / 2)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            (b.Y + (b.Height / 2)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Key presses, one after the other (xdotool key names: Escape, Tab, Return, Left, j, ...).</summary>
    public void Keys(params string[] keys)
    {
        foreach (string k in keys)
        {
            Run("xdotool", "key", "--delay", "0", k);
            Thread.Sleep(150);
        }
    }

    public void KeyDown(string key) => Run("xdotool", "keydown", key);

    public void KeyUp(string key) => Run("xdotool", "keyup", key);

    /// <summary>A left click at a point of the logical 540 × 960 screen (pixels from the top left).</summary>
    public void Click(string window, Point logical)
    {
        Rectangle b = Bounds(window);
        Rectangle screen = ScreenFit.Letterbox(b.Width, b.Height, 540, 960);
        int x = screen.X + (int)((logical.X + 0.5f) * screen.Width / 540f);
        int y = screen.Y + (int)((logical.Y + 0.5f) * screen.Height / 960f);
        Run("xdotool", "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Run("xdotool", "click", "1");
        Thread.Sleep(250);
    }

    /// <summary>The window's place and size on the screen.</summary>
    public Rectangle Bounds(string window)
    {
        var v = Run("xdotool", "getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        return new Rectangle(v["X"], v["Y"], v["WIDTH"], v["HEIGHT"]);
    }

    /// <summary>A picture of the window as it is on the screen now.</summary>
    public PngImage Capture(string window, string file)
    {
        Run("import", "-window", window, "PNG32:" + file);
        return PngImage.Load(file);
    }

    /// <summary>Opens another program's window (a plain red square) and returns it with its id.</summary>
    public (Process Process, string Window) OtherWindow(string title)
    {
        var start = new ProcessStartInfo(Find("display")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-title", title, "-size", "120x120", "xc:red" })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = Display;
        Process p = Process.Start(start)!;
        return (p, WaitForWindow(title, TimeSpan.FromSeconds(20)));
    }

    public string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(Find(tool) ?? tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = Display;
        using Process p = Process.Start(start)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return output;
    }

    private static string? Find(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Path.Combine(dir, tool);
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }

    public void Dispose()
    {
        VirtualDisplay.Stop(_xvfb);
        _xvfb.Dispose();
    }
}

/// <summary>A test that drives the window with real keys and clicks; skipped, with the reason, without the tools.</summary>
public sealed class DriveFactAttribute : FactAttribute
{
    public DriveFactAttribute()
    {
        if (!XSession.Possible(out string reason))
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of window cases driven with real keys and clicks; skipped, with the reason, without the tools.</summary>
public sealed class DriveTheoryAttribute : TheoryAttribute
{
    public DriveTheoryAttribute()
    {
        if (!XSession.Possible(out string reason))
        {
            Skip = reason;
        }
    }
}
