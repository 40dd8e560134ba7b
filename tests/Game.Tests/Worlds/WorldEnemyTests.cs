/*
 * Checks how the enemies of the different worlds move, shoot, take hits and leave, by dropping one
 * from its shipped template into a loaded level and running the engine. The theory walks the
 * levels with their spawners left in place, while the tests of a single enemy start from a level
 * that Quiet has emptied, so what flies there can be put down to the dropped enemy. From there a
 * test lets game time pass, counts live rounds with Flying, and uses Bolt to land hits one by one.
 * Every step acts on the same running engine, so the order of waits and hits within a test
 * matters.
 */
using System.Globalization;
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Worlds;

/// <summary>Each world's own enemy, from the shipped templates, in a shipped level of its world.</summary>
public sealed class WorldEnemyTests
{
    /// <summary>A level with no spawners and nothing else flying, the ship parked low in the middle.</summary>
    private static Engine Quiet(int level)
    {
        // The spawner and any formation go before the frame below is run, so that frame already
        // plays without them. The ship is moved last and stays at x = 0, straight below the
        // enemies that are dropped at (0, 3).
        Engine e = GameHarness.Load(level.ToString(CultureInfo.InvariantCulture));
        e.Destroy(e.FindByName("EnemySpawner")!);
        if (e.FindAnyByName("Formation") is { } formation)
        {
            e.Destroy(formation);
        }
        e.Frames(1);
        e.FindWithTag("PlayerShipTag")!.Position = new Vec3(0, -3.5f, 0);
        return e;
    }

    private static SceneObject Drop(Engine e, string template, Vec3 at)
    {
        // The template is looked up by name in the level's own scene source, so the cast fails if
        // the engine was loaded from another kind of source. The position is set right after the
        // spawn, before another frame runs, so the enemy's first frame already starts from the
        // given place.
        ObjectTemplate t = ((SceneFileSource)e.Scenes.Source!).GetTemplate(e, template, "test");
        SceneObject enemy = e.Spawn(t);
        enemy.Position = at;
        return enemy;
    }

    public static TheoryData<int> EveryLevel => [.. Enumerable.Range(1, 20)];

    /// <summary>
    /// The enemies to test are read from the level itself: the Form1 names of its spawners, without
    /// nulls and repeats, cut down to the two gun carriers named here. A level that drops neither
    /// goes through no loop and only has to run without errors.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_gun_carrying_enemy_a_level_drops_fires_its_rounds_there(int level)
    {
        Engine e = GameHarness.Load(level.ToString(CultureInfo.InvariantCulture), seed: 2);
        e.Frames(2);
        var spawners = new List<EnemySpawner2>();
        e.FindObjectsOfType(spawners);
        string[] gunned = [.. spawners.Select(s => s.Form1?.Name).OfType<string>().Distinct().Where(t => t is "EnemyBomber" or "EnemySpinner")];
        foreach (string template in gunned)
        {
            SceneObject enemy = Drop(e, template, new Vec3(0, 3, 0));
            // The wait is longer than the bomber's two seconds between volleys, so a full cycle
            // fits into it.
            e.Seconds(2.5);
            Assert.True(e.Objects.Any(o => o.CompareTag("EnemyBulletTag") && o.ActiveInHierarchy && !o.IsDestroyed),
                $"level {level}: a {template} fired nothing in 2.5 s");
        }
        Assert.Empty(e.Errors());
    }

    /// <summary>
    /// Inactive objects are left out as well as destroyed ones, so a pooled round counts only while
    /// it is in play.
    /// </summary>
    private static List<SceneObject> Flying(Engine e, string name) =>
        [.. e.Objects.Where(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed)];

    private static int Score(Engine e) => e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score;

    /// <summary>One player bolt onto the target, then away.</summary>
    private static SceneObject Bolt(Engine e, SceneObject target)
    {
        // The bolt is built by hand with a small trigger box right on the target, so no aiming or
        // flight time is involved. It gets one frame to touch; if it is still there it is
        // destroyed, so it can't score a second hit later. Each call therefore moves the game on
        // by two frames.
        SceneObject bolt = e.CreateObject("bolt");
        bolt.Tag = "PlayerBulletTag";
        bolt.AddComponent(new BoxCollider2D { size = new Vec2(0.2f, 0.2f), isTrigger = true });
        bolt.Position = target.Position;
        e.Activate(bolt);
        e.Frames(1);
        if (!bolt.IsDestroyed)
        {
            e.Destroy(bolt);
        }
        e.Frames(1);
        return bolt;
    }

