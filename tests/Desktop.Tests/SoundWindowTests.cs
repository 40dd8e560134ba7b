using System.Text.Json;
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>
/// Level 1's sound in the real window, through OpenAL: with a working output (OpenAL's null device, which plays to
/// nowhere) the music plays on the device; with an output that cannot open the game runs silent with one line.
/// </summary>
public sealed class SoundWindowTests
{
    [WindowTheory]
    [InlineData("null", true)]
    [InlineData("no-such-output", false)]
    public void Level_music_plays_on_a_device_or_the_game_runs_silent_with_one_line(string driver, bool device)
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string dir = AppRun.TempDir(), dump = Path.Combine(dir, "dump.json"), input = Path.Combine(dir, "input.json");
        File.WriteAllText(input, """{ "events": [ { "t": 0.2, "button": "shoot", "down": true } ] }""");
        RunResult r = AppRun.Run(display, ["--scene", "1", "--data-dir", dir, "--input", input, "--exit-after", "1.5", "--dump", dump, "--verbose"],
            environment: new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = driver });
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.DoesNotContain("   at ", r.StdErr + r.StdOut, StringComparison.Ordinal);
        // --verbose prints every line on the console, as the log file keeps it.
        int silentLines = r.StdOut.Split('\n').Count(l => l.Contains("runs silent", StringComparison.Ordinal));
        Assert.Equal(device ? 0 : 1, silentLines);
        int logged = File.ReadAllLines(Path.Combine(dir, "starlane.log")).Count(l => l.Contains("runs silent", StringComparison.Ordinal));
        Assert.Equal(device ? 0 : 1, logged);

        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement music = Assert.Single(Scenery.Objects(d, "Music"));
        JsonElement source = music.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "AudioSource");
        Assert.True(source.GetProperty("playing").GetBoolean(), "the level music is not playing");
    }
}
