/*
 * Plays level 1 from the real content through whole runs: the opening state, two minutes under the
 * autopilot, a lost run with a restart, and an entry from the menu. Most tests step the engine
 * directly at 60 frames a second and read scripts and labels by type or name. The last one runs
 * the app with command-line options and examines only its exit code and the JSON dump it leaves.
 * Seeds are fixed, so a run can be repeated.
 */
using System.Text.Json;
using Starlane.App;
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.PlayLoop;

/// <summary>Level 1 from the real content folder, driven headless.</summary>
public sealed class LevelOneTests
{
    private const float Dt = 1f / 60f;

    private static Engine LoadLevel1(int seed = 1) => GameHarness.Load("1", seed);

    private static T Script<T>(Engine e) where T : Script => e.FindObjectOfType<T>()!;

    /// <summary>
    /// FindAnyByName also reaches hidden objects. FindByName does not, which is why the tests below
    /// use it to tell whether the ship is in play.
    /// </summary>
    private static string Label(Engine e, string name) => e.FindAnyByName(name)!.GetComponent<Text>()!.text;

    [Fact]
    public void A_freshly_loaded_level_one_is_in_gameplay_with_score_zero_and_three_lives()
    {
        Engine e = LoadLevel1();
        e.Step(Dt);

        Assert.Equal("Level1", e.Scenes.ActiveName);
        Assert.Equal(GameManagerState.Gameplay, Script<GameManager>(e).State);
        Assert.True(Script<EnemySpawner>(e).IsInvoking("SpawnEnemy"));
        Assert.False(e.FindAnyByName("GameOverText")!.ActiveSelf);
        Assert.False(e.FindAnyByName("RestartButton")!.ActiveSelf);
        Assert.True(e.FindAnyByName("ShootButton")!.ActiveSelf);
        Assert.Equal(0, Script<GameScore>(e).Score);
        Assert.Equal(3, Script<PlayerControll>(e).Lives);
        Assert.Equal("3", Label(e, "LivesText"));
        Assert.NotNull(e.FindByName("PlayerGO"));
    }

