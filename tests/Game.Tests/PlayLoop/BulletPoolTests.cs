/*
 * Checks how the bullet pool hands out, reuses and adds bullets, and how a bullet flies and
 * expires. Pool sets up an engine holding just the pool, and Fire does what a shooter must: take a
 * bullet, switch it on, then give it a direction. An entry counts as free while it is inactive, so
 * a test controls reuse by switching bullets on or letting them expire. Steps are 0.02 s, which
 * makes the three-second flight 150 steps.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.PlayLoop;

public sealed class BulletPoolTests
{
    private static (Engine, BulletPool) Pool(bool grows = true)
    {
        var e = new Engine();
        SceneObject proto = e.CreateObject("PooledBullet");
        proto.AddComponent<Bullet>();
        SceneObject o = e.CreateObject("BulletPool");
        BulletPool pool = o.AddComponent<BulletPool>();
        pool.pooledBullet = new ObjectTemplate("PooledBullet", proto);
        pool.notEnoughBulletsInPool = grows;
        e.Scenes.LoadObjects("Pool", [o]);
        // One step lets the pool's start-up code run before a test asks for a bullet.
        e.Step(0.02f);
        return (e, pool);
    }

    private static SceneObject Fire(BulletPool pool)
    {
        SceneObject b = pool.GetBullet()!;
        b.SetActive(true);
        b.GetComponent<Bullet>()!.SetMoveDirection(Vec2.Up);
        return b;
    }

    [Fact]
    public void The_pool_registers_itself_and_an_empty_pool_grows_by_an_inactive_copy_with_no_pending_expiry()
    {
        (_, BulletPool pool) = Pool();
        Assert.Same(pool, BulletPool.bulletPoolInstanse);

        SceneObject? b = pool.GetBullet();

        Assert.NotNull(b);
        Assert.False(b.ActiveSelf);
        Assert.Single(pool.bullets);
        // The expiry belongs to a flight. One already pending on a waiting bullet could switch it
        // off early once it is fired.
        Assert.False(b.GetComponent<Bullet>()!.IsInvoking("Destroy"));
        // The bullet was not switched on, so it is still free and the second call returns it
        // instead of growing the pool.
        Assert.Same(b, pool.GetBullet());
        Assert.Single(pool.bullets);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void With_every_entry_in_flight_the_pool_grows_by_one_per_call_only_when_allowed(bool grows, int entries)
    {
        (_, BulletPool pool) = Pool(grows);
        for (int i = 0; i < 4; i++)
        {
            SceneObject? b = pool.GetBullet();
            Assert.Equal(grows, b is not null);
            // Switching the bullet on marks it as taken; otherwise the next call would return the
            // same one and the count would stay at 1.
            b?.SetActive(true);
            Assert.Equal(grows ? i + 1 : 0, pool.bullets.Count);
        }
        Assert.Equal(entries, pool.bullets.Count);
    }

    [Fact]
    public void Expired_bullets_are_handed_out_again_earliest_made_first()
    {
        (Engine e, BulletPool pool) = Pool();
        SceneObject first = Fire(pool);
        // 25 steps are 0.5 s, so the first bullet is still in flight and the second has to be a
        // new entry.
        for (int i = 0; i < 25; i++)
        {
            e.Step(0.02f);
        }
        SceneObject second = Fire(pool);
        Assert.NotSame(first, second);
        // 160 steps are 3.2 s. The first bullet is then 3.7 s old and the second 3.2 s, both past
        // their three seconds.
        for (int i = 0; i < 160; i++)
        {
            e.Step(0.02f);
        }

        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.Same(first, pool.GetBullet());
        Assert.Equal(2, pool.bullets.Count);
    }

    [Fact]
    public void A_bullet_switched_off_early_and_on_again_flies_a_full_three_seconds_more()
    {
        (Engine e, BulletPool pool) = Pool();
        SceneObject b = Fire(pool);
        for (int i = 0; i < 50; i++)
        {
            e.Step(0.02f);
        }
        b.SetActive(false);
        b.SetActive(true);
        // 145 steps are 2.9 s after the restart but 3.9 s after the first shot, so an expiry left
        // over from that shot would already have ended the flight. Ten steps more make 3.1 s, and
        // the bullet is gone.
        for (int i = 0; i < 145; i++)
        {
            e.Step(0.02f);
        }
        Assert.True(b.ActiveSelf);
        for (int i = 0; i < 10; i++)
        {
            e.Step(0.02f);
        }
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void A_pooled_bullet_flies_in_its_own_axes_at_four_units_a_second()
    {
        (Engine e, BulletPool pool) = Pool();
        SceneObject b = pool.GetBullet()!;
        b.Position = new Vec3(1, 1, 0);
        b.Rotation = new Rotation(90);
        b.SetActive(true);
        b.GetComponent<Bullet>()!.SetMoveDirection(Vec2.Up);
        for (int i = 0; i < 50; i++)
        {
            e.Step(0.02f);
        }
        // Its local up, turned 90 degrees counterclockwise, is world left.
        Assert.Equal(1f - 4f, b.Position.X, 2);
        Assert.Equal(1f, b.Position.Y, 2);
    }

    [Fact]
    public void A_destroyed_entry_is_passed_over()
    {
        (Engine e, BulletPool pool) = Pool();
        SceneObject first = pool.GetBullet()!;
        e.Destroy(first);
        e.Step(0.02f);

        SceneObject? next = pool.GetBullet();
        Assert.NotSame(first, next);
        // The destroyed entry keeps its place in the list, so the count is 2 and not 1.
        Assert.Equal(2, pool.bullets.Count);
    }

    [Fact]
    public void The_pool_settles_at_the_most_bullets_that_were_in_flight_at_once()
    {
        (Engine e, BulletPool pool) = Pool();
        int peak = 0;
        // Volleys of 3 every 0.5 s for 6 s, then of 1 every 0.2 s. A volley due at the moment an older one expires is
        // fired before that expiry runs in the frame, so 7 volleys of 3 are in flight at the peak.
        for (int frame = 0; frame < 600; frame++)
        {
            bool busy = frame < 300;
            if (busy ? frame % 25 == 0 : frame % 10 == 0)
            {
                for (int i = 0; i < (busy ? 3 : 1); i++)
                {
                    Fire(pool);
                }
                // Counted before the step as well as after it, because bullets that expire within
                // the step would be missing from a later count.
                peak = Math.Max(peak, pool.bullets.Count(b => b.ActiveSelf));
            }
            e.Step(0.02f);
            peak = Math.Max(peak, pool.bullets.Count(b => b.ActiveSelf));
        }

        Assert.Equal(21, peak);
        // The single shots of the second half need about 16 entries at once, fewer than the 21
        // already made, so they add none.
        Assert.Equal(peak, pool.bullets.Count);
    }
}
