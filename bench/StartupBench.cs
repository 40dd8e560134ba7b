using System.Diagnostics;

namespace Starlane.Bench;

/// <summary>
/// Start-up: the published game run headless for one frame against the floor, a published console program that only
/// says hello, both started side by side (alternating) and timed from start to exit. Both are published for this
/// platform, ahead of time, as releases are.
/// </summary>
public static class StartupBench
{
    public readonly record struct Figures(double GameMs, double HelloMs);

    public static Figures Run(TextWriter o, int runs = 15)
    {
        string root = RepoRoot();
        string work = Path.Combine(Path.GetTempPath(), "starlane-startup-" + Environment.ProcessId);
        try
        {
            string app = Publish(Path.Combine(root, "app", "Starlane.App.csproj"), Path.Combine(work, "app"));
            string hello = Publish(Path.Combine(root, "bench", "Hello", "Starlane.Hello.csproj"), Path.Combine(work, "hello"));
            string data = Path.Combine(work, "data");
            Directory.CreateDirectory(data);
            var game = new double[runs];
            var floor = new double[runs];
            // One of each first, untimed: the files come into the page cache as they would on a second start.
            Time(Path.Combine(app, "Starlane"), ["--headless", "--frames", "1", "--data-dir", data]);
            Time(Path.Combine(hello, "Starlane.Hello"), []);
            for (int i = 0; i < runs; i++)
            {
                game[i] = Time(Path.Combine(app, "Starlane"), ["--headless", "--frames", "1", "--data-dir", data]);
                floor[i] = Time(Path.Combine(hello, "Starlane.Hello"), []);
            }
            Array.Sort(game);
            Array.Sort(floor);
            var f = new Figures(game[runs / 2], floor[runs / 2]);
            o.WriteLine(FormattableString.Invariant(
                $"start-up, headless --frames 1 (published ahead of time): median {f.GameMs:0} ms; floor (hello-world console program) {f.HelloMs:0} ms; x{f.GameMs / f.HelloMs:0.00} ({runs} runs each)"));
            return f;
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    /// <summary>The checkout this bench was built from (the folder holding Starlane.slnx).</summary>
    internal static string RepoRoot()
    {
        for (string? d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "Starlane.slnx")))
            {
                return d;
            }
        }
        throw new InvalidOperationException("the bench must run from inside the checkout (no Starlane.slnx above it)");
    }

    private static string Publish(string project, string output)
    {
        var psi = new ProcessStartInfo("dotnet", ["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-o", output])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process p = Process.Start(psi)!;
        string log = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"publishing {project} failed:\n{log}");
        }
        return output;
    }

    private static double Time(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        long t0 = Stopwatch.GetTimestamp();
        using Process p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        long t1 = Stopwatch.GetTimestamp();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{exe} ended with exit code {p.ExitCode}");
        }
        return (t1 - t0) * 1000.0 / Stopwatch.Frequency;
    }
}