    [Fact]
    public void Two_minutes_with_the_autopilot_score_in_hundreds_spawn_at_the_top_and_leak_nothing()
    {
        Engine e = LoadLevel1();
        var pilot = new Autopilot();
        Camera cam = e.MainCamera!;
        // The top right and bottom left corners of the view, in world units, give the heights at
        // which enemies have to appear and vanish.
        float top = cam.ViewportToWorldPoint(new Vec3(1, 1, 0)).Y;
        float bottom = cam.ViewportToWorldPoint(new Vec3(0, 0, 0)).Y;
        float halfWidth = cam.HalfWidth;
        // Ids of the enemies met so far. Add returns true only the first time, which singles out
        // the frame in which an enemy appeared.
        var seen = new HashSet<int>();
        int spawned = 0;
        int peak = 0;
        var countBySecond = new List<int>();

        for (int frame = 0; frame < 120 * 60; frame++)
        {
            pilot.BeforeFrame(e, e.Input);
            e.Step(Dt);
            foreach (SceneObject o in e.Objects)
            {
                if (o.CompareTag("EnemyShipTag") && !o.IsDestroyed)
                {
                    Vec3 p = o.Position;
                    if (seen.Add(o.Id))
                    {
                        // A new enemy is seen at the end of the frame it was spawned in, before it has moved.
                        spawned++;
                        Assert.Equal(top, p.Y, 4);
                        Assert.InRange(p.X, -halfWidth, halfWidth);
                        Assert.Equal(0f, p.Z);
                    }
                    // Nothing stays below the bottom edge for longer than the frame that took it there.
                    Assert.True(p.Y >= bottom - 0.1f, $"enemy {o} lingers at y = {p.Y}");
                }
            }
            // The backdrop's own objects (a fixed set, plus rotors that remove themselves) are left out of the count.
            int count = e.Objects.Count(o => !IsBackdrop(o));
            peak = Math.Max(peak, count);
            // One sample per 60 frames gives 120 in all, the first 60 for the first minute and the
            // rest for the second.
            if (frame % 60 == 0)
            {
                countBySecond.Add(count);
            }
        }

        int score = Script<GameScore>(e).Score;
        Assert.True(score > 0, "the autopilot scored nothing");
        // The score has to be made of whole hundreds, such as the 100 points for a shot enemy.
        Assert.Equal(0, score % 100);
        Assert.Equal(score.ToString("0000000", System.Globalization.CultureInfo.InvariantCulture), Label(e, "ScoreText"));
        Assert.True(spawned > 50, $"only {spawned} enemies in two minutes");
        // Bounded: the objects of the last minute are no more than those of the first plus the spread of a busy moment.
        Assert.True(peak < 120, $"peak object count {peak}");
        Assert.True(countBySecond.Skip(60).Average() < countBySecond.Take(60).Max() + 20);
        Assert.DoesNotContain(((Log)e.Log).Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Rotors are recognised by their own name, whatever their parent. Any other object belongs to
    /// the backdrop if the topmost object above it has that name.
    /// </summary>
    private static bool IsBackdrop(SceneObject o)
    {
        if (o.Name == "DecorRotor")
        {
            return true;
        }
        SceneObject root = o;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        return root.Name == "Backdrop";
    }

    [Fact]
    public void A_ship_that_sits_in_enemy_fire_ends_the_run_and_the_restart_button_starts_a_new_one()
    {
        Engine e = LoadLevel1(seed: 3);
        e.Step(Dt);
        // Above the score up to which a protected ship would be kept safe.
        Script<GameScore>(e).Score = 400;
        GameManager gm = Script<GameManager>(e);
        // Nobody steers, so the ship stays where it is until its lives run out. The limit is 180 s
        // of frames, and the loop stops as soon as the state changes.
        for (int frame = 0; frame < 180 * 60 && gm.State == GameManagerState.Gameplay; frame++)
        {
            e.Step(Dt);
        }
        Assert.Equal(GameManagerState.GameOver, gm.State);
        // The ship is hidden and not destroyed: the new run below finds it again, placed at the
        // origin.
        Assert.Null(e.FindByName("PlayerGO"));
        Assert.False(e.FindAnyByName("ShootButton")!.ActiveSelf);
        Assert.True(e.FindAnyByName("GameOverText")!.ActiveSelf);
        Assert.Equal("0", Label(e, "LivesText"));
        string frozen = Label(e, "TimeCounter");

        for (int i = 0; i < 120; i++)
        {
            e.Step(Dt);
        }
        // The clock label must not move during the two seconds after the run has ended.
        Assert.Equal(frozen, Label(e, "TimeCounter"));

        // No heart drifting through the middle, where the new run puts the ship, to add to its six lives, and no
        // enemy or shot of the last run still falling there to take one.
        e.Destroy(e.FindByName("LifeSpawner")!);
        var left = new List<SceneObject>();
        foreach (string tag in new[] { "Weapon", "EnemyShipTag", "EnemyBulletTag" })
        {
            e.FindAllWithTag(tag, left);
        }
        // The objects are gathered first and destroyed afterwards, and the step that follows
        // clears them away before the new run begins.
        left.ForEach(h => e.Destroy(h));
        e.Step(Dt);

        // Click the restart button as the pointer would.
        Vec2 c = e.FindByName("RestartButton")!.GetComponent<UiRect>()!.Rect.Center;
        e.Input.MousePosition = new Vec3(c.X, c.Y, 0);
        // Press and release each get a step of their own. If both were set before a single step,
        // the engine would see only the button's final state, which is up.
        e.Input.SetMouseButton(0, true);
        e.Step(Dt);
        e.Input.SetMouseButton(0, false);
        e.Step(Dt);

        Assert.Equal(GameManagerState.Gameplay, gm.State);
        // The new run has no restart button in the lane.
        Assert.False(e.FindAnyByName("RestartButton")!.ActiveSelf);
        Assert.Equal("6", Label(e, "LivesText"));
        Assert.Equal("0000000", Label(e, "ScoreText"));
        Assert.Equal(new Vec3(0, 0, 0), e.FindByName("PlayerGO")!.Position);
        Assert.Equal("00:00", Label(e, "TimeCounter"));
        // 90 frames are 1.5 s, and the label drops the half second.
        for (int i = 0; i < 90; i++)
        {
            e.Step(Dt);
        }
        Assert.Equal("00:01", Label(e, "TimeCounter"));
    }

    /// <summary>
    /// The menu times check that the level's clock counts from its own start: 95 s on the menu must
    /// not open it at 01:35.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(95)]
    public void After_time_on_the_menu_level_one_opens_with_its_clock_at_zero_during_the_countdown(int menuSeconds)
    {
        Engine e = GameHarness.Load("MainMenu");
        e.Seconds(menuSeconds);
        e.FindAnyByName("level01")!.GetComponent<Button>()!.Click();
        // Gives the scene change two frames to happen, few enough that the countdown still shows
        // 3.
        e.Frames(2);
        Assert.Equal("Level1", e.Scenes.ActiveName);
        Assert.Equal("3", Label(e, "Countdown"));
        Assert.Equal("00:00", Label(e, "TimeCounter"));
        // The clock already runs during the countdown, so 2.5 s later it shows 00:02.
        e.Seconds(2.5);
        Assert.Equal("00:02", Label(e, "TimeCounter"));
    }

    /// <summary>
    /// Finds the first object of that name in the dump and throws if there is none, so a missing
    /// object fails the test at this point.
    /// </summary>
    private static JsonElement DumpedObject(JsonDocument dump, string name) =>
        dump.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == name);

    /// <summary>
    /// Returns the saved fields of the object's first script of the given type; it throws if the
    /// object has no such script.
    /// </summary>
    private static JsonElement ScriptFields(JsonElement obj, string type) =>
        obj.GetProperty("scripts").EnumerateArray().First(s => s.GetProperty("type").GetString() == type).GetProperty("fields");

    [Fact]
    public void Seen_from_outside_two_minutes_of_autopilot_leave_a_score_in_hundreds_shown_with_seven_digits()
    {
        (int exit, JsonDocument? dump) = GameHarness.RunApp("--scene", "1", "--seconds", "120", "--autopilot", "--seed", "5");

        Assert.Equal(0, exit);
        Assert.NotNull(dump);
        JsonElement score = DumpedObject(dump, "ScoreText");
        int value = ScriptFields(score, "GameScore").GetProperty("score").GetInt32();
        string label = score.GetProperty("components").EnumerateArray()
            .First(c => c.GetProperty("type").GetString() == "Text").GetProperty("text").GetString()!;
        Assert.True(value > 0);
        Assert.Equal(0, value % 100);
        Assert.Equal(7, label.Length);
        // Parsing drops the leading zeros, so a label of 0001200 has to go with a score of 1200.
        Assert.Equal(value, int.Parse(label, System.Globalization.CultureInfo.InvariantCulture));
        // The run must still be in progress, so the pilot has to last the full two minutes with
        // this seed.
        Assert.Equal("Gameplay", ScriptFields(DumpedObject(dump, "GameManager"), "GameManager").GetProperty("GMState").GetString());
    }
}
