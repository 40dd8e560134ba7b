/*
 * Drives levels 9 and 17 through their opening choice of ship and checks what follows from it.
 * Until a choice button is clicked the level is held at time scale 0; the click sets the scale to
 * 1, hides both buttons and leaves one ship flying. Most tests start from Level, which runs the
 * two frames that bring the hold about, then click, let game time pass and look at the scene
 * again. Those about hits first clear the enemies and place their own shots, because a cover of
 * about 7 s after each hit decides when the next one counts.
 */
using System.Globalization;
using Starlane.Game.Tests.Support;
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game.Tests.Flow;

/// <summary>The choice between two ships in the shipped levels 9 and 17, run headless.</summary>
public sealed class ShipChoiceTests
{
    /// <summary>
    /// Both ships in both levels, as each pair has its own scene objects to go wrong.
    /// </summary>
    public static TheoryData<int, string> LevelsAndChoices => new()
    {
        { 9, "chooseFighter" },
        { 9, "chooseDelta" },
        { 17, "chooseFighter" },
        { 17, "chooseDelta" },
    };

    /// <summary>
    /// After these two frames the level is held with the choice showing. A test that needs the
    /// click to come earlier loads the level itself.
    /// </summary>
    private static Engine Level(int level)
    {
        Engine e = GameHarness.Load(level.ToString(CultureInfo.InvariantCulture));
        e.Frames(2);
        return e;
    }

    /// <summary>
    /// The lookup must also find inactive objects, since tests ask for hidden texts and buttons by
    /// name.
    /// </summary>
    private static SceneObject Named(Engine e, string name) => e.FindAnyByName(name)!;

    /// <summary>
    /// One visible button is enough for true, so a false result proves that both are gone.
    /// ActiveInHierarchy also counts a button as gone when an object above it is hidden.
    /// </summary>
    private static bool ChoiceShows(Engine e) =>
        Named(e, "chooseFighter").ActiveInHierarchy || Named(e, "chooseDelta").ActiveInHierarchy;

    private static GameScore Score(Engine e) => e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!;

    /// <summary>
    /// The key is down for one frame and up for the next, so two calls in a row count as two
    /// presses.
    /// </summary>
    private static void PressEscape(Engine e)
    {
        e.Input.SetKey("escape", true);
        e.Frames(1);
        e.Input.SetKey("escape", false);
        e.Frames(1);
    }

    /// <summary>Stops new enemies and removes those in flight, so the only contacts are the test's own.</summary>
    private static void ClearEnemies(Engine e)
    {
        // Without this the spawner would send new enemies during the long waits for a cover to
        // end.
        e.Destroy(Named(e, "EnemySpawner"));
        if (e.FindAnyByName("Formation") is { } formation)
        {
            e.Destroy(formation);
        }
        var enemies = new List<SceneObject>();
        e.FindAllWithTag("EnemyShipTag", enemies);
        e.FindAllWithTag("EnemyBulletTag", enemies);
        // The objects are collected first and destroyed afterwards, so nothing is removed while
        // the scene is being searched.
        foreach (SceneObject o in enemies)
        {
            e.Destroy(o);
        }
        e.Frames(1);
    }

    [Theory]
    [MemberData(nameof(LevelsAndChoices))]
    public void Once_a_ship_is_chosen_both_choice_buttons_are_gone_for_the_rest_of_the_run(int level, string choice)
    {
        Engine e = Level(level);
        Assert.True(ChoiceShows(e));
        Assert.True(Named(e, choice).GetComponent<Button>()!.Click());
        // Checked with no frame in between: the click itself must release the level.
        Assert.Equal(1f, e.TimeScale);
        Assert.False(ChoiceShows(e));

        // Three seconds of play would show a choice that comes back late.
        e.Seconds(3);
        Assert.False(ChoiceShows(e));
        // A game over and a new run from the restart button bring no choice back.
        GameManager gm = Named(e, "GameManager").GetComponent<GameManager>()!;
        // The state is set directly, which spares the test the loss of every life.
        gm.SetGameManagerState(GameManagerState.GameOver);
        e.Frames(2);
        Assert.False(ChoiceShows(e));
        Assert.True(Named(e, "RestartButton").GetComponent<Button>()!.Click());
        e.Seconds(1);
        Assert.False(ChoiceShows(e));
        Assert.Empty(e.Errors());
    }

