/*
 * Exercises the simulated network A from initialisation through loading and showing to the events
 * that come back. Most tests build an AdSim, watch an ad, step frames and compare the journal, and
 * LoadedVideo shortens the way to a video that is ready to show. Events are raised on another
 * thread but must reach their handlers on the main thread at the start of a frame. A shown ad
 * suspends the engine, so its events arrive together once the game resumes. Network time goes on
 * during that span while the engine's clock stands still.
 */
using Starlane.Platform.Ads;

namespace Starlane.Platform.Tests.Ads;

public sealed class NetworkATests
{
    /// <summary>
    /// Waits for the load and then empties the journal, so a test sees only what follows. The
    /// configure action can change the latencies as well, because the wait goes by the condition
    /// and not by a fixed time.
    /// </summary>
    private static (AdSim, RewardedVideoAd) LoadedVideo(Action<AdSettings>? configure = null)
    {
        var sim = new AdSim(configure);
        sim.Ads.A.Initialize("app");
        RewardedVideoAd v = sim.Ads.A.RewardedVideo;
        sim.Watch(v);
        v.LoadAd(AdRequest.CreateDefault(), "unit");
        sim.StepUntil(v.IsLoaded);
        sim.Journal.Clear();
        return (sim, v);
    }

    /// <summary>
    /// The load is asked for before initialisation is done, so the delays add up: 0.5 + 1.0 = 1.5
    /// s. After 14 frames of 0.1 s the ad is not there, and the 15th delivers it with the stamp
    /// 1.5.
    /// </summary>
    [Fact]
    public void A_load_fills_after_the_initialisation_and_load_delays_and_is_delivered_at_the_frame_start()
    {
        var sim = new AdSim(s =>
        {
            s.NetworkA.InitLatency = 0.5;
            s.NetworkA.LoadLatency = 1.0;
        });
        sim.Ads.A.Initialize("app");
        RewardedVideoAd v = sim.Ads.A.RewardedVideo;
        sim.Watch(v);
        v.LoadAd(AdRequest.CreateDefault(), "unit");

        sim.StepSeconds(1.4);
        Assert.False(v.IsLoaded());
        sim.Step();

        Assert.True(v.IsLoaded());
        Assert.Equal(["1.5 video loaded"], sim.Journal);
        Assert.False(sim.OffMainThread);
        // The call log holds requests in the order they were made, even though neither had
        // completed at that time.
        Assert.Equal(["initialize app", "load rewarded unit"], sim.Ads.A.Calls);
    }

    /// <summary>
    /// A fill rate of 0 makes the load fail without depending on the random draw.
    /// </summary>
    [Fact]
    public void A_load_that_does_not_fill_reports_the_configured_message_and_stays_unloaded()
    {
        var sim = new AdSim(s =>
        {
            s.NetworkA.FillRate = 0;
            s.NetworkA.NoFillMessage = "No ad to show";
        });
        sim.Ads.A.Initialize("app");
        var inter = new InterstitialAd(sim.Ads.A, "i-unit");
        sim.Watch(inter);
        inter.LoadAd(AdRequest.CreateDefault());
        sim.StepSeconds(3);

        Assert.False(inter.IsLoaded());
        // The latencies are left at their defaults here, and the stamp 1.2 follows from them.
        // Changing those defaults moves it.
        Assert.Equal(["1.2 inter failed: No ad to show"], sim.Journal);
    }

    /// <summary>
    /// Initialize is never called. The failure skips the load latency and comes with the first
    /// frame, hence the stamp 0.1, but still as an event and not as an exception.
    /// </summary>
    [Fact]
    public void A_load_without_initialisation_fails_at_the_next_frame()
    {
        var sim = new AdSim();
        var inter = new InterstitialAd(sim.Ads.A, "i-unit");
        sim.Watch(inter);
        inter.LoadAd(AdRequest.CreateDefault());
        sim.Step();

        Assert.Equal(["0.1 inter failed: Network A is not initialised."], sim.Journal);
    }

    [Fact]
    public void The_callback_form_of_initialisation_uses_the_configured_app_id_and_calls_back_on_the_main_thread()
    {
        var sim = new AdSim(s => s.NetworkA.AppId = "configured-app");
        string? got = null;
        // This overload takes no app id and must use the one from the settings. Calling Note
        // inside the callback records which thread it ran on.
        sim.Ads.A.Initialize(status =>
        {
            sim.Note("init");
            got = status.AppId;
        });
        sim.StepSeconds(1);

        Assert.Equal("configured-app", got);
        Assert.True(sim.Ads.A.IsInitialized);
        Assert.False(sim.OffMainThread);
    }

