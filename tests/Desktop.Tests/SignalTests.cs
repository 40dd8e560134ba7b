using System.Diagnostics;
using System.Text.Json;
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end a run as a normal close would: what the run was asked to write is written, and the
/// process ends with 0.
/// </summary>
public sealed class SignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_headless_run_ended_by_a_signal_writes_its_record_dump_and_report(string signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string dir = AppRun.TempDir();
        string record = Path.Combine(dir, "run.replay"), dump = Path.Combine(dir, "dump.json"), report = Path.Combine(dir, "report.json");
        string trace = Path.Combine(dir, "trace.jsonl");
        using Process game = Start(null, "--headless", "--scene", "1", "--autopilot", "--seconds", "100000", "--data-dir", dir,
            "--record", record, "--dump", dump, "--report", report, "--trace", trace, "--trace-only", "scene");
        // The run is under way once its trace has the level's load.
        WaitFor(() => File.Exists(trace) && new FileInfo(trace).Length > 0, game);
        Thread.Sleep(500);
        Signal(game, signal);
        Assert.True(game.WaitForExit(30000), $"SIG{signal}: the run did not end");
        Assert.Equal(0, game.ExitCode);
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(1, d.RootElement.GetProperty("scene").GetProperty("index").GetInt32());
        using JsonDocument r = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(r.RootElement.GetProperty("frames").GetInt64() > 0);
        Assert.True(File.Exists(record) && File.ReadAllLines(record).Length > 1, "no replay recorded");
        Assert.False(File.Exists(record + ".part"));
    }

    [WindowFact]
    public void A_window_ended_by_SIGTERM_closes_as_a_normal_close()
    {
        string dir = AppRun.TempDir(), dump = Path.Combine(dir, "dump.json");
        using Process game = Start(VirtualDisplay.Display, "--scene", "1", "--data-dir", dir, "--dump", dump, "--exit-after", "300");
        string log = Path.Combine(dir, "starlane.log");
        WaitFor(() => File.Exists(log) && Read(log).Contains("window: icon", StringComparison.Ordinal), game);
        Thread.Sleep(1000);
        Signal(game, "TERM");
        Assert.True(game.WaitForExit(30000), "the window did not close");
        Assert.Equal(0, game.ExitCode);
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(1, d.RootElement.GetProperty("scene").GetProperty("index").GetInt32());
        Assert.Contains("window: SIGTERM; the game closes.", Read(log), StringComparison.Ordinal);
        // The level was played: its replay is kept like that of any closed run.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir, "replays"), "*.replay", SearchOption.AllDirectories));
    }

    private static Process Start(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        start.ArgumentList.Add(AppRun.AppDll);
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
            start.Environment["ALSOFT_DRIVERS"] = "null";
        }
        Process p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void WaitFor(Func<bool> condition, Process game)
    {
        var wait = Stopwatch.StartNew();
        while (!condition())
        {
            if (game.HasExited || wait.Elapsed > TimeSpan.FromSeconds(60))
            {
                if (!game.HasExited)
                {
                    game.Kill();
                }
                throw new TimeoutException("the run never got under way");
            }
            Thread.Sleep(100);
        }
    }

    private static void Signal(Process game, string signal)
    {
        using Process kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    private static string Read(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}
