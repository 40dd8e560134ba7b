/*
 * Starts the window twice, once with a data folder whose preferences.json is a directory and once
 * with an empty one, and compares the foot of the two menus for a reddish strip.
 */
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>The main menu in the window when progress cannot be saved.</summary>
public sealed class SaveNoticeWindowTests
{
    [WindowFact]
    public void The_menu_says_progress_cannot_be_saved_and_where_when_a_directory_stands_in_the_files_place()
    {
        string blocked = AppRun.TempDir();
        // A directory under the file's name makes it unusable without relying on file permissions.
        Directory.CreateDirectory(Path.Combine(blocked, "preferences.json"));

        (PngImage withNotice, RunResult run) = Shot(blocked);
        (PngImage plain, _) = Shot(AppRun.TempDir());

        (double R, double G, double B) strip = Scenery.Mean(withNotice, 0, Scenery.ScreenH - 18, Scenery.ScreenW, 18);
        (double R, double G, double B) none = Scenery.Mean(plain, 0, Scenery.ScreenH - 18, Scenery.ScreenW, 18);
        // Means are taken over the bottom 18 rows; red must lead both green and blue by more than
        // 40, so a merely bright strip does not pass.
        Assert.True(strip.R > strip.G + 40 && strip.R > strip.B + 40, $"no notice strip at the foot of the menu: {strip}");
        // The control: the same measure must fail on an ordinary menu.
        Assert.False(none.R > none.G + 40 && none.R > none.B + 40, $"a notice strip without a reason: {none}");
        // The same words are in the log, with the path.
        Assert.Contains($"'{Path.Combine(blocked, "preferences.json")}' is unusable: it is a directory", run.StdOut + run.StdErr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The picture goes to its own folder, leaving dataDir as the caller prepared it.
    /// </summary>
    private static (PngImage, RunResult) Shot(string dataDir)
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string shot = Path.Combine(AppRun.TempDir(), "menu.png");
        RunResult r = AppRun.Run(display, ["--data-dir", dataDir, "--screenshot", shot, "--at", "0.3", "--exit-after", "0.3"]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        return (PngImage.Load(shot), r);
    }
}
