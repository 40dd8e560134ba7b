/*
 * Loads real level and menu scenes through GameHarness and plays them by setting the score,
 * placing contacts, pressing keys and clicking buttons, then lets frames or seconds pass. The
 * small helpers look objects up in the running scene on each call, so they still work after a
 * scene change, while a SceneObject kept in a variable belongs to the scene it came from. Boss
 * tests follow a fixed order: clear the other enemies, reach the score that brings the boss, count
 * and deliver the hits, wait out the ship's protection, then move the ship into the portal.
 */
using Starlane.Game.Tests.Support;
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game.Tests.Flow;

/// <summary>The shipped menu and levels, run headless: wins, bosses, portals, pause and progress end to end.</summary>
public sealed class LevelScenesTests
{
    private static GameScore Score(Engine e) => e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!;

    private static int LevelPassed(Engine e) => e.Preferences.GetInt("LevelPassed");

    /// <summary>
    /// Also finds objects that are switched off, such as a win panel before the win. FindByName is
    /// used where an object has to be active to count.
    /// </summary>
    private static SceneObject Named(Engine e, string name) => e.FindAnyByName(name)!;

    /// <summary>Stops new enemies and removes the ones in flight, so contacts in the test are only its own.</summary>
    private static void ClearEnemies(Engine e)
    {
        // The spawner goes first, so no new enemy can slip in after the list is taken.
        e.Destroy(Named(e, "EnemySpawner"));
        var enemies = new List<SceneObject>();
        e.FindAllWithTag("EnemyShipTag", enemies);
        // The boss and the skull carry the enemy tag too, and have to stay for the fight.
        foreach (SceneObject o in enemies.Where(o => o.Name != "Boss" && o.Name != "Skull"))
        {
            e.Destroy(o);
        }
        e.Frames(1);
    }

    /// <summary>One contact: a small trigger with this tag appears on the target for a frame, then goes.</summary>
    private static void Touch(Engine e, SceneObject target, string tag)
    {
        SceneObject toucher = e.CreateObject("toucher");
        toucher.Tag = tag;
        toucher.AddComponent(new BoxCollider2D { size = new Vec2(0.2f, 0.2f), isTrigger = true });
        toucher.Position = target.Position;
        // Tag, collider and position are set before the object goes live, so its first contact
        // already has the right tag and place.
        e.Activate(toucher);
        e.Frames(2);
        e.Destroy(toucher);
        e.Frames(1);
    }