    /// <summary>
    /// The outcome decides how long the ad lasts: a finished video runs its full 10 s, a skipped
    /// one ends at the 5 s skip delay, and a failed one is over by the next frame. Only a finished
    /// video is rewarded, and leaving the application adds "left" just before "closed".
    /// </summary>
    [Theory]
    // outcome, leave app, events delivered on the first frame after the video, simulator seconds until that frame
    [InlineData(AdOutcome.Finished, false, "opening started rewarded closed", 10.0)]
    [InlineData(AdOutcome.Finished, true, "opening started rewarded left closed", 10.0)]
    [InlineData(AdOutcome.Skipped, false, "opening started closed", 5.0)]
    [InlineData(AdOutcome.Failed, false, "opening closed", 0.1)]
    public void A_shown_video_suspends_the_game_for_its_schedule_and_reports_its_events_in_order_when_it_resumes(
        AdOutcome outcome, bool leave, string events, double untilResume)
    {
        (AdSim sim, RewardedVideoAd v) = LoadedVideo(s =>
        {
            s.NetworkA.Outcome = outcome;
            s.NetworkA.LeaveApplication = leave;
            s.NetworkA.VideoSeconds = 10;
            s.NetworkA.SkipAfter = 5;
        });
        double clock = sim.Engine.Clock;
        long frames = sim.Engine.FrameCount;
        double shownAt = sim.Ads.Now;

        v.Show();
        // Showing uses the ad up at once, so another one must be loaded before the next Show.
        Assert.False(v.IsLoaded());
        // All three parts are needed to stop at the frame in which the game runs again and the
        // held events have been delivered; an empty journal means that this frame has not come
        // yet.
        sim.StepUntil(() => !sim.Ads.Presentation.IsShowing && !sim.Engine.Suspended && sim.Journal.Count > 0);

        // Each entry loses its time stamp, up to the first blank, and the reward's type and
        // amount. "12.3 video rewarded coins 1" becomes "video rewarded", which leaves just the
        // order of events to compare.
        Assert.Equal(events.Split(' ').Select(e => "video " + e), sim.Journal.Select(j => j[(j.IndexOf(' ', StringComparison.Ordinal) + 1)..]).Select(e => e.Replace(" coins 1", "", StringComparison.Ordinal)));
        // The game lost no time and no frame to the ad: it runs its next frame as if the ad had not been there.
        Assert.Equal(clock + AdSim.Dt, sim.Engine.Clock, 5);
        Assert.Equal(frames + 1, sim.Engine.FrameCount);
        // Network time does count the ad, unlike the engine's clock above. That difference is how
        // the length of the schedule can be measured at all.
        Assert.Equal(untilResume, sim.Ads.Now - shownAt, 4);
        Assert.False(sim.OffMainThread);
    }

