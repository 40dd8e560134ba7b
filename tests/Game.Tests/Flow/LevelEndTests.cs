/*
 * Puts level-end scripts, chosen by class name, into small scenes and checks the win, the stored
 * progress, the next scene and the ad request. The nested Level builds the scene, wires the script
 * by reflection, loads it and runs one frame, so each test starts with a script that is already
 * running. A test then sets the score, steps the world and reads the results from the engine, its
 * preferences and its ad networks. Anything that must exist before the level, such as stored
 * progress or a live ads manager, goes into a FlowWorld that is passed to Level.
 */
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game.Tests.Flow;

public sealed class LevelEndTests
{
    /// <summary>
    /// Each row gives the class, the ad it asks for after the wait, and whether it starts network A
    /// on its first frame.
    /// </summary>
    public static TheoryData<string, LevelEndAd, bool> AdSteps => new()
    {
        { nameof(LevelEnd1), LevelEndAd.NetworkBDefault, false },
        { nameof(LevelEnd2), LevelEndAd.Manager, false },
        { nameof(LevelEnd3), LevelEndAd.Manager, false },
        { nameof(LevelEnd5), LevelEndAd.Manager, true },
        { nameof(LevelEnd6), LevelEndAd.NetworkBRewarded, true },
        { nameof(LevelEnd7), LevelEndAd.NetworkBRewarded, true },
        { nameof(LevelEnd8), LevelEndAd.NetworkBRewarded, true },
        { nameof(LevelEnd9), LevelEndAd.NetworkBRewarded, true },
        { nameof(LevelEnd10), LevelEndAd.NetworkBRewarded, true },
        { nameof(LevelEnd12), LevelEndAd.Manager, true },
        { nameof(LevelEnd13), LevelEndAd.NetworkBRewarded, true },
        { nameof(LevelEnd15), LevelEndAd.NetworkBRewarded, true },
    };

    /// <summary>
    /// Each row gives the class, the winning score and the wait in seconds. The numbers are written
    /// out here and not read from the scripts, so changing a script's threshold or wait makes these
    /// tests fail until the row is changed too.
    /// </summary>
    public static TheoryData<string, int, float> Members => new()
    {
        { nameof(LevelEnd1), 15000, 5f },
        { nameof(LevelEnd2), 23000, 8f },
        { nameof(LevelEnd3), 35000, 10f },
        { nameof(LevelEnd5), 45000, 10f },
        { nameof(LevelEnd6), 45000, 5f },
        { nameof(LevelEnd7), 28000, 5f },
        { nameof(LevelEnd8), 48000, 10f },
        { nameof(LevelEnd9), 40000, 10f },
        { nameof(LevelEnd10), 40000, 10f },
        { nameof(LevelEnd12), 55000, 10f },
        { nameof(LevelEnd13), 40000, 8f },
        { nameof(LevelEnd15), 40000, 7f },
    };

    /// <summary>A level scene with one level-end script of the named class, at scene index <paramref name="index"/>.</summary>
    private sealed class Level
    {
        /// <summary>
        /// Pass a world when preferences or surviving objects have to be in place before the
        /// script's first frame; otherwise a new one is made.
        /// </summary>
        public Level(string className, int index, FlowWorld? world = null)
        {
            World = world ?? new FlowWorld();
            (SceneObject label, Score) = World.ScoreLabel();
            YouWin = World.Hidden("YouWin");
            LevelNumber = World.Object("LevelNumber");
            Sound = new AudioSource { clip = "win" };
            // Starts disabled, so finding it enabled after the first frame proves that the script
            // switched it on.
            Collider = new BoxCollider2D { enabled = false };
            // The name is looked up in the game assembly under Starlane.Game. A misspelt or
            // renamed class fails here at run time, not when compiling.
            Script end = (Script)Activator.CreateInstance(typeof(LevelEnd1).Assembly.GetType("Starlane.Game." + className)!)!;
            SetField(end, "scoreUITextGO", label);
            SetField(end, "YouWin", YouWin);
            SetField(end, "endSound", Sound);
            SceneObject endObject = World.Object("LevelEnd", end, Sound, Collider);
            // The script's fields are filled before this call, so it has its label, panel and
            // sound from its first frame on.
            World.Load(index, label, YouWin, LevelNumber, endObject);
            World.Step();
        }

        public FlowWorld World { get; }
        public GameScore Score { get; }
        public SceneObject YouWin { get; }
        public SceneObject LevelNumber { get; }
        public AudioSource Sound { get; }
        public BoxCollider2D Collider { get; }
        public bool Won => YouWin.ActiveSelf;

