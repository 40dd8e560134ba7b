/*
 * Wins a level in each of the four possible ways and looks for exactly one win line in the
 * engine's log. The main test builds one scene around the script under test, lets it run for 2.5
 * s, triggers the win in the way that script needs and keeps running to catch repeats. A second
 * test plays the whole app on autopilot and reads the same line from its dump.
 */
using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

/// <summary>Every way a level is won writes one information line, "level N won at S s", with the game clock.</summary>
public sealed class WinLogTests
{
    /// <summary>
    /// The class names serve as case names; the switch in the test turns each back into a script,
    /// with LevelControlScript as the fallback.
    /// </summary>
    public static TheoryData<string> Wins => [nameof(LevelEnd1), nameof(Portal), nameof(Portal20), nameof(LevelControlScript)];

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_win_logs_one_line_with_the_level_and_the_clock_at_the_win(string how)
    {
        var world = new FlowWorld();
        const int index = 7;
        (SceneObject label, GameScore score) = world.ScoreLabel();
        SceneObject youWin = world.Hidden("YouWin");
        SceneObject levelNumber = world.Object("LevelNumber");
        var sound = new AudioSource();
        var box = new BoxCollider2D { size = new Vec2(1, 1), isTrigger = true, enabled = false };
        Script script = how switch
        {
            nameof(LevelEnd1) => new LevelEnd1 { scoreUITextGO = label, YouWin = youWin, endSound = sound },
            nameof(Portal) => new Portal { YouWin = youWin, endSound = sound },
            nameof(Portal20) => new Portal20 { YouWin = youWin, endSound = sound, Meteor = world.Hidden("Meteor") },
            _ => new LevelControlScript { endSound = sound },
        };
        SceneObject target = world.Object("Exit", script, sound, box);
        // Only the level control looks up these two labels, so the other cases leave them out.
        SceneObject[] extra = how == nameof(LevelControlScript) ? [world.Object("GameOverText"), world.Object("YouWinText")] : [];
        world.Load(index, [label, youWin, levelNumber, target, .. extra]);
        world.Seconds(2.5f);
        Assert.DoesNotContain(Lines(world), l => l.Message.Contains(" won at ", StringComparison.Ordinal));

        // 2.5 s in: the win comes within a frame or two, which the line rounds to the same tenth.
        double clock = world.Engine.Clock;
        // LevelEnd1 wins through the score and needs a step to notice it, the control is called
        // directly, and the portals wait for the ship.
        switch (script)
        {
            case LevelEnd1:
                score.Score = LevelEnd1.Member.Threshold;
                world.Step();
                break;
            case LevelControlScript control:
                control.youWin();
                break;
            default:
                world.Touch(target, "PlayerShipTag");
                break;
        }
        // The score stays at the threshold during this second, so a script that logged in every
        // frame would leave more than one line.
        world.Seconds(1f);
        if (script is Portal or Portal20)
        {
            // A second ship at a portal that is already won must not add another line.
            world.Touch(target, "PlayerShipTag");
        }

        LogLine[] won = [.. Lines(world).Where(l => l.Message.Contains(" won at ", StringComparison.Ordinal))];
        LogLine line = Assert.Single(won);
        Assert.Equal(LogLevel.Info, line.Level);
        // With the clock at 2.5 s the line reads "level 7 won at 2.5 s"; the invariant culture
        // keeps the decimal point on every machine.
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"level {index} won at {clock:0.0} s"), line.Message);
    }

    [Fact]
    public void A_headless_run_keeps_the_win_line_in_its_log()
    {
        string data = Path.Combine(Path.GetTempPath(), "starlane-winlog-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int exit, System.Text.Json.JsonDocument? dump) = Support.GameHarness.RunApp(
                "--scene", "1", "--seed", "1", "--autopilot", "--seconds", "400", "--data-dir", data);
            Assert.Equal(0, exit);
            using System.Text.Json.JsonDocument d = dump!;
            // Only the start of the line is compared, because the autopilot decides when the win
            // comes; it has 400 s to get there.
            string[] won = [.. d.RootElement.GetProperty("log").EnumerateArray()
                .Select(l => l.GetProperty("message").GetString()!)
                .Where(m => m.StartsWith("level 1 won at ", StringComparison.Ordinal))];
            Assert.Single(won);
        }
        finally
        {
            // The run may fail before it creates the folder, and a delete that threw here would
            // hide the real failure.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static IReadOnlyList<LogLine> Lines(FlowWorld world) => ((Log)world.Engine.Log).Lines;
}
