using System.Diagnostics;

namespace Starlane.Desktop.Tests.Support;

/// <summary>The outcome of one run of the real executable.</summary>
public sealed record RunResult(int ExitCode, string StdOut, string StdErr);

/// <summary>Runs the game's executable (built beside the test binaries) as a separate process.</summary>
public static class AppRun
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Starlane.dll");

    /// <summary>
    /// Runs the app with the arguments. <paramref name="display"/> null runs it with no display at all. A fresh
    /// data folder keeps the player's own progress out of it.
    /// </summary>
    public static RunResult Run(string? display, IEnumerable<string> args, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        ProcessStartInfo start = StartInfo(display, args, environment);
        using var p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not end: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How the app is started: <paramref name="display"/> null for no display at all, the environment on top.</summary>
    public static ProcessStartInfo StartInfo(string? display, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(AppDll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }
        foreach ((string k, string v) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }
        return start;
    }

    /// <summary>A new empty folder under the system's temporary folder.</summary>
    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "starlane-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
