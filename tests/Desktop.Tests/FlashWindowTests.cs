using System.Globalization;
using System.Text.Json;
using Starlane.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Starlane.Desktop.Tests;

/// <summary>
/// The reduce flashes option in the real window, at the brightest moment the game has: a boss's death burst. The
/// autopilot's run of level 4 is recorded headless, played back in the window and photographed every frame around
/// the burst; between two frames in a row, the share of the screen whose relative luminance moves by 0.1 or more.
/// </summary>
public sealed class FlashWindowTests(ITestOutputHelper output) : IDisposable
{
    // A screen of its own: a replay plays as fast as its window draws, which another test's window would slow down.
    private readonly XSession _x = new();

    public void Dispose() => _x.Dispose();

    private const int Frames = 48;

    /// <summary>The largest share of the screen that swings by 0.1 in luminance from one frame to the next.</summary>
    private static double WorstSwing(IReadOnlyList<PngImage> frames)
    {
        double worst = 0;
        for (int f = 1; f < frames.Count; f++)
        {
            PngImage a = frames[f - 1], b = frames[f];
            int swung = 0, all = 0;
            for (int y = 0; y < a.Height; y += 2)
            {
                for (int x = 0; x < a.Width; x += 2)
                {
                    all++;
                    swung += Math.Abs(WindowPicture.Luminance(a.At(x, y)) - WindowPicture.Luminance(b.At(x, y))) >= 0.1 ? 1 : 0;
                }
            }
            worst = Math.Max(worst, swung / (double)all);
        }
        return worst;
    }

    private static double BurstAt(string trace)
    {
        foreach (string line in File.ReadLines(trace))
        {
            using JsonDocument d = JsonDocument.Parse(line);
            if (d.RootElement.TryGetProperty("template", out JsonElement t) && t.GetString() == "BossExplosion")
            {
                return d.RootElement.GetProperty("clock").GetDouble();
            }
        }
        throw new InvalidOperationException("the boss never died in the recorded run");
    }

    private List<PngImage> AroundTheBurst(bool reduce)
    {
        string display = _x.Display;
        string dir = AppRun.TempDir(), replay = Path.Combine(dir, "run.json"), trace = Path.Combine(dir, "trace.jsonl");
        string setting = $"window.reduceFlashes={(reduce ? "true" : "false")}";
        RunResult rec = AppRun.Run(null, ["--headless", "--scene", "4", "--seed", "1", "--autopilot", "--seconds", "200", "--set", setting,
            "--data-dir", Path.Combine(dir, "rec"), "--record", replay, "--trace", trace, "--trace-only", "created"], TimeSpan.FromMinutes(3));
        Assert.True(rec.ExitCode == 0, rec.StdErr);
        double burst = BurstAt(trace);
        var args = new List<string> { "--replay", replay, "--data-dir", Path.Combine(dir, "play") };
        for (int i = 0; i < Frames; i++)
        {
            args.AddRange(["--screenshot", Path.Combine(dir, $"f{i:00}.png"), "--at", (burst - 0.15 + (i / 60.0)).ToString("0.0000", CultureInfo.InvariantCulture)]);
        }
        args.AddRange(["--exit-after", (burst - 0.1 + (Frames / 60.0)).ToString("0.000", CultureInfo.InvariantCulture)]);
        RunResult play = AppRun.Run(display, args, TimeSpan.FromMinutes(3));
        Assert.True(play.ExitCode == 0, play.StdErr);
        return [.. Enumerable.Range(0, Frames).Select(i => Path.Combine(dir, $"f{i:00}.png")).Where(File.Exists).Select(PngImage.Load)];
    }

    [DriveFact]
    public void With_reduce_flashes_no_frame_swings_a_tenth_of_the_screen_at_a_boss_s_death()
    {
        List<PngImage> on = AroundTheBurst(reduce: true);
        List<PngImage> off = AroundTheBurst(reduce: false);
        Assert.True(on.Count > Frames / 2 && off.Count > Frames / 2, $"{on.Count} and {off.Count} frames photographed");
        double withOption = WorstSwing(on), without = WorstSwing(off);
        output.WriteLine(FormattableString.Invariant($"worst frame-to-frame swing: {withOption:P1} of the screen with reduce flashes, {without:P1} without"));
        Assert.True(withOption < 0.10, FormattableString.Invariant($"{withOption:P1} of the screen swings in one frame with reduce flashes"));
        Assert.True(without >= 0.10, FormattableString.Invariant($"only {without:P1} swings without the option: the check cannot tell"));
    }
}
