using System.Globalization;
using System.Text;
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>
/// The colour vision option in the real window: the pickups of a small scene are drawn with the recolours of the
/// kind chosen, seen by their pixels, and with their usual colours for "standard".
/// </summary>
public sealed class ColourVisionWindowTests
{
    private static readonly string[] s_pickups = ["heart", "pickup_rocket", "pickup_rocket2", "pickup_rocket3", "pickup_missile"];

    private static float X(int i) => -2.2f + (i * 1.1f);

    private static string Scenes()
    {
        string dir = AppRun.TempDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "scenes.json"), """{ "scenes": ["Pickups"] }""");
        var objects = new StringBuilder("""{ "id": "cam", "tag": "MainCamera", "components": [ { "type": "Camera", "orthographicSize": 5, "backgroundColor": "#05060F" } ] }""");
        for (int i = 0; i < s_pickups.Length; i++)
        {
            objects.Append(CultureInfo.InvariantCulture, $$"""
                , { "id": "p{{i}}", "position": [{{X(i)}}, 0], "components": [ { "type": "SpriteRenderer", "sprite": "{{s_pickups[i]}}" } ] }
                """);
        }
        File.WriteAllText(Path.Combine(dir, "Pickups.json"), $$"""{ "objects": [ {{objects}} ] }""");
        return dir;
    }

    /// <summary>How many pixels of each pickup's square have the colour, pickup by pickup.</summary>
    private static int[] Count(PngImage p, uint rgb)
    {
        var counts = new int[s_pickups.Length];
        for (int i = 0; i < s_pickups.Length; i++)
        {
            int cx = (int)(270 + (X(i) * 96)), cy = 480;
            for (int dy = -40; dy <= 40; dy++)
            {
                for (int dx = -40; dx <= 40; dx++)
                {
                    (byte r, byte g, byte b) = p.At(cx + dx, cy + dy);
                    counts[i] += (uint)((r << 16) | (g << 8) | b) == rgb ? 1 : 0;
                }
            }
        }
        return counts;
    }

    [WindowTheory]
    // The kind, the pickup it recolours, its usual ring colour and the colour it takes.
    [InlineData("deuteranopia", 2, 0xF5823Au, 0xF2D2A9u)]
    [InlineData("protanopia", 2, 0xF5823Au, 0xF2D2A9u)]
    [InlineData("tritanopia", 1, 0xFFC447u, 0xFFF0A0u)]
    public void A_kind_draws_its_recoloured_pickups_and_leaves_the_others(string kind, int pickup, uint usual, uint recoloured)
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string scenes = Scenes();
        PngImage Shot(string vision)
        {
            string dir = AppRun.TempDir(), shot = Path.Combine(dir, vision + ".png");
            RunResult r = AppRun.Run(display, ["--scenes", scenes, "--data-dir", dir, "--set", "window.colourVision=" + vision,
                "--screenshot", shot, "--at", "0.2", "--exit-after", "0.2"]);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
            return PngImage.Load(shot);
        }
        PngImage standard = Shot("standard"), other = Shot(kind);

        int[] usualBefore = Count(standard, usual), usualAfter = Count(other, usual);
        int[] newBefore = Count(standard, recoloured), newAfter = Count(other, recoloured);
        Assert.True(usualBefore[pickup] > 20 && newBefore[pickup] == 0, $"standard: {usualBefore[pickup]} usual, {newBefore[pickup]} recoloured pixels");
        Assert.True(usualAfter[pickup] == 0 && newAfter[pickup] == usualBefore[pickup], $"{kind}: {usualAfter[pickup]} usual, {newAfter[pickup]} recoloured pixels");
        // The other pickups look the same with and without the option.
        for (int i = 0; i < s_pickups.Length; i++)
        {
            if (i != pickup)
            {
                Assert.Equal(usualBefore[i], usualAfter[i]);
                Assert.Equal(newBefore[i], newAfter[i]);
            }
        }
    }
}
