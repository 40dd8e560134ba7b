using Starlane.Platform;

namespace Starlane.Game.Tests.Guns;

public sealed class PooledGunTests
{
    public static TheoryData<int, float, float, float[]> Fans => new()
    {
        // The defaults: right, through down, to left, 18 degrees apart.
        { 10, 90, 270, [90, 108, 126, 144, 162, 180, 198, 216, 234, 252, 270] },
        // A full circle: the first and the last both fly straight up (360 reads as 0).
        { 4, 0, 360, [0, 90, 180, 270, 0] },
        // No gaps: one bullet at the start angle (the step is never added).
        { 0, 45, 300, [45] },
        // Angles past a turn and a fan swept the other way.
        { 2, 450, 270, [90, 0, 270] },
        { -1, 90, 270, [] },
    };

    [Theory]
    [MemberData(nameof(Fans))]
    public void A_fan_fires_its_first_volley_at_once_spread_from_the_start_to_the_end_angle(int gaps, float start, float end, float[] angles)
    {
        var w = new GunWorld();
        FireBullets fan = w.Gun<FireBullets>(new Vec3(0.5f, 2f, 0));
        fan.bulletsAmount = gaps;
        fan.startAngle = start;
        fan.endAngle = end;
        w.Load().Step();

        Assert.Equal(angles.Length, w.Flying.Count);
        Assert.Equal(angles, w.FlyingAngles, (a, b) => MathF.Abs(a - b) < 0.01f);
        Assert.All(w.Flying, b => Assert.Equal(new Vec3(0.5f, 2f, 0), b.Position));
        Assert.All(w.Flying, b => Assert.Equal(1f, b.GetComponent<Bullet>()!.moveDirection.Magnitude, 4));
    }

    [Fact]
    public void A_fan_fires_every_two_seconds_and_the_pool_settles_at_two_volleys()
    {
        var w = new GunWorld();
        w.Gun<FireBullets>();
        w.Load().Step();
        Assert.Equal(11, w.Flying.Count);
        w.Seconds(1.9f);
        Assert.Equal(11, w.Flying.Count);
        w.Seconds(0.2f);
        Assert.Equal(22, w.Flying.Count);

        // The first volley expires at 3 s; the third, at 4 s, reuses its rounds.
        w.Seconds(10f);
        Assert.Equal(22, w.Pool!.bullets.Count);
    }

    [Fact]
    public void A_fan_short_of_rounds_fires_what_the_pool_has_and_tries_again_next_volley()
    {
        var w = new GunWorld(poolGrows: false, preMade: 7);
        w.Gun<FireBullets>();
        w.Load().Step();
        // The first seven angles, then the volley stops.
        Assert.Equal([90f, 108f, 126f, 144f, 162f, 180f, 198f], w.FlyingAngles, (a, b) => MathF.Abs(a - b) < 0.01f);

        w.Seconds(2f);
        Assert.Equal(7, w.Flying.Count); // all seven still in flight at the second volley: it fires nothing
        w.Seconds(1.1f);
        Assert.Empty(w.Flying); // expired at 3 s
        w.Seconds(1f);
        Assert.Equal(7, w.Flying.Count); // the third volley finds them free
        Assert.Equal(7, w.Pool!.bullets.Count);
    }

    [Fact]
    public void A_spiral_fires_one_bullet_every_tenth_of_a_second_ten_degrees_on_each_time()
    {
        var w = new GunWorld();
        FireBullets1 spiral = w.Gun<FireBullets1>();
        w.Load().Step();
        Assert.Equal([0f], w.FlyingAngles);
        Assert.Equal(10f, spiral.angle);

        w.Seconds(0.54f); // 0.56 s in: shots at 0.02, 0.12, ... 0.52
        Assert.Equal([0f, 10f, 20f, 30f, 40f, 50f], w.FlyingAngles, (a, b) => MathF.Abs(a - b) < 0.01f);

        // The angle is never wrapped; with 3 s of flight about 30 rounds are out at once, and the pool stops there.
        w.Seconds(6f);
        Assert.True(spiral.angle > 360f * 1.5f);
        Assert.InRange(w.Flying.Count, 30, 31);
        int made = w.Pool!.bullets.Count;
        w.Seconds(4f);
        Assert.Equal(made, w.Pool.bullets.Count);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)] // unturned gun, angle 0: straight up
    [InlineData(90f, 0f, -1f, 0f)] // gun turned a quarter counterclockwise: angle 0 flies left
    [InlineData(90f, 90f, 0f, 1f)] // ... and angle 90 (right in the gun's axes) flies up
    [InlineData(180f, 180f, 0f, 1f)] // upside-down gun firing "down" sends the round up the screen
    public void The_pattern_turns_with_the_gun(float gunRotation, float angle, float dx, float dy)
    {
        var w = new GunWorld();
        FireBullets fan = w.Gun<FireBullets>(new Vec3(0, 0, 0), gunRotation);
        fan.bulletsAmount = 0;
        fan.startAngle = angle;
        w.Load().Step();
        SceneObject b = Assert.Single(w.Flying);
        Vec3 from = b.Position;

        w.Seconds(0.5f);

        // 4 units a second along the turned direction.
        Assert.Equal(from.X + (2f * dx), b.Position.X, 3);
        Assert.Equal(from.Y + (2f * dy), b.Position.Y, 3);
    }

    [Fact]
    public void Guns_stand_still_while_the_game_is_paused()
    {
        var w = new GunWorld();
        FireBullets1 spiral = w.Gun<FireBullets1>();
        w.Load().Step();
        w.Engine.TimeScale = 0;
        w.Seconds(2f);
        Assert.Equal(10f, spiral.angle);
        Assert.Single(w.Flying);
    }

    [Fact]
    public void A_gun_in_a_scene_without_a_pool_says_so_once_and_fires_nothing()
    {
        // A pool of an earlier scene (here of another engine) is no pool of this one.
        new GunWorld().Load().Step();
        var w = new GunWorld(withPool: false);
        FireBullets1 spiral = w.Gun<FireBullets1>();
        w.Gun<FireBullets>();
        w.Load().Seconds(1f);

        string[] errors = ((Log)w.Engine.Log).Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains(errors, m => m.Contains("FireBullets1 on 'FireBullets1'", StringComparison.Ordinal) && m.Contains("no BulletPool", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("FireBullets on 'FireBullets'", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Engine.Objects, o => o.GetComponent<Bullet>() is not null);
        Assert.True(spiral.angle > 90f); // it goes on turning, as if firing
    }
}