    [Theory]
    [MemberData(nameof(LevelsAndChoices))]
    public void A_choice_clicked_before_the_level_s_first_frame_still_lets_the_level_run(int level, string choice)
    {
        // The level's start held up (as a rewarded video suspends it): the click lands before the hold's first frame.
        Engine e = GameHarness.Load(level.ToString(CultureInfo.InvariantCulture));
        // No frame has run yet, unlike in the tests that go through Level, so the hold's own start
        // comes after the click and must not stop the level again.
        Assert.True(Named(e, choice).GetComponent<Button>()!.Click());
        e.Frames(2);
        Assert.Equal(1f, e.TimeScale);
        Assert.False(ChoiceShows(e));
        double clock = e.Clock;
        e.Seconds(2);
        // The clock is game time and stands still while the scale is 0. Two seconds of frames
        // should add about 2; the 0.1 s of slack absorbs frame rounding.
        Assert.True(e.Clock > clock + 1.9, $"the level stands still at clock {e.Clock}");
        Assert.Empty(e.Errors());
    }

    [Theory]
    [MemberData(nameof(LevelsAndChoices))]
    public void A_choice_clicked_after_the_first_frame_lets_the_level_run_and_Space_fired_no_volley_before(int level, string choice)
    {
        Engine e = Level(level);
        Assert.Equal(0f, e.TimeScale);
        // The count is compared with this one, not with zero, so bullets already in the scene do
        // not matter.
        int before = e.Objects.Count(o => o.CompareTag("PlayerBulletTag"));
        // Five separate presses, each with a frame down and a frame up, so that a shot bound to
        // the press has five chances to appear.
        for (int i = 0; i < 5; i++)
        {
            e.Input.SetKey("space", true);
            e.Frames(1);
            e.Input.SetKey("space", false);
            e.Frames(1);
        }
        Assert.Equal(before, e.Objects.Count(o => o.CompareTag("PlayerBulletTag")));
        Assert.True(Named(e, choice).GetComponent<Button>()!.Click());
        e.Frames(1);
        Assert.Equal(1f, e.TimeScale);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(17)]
    public void Pausing_and_resuming_while_the_choice_shows_keeps_the_level_held_with_the_choice(int level)
    {
        Engine e = Level(level);
        SceneObject fighter = Named(e, "PlayerGO");
        double clock = e.Clock;

        PressEscape(e);
        Assert.True(Named(e, "PauseText").ActiveSelf);
        PressEscape(e);
        Assert.False(Named(e, "PauseText").ActiveSelf);
        // Twenty seconds of frames must leave the clock exactly where it was; resuming from the
        // pause must not set the time scale back to 1 here.
        e.Seconds(20);

        Assert.Equal(0f, e.TimeScale);
        Assert.Equal(clock, e.Clock);
        Assert.True(ChoiceShows(e));
        // The fighter is still there and no game over has come, so nothing happened to the ship
        // behind the choice.
        Assert.True(fighter.ActiveSelf);
        Assert.False(Named(e, "GameOverText").ActiveSelf);

        // The choice still starts the level as usual.
        Assert.True(Named(e, "chooseFighter").GetComponent<Button>()!.Click());
        e.Frames(2);
        Assert.True(e.Clock > clock);
        Assert.False(ChoiceShows(e));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(17)]
    public void The_first_tab_goes_to_the_choice_and_only_the_choice_can_be_reached(int level)
    {
        Engine e = Level(level);
        // Nothing has been focused yet, so one step forward lands on the first button in order.
        e.Ui.Focus(1);
        Assert.Same(Named(e, "chooseFighter").GetComponent<Button>(), e.Ui.Focused);
        e.Ui.Focus(1);
        Assert.Same(Named(e, "chooseDelta").GetComponent<Button>(), e.Ui.Focused);
        // While the choice shows, the level's own buttons, such as pause, must not be among those
        // the keys can reach.
        Assert.Equal(2, e.Ui.NavigableButtons().Count);

        // The focus is on chooseDelta at this point, so this submits the delta.
        Assert.True(e.Ui.SubmitFocused());
        Assert.Equal(1f, e.TimeScale);
        Assert.False(ChoiceShows(e));
        // After the choice the level's own buttons are reachable again.
        e.Frames(1);
        Assert.Contains(Named(e, "PauseButton").GetComponent<Button>(), e.Ui.NavigableButtons());
    }

