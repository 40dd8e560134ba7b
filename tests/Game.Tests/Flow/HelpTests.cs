/*
 * Runs the program with --help and a data directory that does not exist, then checks the two
 * closing lines of its output and that the directory is still absent.
 */
using Starlane.App;

namespace Starlane.Game.Tests.Flow;

/// <summary>What --help says beyond the options: where the player's progress, settings, log and replays live.</summary>
public sealed class HelpTests
{
    [Fact]
    public void Help_ends_with_where_progress_settings_log_and_replays_are_kept()
    {
        // The new GUID makes the name unused, so the last assert can show that asking for help
        // creates nothing there.
        string dir = Path.Combine(Path.GetTempPath(), "starlane-help-" + Guid.NewGuid().ToString("N"));
        var stdout = new StringWriter();

        Assert.Equal(0, Program.Run(["--help", "--data-dir", dir], stdout, new StringWriter()));

        // TrimEnd drops the final newline, so the last two pieces are real lines; a carriage
        // return left by Split is trimmed in each assert.
        string[] last = stdout.ToString().TrimEnd().Split('\n')[^2..];
        Assert.Equal($"Progress is kept in {Path.Combine(dir, "preferences.json")}, the settings in {Path.Combine(dir, "settings.json")}.", last[0].TrimEnd('\r'));
        Assert.Equal($"The window's log is {Path.Combine(dir, "starlane.log")} (the runs before: starlane.log.1 to .5), its replays in {Path.Combine(dir, "replays")}.", last[1].TrimEnd('\r'));
        Assert.False(Directory.Exists(dir));
    }
}
