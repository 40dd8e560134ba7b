using System.Diagnostics;
using Microsoft.Xna.Framework;
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>
/// The demo as a player meets it: the menu left alone in the real window plays a level by itself under the demo
/// strip, a key brings the menu back, and the data folder is as it was.
/// </summary>
public sealed class DemoWindowTests : IDisposable
{
    private readonly XSession _x = new();
    private readonly string _dir = AppRun.TempDir();

    public void Dispose() => _x.Dispose();

    private string Data => Path.Combine(_dir, "data");

    private string Log() => GameLog.Read(Path.Combine(Data, "starlane.log"));

    private void WaitForLog(string text, TimeSpan timeout) => Assert.True(GameLog.WaitFor(Data, text, timeout), $"the game never logged '{text}'");

    /// <summary>Every file of the data folder with its bytes, but the log and the lock (a run always writes those).</summary>
    private Dictionary<string, string> Stored() =>
        Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith("starlane.log", StringComparison.Ordinal) && Path.GetFileName(f) != "starlane.lock")
            .ToDictionary(f => Path.GetRelativePath(Data, f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    /// <summary>Pixels of the strip's gold ink in the band at the top of the logical screen.</summary>
    private static int StripInk(PngImage p) =>
        WindowPicture.Count(p, ScreenFit.Letterbox(p.Width, p.Height, 540, 960), new Rectangle(0, 0, 540, 36),
            (r, g, b) => r > 220 && g is > 180 and < 245 && b < 140);

    [DriveFact]
    public void An_idle_menu_plays_a_demo_under_its_strip_and_a_key_brings_the_menu_back_with_nothing_stored()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), """{ "LevelPassed": 7, "BestScore1": 31000 }""");
        Dictionary<string, string> before = Stored();

        Process game = _x.StartGame("--data-dir", Data, "--exit-after", "50");
        string w = _x.WaitForWindow("Starlane");
        WaitForLog("window: icon", TimeSpan.FromSeconds(30));
        _x.Focus(w);
        PngImage menu = _x.Capture(w, Path.Combine(_dir, "menu.png"));
        Assert.Equal(0, StripInk(menu));

        // 25 s with no input; levels 1 to 8 are open, and the first demo plays the furthest of world 1.
        WaitForLog("demo: level 5 plays itself.", TimeSpan.FromSeconds(45));
        PngImage demo = _x.CaptureUntil(w, Path.Combine(_dir, "demo.png"), p => StripInk(p) > 100);
        Assert.True(StripInk(demo) > 100, $"no demo strip on the window ({StripInk(demo)} gold pixels)");

        _x.Keys("space");
        WaitForLog("demo: back to the menu.", TimeSpan.FromSeconds(10));
        PngImage back = _x.CaptureUntil(w, Path.Combine(_dir, "back.png"), p => StripInk(p) == 0);
        Assert.Equal(0, StripInk(back));

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not end");
        game.WaitForExit();
        Assert.Equal(0, game.ExitCode);
        Assert.Equal(before, Stored());
        Assert.Contains("a demo played in this run; its replay is not kept", Log(), StringComparison.Ordinal);
    }
}
