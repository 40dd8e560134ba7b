/*
 * Checks AdsManager through AdsFixture, which holds an engine, a ship with an Imune, a log and the
 * simulated networks A and B. Settings go in through the constructor's callback, since the manager
 * asks for its loads while the fixture is being built. A test then steps the clock, shows an ad,
 * watches it to the end, and reads the log, the calls each network recorded and the number of
 * rewards. Events raised by a network reach the manager's handlers only on a later step, so a step
 * has to come between raising and asserting. Log lines begin with their level, as in "info ",
 * which l[5..] cuts off.
 */
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game.Tests.Ads;

public sealed class AdsManagerTests
{
    /// <summary>
    /// Written without the level prefix, which is the form f.Count takes.
    /// </summary>
    private const string VideoLoaded = "HandleRewardBasedVideoLoaded event received";
    private const string VideoClosed = "HandleRewardBasedVideoClosed event received";

    [Fact]
    public void On_creation_the_manager_renames_itself_survives_loads_and_loads_both_ads_with_the_configured_identifiers()
    {
        // Three different identifiers, so that a mix-up between app, video and interstitial would
        // show in the recorded calls.
        var f = new AdsFixture(s =>
        {
            s.NetworkA.AppId = "pub-app";
            s.NetworkA.RewardedUnitId = "pub-video";
            s.NetworkA.InterstitialUnitId = "pub-inter";
        });
        AdsManager m = f.Manager!;

        Assert.Equal("AdsManager", m.SceneObject.Name);
        // The order counts: the network is initialised before either load is asked for.
        Assert.Equal(["initialize pub-app", "load rewarded pub-video", "load interstitial pub-inter"], f.Ads.A.Calls);
        // The manager uses the network's own video object, so an event raised on one is heard
        // through the other.
        Assert.Same(f.Ads.A.RewardedVideo, m.rewardBasedAdMobVideo);
        f.StepSeconds(2);
        Assert.True(m.isVideoAvaiable());
        Assert.True(m.interstitialAdMob!.IsLoaded());
        Assert.Equal(["info HandleRewardBasedVideoLoaded event received", "info HandleAdLoaded event received"], f.Log.Lines);

        // Loads a scene with no objects in place of the menu; the manager's object has to outlive
        // the scene it came with.
        f.Engine.Scenes.LoadObjects("Level1", [], 1);
        Assert.Same(m, AdsManager.Instance);
        Assert.False(m.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_video_watched_to_the_end_through_ShowVideoReward_starts_one_invulnerability_and_reloads()
    {
        var f = new AdsFixture();
        f.StepUntil(() => f.Manager!.isVideoAvaiable());
        double clock = f.Engine.Clock;

        f.Manager!.ShowVideoReward();
        f.WatchToTheEnd();

        Assert.Equal(1, f.Rewards);
        Assert.False(f.Ship.GetComponent<BoxCollider2D>()!.enabled);
        // The game was suspended while the video played: one frame of game time passed.
        Assert.Equal(clock + AdsFixture.Dt, f.Engine.Clock, 4);
        // Skip(2) passes over the two lines for the video and the interstitial having loaded.
        Assert.Equal(
            ["HandleRewardBasedVideoOpened event received", "HandleRewardBasedVideoStarted event received", VideoClosed],
            f.Log.Lines.Skip(2).Select(l => l[5..]));
        // One load from creation and one from the close.
        Assert.Equal(2, f.Ads.A.Calls.Count(c => c.StartsWith("load rewarded", StringComparison.Ordinal)));
        f.StepSeconds(2);
        Assert.True(f.Manager.isVideoAvaiable());
        // While network A has a video, network B is not even asked whether it is ready.
        Assert.Empty(f.Ads.B.Queries);
    }

    [Theory]
    [InlineData(AdOutcome.Skipped)]
    [InlineData(AdOutcome.Failed)]
    public void Closing_a_video_without_the_reward_grants_nothing_and_still_reloads(AdOutcome outcome)
    {
        var f = new AdsFixture(s => s.NetworkA.Outcome = outcome);
        f.StepUntil(() => f.Manager!.isVideoAvaiable());

        f.Manager!.ShowVideoReward();
        f.WatchToTheEnd();
        // One more frame, so that a reward arriving late would still be counted.
        f.Step();

        Assert.Equal(0, f.Rewards);
        Assert.Equal(1, f.Count(VideoClosed));
        // The reload hangs on the close and not on the reward, so a skipped or failed video is
        // replaced too.
        Assert.Equal(2, f.Ads.A.Calls.Count(c => c.StartsWith("load rewarded", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(AdOutcome.Finished, 1)]
    [InlineData(AdOutcome.Skipped, 0)]
    [InlineData(AdOutcome.Failed, 0)]
    public void With_network_As_video_not_loaded_the_fallback_shows_network_Bs_video_and_grants_the_reward_only_when_watched_to_the_end(AdOutcome outcome, int rewards)
    {
        var f = new AdsFixture(s =>
        {
            s.NetworkA.FillRate = 0;
            s.NetworkB.Outcome = outcome;
        });
        // Network B has to be initialised and ready before the show; otherwise the fallback would
        // have nothing to play and the zero-reward rows would prove nothing.
        f.Ads.B.Initialize("game");
        f.StepUntil(() => f.Ads.B.IsReady("Rewarded_Android"));
        // IsRewardReady counts either network, unlike isVideoAvaiable, which follows network A's
        // video.
        Assert.True(f.Manager!.IsRewardReady());

        f.Manager.ShowVideoReward();
        // What is on screen is checked only for the outcomes that play; a failed show is judged by
        // its reward alone.
        if (outcome != AdOutcome.Failed)
        {
            Assert.Equal(("Network B", "Rewarded_Android"), (f.Ads.Presentation.Network, f.Ads.Presentation.Unit));
        }
        f.WatchToTheEnd();
        f.Step();

        // Network B reports how the video ended through the callback passed with the show, and the
        // reward depends on that result.
        Assert.Contains("show Rewarded_Android with callback", f.Ads.B.Calls);
        Assert.Equal(rewards, f.Rewards);
        // The collider is off exactly when a reward was granted.
        Assert.Equal(rewards == 1, !f.Ship.GetComponent<BoxCollider2D>()!.enabled);
    }

    [Fact]
    public void IsVideoRewardAvailable_never_falls_back_to_network_B()
    {
        var f = new AdsFixture(s => s.NetworkA.FillRate = 0);
        f.Ads.B.Initialize("game");
        // Network B is made ready on purpose: a fallback would have a video to show, so its
        // absence means something.
        f.StepUntil(() => f.Ads.B.IsReady("Rewarded_Android"));

        f.Manager!.IsVideoRewardAvailable();

        Assert.False(f.Ads.Presentation.IsShowing);
        Assert.DoesNotContain(f.Ads.B.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
    }

    [Fact]
    public void IsVideoRewardAvailable_shows_network_As_video_when_it_is_loaded_and_AdMobShowVideo_does_not_check()
    {
        var f = new AdsFixture();
        // Called before the first load can have finished. The request goes out unchecked and
        // leaves nothing on screen.
        f.Manager!.AdMobShowVideo();
        Assert.False(f.Ads.Presentation.IsShowing);
        f.StepUntil(() => f.Manager.isVideoAvaiable());

        f.Manager.IsVideoRewardAvailable();
        Assert.Equal(("Network A", AdFormat.Video), (f.Ads.Presentation.Network, f.Ads.Presentation.Format));
    }

    [Fact]
    public void ShowAdMob_with_no_interstitial_loaded_shows_nothing_and_asks_for_one_load_per_call()
    {
        var f = new AdsFixture(s => s.NetworkA.FillRate = 0);
        // Lets the first load fail at 1.2 s, well before its retry at 6.2 s, so the count taken
        // next is not disturbed by a retry.
        f.StepSeconds(2);
        int before = f.Ads.A.Calls.Count(c => c.StartsWith("load interstitial", StringComparison.Ordinal));

        f.Manager!.ShowAdMob();
        f.Manager.ShowInterstitial();
        f.Manager.ShowAdMob();

        // The three calls come within one frame and are not merged: each asks for a load of its
        // own, even with one already in flight.
        Assert.Equal(before + 3, f.Ads.A.Calls.Count(c => c.StartsWith("load interstitial", StringComparison.Ordinal)));
        Assert.False(f.Ads.Presentation.IsShowing);
        f.StepSeconds(2);
        // One failure from creation and three from the calls. The clock stands at 4 s, so the
        // retry due at 6.2 s has added nothing.
        Assert.Equal(4, f.Count("HandleFailedToReceiveAd event received with message: No fill"));
    }

    [Fact]
    public void An_interstitial_shown_and_closed_is_loaded_again()
    {
        var f = new AdsFixture();
        f.StepUntil(() => f.Manager!.interstitialAdMob!.IsLoaded());
        f.Manager!.ShowAdMob();
        Assert.Equal(AdFormat.Interstitial, f.Ads.Presentation.Format);
        f.WatchToTheEnd();
        f.StepSeconds(2);

        // The first two lines, from the initial loads, are skipped. The last line left comes from
        // the reload that the close asked for.
        Assert.Equal(["HandleAdOpened event received", "HandleAdClosed event received", "HandleAdLoaded event received"], f.Log.Lines.Skip(2).Select(l => l[5..]));
        Assert.True(f.Manager.interstitialAdMob!.IsLoaded());
    }

    /// <summary>
    /// Each row holds the ad, the event's name and the expected log line. A null line means the
    /// handler writes nothing, as with the reward, which shows in f.Rewards instead.
    /// </summary>
    public static TheoryData<string, string, string?> Handlers => new()
    {
        { "inter", nameof(AdEvent.Loaded), "HandleAdLoaded event received" },
        { "inter", nameof(AdEvent.FailedToLoad), "HandleFailedToReceiveAd event received with message: Out of ads" },
        { "inter", nameof(AdEvent.Opening), "HandleAdOpened event received" },
        { "inter", nameof(AdEvent.Closed), "HandleAdClosed event received" },
        { "inter", nameof(AdEvent.LeftApplication), "HandleAdLeftApplication event received" },
        { "video", nameof(AdEvent.Loaded), "HandleRewardBasedVideoLoaded event received" },
        { "video", nameof(AdEvent.FailedToLoad), "HandleRewardBasedVideoFailedToLoad event received with message: Out of ads" },
        { "video", nameof(AdEvent.Opening), "HandleRewardBasedVideoOpened event received" },
        { "video", nameof(AdEvent.Started), "HandleRewardBasedVideoStarted event received" },
        { "video", nameof(AdEvent.Closed), "HandleRewardBasedVideoClosed event received" },
        { "video", nameof(AdEvent.Rewarded), null },
        { "video", nameof(AdEvent.LeftApplication), "HandleRewardBasedVideoLeftApplication event received" },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void Each_handler_writes_exactly_its_line(string ad, string e, string? line)
    {
        var f = new AdsFixture(manager: true);
        // Drops anything the setup wrote, so the comparison below sees this one event only.
        f.Log.Lines.Clear();
        NetworkAAd target = ad == "inter" ? f.Manager!.interstitialAdMob! : f.Manager!.rewardBasedAdMobVideo!;
        // The text is passed with every event, but only the two FailedToLoad lines are expected to
        // contain it.
        target.Raise(Enum.Parse<AdEvent>(e), "Out of ads");
        // A single frame is enough to deliver the event and too short for a reload asked for by a
        // close to finish and add a line.
        f.Step();

        Assert.Equal(line is null ? [] : ["info " + line], f.Log.Lines);
        Assert.Equal(e == nameof(AdEvent.Rewarded) ? 1 : 0, f.Rewards);
    }

    [Fact]
    public void Every_handler_runs_on_the_main_thread_when_events_come_from_many_threads_at_once()
    {
        // The long latency keeps the manager's own loads from finishing, so only the events raised
        // below reach the log.
        var f = new AdsFixture(s => s.NetworkA.LoadLatency = 1000);
        f.Log.Lines.Clear();
        AdsManager m = f.Manager!;
        AdEvent[] videoEvents = [AdEvent.Opening, AdEvent.Started, AdEvent.Rewarded, AdEvent.Closed, AdEvent.LeftApplication, AdEvent.FailedToLoad];
        AdEvent[] interEvents = [AdEvent.Opening, AdEvent.Closed, AdEvent.LeftApplication, AdEvent.FailedToLoad];
        const int Threads = 12;
        const int Rounds = 25;
        // Holds the threads back until all twelve are ready, so that they raise their events at
        // the same time.
        using var go = new Barrier(Threads);
        Thread[] threads = [.. Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int r = 0; r < Rounds; r++)
            {
                foreach (AdEvent e in videoEvents)
                {
                    m.rewardBasedAdMobVideo!.Raise(e, "x");
                }
                foreach (AdEvent e in interEvents)
                {
                    m.interstitialAdMob!.Raise(e, "x");
                }
            }
        }))];
        foreach (Thread t in threads)
        {
            t.Start();
        }
        foreach (Thread t in threads)
        {
            t.Join();
        }
        // Nothing has been handled yet although all threads are done: raising an event only queues
        // it.
        Assert.Empty(f.Log.Lines);

        // One step has to empty the whole queue: 12 threads x 25 rounds x 10 events = 3000.
        f.Step();

        const int Each = Threads * Rounds;
        Assert.Equal(0, f.Log.OffMainThread);
        // 300 x (6 - 1 + 4) = 2700 lines; the 1 taken off is the reward, which writes none.
        Assert.Equal(Each * (videoEvents.Length - 1 + interEvents.Length), f.Log.Lines.Count);
        Assert.Equal(Each, f.Rewards);
        Assert.Equal(Each, f.Count(VideoClosed));
        // Each close asked for one more load of its ad.
        Assert.Equal(1 + Each, f.Ads.A.Calls.Count(c => c.StartsWith("load rewarded", StringComparison.Ordinal)));
        // The 300 closes add 300 loads to the first one, 301 in all. The raised failures add none
        // here, since a retry waits at least five seconds.
        Assert.Equal(1 + Each, f.Ads.A.Calls.Count(c => c.StartsWith("load interstitial", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_manager_brought_by_a_later_load_of_the_menu_removes_itself_before_any_network_call(int reloads)
    {
        var f = new AdsFixture();
        AdsManager first = f.Manager!;
        int aCalls = f.Ads.A.Calls.Count;
        for (int i = 0; i < reloads; i++)
        {
            AdsManager copy = f.ReloadMenu();
            Assert.NotSame(first, copy);
            // The copy is already gone when the load returns, before it has had a frame to run in.
            Assert.True(copy.SceneObject.IsDestroyed);
            f.Step();
        }

        // A copy that got as far as the network would have added an initialisation or a load to
        // these calls.
        Assert.Equal(aCalls, f.Ads.A.Calls.Count);
        Assert.Equal([first], f.Engine.Objects.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<AdsManager>()).OfType<AdsManager>());
        Assert.Same(first, AdsManager.Instance);
        Assert.Equal("AdsManager", first.SceneObject.Name);

        // The ship was part of the first menu; a new one is the reward's target now.
        SceneObject ship = f.Engine.CreateObject("Ship");
        ship.AddComponent<BoxCollider2D>();
        Imune imune = ship.AddComponent<Imune>();
        f.Engine.Activate(ship);
        f.StepUntil(() => first.isVideoAvaiable());
        // A copy that had subscribed to the shared video object before going would have written
        // this line a second time.
        Assert.Equal(1, f.Count(VideoLoaded));

        first.ShowVideoReward();
        f.WatchToTheEnd();

        // Each event is heard once, the reward comes once and the close asks for one reload.
        Assert.Equal(1, f.Engine.SequencesOf(imune));
        Assert.Equal(1, f.Count(VideoClosed));
        Assert.Equal(2, f.Ads.A.Calls.Count(c => c.StartsWith("load rewarded", StringComparison.Ordinal)));
    }

    // seconds after start, loads of each ad asked for by then, with network A filling nothing: the first load fails
    // at 1.2 s, then the retries wait 5, 10, 20, 40, 60 and 60 s after each failure (a load takes 1 s)
    [Theory]
    [InlineData(6.0, 1)]
    [InlineData(6.5, 2)]
    [InlineData(17.0, 2)]
    [InlineData(17.5, 3)]
    [InlineData(38.5, 4)]
    [InlineData(79.5, 5)]
    [InlineData(140.5, 6)]
    [InlineData(201.5, 7)]
    [InlineData(262.5, 8)]
    public void A_failed_load_is_tried_again_after_a_pause_that_doubles_up_to_a_minute(double seconds, int loads)
    {
        var f = new AdsFixture(s => s.NetworkA.FillRate = 0);
        f.StepSeconds(seconds);

        // Each load fails 1 s after it is asked for, so the tries fall at 6.2, 17.2, 38.2, 79.2,
        // 140.2, 201.2 and 262.2 s. The rows look just after each of these, and for the first two
        // also just before.
        Assert.Equal(loads, f.Ads.A.Calls.Count(c => c.StartsWith("load rewarded", StringComparison.Ordinal)));
        Assert.Equal(loads, f.Ads.A.Calls.Count(c => c.StartsWith("load interstitial", StringComparison.Ordinal)));
        // Network B was never initialised here, so it cannot make the reward ready in network A's
        // place.
        Assert.False(f.Manager!.IsRewardReady());
    }

    [Fact]
    public void A_retry_that_fills_loads_the_ad_and_the_next_failure_waits_five_seconds_again()
    {
        var f = new AdsFixture(s => s.NetworkA.FillRate = 0);
        f.StepSeconds(20);
        // The tries at 0, 6.2 and 17.2 s.
        Assert.Equal(3, f.Ads.A.Calls.Count(c => c.StartsWith("load rewarded", StringComparison.Ordinal)));
        f.Ads.Settings.NetworkA.FillRate = 1;
        // The third failure came at 18.2 s; the fourth try at 38.2 s fills.
        f.StepSeconds(20);
        Assert.True(f.Manager!.isVideoAvaiable());
        Assert.True(f.Manager.interstitialAdMob!.IsLoaded());

        // Set before the show, because the reload asked for at the close is the one that has to
        // fail.
        f.Ads.Settings.NetworkA.FillRate = 0;
        f.Manager.ShowVideoReward();
        f.WatchToTheEnd();
        // Counted after the close, so the reload is already included.
        int loads = f.Ads.A.Calls.Count(c => c.StartsWith("load rewarded", StringComparison.Ordinal));
        // The reload after the close fails a second later; the next try comes 5 s after that.
        f.StepSeconds(5.8);
        // The next try is due 1 + 5 = 6 s after the close: not yet at 5.8 s, but made by 6.2 s.
        // Had the fill not reset the wait, the next pause would be 40 s.
        Assert.Equal(loads, f.Ads.A.Calls.Count(c => c.StartsWith("load rewarded", StringComparison.Ordinal)));
        f.StepSeconds(0.4);
        Assert.Equal(loads + 1, f.Ads.A.Calls.Count(c => c.StartsWith("load rewarded", StringComparison.Ordinal)));
    }

    [Theory]
    // the scene's ids (empty: not set), the ids network A is asked with
    [InlineData("", "", "initialize pub-app", "load rewarded pub-video")]
    [InlineData("scene-app", "scene-video", "initialize scene-app", "load rewarded scene-video")]
    [InlineData("", "scene-video", "initialize pub-app", "load rewarded scene-video")]
    public void Ids_the_scene_leaves_empty_come_from_the_ad_settings(string appId, string videoId, string initialize, string load)
    {
        // The fixture makes no manager, since the identifiers have to be on the component before
        // it starts.
        var f = new AdsFixture(s =>
        {
            s.NetworkA.AppId = "pub-app";
            s.NetworkA.RewardedUnitId = "pub-video";
        }, manager: false);
        SceneObject m = f.Engine.CreateObject("Ads");
        AdsManager manager = m.AddComponent<AdsManager>();
        manager.adMobAppID = appId;
        manager.videoAdMobId = videoId;
        // This load starts the manager, which reads its identifiers and calls the network at once.
        // Each identifier falls back on its own, as the row with only a video id shows.
        f.Engine.Scenes.LoadObjects("MainMenu", [m], 0);
        Assert.Equal(initialize, f.Ads.A.Calls[0]);
        Assert.Equal(load, f.Ads.A.Calls[1]);
    }

    [Fact]
    public void A_retry_that_comes_due_while_a_load_is_in_flight_asks_for_no_second_load()
    {
        var f = new AdsFixture(s => s.NetworkA.FillRate = 0);
        // The first load fails at 1.2 s and a retry is due at 6.2 s; at 5.8 s a closed video asks for a load of its
        // own, which is still in flight (a load takes 1 s) when the retry comes due.
        f.StepSeconds(5.8);
        f.Manager!.HandleRewardBasedVideoClosedAdMob(null, EventArgs.Empty);
        f.StepSeconds(0.7);
        // The clock stands at 6.5 s, past the retry's time, with the load from 5.8 s running until
        // 6.8 s. The two loads are the one from creation and the one from the close.
        Assert.Equal(2, RewardedLoads(f));
    }

    [Fact]
    public void Failures_while_a_retry_waits_add_no_second_retry_and_do_not_lengthen_the_wait()
    {
        var f = new AdsFixture(s => s.NetworkA.FillRate = 0);
        // The first load fails at 1.2 s: a retry waits until 6.2 s. Two closed videos at 1.5 s and 2.8 s ask for
        // loads that fail at 2.5 s and 3.8 s, while that retry waits.
        f.StepSeconds(1.5);
        // Calling the handler directly gives a close without a video having to be shown, which
        // network A could not do with nothing loaded.
        f.Manager!.HandleRewardBasedVideoClosedAdMob(null, EventArgs.Empty);
        f.StepSeconds(1.3);
        f.Manager.HandleRewardBasedVideoClosedAdMob(null, EventArgs.Empty);
        f.StepSeconds(3.0);
        // At 5.8 s: the load from creation and one for each close, with the retry still waiting.
        Assert.Equal(3, RewardedLoads(f));
        // The one retry at 6.2 s; its failure at 7.2 s waits 10 s (the wait doubled once), so the next is at 17.2 s.
        f.StepSeconds(0.6);
        // At 6.4 s the single retry has been made.
        Assert.Equal(4, RewardedLoads(f));
        f.StepSeconds(10.7);
        // At 17.1 s the doubled wait is not over; at 17.6 s, below, it is.
        Assert.Equal(4, RewardedLoads(f));
        f.StepSeconds(0.5);
        Assert.Equal(5, RewardedLoads(f));
    }

    /// <summary>How many loads of the rewarded video network A has been asked for.</summary>
    private static int RewardedLoads(AdsFixture f) => f.Ads.A.Calls.Count(c => c.StartsWith("load rewarded", StringComparison.Ordinal));

    [Fact]
    public void Instance_finds_the_manager_lazily_and_finds_none_where_there_is_none()
    {
        var none = new AdsFixture(manager: false);
        Assert.Null(AdsManager.Instance);
        // Both callers run with no manager in the game and have to put up with Instance being
        // null.
        new AdCall().Rewarded();
        new ShieldButton().VideoBtn();
        Assert.False(none.Ads.Presentation.IsShowing);

        var f = new AdsFixture();
        // Clears the remembered manager, so the property has to search the engine's objects again.
        AdsManager.instance = null;
        Assert.Same(f.Manager, AdsManager.Instance);
        f.Engine.Destroy(f.Manager!.SceneObject);
        // A destroyed manager must not be handed out from the remembered field.
        Assert.Null(AdsManager.Instance);
    }

    [Fact]
    public void A_reward_with_no_imune_in_the_game_does_nothing()
    {
        var f = new AdsFixture();
        f.Engine.Destroy(f.Ship);
        // The static field would otherwise still hold the destroyed ship's component, and the
        // handler would not meet the case of there being none.
        Imune.instance = null;
        f.Manager!.rewardBasedAdMobVideo!.Raise(AdEvent.Rewarded);
        f.Step();

        Assert.DoesNotContain(f.Log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
    }
}
