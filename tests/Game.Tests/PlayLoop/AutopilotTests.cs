/*
 * Runs the autopilot in shipped levels and checks the outcome of its play, not its single moves. A
 * test loads a level, builds an Autopilot with a seed of its own and drives both through Fly, then
 * reads the result from the engine's log, clock and objects. The engine seed and the pilot seed
 * are separate, so a repeatable run needs both of them fixed.
 */
using Starlane.App;
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.PlayLoop;

/// <summary>The autopilot in the shipped levels: it gets through the ship choice and the portal, and its seed decides its play.</summary>
public sealed class AutopilotTests
{
    private const float Dt = GameHarness.Dt;

    /// <summary>
    /// The pilot acts on the engine's input before the step, so what it decides takes effect in
    /// that same frame.
    /// </summary>
    private static void Fly(Engine e, Autopilot pilot, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            pilot.BeforeFrame(e, e.Input);
            e.Step(Dt);
        }
    }

    /// <summary>
    /// A win is recognised only by its log line, so a change to that wording makes the portal test
    /// fail.
    /// </summary>
    private static bool Won(Engine e, int level) =>
        ((Log)e.Log).Lines.Any(l => l.Message.StartsWith($"level {level} won at ", StringComparison.Ordinal));

    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(14)]
    [InlineData(20)]
    public void Flies_into_the_portal_once_it_is_open_and_wins_the_level(int level)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture), seed: 2);
        var pilot = new Autopilot(2);
        Fly(e, pilot, 60);
        // Past the low-score protection, and the portal open as a dead boss leaves it.
        e.FindObjectOfType<GameScore>()!.Score = 5000;
        SceneObject portal = e.Objects.First(o => o.GetComponent<Portal>() is not null || o.GetComponent<Portal20>() is not null);
        portal.SetActive(true);
        e.FindWithTag("PlayerShipTag")!.Position = new Vec3(2.2f, -3.5f, 0);

        bool won = false;
        // At most 2400 frames, flown one at a time so that the log is read after each and the loop
        // ends on the win.
        for (int i = 0; i < 40 * 60 && !won; i++)
        {
            Fly(e, pilot, 1);
            won = Won(e, level);
        }
        Assert.True(won, $"level {level}: the pilot never flew into the portal");
    }

    [Theory]
    [InlineData(9)]
    [InlineData(17)]
    public void Picks_a_ship_where_the_level_offers_two_and_the_level_runs(int level)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture), seed: 1);
        var pilot = new Autopilot(1);
        Fly(e, pilot, 10 * 60);

        Assert.Equal(1f, e.TimeScale);
        // A time scale of 1 could have been restored just before the check; the clock shows that
        // the level really ran.
        Assert.True(e.Clock > 3, $"the level stood still: clock {e.Clock}");
        Assert.NotNull(e.FindWithTag("PlayerShipTag") ?? e.FindWithTag("Shield"));
        Assert.True(e.FindObjectOfType<GameScore>()!.Score > 0, "nothing was shot down");
    }

    [Fact]
    public void With_nothing_to_shoot_the_ship_stays_where_it_is()
    {
        Engine e = GameHarness.Load("1", seed: 1);
        var pilot = new Autopilot(7);
        e.Step(Dt);
        e.Destroy(e.FindByName("EnemySpawner")!);
        float x0 = e.FindByName("PlayerGO")!.Position.X;

        Fly(e, pilot, 10 * 60);
        Assert.InRange(e.FindByName("PlayerGO")!.Position.X, x0 - 0.2f, x0 + 0.2f);
    }

    [Fact]
    public void The_same_seed_flies_the_same_game_and_another_seed_another()
    {
        // The engine seed stays 5, so only the pilot's seed can make two tracks differ.
        List<float> Track(int pilotSeed)
        {
            Engine e = GameHarness.Load("1", seed: 5);
            var pilot = new Autopilot(pilotSeed);
            var xs = new List<float>();
            for (int s = 0; s < 40; s++)
            {
                Fly(e, pilot, 60);
                // A lost ship is noted as NaN, which equals NaN in the list comparison, so two
                // runs that lose it at the same sample still match.
                xs.Add(e.FindByName("PlayerGO")?.Position.X ?? float.NaN);
            }
            return xs;
        }

        List<float> a = Track(3);
        Assert.Equal(a, Track(3));
        Assert.NotEqual(a, Track(4));
    }
}
