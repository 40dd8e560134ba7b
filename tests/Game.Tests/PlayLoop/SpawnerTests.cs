using Starlane.Platform;

namespace Starlane.Game.Tests.PlayLoop;

public sealed class SpawnerTests
{
    /// <summary>Notes the game clock at which each copy of its template is made.</summary>
    public sealed class SpawnClock : Script
    {
        public Action<float, SceneObject>? spawned;

        protected override void OnCreate() => spawned?.Invoke((float)Clock, SceneObject);
    }

    private const float Dt = 0.05f;

    /// <summary>A level whose spawner starts from <paramref name="bound"/> and drops still markers that note their time.</summary>
    private static (LoopFixture, List<float>, List<SceneObject>) Run(float bound)
    {
        var times = new List<float>();
        var copies = new List<SceneObject>();
        LoopFixture f = new LoopFixture().Build((fx, _) =>
        {
            fx.Spawner.EnemyGO = fx.Template("Marker", "Untagged", o => o.AddComponent<SpawnClock>().spawned = (t, so) =>
            {
                times.Add(t);
                copies.Add(so);
            }, 0f);
            fx.Spawner.maxSpawnRateInSeconds = bound;
            fx.Ship.SetActive(false);
        });
        return (f, times, copies);
    }

    private static List<float> Gaps(List<float> times) => [.. times.Zip(times.Skip(1), (a, b) => b - a)];

    [Theory]
    // start bound, first spawn after, bound at 1 s, bound at 6 s, bound at 21 s, smallest and largest gap
    [InlineData(2f, 2f, 2f, 2f, 2f, 1f, 2f)]
    [InlineData(5f, 5f, 4f, 3f, 3f, 1f, 4f)]
    [InlineData(10f, 10f, 9f, 8f, 5f, 1f, 8f)] // the first spawn, at 10 s, may draw before that moment's ramp step
    [InlineData(3f, 3f, 3f, 3f, 3f, 1f, 3f)]
    [InlineData(3.5f, 3.5f, 2.5f, 2.5f, 2.5f, 1f, 2.5f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 3f, 3f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 3f, 3f)]
    public void The_spawn_schedule_follows_its_shrinking_bound(float bound, float first, float at1, float at6, float at21, float minGap, float maxGap)
    {
        (LoopFixture f, List<float> times, _) = Run(bound);
        f.Step(1, Dt);
        Assert.True(f.Spawner.IsInvoking("IncreaseSpawnRate"));
        f.StepSeconds(1 - Dt, Dt);
        Assert.Equal(at1, f.Spawner.maxSpawnRateInSeconds);
        f.StepSeconds(5, Dt);
        Assert.Equal(at6, f.Spawner.maxSpawnRateInSeconds);
        f.StepSeconds(15, Dt);
        Assert.Equal(at21, f.Spawner.maxSpawnRateInSeconds);
        f.StepSeconds(60, Dt);

        Assert.InRange(times[0], first, first + Dt + 0.001f);
        List<float> gaps = Gaps(times);
        // Each wait is drawn when the previous spawn happens, from the bound in force then; a frame may add a step.
        Assert.All(gaps, g => Assert.InRange(g, minGap - 0.001f, maxGap + Dt + 0.001f));
        Assert.True(gaps.Count > 10);
    }

    [Fact]
    public void A_bound_of_31_becomes_30_at_the_first_ramp_and_the_ramp_stops_there()
    {
        (LoopFixture f, _, _) = Run(31f);
        f.Step(1, Dt);
        Assert.Equal(30f, f.Spawner.maxSpawnRateInSeconds);
        Assert.False(f.Spawner.IsInvoking("IncreaseSpawnRate"));
        f.StepSeconds(40, Dt);
        Assert.Equal(30f, f.Spawner.maxSpawnRateInSeconds);
    }