        /// <summary>
        /// GetField finds public fields, so renaming one of the three in a script, or making it
        /// private, breaks these tests with a null reference.
        /// </summary>
        private static void SetField(Script s, string name, object value) => s.GetType().GetField(name)!.SetValue(s, value);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Wins_at_the_threshold_stores_twice_and_loads_the_next_scene_after_the_wait(string className, int threshold, float wait)
    {
        var level = new Level(className, 7);
        Assert.True(level.Collider.enabled);

        // One point short for three frames must neither show the panel nor store anything; a
        // missing LevelPassed reads as 0.
        level.Score.Score = threshold - 1;
        level.World.Step(3);
        Assert.False(level.Won);
        Assert.Equal(0, level.World.LevelPassed);

        level.Score.Score = threshold;
        level.World.Step();
        Assert.True(level.Won);
        Assert.False(level.LevelNumber.ActiveSelf);
        Assert.False(level.Collider.enabled);
        Assert.Equal(7, level.World.LevelPassed);

        // The wait is bracketed by 0.1 s on both sides. For a wait of 5 s, 245 frames must leave
        // scene 7 running, and 10 more must bring scene 8.
        level.World.Seconds(wait - 0.1f);
        Assert.Equal(7, level.World.Engine.Scenes.ActiveIndex);
        level.World.Seconds(0.2f);
        Assert.Equal(8, level.World.Engine.Scenes.ActiveIndex);
        // The store after the wait must still name the level that was won, 7, and not the scene
        // just loaded, 8.
        Assert.Equal(7, level.World.LevelPassed);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void The_win_happens_once_even_if_the_score_falls_and_rises_again(string className, int threshold, float wait)
    {
        var level = new Level(className, 7);
        level.Score.Score = threshold;
        level.World.Step();
        Assert.True(level.Won);
        level.World.Seconds(1f);
        // The panel is hidden by hand, so a second win would give itself away by showing it again.
        level.YouWin.SetActive(false);
        level.Score.Score = 0;
        level.World.Step();
        level.Score.Score = threshold + 5000;
        level.World.Step();
        Assert.False(level.YouWin.ActiveSelf);

        // One next scene, at the first win's wait.
        level.World.Seconds(wait - 1f + 0.1f);
        Assert.Equal(8, level.World.Engine.Scenes.ActiveIndex);
        // Loading the test scene counts as one load, so subtracting it leaves the loads made by
        // the script.
        Assert.Equal(1, level.World.Engine.Scenes.LoadCount - 1);
        // Another full wait gives a wrongly started second countdown time to end. With a wait of 5
        // s, it would begin about 1 s after the win and load at about 6 s, while this runs on to
        // about 10 s.
        level.World.Seconds(wait);
        Assert.Equal(1, level.World.Engine.Scenes.LoadCount - 1);
    }

    [Fact]
    public void A_pause_during_the_wait_holds_it_and_resuming_continues_from_where_it_stood()
    {
        var level = new Level(nameof(LevelEnd1), 1);
        level.Score.Score = 15000;
        level.World.Step();
        level.World.Seconds(3f);

        level.World.Engine.TimeScale = 0f;
        // At time scale 0 these 1500 frames add no game time, so the wait must still stand at 3 s.
        level.World.Seconds(30f);
        Assert.Equal(1, level.World.Engine.Scenes.ActiveIndex);

        level.World.Engine.TimeScale = 1f;
        // 3 s before the pause and 1.9 s after make 4.9 s of the 5 s wait; the next 0.2 s carries
        // it over.
        level.World.Seconds(1.9f);
        Assert.Equal(1, level.World.Engine.Scenes.ActiveIndex);
        level.World.Seconds(0.2f);
        Assert.Equal(2, level.World.Engine.Scenes.ActiveIndex);
    }

    /// <summary>
    /// The expected value is the larger of the stored level and the won one: winning 3 keeps a
    /// stored 10, while winning 10 raises a stored 3. A stored -1 counts as lower than any level.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 10)]
    [InlineData(3, 10, 10)]
    [InlineData(-1, 3, 3)]
    [InlineData(25, 4, 25)]
    public void Replaying_a_level_never_lowers_the_stored_progress(int stored, int won, int expected)
    {
        var world = new FlowWorld();
        world.Preferences.SetInt("LevelPassed", stored);
        var level = new Level(nameof(LevelEnd3), won, world);
        level.Score.Score = 35000;
        level.World.Step();
        Assert.Equal(expected, world.LevelPassed);
        level.World.Seconds(10.1f);
        Assert.Equal(won + 1, world.Engine.Scenes.ActiveIndex);
        // Checked again because the script stores a second time after the wait, and that store
        // must not lower the value either.
        Assert.Equal(expected, world.LevelPassed);
    }

    [Fact]
    public void Leaving_the_level_during_the_wait_keeps_the_first_store_and_loads_nothing_more()
    {
        var level = new Level(nameof(LevelEnd2), 2);
        level.Score.Score = 23000;
        level.World.Step();
        // Leaves in the middle of the 8 s wait. The 9 s that follow would be enough for a
        // surviving countdown to load scene 3.
        level.World.Engine.Scenes.LoadScene(0);
        level.World.Step();
        level.World.Seconds(9f);
        Assert.Equal(0, level.World.Engine.Scenes.ActiveIndex);
        Assert.Equal(2, level.World.LevelPassed);
    }

    /// <summary>
    /// Reads the wait from the script's public static Member field, for the ad tests, whose rows
    /// carry no wait.
    /// </summary>
    private static float WaitOf(string className) =>
        ((LevelEndMember)typeof(LevelEnd1).Assembly.GetType("Starlane.Game." + className)!.GetField("Member")!.GetValue(null)!).Wait;

    [Theory]
    [MemberData(nameof(AdSteps))]
    public void Network_a_starts_on_the_first_frame_of_the_members_that_start_it_and_the_ad_is_asked_for_after_the_wait(
        string className, LevelEndAd ad, bool startsNetworkA)
    {
        var level = new Level(className, 5);
        AdNetworks ads = AdNetworks.For(level.World.Engine);
        // Level has already run the first frame, so a start of network A must be among the calls
        // by now.
        Assert.Equal(startsNetworkA, ads.A.Calls.Any(c => c.StartsWith("initialize", StringComparison.Ordinal)));

        // Above the highest threshold in the table, 55000, so one score wins for each row.
        level.Score.Score = 60000;
        level.World.Step();
        level.World.Seconds(WaitOf(className) - 0.1f);
        Assert.Empty(ads.B.Queries);
        level.World.Seconds(0.2f);
        // The manager rows fall to the empty case, because that step does not question network B
        // itself.
        string[] expected = ad switch
        {
            LevelEndAd.NetworkBDefault => [ads.Settings.NetworkB.DefaultPlacement],
            LevelEndAd.NetworkBRewarded => ["Rewarded_Android"],
            _ => [],
        };
        // Nothing was ready (network B never started), so nothing was shown and no manager was there to ask.
        Assert.Equal(expected, ads.B.Queries);
        Assert.DoesNotContain(ads.B.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(nameof(LevelEnd1), "video")]
    [InlineData(nameof(LevelEnd6), "Rewarded_Android")]
    public void A_ready_placement_of_network_b_is_shown_as_the_next_scene_loads(string className, string placement)
    {
        var level = new Level(className, 6);
        AdNetworks ads = AdNetworks.For(level.World.Engine);
        // Network B has to be started and given game time before a placement is ready, so this
        // comes before the win.
        ads.B.Initialize(ads.Settings.NetworkB.GameId);
        level.World.Seconds(3f);
        Assert.True(ads.B.IsReady(placement));

        // Reaches both thresholds, 15000 for LevelEnd1 and 45000 for LevelEnd6.
        level.Score.Score = 45000;
        level.World.Step();
        level.World.Seconds(WaitOf(className) + 0.1f);
        Assert.Contains($"show {placement}", ads.B.Calls);
        Assert.Equal(7, level.World.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_manager_step_shows_network_a_s_loaded_rewarded_video()
    {
        var world = new FlowWorld();
        SceneObject manager = world.Object("AdsManager", new AdsManager());
        // Level loads a new scene into this world, and the manager has to outlive that load to be
        // found at the end of the wait.
        world.Engine.DontDestroyOnLoad(manager);
        world.Engine.Activate(manager);
        world.Seconds(3f);
        AdNetworks ads = AdNetworks.For(world.Engine);
        Assert.True(ads.A.RewardedVideo.IsLoaded());

        var level = new Level(nameof(LevelEnd2), 2, world);
        level.Score.Score = 23000;
        level.World.Step();
        level.World.Seconds(8.1f);
        Assert.True(ads.Presentation.IsShowing);
        Assert.Equal(AdFormat.Video, ads.Presentation.Format);
        // With the manager present, its video comes from network A and network B is not even
        // asked.
        Assert.Empty(ads.B.Queries);
    }
}
