/*
 * Checks how player and enemy bullets fly, leave the screen and pick their targets, and when the
 * aimed gun fires. Level builds the scene with the ship active or not and stops the spawner, so no
 * stray enemies interfere. Tests spawn bullets from the fixture's templates, step the engine, and
 * read positions or whether the bullet was destroyed. Setting the time scale to 0 holds a bullet
 * at an exact spot while its edge check still runs.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.PlayLoop;

public sealed class ProjectileTests
{
    /// <summary>
    /// The ship is switched off in the hook, before loading, so it takes no contacts and gives the
    /// gun no target from the first frame on.
    /// </summary>
    private static LoopFixture Level(bool withShip = true)
    {
        LoopFixture f = new LoopFixture().Build((fx, _) => fx.Ship.SetActive(withShip));
        f.Step();
        f.Spawner.UnscheduleEnemySpawner();
        return f;
    }

    /// <summary>
    /// The bullet is frozen, so its height is compared with the top edge at y = 5 exactly: 5 stays
    /// and 5.001 goes. Being far out sideways, at x = 40, does not remove it.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, false)]
    [InlineData(0f, 5.001f, true)]
    [InlineData(40f, 0f, false)]
    public void A_player_bullet_leaves_only_above_the_top_edge(float x, float y, bool gone)
    {
        LoopFixture f = Level();
        f.Engine.TimeScale = 0;
        SceneObject b = f.Engine.Spawn(f.PlayerBulletTemplate, new Vec3(x, y, 0), Rotation.Identity);
        f.Step(2);
        Assert.Equal(gone, b.IsDestroyed);
    }

    [Fact]
    public void A_player_bullet_flies_straight_up_at_eight_units_a_second_whatever_its_rotation()
    {
        LoopFixture f = Level();
        SceneObject b = f.Engine.Spawn(f.PlayerBulletTemplate, new Vec3(1, -4, 2), new Rotation(45));
        f.Step();
        // Measured after one frame, so the spawn frame does not affect the distance: 25 frames are
        // 0.5 s, and 8 * 0.5 = 4 units. The starting z of 2 is flattened to 0.
        float y0 = b.Position.Y;
        f.Step(25);
        Assert.Equal(y0 + 4f, b.Position.Y, 3);
        Assert.Equal(1f, b.Position.X);
        Assert.Equal(0f, b.Position.Z);
    }

    [Theory]
    [InlineData("PlayerBullet", "EnemyShipTag", true)]
    [InlineData("PlayerBullet", "EnemyBulletTag", false)]
    [InlineData("PlayerBullet", "PlayerShipTag", false)]
    [InlineData("EnemyBullet", "PlayerShipTag", true)]
    [InlineData("EnemyBullet", "EnemyShipTag", false)]
    [InlineData("EnemyBullet", "PlayerBulletTag", false)]
    public void A_bullet_goes_only_at_the_tag_it_is_meant_for(string bullet, string tag, bool gone)
    {
        // With the ship off, the dropped target is the only object placed for the bullet to touch.
        LoopFixture f = Level(withShip: false);
        f.Engine.TimeScale = 0;
        ObjectTemplate t = bullet == "PlayerBullet" ? f.PlayerBulletTemplate : f.EnemyBulletTemplate;
        SceneObject b = f.Engine.Spawn(t, new Vec3(0, 1, 0), Rotation.Identity);
        f.Engine.TimeScale = 1;
        f.Drop("Target", tag, new Vec3(0, 1, 0));
        f.Step();
        Assert.Equal(gone, b.IsDestroyed);
    }

    /// <summary>
    /// At y = 30 the bullet is far above the top edge, yet it survives: until a direction is set,
    /// it neither moves nor is removed for being outside.
    /// </summary>
    [Fact]
    public void An_enemy_bullet_without_a_direction_stays_put_even_off_screen()
    {
        LoopFixture f = Level(withShip: false);
        SceneObject b = f.Engine.Spawn(f.EnemyBulletTemplate, new Vec3(0, 30, 0), Rotation.Identity);
        f.StepSeconds(2);
        Assert.False(b.IsDestroyed);
        Assert.Equal(30f, b.Position.Y);
    }

    [Fact]
    public void An_enemy_bullet_flies_at_five_units_a_second_along_its_normalised_direction()
    {
        LoopFixture f = Level(withShip: false);
        SceneObject b = f.Engine.Spawn(f.EnemyBulletTemplate, new Vec3(-2, -4, 0), Rotation.Identity);
        // The vector (3, 4) has length 5, so one second at speed 5 covers exactly (3, 4). The end
        // point (1, 0) is on screen, which keeps the edge rule out of the test.
        b.GetComponent<EnemyBullet>()!.SetDirection(new Vec2(3, 4));
        f.StepSeconds(1);
        Assert.Equal(-2f + 3f, b.Position.X, 3);
        Assert.Equal(-4f + 4f, b.Position.Y, 3);
    }

    [Theory]
    [InlineData(2.8125f, 0f, 1f, 0f, false)] // exactly on the right edge: stays
    [InlineData(2.8f, 0f, 1f, 0f, true)] // crosses it
    [InlineData(0f, -4.99f, 0f, -1f, true)] // crosses the bottom
    public void An_enemy_bullet_leaves_once_it_is_past_an_edge(float x, float y, float dx, float dy, bool gone)
    {
        LoopFixture f = Level(withShip: false);
        SceneObject b = f.Engine.Spawn(f.EnemyBulletTemplate, new Vec3(x, y, 0), Rotation.Identity);
        b.GetComponent<EnemyBullet>()!.SetDirection(new Vec2(dx, dy));
        // A moving bullet covers 5 * 0.02 = 0.1 units a frame and would leave the edge at once, so
        // the row that must stay is frozen on it. From 2.8, one frame reaches 2.9, past 2.8125.
        if (!gone)
        {
            f.Engine.TimeScale = 0;
        }
        f.Step(2);
        Assert.Equal(gone, b.IsDestroyed);
    }

    private static SceneObject Gun(LoopFixture f, Vec3 at)
    {
        SceneObject g = f.Engine.CreateObject("Gun");
        g.LocalPosition = at;
        // The bullet template is assigned before activation, so the gun already has it when it
        // goes live.
        g.AddComponent<EnemyGun>().EnemyBulletGO = f.EnemyBulletTemplate;
        f.Engine.Activate(g);
        return g;
    }

    [Fact]
    public void The_aimed_gun_fires_once_a_second_after_it_starts_at_where_the_ship_is()
    {
        LoopFixture f = Level();
        f.Ship.Position = new Vec3(0, -3, 0);
        Gun(f, new Vec3(0, 3, 0));
        // 48 frames end at 0.96 s, just before the shot, and the next 5 reach 1.06 s, just after
        // it.
        f.StepSeconds(0.96f);
        Assert.Equal(0, f.Count("EnemyBullet"));
        f.StepSeconds(0.1f);
        SceneObject b = Assert.Single(f.Engine.Objects, o => o.Name == "EnemyBullet");
        Assert.Equal(new Vec2(0, -1), b.GetComponent<EnemyBullet>()!.Direction);
        float y0 = b.Position.Y;
        f.StepSeconds(0.5f);
        Assert.Equal(y0 - 2.5f, b.Position.Y, 2);
        Assert.Equal(0f, b.Position.X, 4);
        f.StepSeconds(5);
        Assert.Equal(0, f.Count("EnemyBullet"));
        // Exactly one life is lost, so the single bullet hit the ship and no second shot followed
        // in the remaining seconds.
        Assert.Equal(2, f.Player.Lives);
    }

    /// <summary>
    /// The first gun sees a ship only from 0.5 s to 0.7 s, so it must look for its target when it
    /// fires at 1 s and not remember one from earlier. The second gun is destroyed before its shot
    /// is due.
    /// </summary>
    [Fact]
    public void The_aimed_gun_fires_nothing_without_a_ship_or_when_it_is_gone_within_the_second()
    {
        LoopFixture f = Level(withShip: false);
        Gun(f, new Vec3(0, 3, 0));
        SceneObject doomed = Gun(f, new Vec3(1, 3, 0));
        f.StepSeconds(0.5f);
        f.Ship.SetActive(true);
        f.Engine.Destroy(doomed);
        f.StepSeconds(0.2f);
        f.Ship.SetActive(false);
        f.StepSeconds(3);
        Assert.Equal(0, f.Count("EnemyBullet"));
    }
}
