/*
 * Starts the app as a separate process to record, trace or play back a run, and checks its exit
 * code, reports, replay files and trace lines. A playback counts as faithful when the stateHash in
 * its report equals the one in the recording's report. Level1Recording makes one window run that
 * the tests of ReplayWindowTests share, while other tests record their own runs in temporary
 * folders. The recording process must have ended before its report and replay are read. Headless
 * runs get no display, and with "--report -" their report is taken from standard output.
 */
using System.Text.Json;
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>
/// A window run of level 1 with scripted input (strafe, fire, a touch drag), recorded with --record, traced, and kept by
/// the window in its replay folder; the tests play it back headless and in the window.
/// </summary>
public sealed class Level1Recording
{
    /// <summary>
    /// The run starts when a test first asks for Dir or Result, and only once. Lazy keeps an
    /// exception as well, so a failed run gives later readers the same error without a second try.
    /// </summary>
    private readonly Lazy<(string Dir, RunResult Result)> _run = new(Start);

    public string Dir => _run.Value.Dir;
    public RunResult Result => _run.Value.Result;
    /// <summary>
    /// Built on Dir, so asking for a path is enough to make the run happen first.
    /// </summary>
    public string Replay => Path.Combine(Dir, "run.replay");
    public string Report => Path.Combine(Dir, "report.json");
    public string Trace => Path.Combine(Dir, "trace.jsonl");

    private static (string, RunResult) Start()
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string dir = AppRun.TempDir();
        string input = Path.Combine(dir, "input.json");
        // Fire is held from 0.2 to 3.0, across the strafe right, the strafe left and the drag, so
        // the recording has inputs that overlap. The last event comes before the run's end at 4.
        File.WriteAllText(input, """
            { "events": [
              { "t": 0.2, "button": "shoot", "down": true },
              { "t": 0.4, "axis": "Horizontal", "value": 1 },
              { "t": 1.2, "axis": "Horizontal", "value": -1 },
              { "t": 2.0, "axis": "Horizontal", "value": 0 },
              { "t": 2.2, "touch": "began", "x": 270, "y": 200 },
              { "t": 2.4, "touch": "moved", "x": 330, "y": 260 },
              { "t": 2.6, "touch": "ended" },
              { "t": 3.0, "button": "shoot", "down": false }
            ] }
            """);
        // The data folder is also the folder of the output files, which is why the window's own
        // "replays" folder is found under Dir.
        RunResult r = AppRun.Run(display, ["--scene", "1", "--seed", "3", "--data-dir", dir, "--input", input, "--exit-after", "4",
            "--record", Path.Combine(dir, "run.replay"), "--report", Path.Combine(dir, "report.json"), "--trace", Path.Combine(dir, "trace.jsonl")]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        return (dir, r);
    }
}

/// <summary>
/// xUnit creates one Level1Recording for the class and hands it to each test's instance. The tests
/// only read its files; the one that needs an altered replay writes the copy to another folder.
/// </summary>
public sealed class ReplayWindowTests(Level1Recording run) : IClassFixture<Level1Recording>
{
    private static string Hash(string reportJson)
    {
        using JsonDocument d = JsonDocument.Parse(reportJson);
        return d.RootElement.GetProperty("stateHash").GetString()!;
    }

    [WindowFact]
    public void A_window_run_of_level_1_played_back_headless_ends_in_the_same_state()
    {
        string recorded = Hash(File.ReadAllText(run.Report));
        RunResult played = AppRun.Run(null, ["--headless", "--replay", run.Replay, "--report", "-", "--data-dir", AppRun.TempDir()]);
        Assert.True(played.ExitCode == 0, played.StdErr);
        Assert.Equal(recorded, Hash(played.StdOut));
        // Two reports with the same empty or malformed hash would pass the comparison above; this
        // asks for 64 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{64}$", recorded);
    }

    [WindowFact]
    public void The_replay_plays_in_the_window_with_its_tag_and_ends_in_the_same_state()
    {
        string dir = AppRun.TempDir();
        string shot = Path.Combine(dir, "replay.png"), report = Path.Combine(dir, "report.json");
        // The data folder is new, so the check for a "replays" folder at the end can only find
        // what this playback made.
        RunResult played = AppRun.Run(VirtualDisplay.Display, ["--replay", run.Replay, "--report", report, "--screenshot", shot, "--at", "1", "--data-dir", dir]);
        Assert.True(played.ExitCode == 0, played.StdErr);
        Assert.Equal(Hash(File.ReadAllText(run.Report)), Hash(File.ReadAllText(report)));
        // The tag's frame at the bottom centre, in the overlay's accent colour.
        PngImage png = PngImage.Load(shot);
        // A strip 120 wide from x 210 has its middle at 270, half of the 540 wide screen. More
        // than 100 matching pixels are asked for, not the full strip.
        Assert.True(Scenery.Count(png, 210, 920, 120, 2, (64, 194, 235), tolerance: 12) > 100, "no REPLAY tag at the bottom of the screen");
        // A replay is not recorded again.
        Assert.False(Directory.Exists(Path.Combine(dir, "replays")));
    }

