using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Starlane.Desktop.Tests.Support;
using Starlane.Platform;

namespace Starlane.Desktop.Tests;

/// <summary>
/// One run in the real window from the main menu through level 1 into level 2: the menu is clicked, level 1 is
/// played by the autopilot and won, the win panel shows, and level 2 follows. Level 1 starts one kill short of its
/// threshold (a copy of the shipped scenes with the score set to 14900), so the run takes seconds, not minutes.
/// </summary>
public sealed class FullRunWindowTests
{
    private const int WinThreshold = 15000;

    [WindowFact]
    public void From_the_menu_through_a_won_level_1_into_level_2()
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string dir = AppRun.TempDir();
        string scenes = OneKillShort(dir);
        (int x, int y) level1 = ButtonCentre("level01");
        string input = Path.Combine(dir, "input.json");
        File.WriteAllText(input, $$"""
            { "events": [
              { "t": 0.6, "mouse": 0, "down": true, "x": {{level1.x}}, "y": {{level1.y}} },
              { "t": 0.7, "mouse": 0, "down": false } ] }
            """);
        double[] times = [0.4, 1.5, 4, 5.5, 7, 8.5, 10, 11.5, 13, 14.5, 16];
        var args = new List<string> { "--scenes", scenes, "--data-dir", dir, "--input", input, "--autopilot", "--exit-after", "22", "--dump", Path.Combine(dir, "dump.json") };
        foreach (double t in times)
        {
            args.AddRange(["--screenshot", Shot(dir, t), "--at", t.ToString(CultureInfo.InvariantCulture)]);
        }

        RunResult r = AppRun.Run(display, args, TimeSpan.FromSeconds(120));

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        using JsonDocument dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "dump.json")));
        Assert.Equal("Level2", dump.RootElement.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(1, dump.RootElement.GetProperty("preferences").GetProperty("LevelPassed").GetInt32());
        Assert.Equal(1, JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dir, Preferences.FileName)))!["LevelPassed"]);

        // The menu: the title's cyan letters at the top.
        PngImage menu = PngImage.Load(Shot(dir, 0.4));
        Assert.True(Scenery.Count(menu, 60, 30, 420, 90, (0x3E, 0xC8, 0xF0), tolerance: 70) > 500, "the menu's title is not drawn");
        // Level 1: the ship near its start, and its score label.
        PngImage level = PngImage.Load(Shot(dir, 1.5));
        Assert.True(Scenery.Correlation(level, "ship_player", 0, -3.5f) > 0.5 || ShipSomewhere(level), "level 1's ship is not drawn");
        // The win panel: its green title in one of the pictures taken while the level waits to end.
        int best = times.Skip(2).Max(t => Scenery.Count(PngImage.Load(Shot(dir, t)), 40, 330, 460, 80, (0x7C, 0xFF, 0x9A), tolerance: 10));
        Assert.True(best > 150, $"no picture shows the win panel's title (best count {best})");
    }

    private static string Shot(string dir, double t) => Path.Combine(dir, $"shot-{t.ToString("0.0", CultureInfo.InvariantCulture)}.png");

    private static bool ShipSomewhere(PngImage shot)
    {
        for (float x = -2.5f; x <= 2.5f; x += 0.25f)
        {
            if (Scenery.Correlation(shot, "ship_player", x, -3.5f) > 0.5)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A copy of the shipped scene list in which level 1's score starts one kill short of the threshold.</summary>
    private static string OneKillShort(string dir)
    {
        string scenes = Path.Combine(dir, "scenes");
        Directory.CreateDirectory(scenes);
        foreach (string f in Directory.GetFiles(Path.Combine(Scenery.ContentDir, "scenes"), "*.json"))
        {
            File.Copy(f, Path.Combine(scenes, Path.GetFileName(f)));
        }
        string level1 = Path.Combine(scenes, "Level1.json");
        JsonNode root = JsonNode.Parse(File.ReadAllText(level1), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        // Level 1 sets fields over the shared play loop; one more set starts its score short of the threshold.
        root["set"]!.AsArray().Add(new JsonObject
        {
            ["id"] = "score",
            ["scripts"] = new JsonArray(new JsonObject { ["type"] = "GameScore", ["Score"] = WinThreshold - 100 }),
        });
        File.WriteAllText(level1, root.ToJsonString());
        return scenes;
    }

    /// <summary>Where the menu places a button, in screen pixels with the origin bottom-left (as input timelines use).</summary>
    private static (int X, int Y) ButtonCentre(string id)
    {
        TypeRegistry.Register(typeof(Starlane.Game.GameManager).Assembly);
        var engine = new Engine(new EngineOptions { Preferences = Preferences.InMemory(), SceneSource = new SceneFileSource(Scenery.ContentDir) });
        engine.Scenes.LoadNow(0);
        Vec2 c = engine.FindAnyByName(id)!.GetComponent<UiRect>()!.Rect.Center;
        return ((int)c.X, (int)c.Y);
    }
}
