/*
 * Runs the drifting cloud, the rotor and the side spawner in a small simulated world and compares
 * positions, angles and spawn counts at chosen clock times. A test builds its own BackdropWorld
 * and calls Load before the first Step or StepTo. Default frames last 1/16 s, which floats hold
 * exactly, so spawn times can be compared without a tolerance.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Backdrop;

public sealed class DecorTests
{
    [Theory]
    // start x, x at which it turns, then x at which it turns back
    [InlineData(100f, 182f, 174f)]
    [InlineData(300f, 174f, 182f)]
    [InlineData(178f, 182f, 174f)]
    public void A_cloud_swings_between_174_and_182(float startX, float firstTurnPast, float secondTurnPast)
    {
        var w = new BackdropWorld();
        var cloud = new Cloud();
        SceneObject o = w.Add("Cloud", new Vec3(startX, 1.5f, 4f), cloud);
        w.Load();

        var turns = new List<float>();
        bool right = cloud.moveRight;
        // The cap of 3000 frames (187.5 s) makes a cloud that never turns fail on the count below
        // instead of looping for ever. The longest case, 300 down to 174 and back to 182, needs
        // about 45 s.
        for (int i = 0; i < 3000 && turns.Count < 2; i++)
        {
            float before = o.Position.X;
            w.Step();
            bool nowRight = o.Position.X > before;
            // The first frame has no earlier direction to compare with, so it sets the baseline: a
            // start beyond 182 heads left, the others right.
            if (i == 0)
            {
                right = nowRight;
                Assert.Equal(startX > 182f ? -3f : 3f, (o.Position.X - before) / BackdropWorld.Dt, 3);
            }
            else if (nowRight != right)
            {
                // The position before the reversed frame is the furthest point the cloud reached.
                turns.Add(before);
                right = nowRight;
            }
        }

        Assert.Equal(2, turns.Count);
        // Each turn comes on the first frame strictly past the limit.
        Assert.InRange(turns[0], firstTurnPast - 0.2f, firstTurnPast + 0.2f);
        Assert.True(firstTurnPast > 178f ? turns[0] > firstTurnPast : turns[0] < firstTurnPast);
        Assert.InRange(turns[1], secondTurnPast - 0.2f, secondTurnPast + 0.2f);
        Assert.True(secondTurnPast > 178f ? turns[1] > secondTurnPast : turns[1] < secondTurnPast);
        Assert.Equal(1.5f, o.Position.Y);
        // The cloud was placed at depth 4, but moving puts it at 0.
        Assert.Equal(0f, o.Position.Z);
    }

    [Fact]
    public void The_rotor_turns_by_its_rate_and_reads_back_within_one_turn()
    {
        var w = new BackdropWorld();
        SceneObject o = w.Add("Rotor", Vec3.Zero, new Rotate());
        w.Load();
        w.Engine.TimeScale = 5; // frames of 0.1 s become half a second of game time

        var angles = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            w.Step(1, 0.1f);
            angles.Add(o.LocalRotation.Z);
        }

        // Half a turn a frame: a completed turn reads as 0, not 360.
        Assert.Equal([180f, 0f, 180f, 0f], angles);
    }

    [Fact]
    public void Paused_the_rotor_keeps_its_angle()
    {
        var w = new BackdropWorld();
        SceneObject o = w.Add("Rotor", Vec3.Zero, new Rotate { degreesPerSec = -90f });
        w.Load();
        w.StepTo(1);
        // One second at -90 degrees reads back as -90 + 360 = 270.
        Assert.Equal(270f, o.LocalRotation.Z, 3);

        w.Engine.TimeScale = 0;
        w.Step(30);

        Assert.Equal(270f, o.LocalRotation.Z, 3);
    }

    [Fact]
    public void The_side_spawner_waits_until_the_clock_is_strictly_past_its_time_then_spawns_every_four_seconds()
    {
        var w = new BackdropWorld();
        ObjectTemplate drop = w.Template("Drop", new SpriteRenderer());
        var side = new Side { EnemyGO7 = drop };
        w.Add("Side", new Vec3(0, 7, 0), side);
        w.Load();

        w.StepTo(5);
        Assert.Equal(0, w.Count("Drop"));
        Assert.Equal(5f, side.nextSpawn);

        w.Step();
        Assert.Equal(1, w.Count("Drop"));
        // The next time counts from the frame that spawned, not from the time that was due. The
        // drop after 9.0625 therefore comes at 9.125, one frame more than four seconds later.
        Assert.Equal(5.0625f + 4f, side.nextSpawn);
        SceneObject first = w.Engine.Objects.First(o => o.Name == "Drop");
        Assert.Equal(new Vec3(side.randX, 7, 0), first.Position);
        Assert.Equal(new Vec2(side.randX, 7), side.whereToSpawn);
        Assert.InRange(side.randX, -4f, 4f);
        Assert.Equal(0f, first.Rotation.Degrees);

        w.StepTo(9.0625);
        Assert.Equal(1, w.Count("Drop"));
        w.Step();
        Assert.Equal(2, w.Count("Drop"));
    }

    [Fact]
    public void A_side_spawner_whose_scene_loads_late_spawns_in_its_first_frame()
    {
        var w = new BackdropWorld();
        w.Load();
        w.StepTo(12);
        ObjectTemplate drop = w.Template("Drop", new SpriteRenderer());
        var side = new Side { EnemyGO7 = drop };
        SceneObject o = w.Engine.CreateObject("Side");
        o.AddComponent(side);
        w.Engine.Scenes.LoadObjects("Late", [o], 2);

        w.Step();

        Assert.Equal(1, w.Count("Drop"));
        // Spawns missed before loading are not made up: one drop appears and the next is due from
        // 12.0625.
        Assert.Equal(12.0625f + 4f, side.nextSpawn);
    }
}
