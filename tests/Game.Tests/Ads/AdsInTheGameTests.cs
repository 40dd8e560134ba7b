/*
 * Plays the ad flow against the shipped scenes, settings file and command line, with simulated
 * networks in place of real ones. A test loads a scene, fetches the networks that belong to that
 * engine through AdNetworks.For, and moves game time on before it looks, because loads finish only
 * as the clock runs. MenuThenLevel1 serves the tests that need other network settings or a short
 * stay in the menu. The last two tests leave the scenes aside and check the settings file and the
 * exit codes and JSON dump of a command-line run.
 */
using System.Text.Json;
using Starlane.Game.Tests.Support;
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game.Tests.Ads;

/// <summary>The ad flow over the shipped menu and level 1.</summary>
public sealed class AdsInTheGameTests
{
    [Fact]
    public void The_menu_brings_the_manager_whose_ads_fill_within_two_seconds_and_level_1_shows_the_whole_flow()
    {
        Engine e = GameHarness.Load("MainMenu");
        AdNetworks ads = AdNetworks.For(e);
        e.Seconds(2);
        AdsManager manager = AdsManager.Instance!;
        Assert.True(manager.isVideoAvaiable());
        Assert.True(manager.interstitialAdMob!.IsLoaded());
        e.Seconds(3);

        e.Scenes.LoadNow(1);
        e.Frames(1);
        Assert.Same(manager, AdsManager.Instance);
        // Hearts are a reward that comes later in the level, not at its first frame.
        Assert.DoesNotContain(e.Objects, o => o.Name == "Heart");
        SceneObject ship = e.FindByName("PlayerGO")!;
        Imune imune = ship.GetComponent<Imune>()!;
        Assert.Same(imune, Imune.instance);
        // No enemies and a score past the low-score rule: only the reward protects the ship from here on.
        e.Destroy(e.FindByName("EnemySpawner")!);
        e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score = 1000;
        e.Seconds(8);
        // The collider being on here is the baseline: when it is off at the end of the test, only
        // the reward can have done it.
        Assert.True(ship.GetComponent<BoxCollider2D>()!.enabled);
        Assert.True(ads.Presentation.BannerVisible);
        Assert.Equal(BannerPosition.TopCenter, ads.Presentation.BannerPosition);

        e.FindByName("ShieldButton")!.GetComponent<Button>()!.Click();
        Assert.True(ads.Presentation.IsShowing);
        // Waits for the engine to resume as well as for the ad to go, since the game is suspended
        // while a video plays. The 30 seconds only bound the wait.
        Assert.True(e.RunUntil(() => !ads.Presentation.IsShowing && !e.Suspended, maxSeconds: 30));

        // Exactly one running sequence shows that the reward was granted once, not once per event
        // of the video.
        Assert.Equal(1, e.SequencesOf(imune));
        Assert.False(ship.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Empty(e.Errors());
    }

    /// <summary>The shipped menu with the networks set as the test wants, then level 1 through its button.</summary>
    private static Engine MenuThenLevel1(Action<AdSettings> configure, double menuSeconds)
    {
        Engine e = GameHarness.NewEngine();
        var settings = new AdSettings();
        configure(settings);
        // The settings must be attached before the menu loads, because the manager in the menu
        // asks for its ads as soon as it is created.
        AdNetworks.Attach(e, settings);
        e.Scenes.LoadNow(0);
        e.Seconds(menuSeconds);
        e.FindByName("level01")!.GetComponent<Button>()!.Click();
        // The click only asks for the scene; the load takes effect in the frames that follow.
        e.Frames(2);
        Assert.Equal("Level1", e.Scenes.ActiveName);
        return e;
    }

    // network A's fill rate, network B's, whether a video is ready in the level
    [Theory]
    [InlineData(0.0, 0.0, false)]
    [InlineData(1.0, 0.0, true)]
    [InlineData(0.0, 1.0, true)]
    public void The_shield_button_shows_dimmed_and_cannot_be_pressed_while_no_video_is_ready(double fillA, double fillB, bool ready)
    {
        Engine e = MenuThenLevel1(s => { s.NetworkA.FillRate = fillA; s.NetworkB.FillRate = fillB; }, menuSeconds: 0.5);
        AdNetworks ads = AdNetworks.For(e);
        // Longer than the two seconds in which the first test expects its ads, so a load that is
        // going to fill has done so by now.
        e.Seconds(3);
        SceneObject shield = e.FindByName("ShieldButton")!;
        Button button = shield.GetComponent<Button>()!;

        Assert.True(shield.ActiveInHierarchy);
        Assert.Equal(ready, button.interactable);
        // Click reports whether the button took the press. With both fill rates at 0 it returns
        // false and nothing shows; a video from either network alone is enough to make it true.
        Assert.Equal(ready, button.Click());
        Assert.Equal(ready, ads.Presentation.IsShowing);
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void Before_the_first_video_loads_the_shield_button_is_dimmed_and_it_lights_up_when_one_is_ready()
    {
        // With no time spent in the menu, the first load is still in flight when the level
        // appears.
        Engine e = MenuThenLevel1(_ => { }, menuSeconds: 0);
        Button button = e.FindByName("ShieldButton")!.GetComponent<Button>()!;
        Assert.False(button.interactable);
        Assert.True(e.RunUntil(() => button.interactable, maxSeconds: 3));
        Assert.True(AdsManager.Instance!.isVideoAvaiable());
    }

    /// <summary>
    /// Build indices 0 to 20, where 0 is the menu.
    /// </summary>
    public static TheoryData<int> EveryScene => [.. Enumerable.Range(0, 21)];

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at x 10
    /// and one starting at x 10 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void The_banner_covers_no_shown_element_of_the_screen_in_any_level_or_the_menu_after_one(int scene)
    {
        // The banner first appears in a level, so the test starts in one and then moves on; scene
        // 0 is thus the menu as seen on coming back from a level.
        Engine e = GameHarness.Load("1");
        AdNetworks ads = AdNetworks.For(e);
        e.Seconds(1);
        Assert.True(ads.Presentation.BannerVisible);
        e.Scenes.LoadNow(scene);
        e.Seconds(1);
        Assert.True(ads.Presentation.BannerVisible);
        ScreenRect banner = ads.Presentation.BannerRect;

        // Counts only elements that draw something, a non-empty text or an image; a bare layout
        // rectangle under the banner hides nothing from the player.
        string[] covered = [.. e.Objects
            .Where(o => o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<UiRect>() is not null)
            .Where(o => o.GetComponent<Text>() is { text.Length: > 0 } || o.GetComponent<Image>() is not null)
            // The HUD's see-through band is a plate behind the HUD, meant to lie under the banner too.
            .Where(o => o.Name != "HudBand" && Overlap(o.GetComponent<UiRect>()!.Rect, banner))
            .Select(o => o.Name)];
        Assert.Empty(covered);
        // Guards against an empty pass: a scene that brought no elements would also have none
        // covered.
        Assert.Contains(e.Objects, o => o.Name == (scene == 0 ? "level01" : "ScoreText"));
    }

    [Fact]
    public void The_shipped_settings_file_holds_test_identifiers_and_the_defaults()
    {
        AdSettings shipped = AdSettings.Load(GameHarness.ContentDir);
        var defaults = new AdSettings();

        // Comparing the serialized text covers each serialized setting at once, nested ones
        // included.
        Assert.Equal(JsonSerializer.Serialize(defaults), JsonSerializer.Serialize(shipped));
        Assert.StartsWith("test", shipped.NetworkA.AppId, StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_drives_the_networks_through_set_and_refuses_a_bad_setting()
    {
        (int exit, JsonDocument? dump) = GameHarness.RunApp("--scene", "0", "--seconds", "3", "--set", "ads.networkA.fillRate=0", "--set", "ads.networkA.noFillMessage=Nothing here");
        using (dump)
        {
            Assert.Equal(0, exit);
            string[] log = [.. dump!.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetProperty("message").GetString()!)];
            // The whole log is compared. Both loads fail with the configured message, and three
            // seconds are too few for a retry, which waits five seconds after a failure, so no
            // further lines appear.
            Assert.Equal(
                ["scene 0 'MainMenu' loaded.", "HandleRewardBasedVideoFailedToLoad event received with message: Nothing here", "HandleFailedToReceiveAd event received with message: Nothing here"],
                log);
            JsonElement a = dump.RootElement.GetProperty("ads").GetProperty("networkA");
            Assert.False(a.GetProperty("videoLoaded").GetBoolean());
            Assert.Equal("initialize test-app~network-a", a.GetProperty("calls")[0].GetString());
        }

        (int bad, JsonDocument? none) = GameHarness.RunApp("--scene", "0", "--set", "ads.networkA.fillRate=2");
        // A refused setting may leave no dump, so the document can be null here.
        none?.Dispose();
        Assert.Equal(2, bad);
    }
}