    [Fact]
    public void The_skip_button_works_only_after_its_delay_and_a_skipped_video_grants_no_reward()
    {
        (AdSim sim, RewardedVideoAd v) = LoadedVideo(s =>
        {
            s.NetworkA.VideoSeconds = 10;
            s.NetworkA.SkipAfter = 5;
        });
        v.Show();
        AdPresentation p = sim.Ads.Presentation;
        sim.StepSeconds(2);
        // After 2 s of a 10 s video with a skip delay of 5 s, 8 s are left and the button needs 3
        // more. It is already labelled but not enabled, and the press below must have no effect.
        Assert.Equal(("Network A", AdFormat.Video, "Skip", false, 8, 3), (p.Network, p.Format, p.ButtonLabel, p.ButtonEnabled, p.SecondsLeft, p.SecondsUntilButton));
        p.PressButton();
        Assert.True(p.IsShowing);

        sim.StepSeconds(3);
        Assert.True(p.ButtonEnabled);
        p.PressButton();
        Assert.False(p.IsShowing);
        // The press closes the ad at once, but its events are delivered only with a frame, so the
        // journal is read after this step.
        sim.Step();

        Assert.DoesNotContain(sim.Journal, j => j.Contains("rewarded", StringComparison.Ordinal));
        Assert.EndsWith("video closed", sim.Journal[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void While_an_ad_is_shown_the_window_click_is_taken_and_only_the_button_closes_it()
    {
        (AdSim sim, RewardedVideoAd v) = LoadedVideo(s => s.NetworkA.SkipAfter = 1);
        AdPresentation p = sim.Ads.Presentation;
        // Click tells whether the ad took the click. With nothing on screen it returns false,
        // which leaves the click to the game.
        Assert.False(p.Click(new Vec2(10, 10)));
        v.Show();
        sim.StepSeconds(1);

        // The point lies outside the button: the click is taken, so the game does not get it, yet
        // the ad stays up. Only the later click on the middle of the button closes it.
        Assert.True(p.Click(new Vec2(10, 10)));
        Assert.True(p.IsShowing);
        ScreenRect b = p.ButtonRect;
        Assert.True(b.X + b.Width <= sim.Engine.ScreenWidth && b.Y + b.Height <= sim.Engine.ScreenHeight);
        Assert.True(p.Click(new Vec2(b.X + (b.Width / 2), b.Y + (b.Height / 2))));
        Assert.False(p.IsShowing);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_loaded_does_nothing()
    {
        var sim = new AdSim();
        sim.Ads.A.Initialize("app");
        sim.Watch(sim.Ads.A.RewardedVideo);
        sim.Ads.A.RewardedVideo.Show();
        sim.StepSeconds(1);

        Assert.False(sim.Ads.Presentation.IsShowing);
        Assert.Empty(sim.Journal);
        // The attempt is still logged. Contains compares whole entries of the list, so the two
        // blanks in the text matter.
        Assert.Contains("show rewarded  (not loaded)", sim.Ads.A.Calls);
    }

    /// <summary>
    /// Both ads are loaded before either is shown, so the video's refusal can only come from the
    /// interstitial already being on screen.
    /// </summary>
    [Fact]
    public void An_interstitial_runs_its_length_with_a_close_button_and_only_one_ad_is_on_screen_at_a_time()
    {
        (AdSim sim, RewardedVideoAd v) = LoadedVideo(s =>
        {
            s.NetworkA.InterstitialSeconds = 4;
            s.NetworkA.CloseAfter = 1;
        });
        var inter = new InterstitialAd(sim.Ads.A, "i-unit");
        sim.Watch(inter);
        inter.LoadAd(AdRequest.CreateDefault());
        sim.StepUntil(inter.IsLoaded);
        sim.Journal.Clear();

        inter.Show();
        v.Show();
        // The refused Show does not use the video up; it stays loaded and can be shown later.
        Assert.True(v.IsLoaded());
        Assert.Equal("Close", sim.Ads.Presentation.ButtonLabel);
        sim.StepSeconds(1);
        sim.Ads.Presentation.PressButton();
        sim.Step();

        // Cutting four characters removes a stamp such as "3.4 ", which holds only while network
        // time is below 10 s. The short list also proves that the video raised nothing.
        Assert.Equal(["inter opening", "inter closed"], sim.Journal.Select(j => j[4..]));
    }

    [Fact]
    public void Fill_draws_follow_the_seed_so_runs_repeat()
    {
        // Plays 40 loads, one a frame, and turns the journal into a string such as "1,0,1", where
        // 1 is a fill and 0 a failure. Each run has its own AdSim, so nothing carries over from
        // one to the next.
        static string Run(int seed)
        {
            var sim = new AdSim(s =>
            {
                s.Seed = seed;
                s.NetworkA.FillRate = 0.5;
                s.NetworkA.LoadLatency = 0.1;
            });
            sim.Ads.A.Initialize("app");
            var inter = new InterstitialAd(sim.Ads.A, "i");
            sim.Watch(inter);
            for (int i = 0; i < 40; i++)
            {
                inter.LoadAd(AdRequest.CreateDefault());
                sim.Step();
            }
            // The last loads are still under way when the loop ends, and these frames deliver
            // them.
            sim.Step(5);
            return string.Join(",", sim.Journal.Select(j => j.EndsWith("loaded", StringComparison.Ordinal) ? "1" : "0"));
        }

        string a = Run(5);
        Assert.Equal(a, Run(5));
        // Both results must occur. Otherwise two runs that always fill, or never do, would be
        // equal without saying anything about the seed.
        Assert.Contains("1", a, StringComparison.Ordinal);
        Assert.Contains("0", a, StringComparison.Ordinal);
    }

    [Fact]
    public void Events_raised_from_many_threads_at_once_all_reach_their_handlers_on_the_main_thread_at_the_next_frame()
    {
        var sim = new AdSim();
        RewardedVideoAd v = sim.Ads.A.RewardedVideo;
        // A plain list without a lock, filled by the handler. That is enough only because the
        // handler runs on the main thread, which offMain checks.
        var seen = new List<(int Thread, int N)>();
        bool offMain = false;
        v.OnAdFailedToLoad += (_, a) =>
        {
            offMain |= Environment.CurrentManagedThreadId != sim.MainThread;
            string[] parts = a.Message.Split(':');
            seen.Add((int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
        };
        const int Threads = 16;
        const int Each = 200;
        // Holds the threads until all 16 have arrived, so that their calls to Raise overlap as
        // much as possible.
        using var go = new Barrier(Threads);
        Thread[] threads = [.. Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int n = 0; n < Each; n++)
            {
                v.Raise(AdEvent.FailedToLoad, FormattableString.Invariant($"{t}:{n}"));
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
        // The threads have ended, yet nothing has been delivered, since no frame has run. The
        // single step below must then bring all 16 * 200 = 3200 events.
        Assert.Empty(seen);

        sim.Step();

        Assert.False(offMain);
        Assert.Equal(Threads * Each, seen.Count);
        // Each thread's events arrive in the order it raised them.
        foreach (IGrouping<int, (int Thread, int N)> g in seen.GroupBy(s => s.Thread))
        {
            Assert.Equal(Enumerable.Range(0, Each), g.Select(s => s.N));
        }
    }

    /// <summary>
    /// Raising on a separate thread is what gives the main-thread checks above their worth; raised
    /// on the main thread, they would hold without any handover.
    /// </summary>
    [Fact]
    public void Decided_events_are_raised_from_the_sdk_thread_not_the_main_thread()
    {
        Assert.NotEqual(Environment.CurrentManagedThreadId, AdNetworks.RaisingThreadId);
    }
}
