/*
 * Loads the real level 1, removes its enemy spawner so that no other ship interferes, and drops a
 * hand-made enemy bullet on the player to see whether it costs a life. The score decides whether
 * the ship is already protected, so each test sets it after the first frame and lets time pass
 * before the shot. Protection is read from two signs: a disabled collider and a renderer at half
 * alpha.
 */
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Protection;

public sealed class ShippedShipTests
{
    [Fact]
    public void On_the_level_1_ship_a_hit_costs_one_life_and_then_protects_for_seven_seconds()
    {
        Engine e = GameHarness.Load("1");
        e.Destroy(e.FindByName("EnemySpawner")!);
        // After the game manager's first frame, which starts the run at score 0.
        e.Frames(1);
        e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score = 1000;
        // Let the protection of the level's first frames (score 0) run out.
        e.Seconds(7.5);
        SceneObject ship = e.FindByName("PlayerGO")!;
        PlayerControll player = ship.GetComponent<PlayerControll>()!;
        BoxCollider2D box = ship.GetComponent<BoxCollider2D>()!;
        // The shot can only count if the earlier protection has really ended, so this guards the
        // rest of the test.
        Assert.True(box.enabled);
        int lives = player.Lives;

        SceneObject bullet = e.CreateObject("Shot");
        bullet.Tag = "EnemyBulletTag";
        bullet.LocalPosition = ship.Position;
        bullet.AddComponent<BoxCollider2D>().isTrigger = true;
        e.Activate(bullet);
        e.Frames(1);
        // With the bullet gone, nothing is left to hit the ship when its collider comes back.
        e.Destroy(bullet);
        e.Frames(1);

        Assert.Equal(lives - 1, player.Lives);
        Assert.False(box.enabled);
        Assert.Equal(0.5f, ship.GetComponent<SpriteRenderer>()!.materialColor.A);
        // This stops just short of seven seconds after the hit; the further 0.4 s goes past it.
        e.Seconds(6.8);
        Assert.Equal(lives - 1, player.Lives);
        e.Seconds(0.4);
        Assert.True(box.enabled);
    }

    /// <summary>
    /// The 300 rows fire 18 and 21.5 s after the score was set, far beyond a single seven-second
    /// cover, so it must hold for as long as the score is low. The 301 rows fire 0.5 and 6.5 s
    /// after the score rises, both inside the seven seconds that follow.
    /// </summary>
    [Theory]
    [InlineData(300, 8.0)]
    [InlineData(300, 11.5)]
    [InlineData(301, 0.5)]
    [InlineData(301, 6.5)]
    public void On_the_level_1_ship_the_low_score_cover_holds_while_the_score_is_low_and_for_seven_seconds_after(int laterScore, double shotAfter)
    {
        // Ten seconds at 300, then the score the case names; an enemy bullet lands on the ship some time after.
        Engine e = GameHarness.Load("1");
        e.Destroy(e.FindByName("EnemySpawner")!);
        e.Frames(1);
        GameScore score = e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!;
        score.Score = 300;
        e.Seconds(10);
        score.Score = laterScore;
        e.Seconds(shotAfter);
        SceneObject ship = e.FindByName("PlayerGO")!;
        PlayerControll player = ship.GetComponent<PlayerControll>()!;
        int lives = player.Lives;

        SceneObject bullet = e.CreateObject("Shot");
        bullet.Tag = "EnemyBulletTag";
        bullet.LocalPosition = ship.Position;
        bullet.AddComponent<BoxCollider2D>().isTrigger = true;
        e.Activate(bullet);
        // Three frames, because at 60 frames a second a single one may pass without a physics
        // step.
        e.Frames(3);

        Assert.Equal(lives, player.Lives);
        Assert.False(ship.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(0.5f, ship.GetComponent<SpriteRenderer>()!.materialColor.A);
    }
}
