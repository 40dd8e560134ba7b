/*
 * Runs the game as a separate process and checks what it leaves behind when a signal ends it, when
 * two copies share a data folder, when it crashes or finds no display, and when the folder holds a
 * pad mapping file. Runs that must be acted on while alive go through Start, then WaitFor polls a
 * file the game writes until it shows progress, and Signal ends the game. Runs that end by
 * themselves go through AppRun.Run, which hands back the exit code and console text. Each test
 * works in its own new folder, so no files are shared between tests.
 */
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
        // On any other system the test returns at once and is reported as passed, not as skipped.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string dir = AppRun.TempDir();
        string record = Path.Combine(dir, "run.replay"), dump = Path.Combine(dir, "dump.json"), report = Path.Combine(dir, "report.json");
        // With a small --seconds value the run could finish by itself before the signal arrives,
        // and the files checked below would then prove nothing about signals.
        string trace = Path.Combine(dir, "trace.jsonl");
        using Process game = Start(null, "--headless", "--scene", "1", "--autopilot", "--seconds", "100000", "--data-dir", dir,
            "--record", record, "--dump", dump, "--report", report, "--trace", trace, "--trace-only", "scene");
        // The run is under way once its trace has the level's load.
        EndWith(signal, game, () => File.Exists(trace) && new FileInfo(trace).Length > 0, 500);
        // .NET reports a process that died of a signal's default action as 128 plus the signal's
        // number, 143 for SIGTERM, so 0 shows that the game caught the signal and ended by itself.
        Assert.Equal(0, game.ExitCode);
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(1, d.RootElement.GetProperty("scene").GetProperty("index").GetInt32());
        using JsonDocument r = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(r.RootElement.GetProperty("frames").GetInt64() > 0);
        Assert.True(File.Exists(record) && File.ReadAllLines(record).Length > 1, "no replay recorded");
        Assert.False(File.Exists(record + ".part"));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_plays_without_saving_and_says_so()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string dir = AppRun.TempDir(), trace = Path.Combine(dir, "first.jsonl"), win = Path.Combine(dir, "win.json");
        // Setting the score to 15000 at t 1 is what lets a 12-second run win level 1. The third
        // run in Side_by_side confirms it by the win it saves.
        File.WriteAllText(win, """{ "events": [ { "t": 1, "set": { "object": "ScoreText", "script": "GameScore", "field": "Score", "value": 15000 } } ] }""");
        string prefs = Path.Combine(dir, "preferences.json");
        using Process first = Start(null, "--headless", "--scene", "1", "--seconds", "100000", "--data-dir", dir, "--trace", trace, "--trace-only", "scene");
        try
        {
            Side_by_side(first, dir, trace, win, prefs);
        }
        finally
        {
            // A failed assertion would otherwise leave the first copy running: disposing a Process
            // releases the handle but does not end the program.
            if (!first.HasExited)
            {
                first.Kill();
            }
        }
    }

    /// <summary>
    /// Needs the first copy already started on the folder. The second and third runs have the same
    /// arguments, so whatever differs between them comes from the first copy being alive or gone.
    /// </summary>
    private static void Side_by_side(Process first, string dir, string trace, string win, string prefs)
    {
        // Without this wait the second copy could reach the folder before the first, and their
        // roles would be swapped.
        WaitFor(() => File.Exists(trace) && new FileInfo(trace).Length > 0, first);

        // The second copy wins level 1 while the first plays: it is told, and nothing of it reaches the folder.
        RunResult second = AppRun.Run(null, ["--headless", "--scene", "1", "--seconds", "12", "--data-dir", dir, "--input", win]);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains($"Another Starlane is using {dir}: this one plays without saving progress or settings.", second.StdErr, StringComparison.Ordinal);
        // A missing preferences file passes just as one without LevelPassed does: either way the
        // win was not saved.
        Assert.False(File.Exists(prefs) && File.ReadAllText(prefs).Contains("LevelPassed", StringComparison.Ordinal), "the second copy saved its win");

        Signal(first, "TERM");
        // The kill command returns once the signal is sent, not once the game is gone. A third run
        // started before the exit could still find the folder in use.
        Assert.True(first.WaitForExit(30000));
        // With the first copy gone the folder is free again, even though its lock file stays.
        RunResult third = AppRun.Run(null, ["--headless", "--scene", "1", "--seconds", "12", "--data-dir", dir, "--input", win]);
        Assert.Equal(0, third.ExitCode);
        Assert.DoesNotContain("Another Starlane", third.StdErr, StringComparison.Ordinal);
        // This is also the control for the second run: the same input does save a win when the
        // folder is free.
        Assert.Contains("\"LevelPassed\": 1", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_window_ended_by_SIGTERM_closes_as_a_normal_close()
    {
        string dir = AppRun.TempDir(), dump = Path.Combine(dir, "dump.json");
        using Process game = Start(VirtualDisplay.Display, "--scene", "1", "--data-dir", dir, "--dump", dump, "--exit-after", "300");
        string log = Path.Combine(dir, "starlane.log");
        // No settling time is needed, as the awaited log line already tells that a picture was
        // shown.
        EndWith("TERM", game, () => GameLog.Read(log).Contains("window: picture shown at", StringComparison.Ordinal), 0);
        Assert.Equal(0, game.ExitCode);
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(1, d.RootElement.GetProperty("scene").GetProperty("index").GetInt32());
        // The run could also end with 0 through --exit-after; this line ties its end to the
        // signal.
        Assert.Contains("window: SIGTERM; the game closes.", GameLog.Read(log), StringComparison.Ordinal);
        // The level was played: its replay is kept like that of any closed run.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir, "replays"), "*.replay", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Returns while the game is still running, so the caller must end and dispose it. A run with a
    /// display gets OpenAL's null driver and needs no sound hardware.
    /// </summary>
    private static Process Start(string? display, params string[] args)
    {
        Process p = Process.Start(AppRun.StartInfo(display, args, display is null ? null : new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null" }))!;
        // The text is thrown away, but both redirected pipes must be drained, or the game would
        // block on writing once a pipe's buffer is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Once the run is under way and has had a moment, sends it the signal and waits for its end; kills it if it never ends.</summary>
    private static void EndWith(string signal, Process game, Func<bool> underWay, int settleMs)
    {
        try
        {
            WaitFor(underWay, game);
            // Gives the run time to do some work after the awaited sign: the headless test needs
            // counted frames and more than one recorded line.
            Thread.Sleep(settleMs);
            Signal(game, signal);
            Assert.True(game.WaitForExit(30000), $"SIG{signal}: the run did not end");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }
    }

    /// <summary>
    /// Polls every 100 ms. The condition is tested before the exit, so a game that met it and then
    /// ended still counts; an early exit and 60 seconds without success both throw
    /// TimeoutException.
    /// </summary>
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

    /// <summary>
    /// Process.Kill would send SIGKILL, which no program can handle, so the kill command sends the
    /// named signal instead. The game is started without a shell, so game.Id is the game's own
    /// process.
    /// </summary>
    private static void Signal(Process game, string signal)
    {
        using Process kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
    }
}

/// <summary>What a crash and a failed start leave for a player to report: the stack in the log, the logs before kept.</summary>
public sealed class CrashLogTests
{
    [WindowFact]
    public void A_crash_in_the_window_leaves_its_stack_in_the_log_and_one_line_on_the_console()
    {
        string dir = AppRun.TempDir();
        RunResult r = AppRun.Run(VirtualDisplay.Display, ["--scene", "1", "--data-dir", dir, "--exit-after", "60"],
            environment: new Dictionary<string, string> { ["STARLANE_TEST_CRASH_AT"] = "1", ["ALSOFT_DRIVERS"] = "null" });
        Assert.Equal(70, r.ExitCode);
        string log = File.ReadAllText(Path.Combine(dir, "starlane.log"));
        Assert.Contains("[error] the game crashed: System.InvalidOperationException: a crash forced by STARLANE_TEST_CRASH_AT", log, StringComparison.Ordinal);
        // Stack frames in .NET begin with three spaces and "at", so this asks for at least one
        // frame from the game's own code.
        Assert.Contains("   at Starlane.", log, StringComparison.Ordinal);
        // Dropping empty entries removes the piece after the final line break, so one printed line
        // gives one entry. A stack trace on the console would make Assert.Single fail.
        string[] lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string line = Assert.Single(lines);
        Assert.StartsWith("starlane: the game crashed (InvalidOperationException: a crash forced", line, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(dir, "starlane.log"), line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_Wayland_display_with_no_compositor_behind_it_is_no_display(bool withX)
    {
        // Only the case with X needs the virtual display; the other one runs on any Linux machine.
        if (!OperatingSystem.IsLinux() || (withX && VirtualDisplay.Display is null))
        {
            return;
        }
        string dir = AppRun.TempDir();
        // StartInfo removes WAYLAND_DISPLAY first and applies this environment afterwards, so the
        // value set here reaches the game. The random name and the new, empty runtime folder make
        // sure that no compositor's socket is found.
        RunResult r = AppRun.Run(withX ? VirtualDisplay.Display : null, ["--data-dir", dir, "--exit-after", "0.5"],
            environment: new Dictionary<string, string>
            {
                ["WAYLAND_DISPLAY"] = "wayland-nobody-" + Guid.NewGuid().ToString("N")[..8],
                ["XDG_RUNTIME_DIR"] = dir,
                ["ALSOFT_DRIVERS"] = "null",
            });
        if (withX)
        {
            // The X display is there: the game runs on it.
            Assert.True(r.ExitCode == 0, r.StdErr);
        }
        else
        {
            Assert.Equal(2, r.ExitCode);
            // The whole error output is compared, so any further line, such as a stack trace,
            // fails the test.
            Assert.Equal(DesktopHost.NoDisplay, r.StdErr.Trim());
        }
    }

    [Fact]
    public void A_start_without_a_display_keeps_the_log_of_the_run_before()
    {
        string dir = AppRun.TempDir();
        File.WriteAllText(Path.Combine(dir, "starlane.log"), "the good run before\n");
        RunResult r = AppRun.Run(null, ["--data-dir", dir]);
        Assert.Equal(2, r.ExitCode);
        // The same text as before means that the failed start neither replaced the log nor added
        // to it.
        Assert.Equal("the good run before\n", File.ReadAllText(Path.Combine(dir, "starlane.log")));
        Assert.False(File.Exists(Path.Combine(dir, "starlane.log.1")));
    }
}

/// <summary>Pad mappings from a gamecontrollerdb.txt in the data folder, read before the first pad; a FIFO there never blocks.</summary>
public sealed class PadMappingTests
{
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_reads_the_pad_mappings_in_its_data_folder_and_never_blocks_on_one(bool fifo)
    {
        string dir = AppRun.TempDir(), db = Path.Combine(dir, "gamecontrollerdb.txt");
        // Opening a FIFO for reading normally blocks until something opens it for writing, and
        // nothing does so here. A game that tried would hang until the 60-second timeout below
        // makes AppRun.Run kill it and throw.
        if (fifo)
        {
            if (!OperatingSystem.IsLinux())
            {
                return;
            }
            using Process mk = Process.Start(new ProcessStartInfo("mkfifo", [db]) { UseShellExecute = false })!;
            mk.WaitForExit();
        }
        else
        {
            File.WriteAllText(db, """
                # Two pads of our own making
                03000000aaaa0000bbbb000000000000,Test Pad One,a:b0,b:b1,x:b2,y:b3,start:b7,leftx:a0,lefty:a1,platform:Linux,
                03000000aaaa0000cccc000000000000,Test Pad Two,a:b0,b:b1,start:b7,platform:Linux,
                """);
        }
        RunResult r = AppRun.Run(VirtualDisplay.Display, ["--data-dir", dir, "--exit-after", "0.3"],
            timeout: TimeSpan.FromSeconds(60), environment: new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null" });
        Assert.True(r.ExitCode == 0, r.StdErr);
        string log = File.ReadAllText(Path.Combine(dir, "starlane.log"));
        // The comment line in the file is not counted, so its three lines give 2 mappings.
        Assert.Contains(fifo ? $"pads: {db} is a FIFO, not a file; not read." : $"pads: 2 mappings from {db}.", log, StringComparison.Ordinal);
    }
}
