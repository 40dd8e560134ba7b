using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Ships;

/// <summary>
/// Near misses: an enemy round that passes through the ring round the ship and out again, with no life lost, is one
/// graze; the win's clear bonus pays for each. Flown in level 1 with its spawners stopped and one round let loose.
/// </summary>
public sealed class GrazeTests
{
    /// <summary>Level 1 with no spawner running and, unless <paramref name="protectedShip"/>, a score high enough to end the start's protection.</summary>
    private static (Engine Engine, GameManager Manager, SceneObject Ship) QuietLevel(bool protectedShip = false)
    {
        Engine e = GameHarness.Load("1", seed: 3);
        e.Frames(2);
        foreach (SceneObject o in e.Objects.ToList())
        {
            if (o.GetComponent<EnemySpawner>() is not null || o.GetComponent<EnemySpawner2>() is not null || o.GetComponent<Starlane.Game.Waves>() is not null || o.GetComponent<LifeSpawn>() is not null)
            {
                o.SetActive(false);
            }
        }
        SceneObject ship = e.FindWithTag("PlayerShipTag")!;
        if (!protectedShip)
        {
            e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score = 1000;
            Assert.True(e.RunUntil(() => ship.GetComponent<BoxCollider2D>()!.enabled, maxSeconds: 10));
        }
        return (e, e.FindObjectOfType<GameManager>()!, ship);
    }

    /// <summary>A round let loose above the ship, <paramref name="dx"/> to its side, falling straight down past it.</summary>
    private static SceneObject Fire(Engine e, SceneObject ship, float dx)
    {
        ObjectTemplate t = ((SceneFileSource)e.Scenes.Source!).GetTemplate(e, "EnemyBullet", "test");
        Vec3 p = ship.Position;
        SceneObject round = e.Spawn(t, new Vec3(p.X + dx, p.Y + 1.5f, 0), Rotation.Identity);
        round.GetComponent<EnemyBullet>()!.SetDirection(new Vec2(0, -1));
        return round;
    }

    [Theory]
    // how far to the side the round falls, grazes, lives lost
    [InlineData(0.4f, 1, 0)]   // inside the ring, clear of the ship's hitbox: a near miss
    [InlineData(-0.4f, 1, 0)]  // the other side
    [InlineData(0f, 0, 1)]     // straight into the ship: a hit, no graze
    [InlineData(1.2f, 0, 0)]   // well wide of the ring: nothing
    public void A_round_that_passes_close_by_without_a_hit_is_one_graze(float dx, int grazes, int hits)
    {
        (Engine e, GameManager manager, SceneObject ship) = QuietLevel();
        int before = manager.Grazes;
        Fire(e, ship, dx);
        e.Seconds(1.5);
        Assert.Equal((grazes, hits), (manager.Grazes - before, manager.Hits));
        Assert.Equal(0, ship.GetComponentInChildren<Graze>()!.Watched);
    }

    [Fact]
    public void A_round_by_a_protected_ship_gone_inside_the_ring_or_after_the_win_is_no_graze()
    {
        (Engine shielded, GameManager shieldedManager, SceneObject shieldedShip) = QuietLevel(protectedShip: true);
        Assert.False(shieldedShip.GetComponent<BoxCollider2D>()!.enabled);
        Fire(shielded, shieldedShip, 0.4f);
        shielded.Seconds(1.5);
        Assert.Equal(0, shieldedManager.Grazes);

        (Engine e, GameManager manager, SceneObject ship) = QuietLevel();
        Graze ring = ship.GetComponentInChildren<Graze>()!;
        SceneObject round = Fire(e, ship, 0.4f);
        Assert.True(e.RunUntil(() => ring.Watched == 1, maxSeconds: 1));
        e.Destroy(round);
        e.Seconds(1);
        Assert.Equal(0, manager.Grazes);

        manager.HoldForWin();
        Fire(e, ship, 0.4f);
        e.Seconds(1.5);
        Assert.Equal(0, manager.Grazes);
    }

    [Fact]
    public void The_win_pays_for_each_graze_and_tallies_it()
    {
        (Engine e, GameManager manager, SceneObject ship) = QuietLevel();
        Fire(e, ship, 0.4f);
        e.Seconds(0.2);
        Fire(e, ship, -0.4f);
        e.Seconds(1.5);
        Assert.Equal(2, manager.Grazes);
        ClearBonus bonus = e.FindObjectOfType<ClearBonus>()!;
        Assert.True(bonus.perGraze > 0);
        int withGrazes = bonus.Tally(100, 1, manager.Grazes);
        string tally = e.FindAnyByName("YouWinTally")!.GetComponent<Text>()!.text;
        Assert.Contains($"GRAZE +{2 * bonus.perGraze}", tally, StringComparison.Ordinal);
        Assert.Equal(2 * bonus.perGraze, withGrazes - bonus.Tally(100, 1, 0));
    }

    [Theory]
    [InlineData("PlayerShip")]
    [InlineData("Ship5")]
    [InlineData("Ship8")]
    [InlineData("Ship12")]
    public void Every_ship_carries_a_ring_wider_than_its_hitbox_that_meets_enemy_rounds_only(string template)
    {
        Engine e = GameHarness.NewEngine();
        SceneObject ship = ((SceneFileSource)e.Scenes.Source!).GetTemplate(e, template, "test").Instantiate(e);
        Graze graze = ship.GetComponentInChildren<Graze>(includeInactive: true)!;
        CircleCollider2D ring = graze.SceneObject.GetComponent<CircleCollider2D>()!;
        BoxCollider2D hitbox = ship.GetComponent<BoxCollider2D>()!;
        float corner = MathF.Sqrt((hitbox.size.X * hitbox.size.X) + (hitbox.size.Y * hitbox.size.Y)) / 2;
        Assert.True(ring.isTrigger);
        Assert.True(ring.radius > corner + 0.1f, $"{template}: ring {ring.radius} against the hitbox's corner at {corner}");
        Assert.Equal(["EnemyRounds"], ring.meets);
        Assert.NotEqual("PlayerShipTag", graze.SceneObject.Tag);
    }
}