    [Fact]
    public void The_drone_sways_and_fires_a_twin_shot_at_the_ship_a_second_after_it_appears()
    {
        Engine e = Quiet(3);
        SceneObject drone = Drop(e, "EnemyDrone", new Vec3(0, 3, 0));
        // Looking at 0.9 s and again at 1.1 s brackets the shot at one second without depending on
        // the exact frame.
        e.Seconds(0.9);
        Assert.Empty(Flying(e, "EnemyBullet"));
        Assert.NotEqual(0f, drone.Position.X);
        e.Seconds(0.2);
        List<SceneObject> shots = Flying(e, "EnemyBullet");
        Assert.Equal(2, shots.Count);
        Assert.True(Math.Abs(shots[0].Position.X - shots[1].Position.X) > 0.2f, "the two shots leave side by side");
        float before = shots[0].Position.Y;
        e.Seconds(0.3);
        // Still two shots at about 1.4 s: the drone has not fired again in between.
        Assert.Equal(2, Flying(e, "EnemyBullet").Count);
        Assert.True(Flying(e, "EnemyBullet")[0].Position.Y < before, "the shots head down towards the ship");

        int score = Score(e);
        Bolt(e, drone);
        Assert.True(drone.IsDestroyed);
        Assert.Equal(score + 100, Score(e));
    }

    [Fact]
    public void The_bomber_fans_five_pooled_rounds_downwards_every_two_seconds_and_takes_four_hits()
    {
        Engine e = Quiet(6);
        SceneObject bomber = Drop(e, "EnemyBomber", new Vec3(0, 3, 0));
        // Two frames are enough for the first volley, so the bomber fires on appearing and not
        // after a first pause.
        e.Frames(2);
        List<SceneObject> volley = Flying(e, "PooledBullet");
        Assert.Equal(5, volley.Count);
        // The start places are kept by index, so each round is later compared with its own start
        // and not with the bomber's position.
        float[] startY = [.. volley.Select(b => b.Position.Y)];
        float[] startX = [.. volley.Select(b => b.Position.X)];
        e.Seconds(0.5);
        Assert.All(volley.Select((b, i) => b.Position.Y - startY[i]), dy => Assert.True(dy < 0));
        // Spread: some go left, some right, one straight down.
        float[] dx = [.. volley.Select((b, i) => b.Position.X - startX[i])];
        Assert.Contains(dx, d => d < -0.1f);
        Assert.Contains(dx, d => d > 0.1f);
        // Now about 2.1 s after the first volley, so the second is out: 5 + 5 rounds, provided the
        // first five are still flying.
        e.Seconds(1.6);
        Assert.True(Flying(e, "PooledBullet").Count >= 10);

        int score = Score(e);
        // Three hits must leave it alive and the fourth must destroy it, which pins the count from
        // both sides. The 400 points are measured from the score just before the first hit.
        for (int i = 0; i < 3; i++)
        {
            Bolt(e, bomber);
        }
        Assert.False(bomber.IsDestroyed);
        Bolt(e, bomber);
        Assert.True(bomber.IsDestroyed);
        Assert.Equal(score + 400, Score(e));
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void The_spinner_sprays_a_turning_spiral_and_takes_three_hits()
    {
        Engine e = Quiet(13);
        SceneObject spinner = Drop(e, "EnemySpinner", new Vec3(0, 3, 0));
        e.Seconds(1);
        List<SceneObject> rounds = Flying(e, "PooledBullet");
        // A range, not an exact number, since frame timing decides whether a round at either end
        // of the second is counted.
        Assert.InRange(rounds.Count, 8, 12);
        Assert.NotEqual(0f, spinner.Position.X);
        for (int i = 0; i < 2; i++)
        {
            Bolt(e, spinner);
        }
        Assert.False(spinner.IsDestroyed);
        Bolt(e, spinner);
        Assert.True(spinner.IsDestroyed);
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void The_clown_stops_bolts_without_a_scratch_drifts_down_costs_a_life_when_rammed_and_goes_in_time()
    {
        Engine e = Quiet(16);
        SceneObject clown = Drop(e, "EnemyClown", new Vec3(1, 3, 0));
        int score = Score(e);
        // Fifteen bolts take thirty frames, far more hits than the other enemies survive. The same
        // frames give the clown time to drift below its start at y = 3, which is checked after the
        // loop.
        for (int i = 0; i < 15; i++)
        {
            SceneObject bolt = Bolt(e, clown);
            Assert.True(bolt.IsDestroyed, "a bolt stops at the clown");
        }
        Assert.False(clown.IsDestroyed);
        Assert.Equal(score, Score(e));
        Assert.True(clown.Position.Y < 3f);

        SceneObject ship = e.FindWithTag("PlayerShipTag")!;
        PlayerControll12 pilot = ship.GetComponent<PlayerControll12>()!;
        int lives = pilot.Lives;
        // Past the low-score cover, so the ship can be hurt.
        e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score = 5000;
        // The lives are read again after this wait, so that only the ramming that follows can
        // account for the one life lost.
        e.Seconds(7.5);
        lives = pilot.Lives;
        ship.Position = clown.Position;
        e.Frames(2);
        Assert.Equal(lives - 1, pilot.Lives);
        Assert.False(clown.IsDestroyed);

        e.Seconds(14);
        // Gone counts either way: marked as destroyed, or no longer among the engine's objects. By
        // now over 21 s have passed since the drop.
        Assert.True(clown.IsDestroyed || !e.Objects.Contains(clown));
    }
}
