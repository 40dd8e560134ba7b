/*
 * Checks AimedBurst, PatternGun and EnemyStation by running small scenes in simulated time and
 * reading the rounds' directions and speeds, or the platform's height. The gun tests build their
 * scene through World, which takes a callback that sets the gun's fields, then step the clock and
 * collect live rounds with Rounds. Comparing two such snapshots with Except separates a new volley
 * from rounds still in flight. Check times fall between expected shots, so a change to a delay,
 * gap or cycle must move them too.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Guns;

/// <summary>The guns and the platform of the designed waves: aimed bursts, pattern volleys, a platform's hold.</summary>
public sealed class WaveGunTests
{
    private static ObjectTemplate Round(Engine e)
    {
        SceneObject proto = e.CreateObject("EnemyBullet");
        proto.AddComponent<EnemyBullet>();
        return new ObjectTemplate("EnemyBullet", proto);
    }

    /// <summary>
    /// Searches the engine's objects by name because these worlds have no pool, so GunWorld.Flying
    /// would fail on its null Pool.
    /// </summary>
    private static List<EnemyBullet> Rounds(GunWorld w) =>
        [.. w.Engine.Objects.Where(o => o.Name == "EnemyBullet" && o.ActiveSelf && !o.IsDestroyed).Select(o => o.GetComponent<EnemyBullet>()!).Where(b => b.isReady)];

    private static SceneObject Camera(Engine e)
    {
        SceneObject cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5;
        return cam;
    }

    /// <summary>
    /// Loads its own object list instead of calling GunWorld.Load, so the camera GunWorld made is
    /// not in that list and another is supplied. The ship sits at x = 0, straight below a carrier
    /// at (0, 2), which makes the aim exactly down, or 180 degrees.
    /// </summary>
    private static (GunWorld World, SceneObject Carrier) World<T>(Vec3 at, Action<T, ObjectTemplate> set) where T : Script, new()
    {
        var w = new GunWorld(withPool: false);
        SceneObject ship = w.Engine.CreateObject("PlayerGO");
        ship.LocalPosition = new Vec3(0, -3, 0);
        SceneObject carrier = w.Engine.CreateObject("Carrier");
        carrier.LocalPosition = at;
        var gun = new T();
        set(gun, Round(w.Engine));
        carrier.AddComponent(gun);
        w.Engine.Scenes.LoadObjects("Waves", [Camera(w.Engine), ship, carrier]);
        return (w, carrier);
    }

    [Fact]
    public void A_stream_fires_its_shots_one_gap_apart_at_the_ship_at_its_own_speed_and_again_each_cycle()
    {
        (GunWorld w, _) = World<AimedBurst>(new Vec3(0, 2, 0), (g, r) =>
        {
            g.EnemyBulletGO = r;
            g.delay = 0.5f;
            g.shots = 3;
            g.gap = 0.2f;
            g.cycle = 2f;
            g.speed = 2.5f;
        });
        w.Seconds(0.45f);
        Assert.Empty(Rounds(w));
        // Shots are due at 0.5, 0.7 and 0.9 s, so all three are out by about 1.05 s.
        w.Seconds(0.6f);
        List<EnemyBullet> first = Rounds(w);
        Assert.Equal(3, first.Count);
        Assert.All(first, b => Assert.Equal(2.5f, b.speed));
        Assert.All(first, b => Assert.Equal(new Vec2(0, -1), b.Direction));
        // The cycle runs from burst start to burst start: the second burst fires at 2.5, 2.7 and
        // 2.9 s, before this check at about 3.05 s. The total of six also needs the first three
        // rounds to be still alive.
        w.Seconds(2f);
        Assert.Equal(6, Rounds(w).Count);
    }

    [Fact]
    public void A_spread_burst_is_a_fan_centred_on_the_aim_and_a_carrier_above_the_screen_holds_fire()
    {
        (GunWorld w, SceneObject carrier) = World<AimedBurst>(new Vec3(0, 2, 0), (g, r) =>
        {
            g.EnemyBulletGO = r;
            g.delay = 0.2f;
            g.shots = 3;
            g.spread = 30;
            g.cycle = 1f;
        });
        w.Seconds(0.3f);
        // Sorted, because the assertions below go by angle and not by firing order. A spread of 30
        // is the whole width of the fan: 15 degrees either side of 180.
        float[] angles = [.. Rounds(w).Select(b => MathF.Atan2(b.Direction.X, b.Direction.Y) * 180f / MathF.PI).Select(a => a < 0 ? a + 360 : a).Order()];
        Assert.Equal(3, angles.Length);
        Assert.Equal(165f, angles[0], 2);
        Assert.Equal(180f, angles[1], 2);
        Assert.Equal(195f, angles[2], 2);

        // Above the screen it fires nothing; back on it, it fires again.
        carrier.Position = new Vec3(0, 6, 0);
        List<EnemyBullet> before = Rounds(w);
        // Longer than the 1 s cycle, so a volley falls due while the carrier is at y = 6, above
        // the view's top edge at 5.
        w.Seconds(1.1f);
        Assert.Empty(Rounds(w).Except(before));
        carrier.Position = new Vec3(0, 2, 0);
        w.Seconds(1.1f);
        // Three, not six: the volley held back above the screen is not made up later.
        Assert.Equal(3, Rounds(w).Except(before).Count());
    }

    [Theory]
    // count, from, to, turn: the directions of the first volley and of the second's first round
    [InlineData(4, 0f, 360f, 10f, new[] { 0f, 90f, 180f, 270f }, 10f)]
    [InlineData(3, 150f, 210f, 0f, new[] { 150f, 180f, 210f }, 150f)]
    public void A_pattern_volley_spreads_its_rounds_evenly_and_the_next_turns_on(int count, float from, float to, float turn, float[] first, float secondStart)
    {
        (GunWorld w, _) = World<PatternGun>(new Vec3(0, 2, 0), (g, r) =>
        {
            g.EnemyBulletGO = r;
            g.count = count;
            g.fromAngle = from;
            g.toAngle = to;
            g.turn = turn;
            g.every = 1f;
            g.delay = 0.1f;
            g.speed = 2f;
        });
        static float Angle(EnemyBullet b)
        {
            float a = MathF.Atan2(b.Direction.X, b.Direction.Y) * 180f / MathF.PI;
            // Rounding comes before the remainder, so an angle a hair under 360 becomes 360 and
            // then 0, and the exact comparison with the expected values holds.
            return MathF.Round(a < 0 ? a + 360 : a, 1) % 360;
        }
        w.Seconds(0.2f);
        List<EnemyBullet> volley = Rounds(w);
        // A full circle steps by 360 / 4 = 90 and leaves out the end, which would repeat the
        // start; the 150 to 210 arc steps by 60 / 2 = 30 and includes both ends.
        Assert.Equal(first, volley.Select(Angle).Order());
        Assert.All(volley, b => Assert.Equal(2f, b.speed));
        w.Seconds(1f);
        List<EnemyBullet> next = [.. Rounds(w).Except(volley)];
        Assert.Equal(count, next.Count);
        Assert.Contains(secondStart % 360, next.Select(Angle));
    }

    [Fact]
    public void A_platform_comes_down_to_its_height_holds_there_then_falls_on()
    {
        var w = new GunWorld(withPool: false);
        SceneObject score = w.Engine.CreateObject("Score");
        score.Tag = "ScoreTextTag";
        SceneObject station = w.Engine.CreateObject("Station");
        station.LocalPosition = new Vec3(0, 5, 0);
        EnemyStation s = station.AddComponent<EnemyStation>();
        s.stopAt = 3f;
        s.hold = 2f;
        s.speed = 2f;
        w.Engine.Scenes.LoadObjects("Station", [Camera(w.Engine), score, station]);

        // Falling from 5 to 3 at speed 2 takes 1 s, so the hold lasts from about 1 s to 3 s. This
        // check and the next, at about 2.7 s, both land inside it.
        w.Seconds(1.2f);
        Assert.InRange(station.Position.Y, 2.9f, 3.01f);
        w.Seconds(1.5f);
        Assert.InRange(station.Position.Y, 2.9f, 3.01f);
        // About 0.7 s after the hold ends, enough to fall some 1.4 units, well past the 2.5 limit.
        w.Seconds(1f);
        Assert.True(station.Position.Y < 2.5f, $"still at {station.Position.Y} after its hold");
    }
}
