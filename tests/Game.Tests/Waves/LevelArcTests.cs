using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Waves;

/// <summary>A level's designed sequence: its waves at their moments, its pace in the first run, and its stops.</summary>
public sealed class LevelArcTests
{
    private const float Dt = 0.02f;

    private static (WaveWorld World, Starlane.Game.Waves Arc, EnemySpawner Level) Arc(Action<Starlane.Game.Waves, ObjectTemplate, SceneObject> set)
    {
        var w = new WaveWorld();
        ObjectTemplate marker = w.Marker();
        SceneObject spawner = w.Engine.CreateObject("EnemySpawner");
        EnemySpawner level = spawner.AddComponent<EnemySpawner>();
        level.EnemyGO = marker;
        level.maxSpawnRateInSeconds = 9;
        Starlane.Game.Waves arc = w.Start<Starlane.Game.Waves>(a => set(a, marker, spawner), spawner);
        return (w, arc, level);
    }

    [Fact]
    public void A_wave_drops_its_copies_at_its_moment_one_every_gap_at_its_places_in_turn_kept_inside_the_lane()
    {
        (WaveWorld w, _, _) = Arc((a, m, _) =>
            a.waves = [new Wave { at = 1, template = m, count = 4, every = 0.5f, x = [-1, 9] }, new Wave { at = 0.2f, template = m }]);

        w.Step((int)(3.2f / Dt), Dt);

        List<float> times = w.Times;
        Assert.Equal(5, times.Count);
        // Written out of order, the waves still come in the order of their moments.
        Assert.InRange(times[0], 0.2f, 0.2f + (2 * Dt));
        float[] expected = [1f, 1.5f, 2f, 2.5f];
        for (int i = 0; i < 4; i++)
        {
            Assert.InRange(times[i + 1], expected[i] - 0.001f, expected[i] + (2 * Dt));
        }
        float[] xs = [.. w.Copies.Skip(1).Select(c => c.Copy.Position.X)];
        Assert.Equal(-1f, xs[0]);
        Assert.Equal(-1f, xs[2]);
        // 9 is off the screen: the copy is drawn back to the lane's edge.
        Assert.InRange(xs[1], 0f, 2.8f);
        Assert.Equal(xs[1], xs[3]);
        Assert.All(w.Copies, c => Assert.InRange(c.Copy.Position.X, -2.8f, 2.8f));
    }

    [Fact]
    public void Waves_at_the_same_moment_come_in_the_order_the_level_file_gives_them()
    {
        // A long list (a short one would keep its order under any sort): three moments, eight waves each, written
        // out of order; each wave's template is told apart by its stored rotation.
        var w = new WaveWorld();
        var list = new List<Wave>();
        for (int i = 0; i < 24; i++)
        {
            list.Add(new Wave { at = 0.5f + (2 - (i % 3)), template = w.Marker(i), x = [0] });
        }
        w.Start<Starlane.Game.Waves>(a => a.waves = list);

        w.Step((int)(3.2f / Dt), Dt);

        int[] order = [.. w.Copies.Select(c => (int)MathF.Round(c.Copy.LocalRotation.Degrees))];
        int[] expected = [.. Enumerable.Range(0, 24).OrderBy(i => 2 - (i % 3))];
        Assert.Equal(expected, order);
    }

    [Fact]
    public void The_pace_sets_the_spawners_bound_in_the_first_run_only_and_a_new_run_starts_the_waves_again()
    {
        (WaveWorld w, Starlane.Game.Waves arc, EnemySpawner level) = Arc((a, m, s) =>
        {
            a.pace = [new PaceStep { at = 0, spawnEvery = 3 }, new PaceStep { at = 2, spawnEvery = 1.5f, spawner = s }];
            a.waves = [new Wave { at = 1, template = m }];
        });

        w.Step((int)(0.5f / Dt), Dt);
        // The arc is not under the spawner here: a step without a spawner names the problem.
        w.Step((int)(2f / Dt), Dt);
        Assert.Equal(1.5f, level.maxSpawnRateInSeconds);
        Assert.Single(w.Copies);

        // A game over stops the arc; the restart's spawner keeps its own pace, and the waves come again.
        arc.UnscheduleEnemySpawner();
        level.maxSpawnRateInSeconds = 5;
        arc.ScheduleEnemySpawner();
        w.Step((int)(3f / Dt), Dt);
        Assert.Equal(5f, level.maxSpawnRateInSeconds);
        Assert.Equal(2, w.Copies.Count);
    }

    [Fact]
    public void A_stop_drops_the_copies_still_to_come()
    {
        (WaveWorld w, Starlane.Game.Waves arc, _) = Arc((a, m, _) => a.waves = [new Wave { at = 0.5f, template = m, count = 10, every = 0.5f }]);

        w.Step((int)(1.2f / Dt), Dt);
        int before = w.Copies.Count;
        arc.UnscheduleEnemySpawner();
        w.Step((int)(5f / Dt), Dt);

        Assert.InRange(before, 1, 3);
        Assert.Equal(before, w.Copies.Count);
    }

    [Fact]
    public void A_boss_coming_on_ends_the_arc_for_good_even_after_a_restart()
    {
        SceneObject? boss = null;
        (WaveWorld w, Starlane.Game.Waves arc, _) = Arc((a, m, s) =>
        {
            boss = s.Engine.CreateObject("Boss");
            boss.SetActive(false);
            a.endWhen = boss;
            a.waves = [new Wave { at = 0.5f, template = m, count = 20, every = 0.5f }];
        });

        w.Step((int)(1.2f / Dt), Dt);
        int before = w.Copies.Count;
        boss!.SetActive(true);
        w.Step((int)(3f / Dt), Dt);
        arc.UnscheduleEnemySpawner();
        arc.ScheduleEnemySpawner();
        w.Step((int)(3f / Dt), Dt);

        Assert.InRange(before, 1, 3);
        Assert.Equal(before, w.Copies.Count);
    }

    [Fact]
    public void A_won_level_stops_its_arc_so_the_win_panel_shows_over_an_emptying_screen()
    {
        Engine e = GameHarness.Load("Level1", seed: 3);
        e.Seconds(50);
        Starlane.Game.Waves arc = e.FindObjectOfType<Starlane.Game.Waves>()!;
        e.FindObjectOfType<GameManager>()!.HoldForWin();
        var scouts = new List<SceneObject>();
        e.Seconds(0.2);
        e.FindAllWithTag("EnemyShipTag", scouts);
        int flying = scouts.Count;
        e.Seconds(20);
        scouts.Clear();
        e.FindAllWithTag("EnemyShipTag", scouts);

        Assert.True(arc.RunTime < 51, $"the arc ran on to {arc.RunTime:0.0} s");
        Assert.True(scouts.Count == 0, $"{scouts.Count} enemies still coming 20 s after the win (of {flying})");
        Assert.Empty(e.Errors());
    }
}
