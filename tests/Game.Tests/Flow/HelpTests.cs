/*
 * Runs the program with --help and a data folder that does not exist yet, and checks the exit
 * code, the closing line and that asking for help creates no folder.
 */
using Starlane.App;

namespace Starlane.Game.Tests.Flow;

/// <summary>What --help says beyond the options: where the player's progress lives.</summary>
public sealed class HelpTests
{
    [Fact]
    public void Help_ends_with_where_progress_is_kept()
    {
        string dir = Path.Combine(Path.GetTempPath(), "starlane-help-" + Guid.NewGuid().ToString("N"));
        var stdout = new StringWriter();

        Assert.Equal(0, Program.Run(["--help", "--data-dir", dir], stdout, new StringWriter()));

        // TrimEnd drops the final newline, so the split yields the last printed line.
        string last = stdout.ToString().TrimEnd().Split('\n')[^1];
        Assert.Equal($"Progress is kept in {Path.Combine(dir, "preferences.json")}.", last);
        Assert.False(Directory.Exists(dir));
    }
}
