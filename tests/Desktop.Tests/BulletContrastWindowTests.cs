/*
 * Measures how far enemy rounds stand out from their background in screenshots of the running
 * game. The test writes one set of scene files, then runs the game twice per world, with the
 * contrast option on and off, and loads each screenshot. The pixels around each round's expected
 * centre are then reduced to one contrast ratio per round. Scene writing and measuring share the
 * same grid of world positions, so a round is looked for exactly where it was placed. The test
 * passes when no round falls below 4.5 with the option and at least one does without it.
 */
using System.Globalization;
using System.Text;
using Starlane.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Starlane.Desktop.Tests;

/// <summary>
/// The bullet contrast option in the real window: enemy rounds over each world's backdrop, planets, clouds and stars
/// stand out by a contrast ratio of at least 4.5:1 (the WCAG ratio of relative luminances) against what lies around
/// them. Each world is a small scene of its own backdrop with rounds laid over it, drawn with the option on and off.
/// </summary>
public sealed class BulletContrastWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The index is also the scene number given to the game, so this order must match the list in
    /// scenes.json.
    /// </summary>
    private static readonly (string Background, string Planet, string Cloud)[] s_worlds =
    [
        ("background", "planet_1", "cloud_1"),
        ("background_2", "planet_2_1", "cloud_1"),
        ("background_3", "planet_3_1", "cloud_2"),
        ("background_4", "planet_4_1", "cloud_2"),
    ];

    /// <summary>
    /// World units, 1.4 apart in both directions. At 96 px a unit that is about 134 px, so the 28
    /// px ring around one round does not reach the next.
    /// </summary>
    private static readonly float[] s_columns = [-2.1f, -0.7f, 0.7f, 2.1f];
    private static readonly float[] s_rows = [-3.6f, -2.2f, -0.8f, 0.6f, 2f, 3.4f];

    private static string Scenes()
    {
        string dir = AppRun.TempDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "scenes.json"), """{ "scenes": ["World1", "World2", "World3", "World4"] }""");
        for (int w = 0; w < s_worlds.Length; w++)
        {
            (string bg, string planet, string cloud) = s_worlds[w];
            var objects = new StringBuilder();
            // The star lies almost exactly under the round at (-2.1, 2), and the planet and cloud
            // also sit under grid positions. Invariant formatting keeps a decimal comma out of the
            // JSON numbers.
            objects.Append(CultureInfo.InvariantCulture, $$"""
                { "id": "cam", "tag": "MainCamera", "components": [ { "type": "Camera", "orthographicSize": 5, "backgroundColor": "#05060F" } ] },
                { "id": "bg", "scale": 1.2, "components": [ { "type": "SpriteRenderer", "sprite": "{{bg}}", "sortingOrder": -100 } ] },
                { "id": "planet", "position": [0.9, 0.8], "scale": 2.5, "components": [ { "type": "SpriteRenderer", "sprite": "{{planet}}", "sortingOrder": -60 } ] },
                { "id": "cloud", "position": [-1.2, -2.6], "scale": 2, "components": [ { "type": "SpriteRenderer", "sprite": "{{cloud}}", "sortingOrder": -50 } ] },
                { "id": "star", "position": [-2.1, 2.05], "scale": 2, "components": [ { "type": "SpriteRenderer", "sprite": "star", "sortingOrder": -40 } ] }
                """);
            int i = 0;
            foreach (float y in s_rows)
            {
                foreach (float x in s_columns)
                {
                    // With four columns the sprite alternates by column, giving twelve rounds of
                    // each kind in a world.
                    string sprite = i % 2 == 0 ? "bullet_enemy" : "bullet_pool";
                    // The leading comma continues the object list, which ends without one above.
                    objects.Append(CultureInfo.InvariantCulture, $$"""
                        , { "id": "round{{i}}", "tag": "EnemyBulletTag", "position": [{{x}}, {{y}}], "components": [ { "type": "SpriteRenderer", "sprite": "{{sprite}}", "sortingOrder": 8 } ] }
                        """);
                    i++;
                }
            }
            File.WriteAllText(Path.Combine(dir, $"World{w + 1}.json"), $$"""{ "objects": [ {{objects}} ] }""");
        }
        return dir;
    }

    private static PngImage Shot(string scenes, int world, bool contrast)
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string dir = AppRun.TempDir(), shot = Path.Combine(dir, $"world{world}-{(contrast ? "on" : "off")}.png");
        // The fresh data folder keeps one run's stored state out of the next.
        RunResult r = AppRun.Run(display, ["--scenes", scenes, "--scene", world.ToString(CultureInfo.InvariantCulture), "--data-dir", dir,
            "--set", $"play.bulletContrast={(contrast ? "true" : "false")}", "--screenshot", shot, "--at", "0.2", "--exit-after", "0.2"]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        return PngImage.Load(shot);
    }

    /// <summary>
    /// Taking the larger luminance as numerator makes the order of arguments irrelevant and the
    /// result at least 1; luminances 1 and 0 give 1.05 / 0.05 = 21.
    /// </summary>
    private static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>
    /// Each round's contrast with its surroundings: its brightest and darkest tenth (the round and its edge, within
    /// 17 px of its centre) against the mean luminance of a ring 22–28 px out; the better of the two.
    /// </summary>
    private static List<double> Contrasts(PngImage p)
    {
        var result = new List<double>();
        foreach (float wy in s_rows)
        {
            foreach (float wx in s_columns)
            {
                // The camera's half height of 5 units spans 480 px, hence 96 px a unit, with the
                // origin at (270, 480) and y flipped. World (-2.1, 3.4) becomes pixel (68, 153).
                int cx = (int)(270 + (wx * 96)), cy = (int)(480 - (wy * 96));
                var inside = new List<double>();
                double ring = 0;
                int ringCount = 0;
                for (int dy = -28; dy <= 28; dy++)
                {
                    for (int dx = -28; dx <= 28; dx++)
                    {
                        double d = Math.Sqrt((dx * dx) + (dy * dy));
                        if (!p.Inside(cx + dx, cy + dy))
                        {
                            continue;
                        }
                        double l = WindowPicture.Luminance(p.At(cx + dx, cy + dy));
                        // Pixels between 17 and 22 px count for neither side, which keeps the
                        // round's outer fringe out of the background mean.
                        if (d <= 17)
                        {
                            inside.Add(l);
                        }
                        else if (d is >= 22 and <= 28)
                        {
                            ring += l;
                            ringCount++;
                        }
                    }
                }
                inside.Sort();
                // Needs at least one ring pixel in the picture; a grid position moved far outside
                // it would leave nothing to divide by.
                double around = ring / ringCount;
                // A full disc holds 901 pixels, so these are sorted entries 810 and 90; stepping
                // in from the extremes stops a few stray pixels deciding the result.
                double bright = inside[(int)(inside.Count * 0.9)], dark = inside[(int)(inside.Count * 0.1)];
                // Either a light or a dark part is enough: around 0.5, a bright 1.0 gives only 1.9
                // but a dark 0 gives 11.
                result.Add(Math.Max(Ratio(bright, around), Ratio(dark, around)));
            }
        }
        return result;
    }

    [WindowFact]
    public void With_bullet_contrast_every_enemy_round_of_every_world_stands_out_by_at_least_4_5_to_1()
    {
        string scenes = Scenes();
        double weakestOff = double.MaxValue;
        for (int world = 0; world < s_worlds.Length; world++)
        {
            List<double> on = Contrasts(Shot(scenes, world, contrast: true));
            List<double> off = Contrasts(Shot(scenes, world, contrast: false));
            output.WriteLine(FormattableString.Invariant($"world {world + 1}: weakest round {on.Min():0.0}:1 with the option, {off.Min():0.0}:1 without (median {Median(on):0.0} / {Median(off):0.0})"));
            Assert.All(on, r => Assert.True(r >= 4.5, FormattableString.Invariant($"world {world + 1}: a round at {r:0.00}:1")));
            // Kept across all worlds, because the final check needs just one weak round anywhere.
            weakestOff = Math.Min(weakestOff, off.Min());
        }
        // The check can tell: without the option some round blends into what is behind it.
        Assert.True(weakestOff < 4.5, FormattableString.Invariant($"every round stands out even without the option ({weakestOff:0.00}:1)"));
    }

    /// <summary>
    /// For an even count this takes the upper middle value, the 13th of 24, without averaging; it
    /// only feeds the printed line.
    /// </summary>
    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
}
