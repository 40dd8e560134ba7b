using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Guns;

/// <summary>The shipped boss levels: the boss's guns are silent until it is summoned and fire pooled rounds while it lives.</summary>
public sealed class BossGunLevelTests
{
    private static List<SceneObject> Flying(Engine e) => e.Objects.Where(o => o.Name == "PooledBullet" && o.ActiveSelf && !o.IsDestroyed).ToList();

    private static Engine Level(int k)
    {
        Engine e = GameHarness.Load(k.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // No enemies, no ship: the only contacts are the test's own, and nothing shoots the boss down.
        e.Destroy(e.FindByName("EnemySpawner")!);
        e.FindByName("PlayerGO")!.SetActive(false);
        e.Frames(1);
        return e;
    }

    private static void Summon(Engine e)
    {
        e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score = 50000;
        // The summoner shows the boss in this frame; the guns' first volley comes with the next frame's calls.
        e.Frames(2);
    }

    [Theory]
    [InlineData(4, 11)] // a fan of 11 under the hull
    [InlineData(11, 1)] // a spiral: one round at a time
    [InlineData(14, 21)] // the fan and two short wing fans of 5
    [InlineData(20, 12)] // the fan and a spiral
    public void The_boss_fires_nothing_before_it_is_summoned_and_opens_fire_as_soon_as_it_is_shown(int level, int firstShots)
    {
        Engine e = Level(level);
        e.Seconds(5);
        Assert.Empty(Flying(e));

        Summon(e);
        SceneObject boss = e.FindByName("Boss")!;
        Assert.True(boss.ActiveSelf);
        Assert.Equal(firstShots, Flying(e).Count);
        // Every round leaves from the boss (its guns sit on it), from the level's one pool.
        Assert.All(Flying(e), b => Assert.InRange(Vec2.Distance((Vec2)b.Position, (Vec2)boss.Position), 0f, 1.5f));
        Assert.Same(BulletPool.bulletPoolInstanse!.SceneObject, e.FindByName("BossPool"));
        Assert.Equal(firstShots, BulletPool.bulletPoolInstanse.bullets.Count);

        e.Seconds(6);
        Assert.NotEmpty(Flying(e));
        Assert.Empty(e.Errors());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    public void A_dead_boss_fires_no_more_and_its_last_rounds_expire(int level)
    {
        Engine e = Level(level);
        Summon(e);
        e.Seconds(1);
        SceneObject boss = e.FindByName("Boss")!;
        SceneObject hitter = e.CreateObject("hitter");
        hitter.Tag = "PlayerBulletTag";
        hitter.AddComponent(new BoxCollider2D { size = new Vec2(0.2f, 0.2f), isTrigger = true });
        e.Activate(hitter);
        int health = boss.GetComponent<EnemyControllBos>()?.curHealth ?? boss.GetComponent<EnemyControllBos1>()!.curHealth;
        for (int i = 0; i < (health - 1) / 10; i++)
        {
            // Separate hits, as many as the boss's health takes: the hitter leaves and comes back onto the boss.
            hitter.Position = new Vec3(0, -20, 0);
            e.Frames(2);
            hitter.Position = boss.Position;
            e.Frames(2);
        }
        Assert.True(boss.IsDestroyed || e.FindByName("Boss") is null);
        Assert.True(e.FindByName("Portal")!.ActiveSelf);
        int made = BulletPool.bulletPoolInstanse!.bullets.Count;

        e.Seconds(3.2);
        Assert.Empty(Flying(e));
        e.Seconds(4);
        Assert.Empty(Flying(e));
        Assert.Equal(made, BulletPool.bulletPoolInstanse.bullets.Count);
    }
}
