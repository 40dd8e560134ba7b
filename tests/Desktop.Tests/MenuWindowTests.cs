using System.Text.Json;
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>
/// The main menu in the real window: buttons show their normal, hovered and locked looks, and a click at a
/// button's drawn place presses it (the pointer and the picture agree on where things are).
/// </summary>
public sealed class MenuWindowTests
{
    [WindowFact]
    public void Buttons_show_normal_hovered_and_locked_looks()
    {
        // Level 1 opens with the focus (the hovered look); the Options button shows the plain one.
        Box options = ButtonBox("OptionsButton"), level1 = ButtonBox("level01"), level2 = ButtonBox("level02");
        PngImage plain = Shot("plain", []);
        PngImage hovered = Shot("hover", [$$"""{ "t": 0.1, "pointer": [{{options.CentreX}}, {{Scenery.ScreenH - options.CentreY}}] }"""]);

        (double R, double G, double B) normal = Edge(plain, options), hover = Edge(hovered, options), locked = Edge(plain, level2);
        Assert.True(Sum(Edge(plain, level1)) > Sum(normal) + 15, "level 1 does not show the focus when the menu opens");
        Assert.True(Sum(hover) > Sum(normal) + 15, $"hovered {hover} is not brighter than normal {normal}");
        Assert.True(Saturation(locked) < Saturation(normal) - 20, $"the locked button {locked} is not greyer than an open one {normal}");
        Assert.Equal(locked, Edge(hovered, level2)); // the hover touches only its own button
    }

    [WindowFact]
    public void A_click_where_a_button_is_drawn_presses_it()
    {
        Box level1 = ButtonBox("level01");
        int x = level1.CentreX, y = Scenery.ScreenH - level1.CentreY;
        string dir = AppRun.TempDir();
        string dump = Path.Combine(dir, "dump.json");
        PngImage shot = Shot("click",
        [
            $$"""{ "t": 0.3, "mouse": 0, "down": true, "x": {{x}}, "y": {{y}} }""",
            $$"""{ "t": 0.4, "mouse": 0, "down": false }""",
        ], at: 1.5, dump: dump);
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("Level1", d.RootElement.GetProperty("scene").GetProperty("name").GetString());
        Assert.True(Scenery.Correlation(shot, "ship_player", 0, -3.5f) > 0.8, "level 1's ship is not drawn at its start");
    }

    /// <summary>A rectangle in screenshot pixels, y down.</summary>
    private readonly record struct Box(int X, int Y, int W, int H)
    {
        public int CentreX => X + (W / 2);
        public int CentreY => Y + (H / 2);
    }

    /// <summary>Where the menu scene places a button, asked of the engine itself.</summary>
    private static Box ButtonBox(string id)
    {
        (int x, int y, int w, int h) = Scenery.UiBox(0, id);
        return new Box(x, y, w, h);
    }

    /// <summary>The mean colour of the button's face left of its label.</summary>
    private static (double R, double G, double B) Edge(PngImage shot, Box b) => Scenery.Mean(shot, b.X + 8, b.Y + 14, 22, b.H - 28);

    private static double Sum((double R, double G, double B) c) => c.R + c.G + c.B;

    private static double Saturation((double R, double G, double B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    private static PngImage Shot(string name, string[] events, double at = 0.5, string? dump = null)
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string dir = AppRun.TempDir();
        string input = Path.Combine(dir, name + ".json");
        File.WriteAllText(input, $$"""{ "events": [ {{string.Join(", ", events)}} ] }""");
        string shot = Path.Combine(dir, name + ".png");
        var args = new List<string> { "--data-dir", dir, "--input", input, "--screenshot", shot, "--at", $"{at}", "--exit-after", $"{at}" };
        if (dump is not null)
        {
            args.AddRange(["--dump", dump]);
        }
        RunResult r = AppRun.Run(display, args);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        return PngImage.Load(shot);
    }
}
