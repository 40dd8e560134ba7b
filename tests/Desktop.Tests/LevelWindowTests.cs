using System.Text.Json;
using Starlane.Desktop.Tests.Support;
using Starlane.Platform;

namespace Starlane.Desktop.Tests;

/// <summary>
/// One run of level 1 in the real window: the ship flies a unit to the right and fires on a scripted timeline, the frames at game
/// clock 0.2 and 2.5 are saved and the run ends at the second with a dump of the engine. The tests check the picture by pixels
/// against the engine's own idea of where things are.
/// </summary>
public sealed class LevelRun
{
    public const double At = 2.5;

    private readonly Lazy<(RunResult Result, PngImage Early, PngImage Shot, JsonDocument Dump, string Log)> _run = new(Start);

    public RunResult Result => _run.Value.Result;
    /// <summary>The frame at game clock 0.2, before the ship moves.</summary>
    public PngImage Early => _run.Value.Early;
    public PngImage Shot => _run.Value.Shot;
    public JsonDocument Dump => _run.Value.Dump;
    /// <summary>The run's starlane.log.</summary>
    public string Log => _run.Value.Log;

    private static (RunResult, PngImage, PngImage, JsonDocument, string) Start()
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string dir = AppRun.TempDir();
        string input = Path.Combine(dir, "input.json");
        File.WriteAllText(input, """
            { "events": [
              { "t": 0.3, "axis": "Horizontal", "value": 1, "comment": "0.2 s right at speed 5: one unit" },
              { "t": 0.3, "button": "shoot", "down": true },
              { "t": 0.5, "axis": "Horizontal", "value": 0 },
              { "t": 2.45, "button": "shoot", "down": false, "comment": "held up to the picture, so bullets fill the lane" }
            ] }
            """);
        string early = Path.Combine(dir, "early.png"), shot = Path.Combine(dir, "shot.png"), dump = Path.Combine(dir, "dump.json");
        RunResult r = AppRun.Run(display, ["--scene", "1", "--seed", "3", "--data-dir", dir, "--input", input,
            "--screenshot", early, "--at", "0.2", "--screenshot", shot, "--at", "2.5", "--exit-after", "2.5", "--dump", dump]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        return (r, PngImage.Load(early), PngImage.Load(shot), JsonDocument.Parse(File.ReadAllText(dump)), File.ReadAllText(Path.Combine(dir, "starlane.log")));
    }
}

public sealed class LevelWindowTests(LevelRun run) : IClassFixture<LevelRun>
{
    [WindowFact]
    public void The_run_ends_cleanly_at_the_screenshot_frame()
    {
        Assert.Equal(0, run.Result.ExitCode);
        Assert.DoesNotContain("   at ", run.Result.StdErr, StringComparison.Ordinal);
        // Information lines (the screenshots, the ad networks' chatter) go to the log file; the console stays quiet.
        Assert.Equal(2, run.Log.Split("screenshot at game clock").Length - 1);
        Assert.Contains("[info]", run.Log, StringComparison.Ordinal);
        Assert.Equal("", run.Result.StdOut);
        Assert.DoesNotContain("[info]", run.Result.StdErr, StringComparison.Ordinal);
        Assert.Equal((Scenery.ScreenW, Scenery.ScreenH), (run.Shot.Width, run.Shot.Height));
        double clock = run.Dump.RootElement.GetProperty("clock").GetDouble();
        Assert.InRange(clock, LevelRun.At, LevelRun.At + 0.11);
    }

