/*
 * Drives the Network B ad adapter through a simulated ad engine, AdSim, which advances time in
 * steps instead of waiting on a real clock. Tests set latencies, outcome or fill rate through the
 * settings callback, initialise the network, step until a placement is ready, then show it. Result
 * callbacks write to the simulator's Journal, and the Presentation object tells what is on screen.
 * Initialisation has to finish before a placement can load or the banner can show, so most tests
 * step the simulator first.
 */
using Starlane.Platform.Ads;

namespace Starlane.Platform.Tests.Ads;

public sealed class NetworkBTests
{
    /// <summary>
    /// Returns a simulator already stepped to the point where the rewarded placement has loaded, so
    /// callers can show it at once. Settings are passed to the constructor because they must be in
    /// place before Initialize.
    /// </summary>
    private static AdSim Initialised(Action<AdSettings>? configure = null)
    {
        var sim = new AdSim(configure);
        sim.Ads.B.Initialize("game", true);
        sim.StepUntil(() => sim.Ads.B.IsReady("Rewarded_Android"));
        return sim;
    }

    [Fact]
    public void Initialisation_then_every_configured_placement_gets_ready_after_its_load_delay()
    {
        var sim = new AdSim(s =>
        {
            s.NetworkB.InitLatency = 0.5;
            s.NetworkB.LoadLatency = 1;
        });
        NetworkB b = sim.Ads.B;
        b.Initialize("game");
        // Stops 0.1 s short of the 0.5 s latency, so the single step that follows has to be the
        // one that completes initialisation.
        sim.StepSeconds(0.4);
        Assert.False(b.IsInitialized);
        sim.Step();
        Assert.True(b.IsInitialized);
        Assert.False(b.IsReady());
        sim.StepSeconds(1);

        Assert.True(b.IsReady());
        Assert.True(b.IsReady("Rewarded_Android"));
        Assert.True(b.IsReady("Android_Interstitial"));
        // IsReady stays false for the banner placement even after the load delay, just as it does
        // for an unknown name.
        Assert.False(b.IsReady("Banner_Android"));
        Assert.False(b.IsReady("Nowhere"));
        Assert.Equal(["initialize game testMode=False"], b.Calls);
    }

    [Theory]
    [InlineData(AdOutcome.Finished, ShowResult.Finished, 10.0)]
    [InlineData(AdOutcome.Skipped, ShowResult.Skipped, 5.0)]
    [InlineData(AdOutcome.Failed, ShowResult.Failed, 0.1)]
    public void A_rewarded_placement_reports_the_configured_outcome_to_its_callback_on_the_main_thread(AdOutcome outcome, ShowResult expected, double untilResult)
    {
        AdSim sim = Initialised(s => s.NetworkB.Outcome = outcome);
        double shownAt = sim.Ads.Now;
        sim.Ads.B.Show("Rewarded_Android", new ShowOptions { resultCallback = r => sim.Note(r.ToString()) });
        Assert.False(sim.Ads.B.IsReady("Rewarded_Android"));
        sim.StepUntil(() => sim.Journal.Count > 0);

        // A journal entry is a time, a space and the note, so "0.1 Failed" is cut after its first
        // space to leave "Failed".
        Assert.Equal([expected.ToString()], sim.Journal.Select(j => j[(j.IndexOf(' ', StringComparison.Ordinal) + 1)..]));
        Assert.Equal(untilResult, sim.Ads.Now - shownAt, 4);
        Assert.False(sim.OffMainThread);
        // The placement loads again after the showing.
        sim.StepSeconds(1.1);
        Assert.True(sim.Ads.B.IsReady("Rewarded_Android"));
    }

    [Fact]
    public void Showing_a_placement_that_is_not_ready_fails_at_once_and_shows_nothing()
    {
        var sim = new AdSim();
        sim.Ads.B.Show("Rewarded_Android", new ShowOptions { resultCallback = r => sim.Note(r.ToString()) });
        // This second call passes no callback, so the journal must still hold one entry, and
        // Initialize was never called, so nothing has loaded.
        sim.Ads.B.Show();
        sim.Step();

        Assert.False(sim.Ads.Presentation.IsShowing);
        Assert.Equal(["0.1 Failed"], sim.Journal);
    }

    [Fact]
    public void An_interstitial_placement_closed_early_counts_as_skipped()
    {
        AdSim sim = Initialised(s => s.NetworkB.CloseAfter = 1);
        sim.Ads.B.Show("Android_Interstitial", new ShowOptions { resultCallback = r => sim.Note(r.ToString()) });
        Assert.Equal(("Network B", AdFormat.Interstitial, "Android_Interstitial"), (sim.Ads.Presentation.Network, sim.Ads.Presentation.Format, sim.Ads.Presentation.Unit));
        sim.StepSeconds(1);
        sim.Ads.Presentation.PressButton();
        sim.Step();

        Assert.EndsWith("Skipped", sim.Journal.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void Loads_that_do_not_fill_are_tried_again_until_one_fills()
    {
        var sim = new AdSim(s =>
        {
            // At a fill rate of 0.3 a load can miss, and the fixed seed keeps the run repeatable.
            s.NetworkB.FillRate = 0.3;
            s.Seed = 11;
        });
        sim.Ads.B.Initialize("game");
        sim.StepUntil(() => sim.Ads.B.IsReady("Android_Rewarded"));
    }

    [Fact]
    public void The_banner_shows_only_once_initialised_and_keeps_the_position_it_was_given()
    {
        var sim = new AdSim();
        NetworkBBanner banner = sim.Ads.B.Banner;
        sim.Ads.B.Initialize("game");
        // The position set before initialisation must survive, while the early Show must not be
        // queued: IsShown is still false after initialisation.
        banner.SetPosition(BannerPosition.TopCenter);
        banner.Show("Banner_Android");
        Assert.False(sim.Ads.Presentation.BannerVisible);

        sim.StepUntil(() => sim.Ads.B.IsInitialized);
        banner.Show("Rewarded_Android");
        Assert.False(banner.IsShown);
        banner.Show("Banner_Android");

        Assert.True(banner.IsShown);
        Assert.Equal(("Banner_Android", BannerPosition.TopCenter), (sim.Ads.Presentation.BannerPlacement, sim.Ads.Presentation.BannerPosition));
        // A strip at the top centre of the screen.
        ScreenRect r = sim.Ads.Presentation.BannerRect;
        Assert.Equal(sim.Engine.ScreenWidth / 2f, r.X + (r.Width / 2), 3);
        // The top edge is Y plus Height, so screen Y grows upwards from the bottom.
        Assert.Equal(sim.Engine.ScreenHeight, r.Y + r.Height, 3);
        Assert.False(sim.Ads.Presentation.IsShowing);
    }
}