    // width of the template's box (0: none, counted as one unit), nearest centre to either screen side
    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(1.6f, 1.1f)]
    public void Enemies_appear_on_the_top_edge_anywhere_across_the_lane_and_wholly_inside_it(float box, float inset)
    {
        // Each marker is cleared away at the end of the frame it is dropped in (its place stays readable), so
        // hundreds of still markers do not pile up in the lane for the rest of the run.
        var copies = new List<SceneObject>();
        LoopFixture? run = null;
        LoopFixture f = new LoopFixture().Build((fx, _) =>
        {
            fx.Spawner.EnemyGO = fx.Template("Marker", "Untagged", o => o.AddComponent<SpawnClock>().spawned = (_, so) =>
            {
                copies.Add(so);
                run!.Engine.Destroy(so);
            }, box);
            fx.Spawner.maxSpawnRateInSeconds = 1.2f;
            fx.Ship.SetActive(false);
        });
        run = f;
        f.StepSeconds(400, 0.1f);

        Assert.True(copies.Count > 100);
        float edge = LoopFixture.HalfWidth - inset;
        Assert.All(copies, c =>
        {
            Assert.Equal(5f, c.Position.Y, 5);
            Assert.Equal(0f, c.Position.Z);
            Assert.InRange(c.Position.X, -edge - 0.0001f, edge + 0.0001f);
        });
        // Spread over the whole lane: some land within a tenth of each of its ends.
        Assert.Contains(copies, c => c.Position.X < -0.9f * edge);
        Assert.Contains(copies, c => c.Position.X > 0.9f * edge);
    }

    [Fact]
    public void A_stop_cancels_the_chain_and_the_ramp_and_a_restart_begins_from_five()
    {
        (LoopFixture f, List<float> times, _) = Run(2f);
        f.StepSeconds(10, Dt);
        f.Spawner.UnscheduleEnemySpawner();
        int before = times.Count;
        f.StepSeconds(20, Dt);
        Assert.Equal(before, times.Count);
        Assert.False(f.Spawner.IsInvoking("IncreaseSpawnRate"));

        float restartAt = (float)f.Engine.Clock;
        f.Spawner.ScheduleEnemySpawner();
        f.Step(1, Dt);
        Assert.Equal(4f, f.Spawner.maxSpawnRateInSeconds);
        f.StepSeconds(6, Dt);
        Assert.Equal(3f, f.Spawner.maxSpawnRateInSeconds);
        Assert.InRange(times[before] - restartAt, 5f - 0.001f, 5f + Dt + 0.001f);
    }

    [Fact]
    public void Scheduling_twice_runs_two_chains_and_ramps_twice_as_fast()
    {
        (LoopFixture f, _, _) = Run(10f);
        f.Step(1, Dt);
        f.Spawner.ScheduleEnemySpawner();
        f.Step(1, Dt);
        Assert.Equal(8f, f.Spawner.maxSpawnRateInSeconds);
        f.StepSeconds(5, Dt);
        Assert.Equal(6f, f.Spawner.maxSpawnRateInSeconds);
    }

    [Fact]
    public void The_second_spawner_keeps_the_same_schedule_once_a_scene_event_starts_it()
    {
        var times = new List<float>();
        EnemySpawner2? twin = null;
        LoopFixture f = new LoopFixture().Build((fx, roots) =>
        {
            SceneObject o = fx.Engine.CreateObject("Spawner2");
            twin = o.AddComponent<EnemySpawner2>();
            twin.Form1 = fx.Template("Formation", "Untagged", t => t.AddComponent<SpawnClock>().spawned = (c, _) => times.Add(c), 0f);
            roots.Add(o);
        });
        f.StepSeconds(10, Dt);
        Assert.Empty(times);

        float start = (float)f.Engine.Clock;
        twin!.ScheduleEnemySpawner();
        f.StepSeconds(30, Dt);
        Assert.InRange(times[0] - start, 2f - 0.001f, 2f + Dt + 0.001f);
        Assert.All(Gaps(times), g => Assert.InRange(g, 1f - 0.001f, 2f + Dt + 0.001f));
        Assert.All(f.Engine.Objects.Where(o => o.Name == "Formation"), o => Assert.Equal(5f, o.Position.Y, 5));
    }
}