    [WindowFact]
    public void The_frame_is_a_picture_not_a_blank()
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < run.Shot.Height; y += 3)
        {
            for (int x = 0; x < run.Shot.Width; x += 3)
            {
                colours.Add(run.Shot.At(x, y));
            }
        }
        Assert.True(colours.Count > 30, $"only {colours.Count} colours in the frame");
    }

    [WindowFact]
    public void The_ship_is_drawn_where_the_scripted_input_moved_it()
    {
        JsonElement ship = Assert.Single(Scenery.Objects(run.Dump, "PlayerGO"));
        (float x, float y) = Scenery.Position(ship);
        // The window runs on real time: each edge of the input takes effect at the start of the frame that reaches
        // it, and a frame lasts at most Engine.MaxFrameTime, so the 0.2 s held may be one such frame more or less.
        // Either way the ship stays clear of the HUD's corner buttons, which would hide part of its shape.
        float edge = 5 * Engine.MaxFrameTime;
        Assert.InRange(x, 1 - edge, 1 + edge);
        // The ship blinks half transparent early in a level, so its shape is looked for rather than its exact colours.
        double here = Scenery.Correlation(run.Shot, "ship_player", x, y), start = Scenery.Correlation(run.Shot, "ship_player", 0, y);
        Assert.True(here > 0.8, $"the ship's shape is not at its position (r = {here:0.00})");
        Assert.True(start < 0.5, $"the ship is still drawn where it started (r = {start:0.00})");
        double before = Scenery.Correlation(run.Early, "ship_player", 0, y);
        Assert.True(before > 0.8, $"before the input the ship is not drawn at its start (r = {before:0.00})");
    }

    [WindowFact]
    public void Ships_and_bullets_in_play_are_drawn_at_their_places_in_their_colours()
    {
        string[] tags = ["PlayerBulletTag", "EnemyShipTag", "EnemyBulletTag"];
        // The HUD lies over the lane: the level's title for its first seconds, the target-score bar and the HUD's
        // see-through band always. What flies under them is hidden or dimmed by design.
        var covers = new List<(int X, int Y, int W, int H)>();
        foreach (string hud in new[] { "LevelTitle", "ScoreProgressBack", "HudBand" })
        {
            if (Scenery.Objects(run.Dump, hud).Any(t => t.GetProperty("activeInHierarchy").GetBoolean()))
            {
                covers.Add(Scenery.UiBox(1, hud));
            }
        }
        int checkedSprites = 0;
        foreach (JsonElement o in Scenery.Objects(run.Dump))
        {
            if (!o.GetProperty("activeInHierarchy").GetBoolean() || o.GetProperty("rotation").GetSingle() != 0
                || !tags.Contains(o.GetProperty("tag").GetString()))
            {
                continue;
            }
            JsonElement[] components = [.. o.GetProperty("components").EnumerateArray()];
            if (components.FirstOrDefault(c => c.GetProperty("type").GetString() == "SpriteRenderer") is not { ValueKind: JsonValueKind.Object } r
                || !r.GetProperty("enabled").GetBoolean())
            {
                continue;
            }
            (float R, float G, float B, float A) tint = Tint(r);
            (float x, float y) = Scenery.Position(o);
            if (tint.A < 1 || Math.Abs(x) > 2.3f || Math.Abs(y) > 4.3f)
            {
                continue; // translucent over an unknown backdrop, or partly off screen
            }
            float px = (Scenery.ScreenW / 2f) + (x * Scenery.PixelsPerUnit), py = (Scenery.ScreenH / 2f) - (y * Scenery.PixelsPerUnit);
            string sprite = r.GetProperty("sprite").GetString()!;
            SpriteImage art = Scenery.Sprites.Get(sprite);
            float hw = art.Width / art.PixelsPerUnit * Scenery.PixelsPerUnit / 2 + 2, hh = art.Height / art.PixelsPerUnit * Scenery.PixelsPerUnit / 2 + 2;
            if (covers.Any(c => px > c.X - hw && px < c.X + c.W + hw && py > c.Y - hh && py < c.Y + c.H + hh))
            {
                continue;
            }
            double match = Scenery.Match(run.Shot, sprite, x, y, tint: tint);
            Assert.True(match > 0.6, $"{o.GetProperty("name").GetString()} ({sprite}) at ({x}, {y}): only {match:P0} of its pixels");
            checkedSprites++;
        }
        Assert.True(checkedSprites >= 4, $"only {checkedSprites} sprites to check; the ship fired for two seconds");
    }

    private static (float, float, float, float) Tint(JsonElement renderer)
    {
        float[] c = [.. renderer.GetProperty("color").EnumerateArray().Select(v => v.GetSingle())];
        float[] m = renderer.TryGetProperty("materialColor", out JsonElement mc) ? [.. mc.EnumerateArray().Select(v => v.GetSingle())] : [1, 1, 1, 1];
        return (c[0] * m[0], c[1] * m[1], c[2] * m[2], c[3] * m[3]);
    }

    [WindowFact]
    public void The_score_label_shows_its_digits_in_its_rectangle()
    {
        (int x, int y, int w, int h) = Scenery.UiBox(1, "ScoreText");
        (int R, int G, int B) ink = (0xF2, 0xF6, 0xFF);
        int inLabel = Scenery.Count(run.Shot, x, y, w, h, ink);
        int belowHud = Scenery.Count(run.Shot, 0, y + h + 60, Scenery.ScreenW, 600, ink);
        Assert.True(inLabel > 700, $"{inLabel} text pixels in the score label");
        Assert.True(belowHud < inLabel / 10, $"{belowHud} text-coloured pixels in the play field");
    }
}
