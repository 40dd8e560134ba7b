using System.Text.Json;
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>
/// Two runs of the ads fixture in the real window: one stops at game clock 1.2 with network B's banner up; in the
/// other a click at 1.5 to 1.6 asks for a rewarded video, and the frame of that moment is saved.
/// </summary>
public sealed class AdRuns
{
    private readonly Lazy<(PngImage Shot, JsonDocument Dump)> _banner = new(() => Start(withClick: false, at: "1.2"));
    private readonly Lazy<(PngImage Shot, JsonDocument Dump)> _video = new(() => Start(withClick: true, at: "1.6"));

    public (PngImage Shot, JsonDocument Dump) Banner => _banner.Value;
    public (PngImage Shot, JsonDocument Dump) Video => _video.Value;

    private static (PngImage, JsonDocument) Start(bool withClick, string at)
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string dir = AppRun.TempDir();
        string input = Path.Combine(dir, "input.json");
        File.WriteAllText(input, withClick
            ? """
              { "events": [
                { "t": 1.5, "pointer": [270, 480] },
                { "t": 1.5, "mouse": 0, "down": true, "x": 270, "y": 480 },
                { "t": 1.6, "mouse": 0, "down": false, "x": 270, "y": 480 }
              ] }
              """
            : """{ "events": [] }""");
        string shot = Path.Combine(dir, "shot.png"), dump = Path.Combine(dir, "dump.json");
        string scenes = Path.Combine(AppContext.BaseDirectory, "Fixtures", "ads");
        RunResult r = AppRun.Run(display, ["--scenes", scenes, "--data-dir", dir, "--input", input,
            "--screenshot", shot, "--at", at, "--exit-after", at, "--dump", dump]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        return (PngImage.Load(shot), JsonDocument.Parse(File.ReadAllText(dump)));
    }
}

public sealed class AdWindowTests(AdRuns runs) : IClassFixture<AdRuns>
{
    private static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) want) =>
        Math.Abs(c.R - want.R) <= 12 && Math.Abs(c.G - want.G) <= 12 && Math.Abs(c.B - want.B) <= 12;

    [WindowFact]
    public void A_shown_video_covers_the_game_with_its_card_countdown_and_a_skip_button_not_yet_enabled()
    {
        (PngImage shot, JsonDocument dump) = runs.Video;
        JsonElement p = dump.RootElement.GetProperty("ads").GetProperty("presentation");
        Assert.True(p.GetProperty("showing").GetBoolean());
        Assert.Equal("Video", p.GetProperty("format").GetString());
        Assert.Equal(10, p.GetProperty("secondsLeft").GetInt32());

        // The card's cyan frame (left edge), the dark backdrop where the game's grey button was, the dim skip button.
        Assert.True(Near(shot.At(52, 400), (64, 194, 235)), $"card frame: {shot.At(52, 400)}");
        Assert.True(Near(shot.At(20, 800), (8, 9, 23)), $"backdrop: {shot.At(20, 800)}");
        Assert.True(Near(shot.At(380, 60), (23, 28, 56)), $"skip button: {shot.At(380, 60)}");
    }

    [WindowFact]
    public void The_banner_is_a_quiet_house_ad_strip_at_the_top_centre_once_network_B_is_initialised()
    {
        (PngImage shot, JsonDocument dump) = runs.Banner;
        JsonElement p = dump.RootElement.GetProperty("ads").GetProperty("presentation");
        Assert.False(p.GetProperty("showing").GetBoolean());
        Assert.Equal("TopCenter", p.GetProperty("bannerPosition").GetString());

        // Dark slate inside a thin grey edge, from x 110 to 430 and 24 pixels down from the top.
        (int, int, int) slate = (28, 31, 43), edge = (77, 82, 102), ink = (143, 150, 173);
        Assert.True(Near(shot.At(120, 12), slate), $"banner left: {shot.At(120, 12)}");
        Assert.True(Near(shot.At(420, 12), slate), $"banner right: {shot.At(420, 12)}");
        Assert.True(Near(shot.At(110, 12), edge), $"banner edge: {shot.At(110, 12)}");
        Assert.False(Near(shot.At(100, 12), slate));
        Assert.False(Near(shot.At(270, 30), slate));
        // It says "AD" in the middle and nothing else: no ink away from the centre, and nowhere the old yellow.
        int inkInMiddle = 0, inkElsewhere = 0, yellow = 0;
        for (int y = 0; y < 24; y++)
        {
            for (int x = 112; x < 428; x++)
            {
                (byte R, byte G, byte B) c = shot.At(x, y);
                if (Near(c, ink))
                {
                    if (x > 240 && x < 300)
                    {
                        inkInMiddle++;
                    }
                    else
                    {
                        inkElsewhere++;
                    }
                }
                yellow += c.R > 200 && c.G > 160 && c.B < 120 ? 1 : 0;
            }
        }
        Assert.True(inkInMiddle > 20, $"only {inkInMiddle} pixels of text in the middle");
        Assert.Equal(0, inkElsewhere);
        Assert.Equal(0, yellow);
    }
}