    [WindowFact]
    public void The_window_keeps_the_run_in_its_replay_folder_as_the_best_of_level_1()
    {
        string folder = Path.Combine(run.Dir, "replays");
        // Single fails on no file as well as on two, so the run must have been kept exactly once.
        string kept = Assert.Single(Directory.GetFiles(folder, "run-*-level-01.replay"));
        Assert.Equal(File.ReadAllText(run.Replay), File.ReadAllText(kept));
        Assert.Equal(File.ReadAllText(run.Replay), File.ReadAllText(Path.Combine(folder, "best", "level-01.replay")));
        string header = File.ReadLines(kept).First();
        Assert.Contains("\"levels\":[1]", header, StringComparison.Ordinal);
        // The drag from the input script has to reach the kept file as a touch, not just leave the
        // file equal to the recorded one.
        Assert.Contains("\"touches\":[[0,\"Moved\"", File.ReadAllText(kept), StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_window_writes_the_trace()
    {
        // The scene line has to come first; the state and sound lines are looked for anywhere.
        string[] lines = File.ReadAllLines(run.Trace);
        using JsonDocument first = JsonDocument.Parse(lines[0]);
        Assert.Equal("scene", first.RootElement.GetProperty("kind").GetString());
        Assert.Equal("Level1", first.RootElement.GetProperty("name").GetString());
        Assert.Contains(lines, l => l.Contains("\"kind\":\"state\"", StringComparison.Ordinal) && l.Contains("\"Gameplay\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"kind\":\"soundStarted\"", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_window_run_of_level_20_with_the_autopilot_plays_back_headless_in_the_same_state()
    {
        string dir = AppRun.TempDir();
        string replay = Path.Combine(dir, "level20.replay"), report = Path.Combine(dir, "report.json");
        RunResult rec = AppRun.Run(VirtualDisplay.Display, ["--scene", "20", "--autopilot", "--seed", "5", "--exit-after", "6", "--record", replay, "--report", report, "--data-dir", dir]);
        Assert.True(rec.ExitCode == 0, rec.StdErr);
        RunResult played = AppRun.Run(null, ["--headless", "--replay", replay, "--report", "-", "--data-dir", dir]);
        Assert.True(played.ExitCode == 0, played.StdErr);
        Assert.Equal(Hash(File.ReadAllText(report)), Hash(played.StdOut));
    }

    [WindowFact]
    public void A_replay_from_another_version_is_refused_with_one_line()
    {
        string other = Path.Combine(AppRun.TempDir(), "other.replay");
        string[] lines = File.ReadAllLines(run.Replay);
        // The header is the first line. The prefix goes in front of the version already there, so
        // 1.2 would become 9.9.9-1.2 and differ from the app's own whatever that is.
        lines[0] = lines[0].Replace("\"version\":\"", "\"version\":\"9.9.9-", StringComparison.Ordinal);
        File.WriteAllLines(other, lines);
        RunResult r = AppRun.Run(null, ["--headless", "--replay", other, "--report", "-"]);
        Assert.Equal(2, r.ExitCode);
        // A report was asked for on standard output, so empty output shows that the refusal came
        // before any report.
        Assert.Equal("", r.StdOut);
        // Splitting at the line feed drops the empty piece after the last line, and TrimEnd below
        // removes a carriage return that may remain.
        string line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("recorded by version 9.9.9-", line, StringComparison.Ordinal);
        Assert.EndsWith("not played.", line.TrimEnd(), StringComparison.Ordinal);
    }
}

/// <summary>Long autopilot runs through the app: a replay of two minutes of level 20, a trace of ten minutes of level 7.</summary>
public sealed class LongRunRecordTests
{
    [Fact]
    public void Two_minutes_of_level_20_with_the_autopilot_play_back_headless_in_the_same_state()
    {
        string dir = AppRun.TempDir();
        string replay = Path.Combine(dir, "level20.replay");
        RunResult rec = AppRun.Run(null, ["--headless", "--scene", "20", "--autopilot", "--seconds", "120", "--seed", "11", "--record", replay, "--report", "-", "--data-dir", dir]);
        Assert.True(rec.ExitCode == 0, rec.StdErr);
        RunResult play = AppRun.Run(null, ["--headless", "--replay", replay, "--report", "-", "--data-dir", dir]);
        Assert.True(play.ExitCode == 0, play.StdErr);
        using JsonDocument a = JsonDocument.Parse(rec.StdOut), b = JsonDocument.Parse(play.StdOut);
        Assert.Equal(a.RootElement.GetProperty("stateHash").GetString(), b.RootElement.GetProperty("stateHash").GetString());
        // 120 seconds at 60 frames a second make 7200, so a playback that stops early fails even
        // if its hash were to match.
        Assert.Equal(7200, b.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal("", play.StdErr);
    }

    [Fact]
    public void Ten_minutes_of_level_7_with_the_autopilot_trace_to_a_few_megabytes()
    {
        string dir = AppRun.TempDir();
        string trace = Path.Combine(dir, "level7.jsonl");
        RunResult r = AppRun.Run(null, ["--headless", "--scene", "7", "--autopilot", "--seconds", "600", "--trace", trace, "--data-dir", dir], TimeSpan.FromMinutes(3));
        Assert.True(r.ExitCode == 0, r.StdErr);
        long bytes = new FileInfo(trace).Length;
        // Ten minutes in under 6,000,000 bytes means less than 10,000 bytes per second of play.
        // The line count further down is the lower bound, so a nearly empty trace does not pass.
        Assert.True(bytes < 6_000_000, $"the trace is {bytes} bytes");
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        int lines = 0;
        foreach (string line in File.ReadLines(trace))
        {
            using JsonDocument d = JsonDocument.Parse(line);
            kinds.Add(d.RootElement.GetProperty("kind").GetString()!);
            lines++;
            Assert.True(line.Length < 300, line);
        }
        Assert.True(lines > 10_000, $"only {lines} lines");
        // The six kinds must all occur; further kinds in the trace are allowed.
        Assert.Superset(new HashSet<string>(["scene", "created", "destroyed", "contact", "soundStarted", "state"]), kinds);
    }
}

/// <summary>Quick clicks and key taps by a real pointer and keyboard, recorded by the window and played back headless.</summary>
public sealed class QuickInputReplayTests
{
    [DriveFact]
    public void A_quick_click_that_starts_level_1_and_quick_taps_play_back_as_they_were()
    {
        string dir = AppRun.TempDir(), replay = Path.Combine(dir, "run.replay"), report = Path.Combine(dir, "report.json");
        using var x = new XSession();
        // The 300 is only an upper limit: the test itself ends the game with a signal once the
        // input is done.
        System.Diagnostics.Process game = x.StartGame("--data-dir", dir, "--record", replay, "--report", report, "--exit-after", "300");
        try
        {
            string window = x.WaitForWindow("Starlane");
            GameLog.WaitFor(dir, "event received");
            // xdotool's click presses and lets go at once: inside one frame of the game.
            Microsoft.Xna.Framework.Rectangle b = x.Bounds(window);
            Microsoft.Xna.Framework.Rectangle screen = ScreenFit.Letterbox(b.Width, b.Height, 540, 960);
            (int lx, int ly, int lw, int lh) = Scenery.UiBox(0, "level01");
            // Maps the middle of the level button from logical to window pixels, starting at the
            // letterboxed area's corner. Multiplying before the integer division matters: at a
            // width of 270, logical 100 gives 100 * 270 / 540 = 50, while 270 / 540 first would
            // give 0.
            x.Run("xdotool", "mousemove", "--window", window, Num(screen.X + ((lx + (lw / 2)) * screen.Width / 540)), Num(screen.Y + ((ly + (lh / 2)) * screen.Height / 960)));
            x.Run("xdotool", "click", "1");
            Assert.True(GameLog.WaitFor(dir, "scene 1 'Level1' loaded."), "the click did not start level 1");
            // The key command below names no window, so its keys go to whichever has the focus;
            // the game must have it before they are sent.
            x.Focus(window);
            Assert.True(GameLog.WaitFor(dir, "window: focus gained."), "the window never had the keyboard");
            x.Run("xdotool", "key", "--delay", "0", "space", "space", "Left", "space");
            // Gives the game time to take in the taps and run on before it is told to close.
            Thread.Sleep(1500);
            // Process.Kill would end the game at once on Unix, with no chance to finish its replay
            // and report; TERM lets it close by itself.
            using (System.Diagnostics.Process term = System.Diagnostics.Process.Start("kill", ["-TERM", Num(game.Id)])!)
            {
                term.WaitForExit();
            }
            Assert.True(game.WaitForExit(30000), "the window did not close");
        }
        finally
        {
            // Still running here means that a step above failed, so the process is killed to keep
            // it from outliving the test.
            if (!game.HasExited)
            {
                game.Kill();
            }
        }
        Starlane.Platform.Hosting.Replay recorded = Starlane.Platform.Hosting.Replay.Load(replay);
        // Makes sure the recording holds level 1, so that equal hashes are not just those of two
        // idle menus.
        Assert.Contains(1, recorded.LevelsPlayed);
        RunResult played = AppRun.Run(null, ["--headless", "--replay", replay, "--report", "-", "--data-dir", AppRun.TempDir()]);
        Assert.True(played.ExitCode == 0, played.StdErr);
        Assert.Equal(Hash(File.ReadAllText(report)), Hash(played.StdOut));
    }

    private static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Hash(string reportJson)
    {
        using JsonDocument d = JsonDocument.Parse(reportJson);
        return d.RootElement.GetProperty("stateHash").GetString()!;
    }
}
