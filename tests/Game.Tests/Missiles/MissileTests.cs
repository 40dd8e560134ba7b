/*
 * Exercises the homing missile and the three scripts that launch it, in the small scene
 * MissileWorld builds. A test sets up its target and launchers first, then calls Start to load
 * them, and then advances time with Step at 0.02 s a frame. Missiles come either straight from
 * Launch or from a launcher holding MissileTemplate. The Missiles list shows only live copies, so
 * tests that need a missile after its end keep their own reference or its id.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Missiles;

public sealed class MissileTests
{
    /// <summary>
    /// Columns are heading, target x and y, then the expected turn rate and velocity. The full rate
    /// is 200 degrees per second and the speed 5; at 45 degrees off, 200 × 0.7071 gives 141.421,
    /// negative for clockwise.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 4f, 0f, 0f, 5f)] // dead ahead: no turn
    [InlineData(0f, 3f, 0f, -200f, 0f, 5f)] // a right angle to the right: the full rate, clockwise
    [InlineData(0f, -3f, 0f, 200f, 0f, 5f)] // to the left: counterclockwise
    [InlineData(0f, 0f, -3f, 0f, 0f, 5f)] // dead behind: no turn, it flies on away
    [InlineData(0f, 2f, 2f, -141.421f, 0f, 5f)] // 45 degrees off: the sine of the angle times the rate
    [InlineData(90f, -2f, 0f, 0f, -5f, 0f)] // turned left and aimed left: its heading is its up direction
    [InlineData(90f, 0f, 2f, -200f, -5f, 0f)] // turned left, target straight up lies clockwise of it
    public void Each_physics_step_the_missile_turns_by_the_sine_of_its_angle_off_and_flies_along_its_heading(
        float heading, float tx, float ty, float angular, float vx, float vy)
    {
        var w = new MissileWorld(new Vec3(tx, ty, 0)).Start();
        SceneObject m = w.Launch(Vec3.Zero, heading);
        // At the full rate one step turns the missile by 4 degrees, which would already give a
        // sideways speed of about 0.35. The rows expect none, so the velocity follows the heading
        // the missile had when the step began.
        w.Step();

        Body2D body = m.GetComponent<Body2D>()!;
        Assert.Equal(angular, body.angularVelocity, 2);
        Assert.Equal(vx, body.velocity.X, 3);
        Assert.Equal(vy, body.velocity.Y, 3);
    }

    [Fact]
    public void A_missile_launched_past_its_target_comes_round_and_reaches_it()
    {
        // Target and launch point are 5 units apart (3 across, 4 up), one second of straight
        // flight. The 150 steps give 3 s, which leaves room for the turn.
        var w = new MissileWorld(new Vec3(2, 1, 0)).Start();
        SceneObject m = w.Launch(new Vec3(-1, -3, 0));
        float nearest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            w.Step();
            Vec3 d = m.Position - w.Target.Position;
            // The closest approach is kept over the whole run because the target has no collider:
            // the missile does not explode there but flies on through.
            nearest = MathF.Min(nearest, MathF.Sqrt((d.X * d.X) + (d.Y * d.Y)));
        }
        Assert.True(nearest < 0.3f, $"came no closer than {nearest}");
    }

    [Theory]
    [InlineData("EnemyShipTag")]
    [InlineData("EnemyBulletTag")]
    [InlineData("Weapon")]
    [InlineData("PlayerBulletTag")]
    [InlineData("Untagged")]
    public void At_its_first_contact_of_any_kind_the_missile_explodes_where_it_is_and_goes(string tag)
    {
        var w = new MissileWorld(new Vec3(0, 10, 0)).Start();
        SceneObject m = w.Launch(new Vec3(1, 0, 0), 30f);
        w.Step();
        SceneObject thing = w.Engine.CreateObject("Thing");
        thing.Tag = tag;
        // Placed where the missile is now, not where it was launched, since the step before has
        // already moved and turned it.
        thing.LocalPosition = m.Position;
        BoxCollider2D box = thing.AddComponent<BoxCollider2D>();
        box.size = new Vec2(0.3f, 0.3f);
        w.Engine.Activate(thing);
        w.Step();

        // It still stands where the contact found it (the destroy takes effect at the end of the frame).
        Vec3 at = m.Position;
        float facing = m.Rotation.Degrees;
        Assert.True(m.IsDestroyed);
        SceneObject boom = Assert.Single(w.Engine.Objects, o => o.Name == "Boom");
        Assert.Equal(facing, boom.Rotation.Degrees, 1);
        Assert.Equal(at, boom.Position);
        Assert.False(thing.IsDestroyed);
    }

    [Fact]
    public void The_timed_launcher_fires_at_once_when_the_clock_is_past_its_first_time_then_every_four_seconds()
    {
        var w = new MissileWorld();
        MissileSpawn launcher = w.Add<MissileSpawn>(new Vec3(0.5f, -4, 0), 45f);
        launcher.EnemyGO7 = w.MissileTemplate;
        // Switched off before the scene starts, so that the launcher cannot fire while the clock
        // runs up.
        launcher.SceneObject.SetActive(false);
        w.Start();
        // 12.3 s of game clock before the launcher comes on, as in a level entered after some play.
        w.Step(615);
        launcher.SceneObject.SetActive(true);
        w.Step();

        SceneObject first = Assert.Single(w.Missiles);
        // 615 steps and one more make 616 × 0.02 = 12.32 s, the time of this shot. The next is due
        // 4 s after it, not at a multiple of four on the game clock.
        Assert.Equal(12.32f, launcher.nextSpawn - 4f, 2);
        Assert.Equal(-4f, first.Position.Y, 1);
        Assert.Equal(launcher.randX, first.Position.X, 1);
        Assert.Equal(new Vec2(launcher.randX, -4f), launcher.whereToSpawn);
        Assert.Equal(["launch"], w.Audio.Played);

        // 199 steps are 3.98 s, just short of the next launch; three more reach 4.04 s.
        w.Step(199);
        Assert.Single(w.Missiles);
        w.Step(3);
        Assert.Equal(2, w.Missiles.Count);
        Assert.Equal(2, w.Audio.Played.Count);
    }

    [Fact]
    public void The_timed_launcher_places_every_missile_in_the_fixed_band_at_its_own_height_heading_up()
    {
        var w = new MissileWorld(new Vec3(0, 100, 0));
        // The launcher stands at x = 2.5, outside the band of -2 to 2, and is turned by 120
        // degrees. A missile that took over its x or its facing would fail the checks below; only
        // the height of 1 carries over.
        MissileSpawn launcher = w.Add<MissileSpawn>(new Vec3(2.5f, 1, 0), 120f);
        launcher.EnemyGO7 = w.MissileTemplate;
        launcher.spawnRate = 0.1f;
        w.Start();
        var first = new List<(float X, float Y, float Heading)>();
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            w.Step();
            // Add returns true only for an id not met before, so each missile is recorded once, in
            // the frame it first appears and before it has moved or turned.
            foreach (SceneObject m in w.Engine.Objects.Where(o => o.Name == "Missile" && seen.Add(o.Id)))
            {
                first.Add((m.Position.X, m.Position.Y, m.Rotation.Degrees));
            }
        }

        Assert.True(first.Count > 250);
        Assert.All(first, p => Assert.InRange(p.X, -2f, 2f));
        Assert.All(first, p => Assert.Equal(1f, p.Y, 3));
        Assert.All(first, p => Assert.Equal(0f, p.Heading));
        Assert.True(first.Min(p => p.X) < -1.8f && first.Max(p => p.X) > 1.8f);
    }

    [Fact]
    public void The_click_launcher_fires_where_the_pointer_is_pressed_heading_left_once_per_press()
    {
        var w = new MissileWorld(new Vec3(-10, 0, 0));
        w.Add<MissileSpawnerScript>().missile = w.MissileTemplate;
        w.Start();
        // Screen (405, 720) of 540 x 960 is viewport (0.75, 0.75): world (1.40625, 2.5).
        w.Engine.Input.MousePosition = new Vec3(405, 720, 0);
        w.Engine.Input.SetMouseButton(0, true);
        // A step of zero length handles the press without letting the missile fly, so its position
        // can be compared exactly.
        w.Engine.Step(0);
        SceneObject m = Assert.Single(w.Missiles);
        Assert.Equal(new Vec3(1.40625f, 2.5f, 0), m.Position);
        Assert.Equal(90f, m.Rotation.Degrees);

        w.Step(5);
        Assert.Single(w.Missiles);
        w.Engine.Input.SetMouseButton(0, false);
        // The release needs a frame of its own; without it the launcher would not see the button
        // up between the two presses.
        w.Step();
        w.Engine.Input.SetMouseButton(0, true);
        w.Step();
        Assert.Equal(2, w.Missiles.Count);
    }

    [Fact]
    public void The_fire_button_launches_from_its_own_place_and_facing_once_per_press_of_fire1_and_on_each_call()
    {
        var w = new MissileWorld(new Vec3(0, 100, 0));
        FireMissileButton button = w.Add<FireMissileButton>(new Vec3(1, -2, 0), -30f);
        button.missile = w.MissileTemplate;
        w.Start();
        w.Engine.Input.SetButton("Fire1", true);
        w.Step(10);
        Assert.Single(w.Missiles);

        w.Engine.Input.SetButton("Fire1", false);
        w.Step();
        w.Engine.Input.SetButton("Fire1", true);
        w.Step();
        Assert.Equal(2, w.Missiles.Count);

        // Shoot is called between frames, so the new missile is still at the button's own place
        // and facing. It is last in the list, which is in order of creation.
        button.Shoot();
        SceneObject called = w.Missiles[^1];
        Assert.Equal(new Vec3(1, -2, 0), called.Position);
        Assert.Equal(-30f, called.Rotation.Degrees, 3);
        Assert.Equal(3, w.Missiles.Count);
        // Add gives the button an audio source with a clip too, so the empty record means that
        // none of its three launches played it.
        Assert.Empty(w.Audio.Played);
    }
}
