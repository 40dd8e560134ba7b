/*
 * Checks LogFile on a real folder on disk: rotation of older logs, a deferred start, the size cap,
 * a path that cannot be opened, and its use behind Log. Each test opens a LogFile on _dir, writes
 * lines made by Line, disposes it, and then reads the files back by the names LogFile publishes.
 * Disposal before reading matters, because the next Open or read works on what the finished run
 * left behind. xUnit builds a new instance for each test, so no test sees another's folder.
 */
using Starlane.Platform.Hosting;

namespace Starlane.Platform.Tests.Hosting;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// Just a name at this point: the folder is not created here, so most tests also show that
    /// LogFile.Open makes it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-logfile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and nothing in this class guarantees that a
        // test got far enough to create it.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// The fixed time and the fixed 1.5 make the written text predictable to the character, as in
    /// "2026-01-02 03:04:05.000     1.500 [info] run 8".
    /// </summary>
    private static LogLine Line(LogLevel level, string message) => new(level, message, 1.5, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));

    [Fact]
    public void Each_run_starts_a_fresh_log_and_keeps_the_five_before_it()
    {
        for (int run = 1; run <= 8; run++)
        {
            using LogFile f = LogFile.Open(_dir, out string? problem)!;
            Assert.Null(problem);
            f.Write(Line(LogLevel.Info, $"run {run}"));
            f.Write(Line(LogLevel.Warning, "careful"));
        }
        string[] now = File.ReadAllLines(Path.Combine(_dir, LogFile.FileName));
        Assert.Equal(["2026-01-02 03:04:05.000     1.500 [info] run 8", "2026-01-02 03:04:05.000     1.500 [warning] careful"], now);
        // Higher suffixes are older: after eight runs, ".1" holds run 7 and ".2" holds run 6. The
        // file count below proves that the earliest runs were dropped.
        for (int k = 1; k <= LogFile.Kept; k++)
        {
            Assert.Contains($"[info] run {8 - k}", File.ReadAllText(Path.Combine(_dir, $"{LogFile.FileName}.{k}")), StringComparison.Ordinal);
        }
        Assert.Equal(1 + LogFile.Kept, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_start_that_never_begins_keeps_the_logs_before_as_they_were_and_its_own_lines_beside_them()
    {
        using (LogFile good = LogFile.Open(_dir, out _)!)
        {
            good.Write(Line(LogLevel.Info, "a good run"));
        }
        // Deferred and disposed without Begin, so its line must land under FailedStartName and
        // nothing may be rotated.
        using (LogFile failed = LogFile.Open(_dir, out _, deferred: true)!)
        {
            failed.Write(Line(LogLevel.Error, "no display"));
        }
        Assert.Contains("a good run", File.ReadAllText(Path.Combine(_dir, LogFile.FileName)), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, LogFile.FileName + ".1")));
        Assert.Contains("no display", File.ReadAllText(Path.Combine(_dir, LogFile.FailedStartName)), StringComparison.Ordinal);

        // One that does begin moves the good one down and writes what it held first.
        using (LogFile started = LogFile.Open(_dir, out _, deferred: true)!)
        {
            // Written before Begin, so it has to be held back and still come out ahead of "after".
            started.Write(Line(LogLevel.Info, "held"));
            started.Begin();
            started.Write(Line(LogLevel.Info, "after"));
        }
        Assert.Contains("a good run", File.ReadAllText(Path.Combine(_dir, LogFile.FileName + ".1")), StringComparison.Ordinal);
        string[] lines = File.ReadAllLines(Path.Combine(_dir, LogFile.FileName));
        Assert.EndsWith("[info] held", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[info] after", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_stops_writing_at_the_cap_with_one_line_saying_so()
    {
        // A line here takes about 48 bytes, so 500 bytes are used up after roughly ten of the
        // hundred writes. The range checked below leaves room for the closing line.
        using (LogFile f = LogFile.Open(_dir, out _, cap: 500)!)
        {
            for (int i = 0; i < 100; i++)
            {
                f.Write(Line(LogLevel.Info, "line " + i));
            }
        }
        string[] lines = File.ReadAllLines(Path.Combine(_dir, LogFile.FileName));
        Assert.InRange(new FileInfo(Path.Combine(_dir, LogFile.FileName)).Length, 400, 600);
        Assert.Contains("reached its cap", lines[^1], StringComparison.Ordinal);
        Assert.Single(lines, l => l.Contains("reached its cap", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_log_is_one_warning_and_the_session_runs_on()
    {
        Directory.CreateDirectory(_dir);
        // An ordinary file stands where the folder should be, so no log can be created beneath it.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        Assert.Null(LogFile.Open(blocker, out string? problem));
        Assert.Contains(Path.Combine(blocker, LogFile.FileName), problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_gets_every_level_whatever_the_console_echoes()
    {
        var console = new StringWriter();
        var log = new Log(console, echoFrom: LogLevel.Warning) { File = LogFile.Open(_dir, out _) };
        log.Info("ad loaded");
        log.Warning("a bad setting");
        log.Error("broken");
        log.File!.Dispose();
        // StringWriter ends lines the platform's way, so carriage returns are removed before
        // comparing.
        Assert.Equal("[warning] a bad setting\n[error] broken\n", console.ToString().Replace("\r", "", StringComparison.Ordinal));
        string file = File.ReadAllText(Path.Combine(_dir, LogFile.FileName));
        Assert.Contains("[info] ad loaded", file, StringComparison.Ordinal);
        Assert.Contains("[error] broken", file, StringComparison.Ordinal);
    }
}