    [Theory]
    [MemberData(nameof(LevelsAndChoices))]
    public void Whichever_ship_flies_has_the_low_score_cover_the_cover_after_a_hit_and_the_reward(int level, string choice)
    {
        Engine e = Level(level);
        Assert.True(Named(e, choice).GetComponent<Button>()!.Click());
        e.Frames(2);
        ClearEnemies(e);
        SceneObject ship = e.FindWithTag("PlayerShipTag")!;
        // Only the delta carries a PlayerControll, so its presence tells which ship is flying.
        Assert.Equal(choice == "chooseDelta", ship.GetComponent<PlayerControll>() is not null);
        BoxCollider2D box = ship.GetComponent<BoxCollider2D>()!;
        SpriteRenderer look = ship.GetComponent<SpriteRenderer>()!;

        // Score 0: covered from the start.
        Assert.False(box.enabled);
        // A covered ship has its collider switched off and is drawn at half alpha.
        Assert.Equal(0.5f, look.materialColor.A);
        Score(e).Score = 1000;
        // Just past the 7 s a cover lasts, with the score raised first so that the low-score cover
        // no longer applies.
        e.Seconds(7.2);
        Assert.True(box.enabled);

        // A watched rewarded video covers the ship that flies.
        SceneObject reward = e.CreateObject("Reward");
        RewardedAdsExample b = reward.AddComponent<RewardedAdsExample>();
        e.Activate(reward);
        // The result handler is called directly, as if a video had been watched to its end.
        b.HandleShowResult(ShowResult.Finished);
        Assert.False(box.enabled);
        // 6.8 s and then 0.4 s more put the two checks on either side of the 7 s mark.
        e.Seconds(6.8);
        Assert.False(box.enabled);
        e.Seconds(0.4);
        Assert.True(box.enabled);

        // A hit costs a life and covers it for 7 s.
        SceneObject shot = e.CreateObject("Shot");
        shot.Tag = "EnemyBulletTag";
        shot.AddComponent(new BoxCollider2D { size = new Vec2(0.2f, 0.2f), isTrigger = true });
        // Placed right on the ship, the shot overlaps it in the next frame.
        shot.Position = ship.Position;
        e.Activate(shot);
        e.Frames(1);
        // The shot is removed after its one contact, so it cannot hit again when the cover ends.
        e.Destroy(shot);
        e.Frames(1);
        Assert.False(box.enabled);
        e.Seconds(6.7);
        Assert.False(box.enabled);
        Assert.Empty(e.Errors());
    }

    [Theory]
    [MemberData(nameof(LevelsAndChoices))]
    public void After_the_chosen_ship_loses_its_last_life_the_restart_flies_that_ship_again(int level, string choice)
    {
        Engine e = Level(level);
        Assert.True(Named(e, choice).GetComponent<Button>()!.Click());
        e.Frames(2);
        ClearEnemies(e);
        Score(e).Score = 1000;
        SceneObject chosen = e.FindWithTag("PlayerShipTag")!;
        GameManager gm = Named(e, "GameManager").GetComponent<GameManager>()!;
        // The loop ends with the game over. The limit of 40 hits, about 288 s of game time, turns
        // a ship that does not die into a failed assertion below instead of an endless test.
        for (int hit = 0; hit < 40 && gm.State == GameManagerState.Gameplay; hit++)
        {
            // Each hit covers the ship for 7 s; the next shot comes after that.
            e.Seconds(7.2);
            SceneObject shot = e.CreateObject("Shot");
            shot.Tag = "EnemyBulletTag";
            shot.AddComponent(new BoxCollider2D { size = new Vec2(0.2f, 0.2f), isTrigger = true });
            shot.Position = chosen.Position;
            e.Activate(shot);
            e.Frames(1);
            e.Destroy(shot);
            e.Frames(1);
        }
        Assert.Equal(GameManagerState.GameOver, gm.State);

        Assert.True(Named(e, "RestartButton").GetComponent<Button>()!.Click());
        e.Frames(2);
        List<SceneObject> flying = [];
        e.FindAllWithTag("PlayerShipTag", flying);
        // Exactly one ship may be found, and it must be the same object as before, not a new one
        // or the other ship.
        Assert.Equal([chosen], flying);
        Assert.Equal(Vec3.Zero, chosen.Position);
        bool delta = choice == "chooseDelta";
        // ShootButton2 goes with the delta and ShootButton with the fighter, so the restart must
        // bring back the matching one.
        Assert.Equal(delta, Named(e, "ShootButton2").ActiveSelf);
        Assert.Equal(!delta, Named(e, "ShootButton").ActiveSelf);
        Assert.False(ChoiceShows(e));
        Assert.Empty(e.Errors());
    }
}