    [Fact]
    public void Level_one_is_won_at_exactly_15000_stores_at_the_win_and_after_the_wait_then_level_two_loads()
    {
        Engine e = GameHarness.Load("1");
        e.Frames(2);
        Score(e).Score = 14999;
        e.Frames(2);
        Assert.False(Named(e, "YouWin").ActiveSelf);

        Score(e).Score = 15000;
        e.Frames(1);
        Assert.True(Named(e, "YouWin").ActiveSelf);
        Assert.True(Named(e, "EndSound").GetComponent<AudioSource>()!.isPlaying);
        Assert.False(Named(e, "LevelNumber").ActiveSelf);
        Assert.Equal(1, LevelPassed(e));

        // 4.9 s and then 0.2 s bracket the 5 s wait of level one.
        e.Seconds(4.9);
        Assert.Equal(1, e.Scenes.ActiveIndex);
        e.Seconds(0.2);
        Assert.Equal(2, e.Scenes.ActiveIndex);
        Assert.Equal(1, LevelPassed(e));
        // The level's banner started network B, so its default placement was ready and is on screen now.
        AdNetworks ads = AdNetworks.For(e);
        // Banner queries are left out; what remains must be exactly one request for the default
        // placement.
        Assert.Equal([ads.Settings.NetworkB.DefaultPlacement], ads.B.Queries.Where(q => q != "Banner_Android"));
        Assert.Contains($"show {ads.Settings.NetworkB.DefaultPlacement}", ads.B.Calls);
        Assert.True(ads.Presentation.IsShowing);
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void After_the_win_the_ship_is_safe_no_enemy_comes_and_a_game_over_never_shows_with_the_win_panel()
    {
        Engine e = GameHarness.Load("1");
        e.Frames(2);
        Score(e).Score = 15000;
        e.Frames(1);
        SceneObject ship = e.FindByName("PlayerGO")!;
        // With its collider off, the ship can no longer be hit during the wait.
        Assert.False(ship.GetComponent<BoxCollider2D>()!.enabled);
        // The count at the win is a ceiling: enemies may leave during the wait, but a higher
        // number later means that new ones came.
        int enemies = e.Objects.Count(o => o.CompareTag("EnemyShipTag") && !o.IsDestroyed);
        // Asks for the game over directly, since the ship can no longer be hit to cause one.
        Named(e, "GameManager").GetComponent<GameManager>()!.SetGameManagerState(GameManagerState.GameOver);
        e.Frames(1);
        Assert.Null(e.FindByName("GameOverText"));
        Assert.True(ship.ActiveInHierarchy);
        Assert.True(Named(e, "YouWin").ActiveSelf);
        // 4 s stays inside the 5 s wait, so the enemies are counted in the same level; the later
        // 1.1 s completes it.
        e.Seconds(4);
        Assert.True(e.Objects.Count(o => o.CompareTag("EnemyShipTag") && !o.IsDestroyed) <= enemies, "new enemies came during the win");
        Assert.False(ship.GetComponent<BoxCollider2D>()!.enabled);
        e.Seconds(1.1);
        Assert.Equal(2, e.Scenes.ActiveIndex);
    }

    [Fact]
    public void Escape_during_the_wait_pauses_it_and_the_rest_of_the_wait_runs_after_resuming()
    {
        Engine e = GameHarness.Load("1");
        e.Frames(2);
        Score(e).Score = 15000;
        e.Frames(1);
        e.Seconds(2);

        // The key is held for a single frame and then released, which makes one press.
        e.Input.SetKey("escape", true);
        e.Frames(1);
        e.Input.SetKey("escape", false);
        Assert.Equal(0f, e.TimeScale);
        Assert.True(Named(e, "PauseText").ActiveSelf);
        // Many frames pass, but no game time, so the countdown must not move.
        e.Frames(600);
        Assert.Equal(1, e.Scenes.ActiveIndex);

        Named(e, "ResumeButton").GetComponent<Button>()!.Click();
        Assert.Equal(1f, e.TimeScale);
        Assert.False(Named(e, "PauseText").ActiveSelf);
        // 2 s before the pause and 2.9 s now make 4.9 s; another 0.2 s passes the 5 s wait.
        e.Seconds(2.9);
        Assert.Equal(1, e.Scenes.ActiveIndex);
        e.Seconds(0.2);
        Assert.Equal(2, e.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData("RestartLevelButton", 3)]
    [InlineData("MenuButton", 0)]
    public void Restarting_or_leaving_a_paused_level_gives_a_running_scene(string button, int expectedScene)
    {
        Engine e = GameHarness.Load("3");
        e.Frames(2);
        Named(e, "PauseButton").GetComponent<Button>()!.Click();
        Assert.Equal(0f, e.TimeScale);

        Assert.True(Named(e, button).GetComponent<Button>()!.Click());
        e.Frames(1);
        Assert.Equal(expectedScene, e.Scenes.ActiveIndex);
        // The first load is the harness's own, so the click must have caused exactly one more.
        Assert.Equal(2, e.Scenes.LoadCount);
        Assert.Equal(1f, e.TimeScale);
        // A time scale left at 0 would freeze the new scene, so the clock is also watched to see
        // that it really advances.
        double clock = e.Clock;
        e.Frames(10);
        Assert.True(e.Clock > clock);
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void Replaying_an_earlier_level_keeps_the_progress_and_the_menu_still_opens_every_level_reached()
    {
        Engine e = GameHarness.Load("3");
        // Progress is far ahead of the level played, so storing a plain 3 at the win would show as
        // a loss.
        e.Preferences.SetInt("LevelPassed", 10);
        e.Frames(2);
        Score(e).Score = 35000;
        e.Frames(1);
        e.Seconds(10.1);
        Assert.Equal(4, e.Scenes.ActiveIndex);
        Assert.Equal(10, LevelPassed(e));

        e.Scenes.LoadScene(0);
        e.Frames(2);
        // The menu opens levels up to one past the stored progress: with 10 stored, level 11 can
        // be clicked and level 12 cannot.
        Assert.True(Named(e, "level11").GetComponent<Button>()!.interactable);
        Assert.False(Named(e, "level12").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Progress_survives_a_restart_of_the_game()
    {
        // A folder of its own keeps this run apart from others, and both engines are given it so
        // that the second reads what the first wrote.
        string dir = Path.Combine(Path.GetTempPath(), "starlane-flow-" + Guid.NewGuid().ToString("N"));
        try
        {
            Engine e = GameHarness.Load("2", dataDir: dir);
            e.Frames(2);
            Score(e).Score = 23000;
            e.Frames(1);

            // The first engine is neither closed nor run to the end of its wait, so the progress
            // must be on disk from the win itself.
            Engine next = GameHarness.Load("0", dataDir: dir);
            next.Frames(2);
            Assert.Equal(2, next.FindObjectOfType<MainManuControlScript>()!.levelPassed);
            Assert.True(Named(next, "level03").GetComponent<Button>()!.interactable);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives the level, the name of its portal object and the score that brings the boss
    /// on.
    /// </summary>
    [Theory]
    [InlineData(4, "Portal", 25000)]
    [InlineData(11, "Portal", 40000)]
    [InlineData(14, "Portal", 30000)]
    public void A_boss_level_brings_the_boss_on_at_its_score_and_its_portal_wins_the_level(int level, string portalName, int threshold)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        e.Frames(2);
        ClearEnemies(e);
        SceneObject boss = Named(e, "Boss"), pool = Named(e, "BossPool"), warning = Named(e, "BossWarning"), portal = Named(e, portalName);
        Assert.False(boss.ActiveSelf || pool.ActiveSelf || warning.ActiveSelf || portal.ActiveSelf);
        // 100 points short, the boss must stay away; the exact threshold then brings on the boss,
        // its pool and the warning together.
        Score(e).Score = threshold - 100;
        e.Frames(2);
        Assert.False(boss.ActiveSelf);

        Score(e).Score = threshold;
        e.Frames(2);
        Assert.True(boss.ActiveSelf && pool.ActiveSelf && warning.ActiveSelf);
        // Each hit takes 10 of the health the level gives its boss and scores 100; it dies at 10 or less.
        int hits = HitsToKill(boss);
        // Delivers all hits but the last, so the asserts below can pin the death to one exact hit.
        for (int hit = 0; hit < hits - 1; hit++)
        {
            // The fight lasts a while: the ship is kept covered (this is about the boss and its portal, not dodging).
            if (hit % 60 == 0)
            {
                // Renewed every 60 hits. Each Touch runs three frames, so that is every 180
                // frames.
                e.FindByName("PlayerGO")?.GetComponent<Imune>()?.CallShield();
            }
            Touch(e, boss, "PlayerBulletTag");
        }
        Assert.False(boss.IsDestroyed);
        Touch(e, boss, "PlayerBulletTag");
        Assert.True(boss.IsDestroyed);
        // With 9 hits on level 4, for example, the score must be 25000 + 900 = 25900. Points from
        // any other source would break this, which is another reason to clear the enemies first.
        Assert.Equal(threshold + (hits * 100), Score(e).Score);
        Assert.True(portal.ActiveSelf);
        Assert.False(warning.ActiveSelf);
        // Killing the boss opens the portal but stores nothing; the level counts as passed when
        // the ship enters.
        Assert.Equal(0, LevelPassed(e));

        // The ship is untouchable while the score was at most 300 and for 7 s after (the low-score protection).
        e.Seconds(7.5);
        SceneObject ship = e.FindByName("PlayerGO")!;
        // The ship is placed right on the portal instead of being flown there; the following
        // frames let the contact happen.
        ship.Position = portal.Position;
        e.Frames(2);
        Assert.True(ship.IsDestroyed);
        Assert.True(Named(e, "YouWin").ActiveSelf);
        Assert.Equal(level, LevelPassed(e));
        // Just over the 10 s that pass between the portal and the next level.
        e.Seconds(10.1);
        Assert.Equal(level + 1, e.Scenes.ActiveIndex);
        Assert.Empty(e.Errors());
    }

    /// <summary>How many hits the boss takes to die with the health its level gives it.</summary>
    private static int HitsToKill(SceneObject boss)
    {
        // The boss carries one of two scripts, and the health is read from whichever is there.
        // Call this before the first hit, because it reads the current health.
        int health = boss.GetComponent<EnemyControllBos>()?.curHealth ?? boss.GetComponent<EnemyControllBos1>()!.curHealth;
        // Rounds up the health above 10 to whole hits of 10. Health 100 gives 99 / 10 = 9 hits,
        // leaving 10; health 95 gives 94 / 10 = 9, leaving 5, while 8 hits would leave 15 and a
        // living boss.
        return (health - 10 + 9) / 10;
    }

    /// <summary>Level 20 with level 19 passed, its boss killed and the ship flown into the final portal.</summary>
    private static (Engine Engine, SceneObject Ship) IntoTheFinalPortal(Action<Preferences>? stored = null)
    {
        Engine e = GameHarness.Load("20");
        // With 19 stored, a wrong store of level 20 would be visible. The caller's own values are
        // added next, before the first frame runs.
        e.Preferences.SetInt("LevelPassed", 19);
        stored?.Invoke(e.Preferences);
        e.Frames(2);
        ClearEnemies(e);
        Score(e).Score = 40000;
        e.Frames(2);
        SceneObject boss = Named(e, "Boss");
        // The hits are counted once, before the first contact; working them out again in the loop
        // would shrink the number as health falls.
        for (int hit = HitsToKill(boss); hit > 0; hit--)
        {
            // These contacts carry the ship's tag, not the bullet's. The count holds as long as
            // ramming costs the boss as much health as a bullet does.
            Touch(e, boss, "PlayerShipTag");
        }
        SceneObject portal = Named(e, "Portal20");
        Assert.True(portal.ActiveSelf);

        // The ship is untouchable while the score was at most 300 and for 7 s after (the low-score protection).
        e.Seconds(7.5);
        SceneObject ship = e.FindByName("PlayerGO")!;
        ship.Position = portal.Position;
        e.Frames(2);
        return (e, ship);
    }

    [Fact]
    public void The_final_portal_ends_the_game_with_nothing_stored_and_the_win_panel_leads_to_the_menu()
    {
        (Engine e, SceneObject ship) = IntoTheFinalPortal();
        Assert.True(ship.IsDestroyed);
        Assert.True(Named(e, "YouWin").ActiveSelf);
        Assert.True(Named(e, "Meteor").ActiveSelf);
        // 15 s is longer than the 10 s after which the other portals load a level, so staying on
        // scene 20 shows that no load is coming.
        e.Seconds(15);
        Assert.Equal(20, e.Scenes.ActiveIndex);
        Assert.Equal(19, LevelPassed(e));

        // The panel's button is the way out here, as no countdown leaves the scene.
        Assert.True(Named(e, "finalMenuButton").GetComponent<Button>()!.Click());
        e.Frames(1);
        Assert.Equal(0, e.Scenes.ActiveIndex);
        Assert.Empty(e.Errors());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_final_portal_leads_to_the_ending_with_the_campaign_s_total_and_then_the_menu(bool skip)
    {
        (Engine e, _) = IntoTheFinalPortal(p =>
        {
            // Best scores stored for other levels are what sets this case apart from the test
            // above, where the same portal leads to no ending.
            p.SetInt(LevelProgress.BestScoreKey(1), 20000);
            p.SetInt(LevelProgress.BestScoreKey(7), 51000);
        });
        SceneObject ending = Named(e, "Ending");
        // The ending must not appear at once; it comes within the next 5.2 s.
        Assert.False(ending.ActiveSelf);
        e.Seconds(5.2);
        Assert.True(ending.ActiveSelf);
        // Levels 1 and 7 as stored, and level 20 just won (without a game over, so it has its best now).
        int total = 20000 + 51000 + LevelProgress.BestScore(e.Preferences, 20)!.Value;
        Assert.StartsWith($"CAMPAIGN TOTAL {total}\nNORMAL", Named(e, "EndingTotal").GetComponent<Text>()!.text, StringComparison.Ordinal);
        UiRect credits = Named(e, "EndingCredits").GetComponent<UiRect>()!;
        float y = credits.Rect.Y;
        e.Seconds(2);
        // A growing Y means rolling; more than 60 in 2 s asks for a speed above 30 a second.
        Assert.True(credits.Rect.Y > y + 60, "the credits do not roll");
        if (skip)
        {
            // Space is held for two frames and released, and the menu must be there one frame
            // later; without it, the ending has 40 s to finish by itself.
            e.Input.SetKey("space", true);
            e.Frames(2);
            e.Input.SetKey("space", false);
            e.Frames(1);
        }
        else
        {
            e.Seconds(40);
        }
        Assert.Equal(0, e.Scenes.ActiveIndex);
        Assert.Empty(e.Errors());
    }

    [Theory]
    [InlineData(9)]
    [InlineData(17)]
    public void A_two_ship_level_waits_for_the_choice_of_ship(int level)
    {
        // Each choice gets its own engine, because making one removes both buttons.
        Engine fighter = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        fighter.Frames(2);
        Assert.Equal(0f, fighter.TimeScale);
        Assert.True(Named(fighter, "chooseFighter").GetComponent<Button>()!.Click());
        Assert.Equal(1f, fighter.TimeScale);
        Assert.False(Named(fighter, "chooseFighter").ActiveInHierarchy);
        Assert.False(Named(fighter, "chooseDelta").ActiveInHierarchy);
        Assert.True(Named(fighter, "LevelNumber").ActiveSelf);

        Engine delta = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        delta.Frames(2);
        // Both ships are called PlayerGO, so the first is taken before the click. Afterwards it is
        // switched off, and FindByName returns the active one.
        SceneObject ship1 = Named(delta, "PlayerGO");
        Assert.True(Named(delta, "chooseDelta").GetComponent<Button>()!.Click());
        Assert.Equal(1f, delta.TimeScale);
        Assert.False(ship1.ActiveSelf);
        SceneObject ship2 = delta.FindByName("PlayerGO")!;
        Assert.NotSame(ship1, ship2);
        Assert.False(Named(delta, "chooseFighter").ActiveInHierarchy || Named(delta, "chooseDelta").ActiveInHierarchy);
        // The second ship has its own shoot button, which must replace the first one's.
        Assert.True(Named(delta, "ShootButton2").ActiveSelf);
        Assert.False(Named(delta, "ShootButton").ActiveSelf);
        // Lets the chosen ship play for a while, so errors that arise after the switch are caught
        // too.
        delta.Seconds(2);
        Assert.Empty(delta.Errors());
    }
}
