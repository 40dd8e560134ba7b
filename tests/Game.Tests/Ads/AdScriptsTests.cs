/*
 * Runs the small ad scripts against simulated ad networks, with time advanced by hand in engine
 * frames of 0.05 seconds. Each test builds its own AdsFixture, attaches a script through Add,
 * calls the method a button would call, steps the engine, and then checks the recorded network
 * calls, the ad on screen, the log or the running rewards. Most tests pass manager: false, so no
 * AdsManager takes part and the script's own behaviour is seen alone.
 */
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game.Tests.Ads;

public sealed class AdScriptsTests
{
    /// <summary>
    /// The script is attached before its object is activated, so activation already finds it in
    /// place; frames run only when the test steps.
    /// </summary>
    private static T Add<T>(AdsFixture f) where T : Script, new()
    {
        SceneObject o = f.Engine.CreateObject(typeof(T).Name);
        T s = o.AddComponent<T>();
        f.Engine.Activate(o);
        return s;
    }

    /// <summary>
    /// Fails the test if the placement is not ready within 60 simulated seconds. The initialisation
    /// is itself recorded in Calls, so a test using this cannot expect an exact list of only the
    /// script's calls.
    /// </summary>
    private static void ReadyB(AdsFixture f)
    {
        f.Ads.B.Initialize("game");
        f.StepUntil(() => f.Ads.B.IsReady("Android_Rewarded"));
    }

    [Theory]
    [InlineData(AdOutcome.Finished, "info The ad was successfully shown. protected=False", 1)]
    [InlineData(AdOutcome.Skipped, "info The ad was skipped before reaching the end. protected=False", 0)]
    [InlineData(AdOutcome.Failed, "error The ad failed to be shown. protected=False", 0)]
    public void A_showing_of_Android_Rewarded_logs_its_result_first_and_only_a_finished_one_starts_the_reward(AdOutcome outcome, string line, int rewards)
    {
        var f = new AdsFixture(s => s.NetworkB.Outcome = outcome, manager: false);
        ReadyB(f);
        RewardedAdsExample ex = Add<RewardedAdsExample>(f);
        // Note is evaluated as each line is written, so it captures the collider at that moment.
        // In the Finished case, protected=False together with one running reward shows that
        // logging came first.
        f.Log.Note = () => "protected=" + !f.Ship.GetComponent<BoxCollider2D>()!.enabled;

        ex.ShowRewardedAd();
        f.WatchToTheEnd();
        f.Step();

        Assert.Equal([line], f.Log.Lines);
        Assert.Equal(rewards, f.Rewards);
        Assert.Contains("show Android_Rewarded with callback", f.Ads.B.Calls);
    }

    [Fact]
    public void ShowRewardedAd_does_nothing_while_the_placement_is_not_ready()
    {
        var f = new AdsFixture(manager: false);
        Add<RewardedAdsExample>(f).ShowRewardedAd();
        f.Step();

        Assert.DoesNotContain(f.Ads.B.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
        Assert.Empty(f.Log.Lines);
    }

    [Fact]
    public void The_banner_is_shown_before_its_position_is_set_when_network_B_is_already_initialised()
    {
        var f = new AdsFixture(manager: false);
        f.Ads.B.Initialize("early");
        f.StepSeconds(1);
        Add<BannerAdScript>(f);
        f.Step();

        // The list is compared in order: the script initialises again with the configured id even
        // though the network is up, then shows, then positions.
        Assert.Equal(["initialize early testMode=False", $"initialize {f.Ads.Settings.NetworkB.GameId} testMode=False", "banner show Banner_Android", "banner position TopCenter"], f.Ads.B.Calls);
        Assert.True(f.Ads.Presentation.BannerVisible);
        Assert.Equal(BannerPosition.TopCenter, f.Ads.Presentation.BannerPosition);
    }

    [Fact]
    public void Otherwise_the_banner_checks_every_half_second_and_shows_once_network_B_is_initialised()
    {
        var f = new AdsFixture(s => s.NetworkB.InitLatency = 1.2, manager: false);
        BannerAdScript banner = Add<BannerAdScript>(f);
        // Set after activation but before the first frame; the testMode=True expected below shows
        // that the script initialises only once frames run.
        banner.testMode = true;
        f.Step();

        Assert.Equal([$"initialize {f.Ads.Settings.NetworkB.GameId} testMode=True", "banner position TopCenter"], f.Ads.B.Calls);
        // One frame plus 22 makes 1.15 seconds, just short of the 1.2 second latency. Ten more
        // reach 1.65, past the half-second check due at about 1.5.
        f.StepSeconds(1.1);
        Assert.False(f.Ads.Presentation.BannerVisible);
        f.StepSeconds(0.5);
        Assert.True(f.Ads.Presentation.BannerVisible);
        Assert.Equal(("Banner_Android", BannerPosition.TopCenter), (f.Ads.Presentation.BannerPlacement, f.Ads.Presentation.BannerPosition));
        // No sequence left on the script means the repeated check has ended.
        Assert.Equal(0, f.Engine.SequencesOf(banner));
    }

    [Fact]
    public void PlayAd_initialises_network_B_and_shows_the_default_or_the_interstitial_placement()
    {
        var f = new AdsFixture(manager: false);
        PlayAd play = Add<PlayAd>(f);
        play.ShowAd();
        f.Step();
        Assert.Equal([$"initialize {f.Ads.Settings.NetworkB.GameId} testMode=False"], f.Ads.B.Calls);
        f.StepUntil(() => f.Ads.B.IsReady("Android_Interstitial"));

        // The first call only initialised the network; the same call shows an ad now that the
        // placement is ready.
        play.ShowAd();
        Assert.Equal("Android_Interstitial", f.Ads.Presentation.Unit);
        f.WatchToTheEnd();
        play.ShowAds();
        Assert.Equal("video", f.Ads.Presentation.Unit);
        f.WatchToTheEnd();
        Assert.Equal(0, f.Rewards);
    }

    [Fact]
    public void The_shield_button_with_no_video_ready_anywhere_does_nothing_and_with_one_ready_shows_it()
    {
        // A fill rate of zero keeps network A from offering a video, so readiness depends on
        // ReadyB below.
        var f = new AdsFixture(s => s.NetworkA.FillRate = 0);
        ShieldButton button = Add<ShieldButton>(f);
        f.StepSeconds(3);
        button.VideoBtn();
        Assert.False(f.Ads.Presentation.IsShowing);

        ReadyB(f);
        button.VideoBtn();
        Assert.Equal("Rewarded_Android", f.Ads.Presentation.Unit);
    }

    [Fact]
    public void AdCall_asks_the_manager_for_a_video_and_for_an_interstitial()
    {
        var f = new AdsFixture();
        AdCall call = Add<AdCall>(f);
        f.StepSeconds(2);
        call.Rewarded();
        Assert.Equal(AdFormat.Video, f.Ads.Presentation.Format);
        // The video has to be gone before the next request, since Format describes the ad being
        // presented.
        f.WatchToTheEnd();
        call.Interstitial();
        Assert.Equal(AdFormat.Interstitial, f.Ads.Presentation.Format);
    }

    [Fact]
    public void VideoBtn_stores_itself_and_does_nothing()
    {
        var f = new AdsFixture(manager: false);
        VideoBtn b = Add<VideoBtn>(f);
        b.videoBtn();

        Assert.Same(b, VideoBtn.instance);
        Assert.False(f.Ads.Presentation.IsShowing);
    }
}
