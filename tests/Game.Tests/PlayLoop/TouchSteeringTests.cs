/*
 * Checks the scripts that steer by finger, and the automatic sway, by feeding touches in screen
 * pixels and comparing world positions. Screen turns a world point into pixels, Touch sets the
 * current finger, and Bare builds a level around one object carrying the script under test. A
 * gesture is fed phase by phase, beginning with Began, with at least one step after each phase so
 * that the script sees it.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.PlayLoop;

public sealed class TouchSteeringTests
{
    /// <summary>96 screen pixels to the world unit: 540 pixels show 5.625 units.</summary>
    private const float PxPerUnit = 96f;

    /// <summary>
    /// The screen centre (270, 480) is world (0, 0), since the fixture's camera looks at the
    /// origin. World (1, -3) becomes (366, 192).
    /// </summary>
    private static Vec2 Screen(float x, float y) => new(270 + (x * PxPerUnit), 480 + (y * PxPerUnit));

    /// <summary>
    /// The delta is passed separately and not worked out from the positions, so a test must supply
    /// it for scripts that slide by finger motion.
    /// </summary>
    private static void Touch(LoopFixture f, TouchPhase phase, Vec2 at, Vec2 delta = default) =>
        f.Engine.Input.SetTouches([new Touch(0, phase, at, delta)]);

    [Fact]
    public void Dragging_keeps_the_offset_the_ship_had_when_the_finger_came_down()
    {
        LoopFixture f = new LoopFixture().Build((fx, _) =>
        {
            fx.Ship.LocalPosition = new Vec3(0, -3, 0);
            fx.Ship.AddComponent<TouchControl>();
        });
        f.Step();
        f.Spawner.UnscheduleEnemySpawner();

        // The finger lands one unit right of the ship. Moving it to x = -1 must therefore bring
        // the ship to x = -2, not under the finger.
        Touch(f, TouchPhase.Began, Screen(1, -3));
        f.Step();
        Touch(f, TouchPhase.Moved, Screen(-1, -3), new Vec2(-2 * PxPerUnit, 0));
        f.Step();
        Touch(f, TouchPhase.Stationary, Screen(-1, -3));
        f.Step(3);
        Assert.Equal(-2f, f.Ship.Position.X, 3);
        Assert.Equal(-3f, f.Ship.Position.Y, 3);

        Touch(f, TouchPhase.Ended, Screen(-1, -3));
        f.Step();
        f.Engine.Input.ClearTouches();
        // Ten frames without a touch would reveal any velocity left over from the drag as drift.
        f.Step(10);
        Assert.Equal(Vec2.Zero, f.Ship.GetComponent<Body2D>()!.velocity);
        Assert.Equal(-2f, f.Ship.Position.X, 3);
    }

    /// <summary>
    /// The hook runs inside Build, so the object is assigned before the method returns. The tweak
    /// is applied before loading, and the ship is switched off to keep it out of the way.
    /// </summary>
    private static (LoopFixture, SceneObject) Bare<T>(Vec3 at, Action<T>? tweak = null) where T : Script, new()
    {
        SceneObject? o = null;
        LoopFixture f = new LoopFixture().Build((fx, roots) =>
        {
            o = fx.Engine.CreateObject("Mover");
            o.LocalPosition = at;
            T script = o.AddComponent<T>();
            tweak?.Invoke(script);
            roots.Add(o);
            fx.Ship.SetActive(false);
        });
        return (f, o!);
    }

    [Fact]
    public void The_sideways_slide_ignores_vertical_finger_motion()
    {
        (LoopFixture f, SceneObject o) = Bare<TouchControl1>(new Vec3(0, 1, 0), t => t.MovementSpeed = 0.5f);
        f.Step();
        Touch(f, TouchPhase.Began, Screen(0, 0));
        f.Step();
        Touch(f, TouchPhase.Moved, Screen(0.5f, 1), new Vec2(40, 96));
        f.Step();
        // Pixels moved times speed times frame time: 40 * 0.5 * 0.02 = 0.4 units. The vertical 96
        // pixels leave y at 1.
        Assert.Equal(40 * 0.5f * LoopFixture.Dt, o.Position.X, 4);
        Assert.Equal(1f, o.Position.Y);
        // Only a moving finger slides it.
        Touch(f, TouchPhase.Stationary, Screen(0.5f, 1), new Vec2(40, 96));
        // The same non-zero delta is sent again, so an unchanged position shows that the phase
        // decides, not the delta.
        f.Step();
        Assert.Equal(40 * 0.5f * LoopFixture.Dt, o.Position.X, 4);
    }

    [Fact]
    public void The_boxed_slide_pulls_the_object_into_its_box_before_moving_it()
    {
        (LoopFixture f, SceneObject o) = Bare<TouchControl2>(new Vec3(2.5f, 0, 0), t => t.MovementSpeed = 1f);
        f.Step();
        // No touch is needed for the pull: x goes from 2.5 to the box limit 1.7 in the first
        // frame. Below, y goes from -5 to -3 while z keeps its 7.
        Assert.Equal(new Vec3(1.7f, 0, 0), o.Position);

        o.Position = new Vec3(0, -5, 7);
        Touch(f, TouchPhase.Began, Screen(0, 0));
        f.Step();
        Assert.Equal(new Vec3(0, -3, 7), o.Position);
        Touch(f, TouchPhase.Moved, Screen(1, 1), new Vec2(50, 100));
        f.Step();
        Assert.Equal(50 * LoopFixture.Dt, o.Position.X, 4);
        Assert.Equal(-3f + (100 * LoopFixture.Dt), o.Position.Y, 4);
    }

    /// <summary>
    /// The slide is scaled by frame time, which is 0 while paused, so even a 96-pixel move adds
    /// nothing.
    /// </summary>
    [Fact]
    public void The_slides_move_nothing_while_paused()
    {
        (LoopFixture f, SceneObject o) = Bare<TouchControl1>(new Vec3(0, 0, 0), t => t.MovementSpeed = 1f);
        f.Step();
        f.Engine.TimeScale = 0;
        Touch(f, TouchPhase.Began, Screen(0, 0));
        f.Step();
        Touch(f, TouchPhase.Moved, Screen(1, 0), new Vec2(96, 0));
        f.Step();
        Assert.Equal(0f, o.Position.X);
    }

    [Fact]
    public void The_automatic_sway_moves_right_at_one_and_a_half_units_a_second_and_turns_past_three()
    {
        (LoopFixture f, SceneObject o) = Bare<ShipMovement>(new Vec3(0, 2, 4));
        f.StepSeconds(1);
        Assert.Equal(1.5f, o.Position.X, 4);
        Assert.Equal(0f, o.Position.Z);
        float max = 0;
        // These 250 frames add 5 s, enough to pass x = 3 about two seconds after the start and
        // head back. The turn comes after crossing, so the peak may exceed 3 by one frame's
        // travel, 1.5 * 0.02 = 0.03.
        for (int i = 0; i < 250; i++)
        {
            f.Step();
            max = MathF.Max(max, o.Position.X);
        }
        Assert.InRange(max, 3f, 3f + (1.5f * LoopFixture.Dt) + 0.001f);
        Assert.True(o.Position.X < max);
        Assert.Equal(2f, o.Position.Y);
    }
}
