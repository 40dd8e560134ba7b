/*
 * Runs spawners of drops in a small FlowWorld and checks when EnemySpawner2 starts, how its bound
 * falls and how a parent spawner holds it. Build sets up a camera and one spawner, loads them as
 * level 3 and hands back a function that counts live drops. The tests then move game time with
 * Seconds and compare counts just before and just after a moment that matters. The last test
 * builds its own world, because there the second spawner has to sit under a level spawner.
 */
using Starlane.Game.Tests.Flow;
using Starlane.Platform;

namespace Starlane.Game.Tests.Worlds;

/// <summary>The second spawner a level carries beside its own: it starts by itself when told to, and its ramp can stop above 3.</summary>
public sealed class SecondSpawnerTests
{
    /// <summary>
    /// The returned function counts afresh at each call, so a test can ask again after moving time.
    /// It matches by the name "Drop", which the template object also bears; the tests that expect 0
    /// rely on the template not being counted.
    /// </summary>
    private static (FlowWorld World, EnemySpawner2 Spawner, Func<int> Spawned) Build(float startAfter, float bound, float floor)
    {
        var world = new FlowWorld();
        SceneObject camera = world.Object("Main Camera", new Camera { orthographicSize = 5 });
        camera.Tag = "MainCamera";
        camera.Position = new Vec3(0, 0, -10);
        var spawner = new EnemySpawner2
        {
            Form1 = new ObjectTemplate("Drop", world.Engine.CreateObject("Drop")),
            startAfter = startAfter,
            maxSpawnRateInSeconds = bound,
            rampFloor = floor,
        };
        world.Load(3, camera, world.Object("Spawner2", spawner));
        return (world, spawner, () => world.Engine.Objects.Count(o => o.Name == "Drop" && !o.IsDestroyed));
    }

    /// <summary>
    /// The start delay and the bound add up: 2 s + 3 s puts the first drop at 5 s. The checks at
    /// 4.9 s and 5.1 s bracket it. Bound equals floor, so the ramp cannot shift that moment.
    /// </summary>
    [Fact]
    public void Told_to_start_after_2_s_its_first_drop_comes_its_bound_later()
    {
        (FlowWorld world, _, Func<int> spawned) = Build(startAfter: 2, bound: 3, floor: 3);
        world.Seconds(4.9f);
        Assert.Equal(0, spawned());
        world.Seconds(0.2f);
        Assert.Equal(1, spawned());
    }

    /// <summary>
    /// A startAfter of -1 means no start by itself, so 20 s pass without a drop. The explicit
    /// schedule call then starts the count, and the first drop comes within the bound of 2 s.
    /// </summary>
    [Fact]
    public void Left_alone_it_waits_for_an_event_as_before()
    {
        (FlowWorld world, EnemySpawner2 spawner, Func<int> spawned) = Build(startAfter: -1, bound: 2, floor: 3);
        world.Seconds(20);
        Assert.Equal(0, spawned());
        spawner.ScheduleEnemySpawner();
        world.Seconds(2.1f);
        Assert.Equal(1, spawned());
    }

    /// <summary>
    /// 45 s leaves room for the longest fall here: 10 down to 3 is 7 steps of 5 s, settled at 35 s.
    /// The spare time shows that the bound stays at its floor.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f, 3f)]
    [InlineData(10f, 7f, 7f)]
    [InlineData(6f, 8f, 6f)] // a bound at or below its floor never changes
    public void The_bound_falls_a_second_every_5_s_down_to_its_floor(float bound, float floor, float settled)
    {
        (FlowWorld world, EnemySpawner2 spawner, _) = Build(startAfter: 0, bound: bound, floor: floor);
        world.Seconds(45);
        Assert.Equal(settled, spawner.maxSpawnRateInSeconds);
    }

    [Fact]
    public void Under_a_level_spawner_it_drops_nothing_while_that_one_is_stopped_and_again_once_it_runs()
    {
        var world = new FlowWorld();
        SceneObject camera = world.Object("Main Camera", new Camera { orthographicSize = 5 });
        camera.Tag = "MainCamera";
        camera.Position = new Vec3(0, 0, -10);
        var level = new EnemySpawner { EnemyGO = new ObjectTemplate("Plain", world.Engine.CreateObject("Plain")), maxSpawnRateInSeconds = 2 };
        SceneObject levelSpawner = world.Object("EnemySpawner", level);
        var second = new EnemySpawner2 { Form1 = new ObjectTemplate("Drop", world.Engine.CreateObject("Drop")), startAfter = 0, maxSpawnRateInSeconds = 2, rampFloor = 2 };
        // Only the level spawner goes to Load, so the second one reaches the world as its child.
        // Its floor equals its bound of 2, which keeps the drop rate steady through the test.
        world.Object("EnemySpawner2", second).SetParent(levelSpawner, worldPositionStays: false);
        world.Load(3, camera, levelSpawner);
        int Drops() => world.Engine.Objects.Count(o => o.Name == "Drop" && !o.IsDestroyed);

        level.ScheduleEnemySpawner();
        world.Seconds(6);
        Assert.True(Drops() >= 2);

        level.UnscheduleEnemySpawner();
        // The count is taken right after the stop. Equality 10 s later means that nothing new
        // dropped, and it also needs the earlier drops to stay undestroyed.
        int atGameOver = Drops();
        world.Seconds(10);
        Assert.Equal(atGameOver, Drops());

        level.ScheduleEnemySpawner();
        world.Seconds(10);
        Assert.True(Drops() > atGameOver);
    }
}
