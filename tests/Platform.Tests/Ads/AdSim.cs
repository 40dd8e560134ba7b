/*
 * Wraps an Engine with attached AdNetworks so that ad tests can move time in fixed frames and read
 * back what was delivered. Watch hooks an ad's events to Note, which writes a time-stamped line
 * into Journal and checks the thread. The Step methods then drive the engine, and the tests
 * compare the journal afterwards. Call Watch before the steps that raise events, or those events
 * go unrecorded.
 */
using Starlane.Platform.Ads;

namespace Starlane.Platform.Tests.Ads;

/// <summary>An engine with its simulated networks and a journal of every event delivered, with the thread it ran on.</summary>
internal sealed class AdSim
{
    public const float Dt = 0.1f;

    /// <summary>
    /// The settings are changed before Attach sees them. The constructing thread is taken as the
    /// main thread, so the same thread must also do the stepping.
    /// </summary>
    public AdSim(Action<AdSettings>? configure = null)
    {
        var settings = new AdSettings();
        configure?.Invoke(settings);
        Engine = new Engine();
        Ads = AdNetworks.Attach(Engine, settings);
        MainThread = Environment.CurrentManagedThreadId;
    }

    public Engine Engine { get; }
    public AdNetworks Ads { get; }
    public int MainThread { get; }
    public List<string> Journal { get; } = [];
    public bool OffMainThread { get; private set; }

    /// <summary>
    /// An entry looks like "1.5 video loaded": network time to one decimal, then the text,
    /// independent of the machine's culture. OffMainThread only ever turns true, so one stray call
    /// stays visible to the end.
    /// </summary>
    public void Note(string what)
    {
        OffMainThread |= Environment.CurrentManagedThreadId != MainThread;
        Journal.Add(FormattableString.Invariant($"{Ads.Now:0.0} {what}"));
    }

    /// <summary>Subscribes the journal to every event of an ad of network A, prefixed with <paramref name="name"/>.</summary>
    public void Watch(RewardedVideoAd v, string name = "video")
    {
        v.OnAdLoaded += (_, _) => Note(name + " loaded");
        v.OnAdFailedToLoad += (_, a) => Note(name + " failed: " + a.Message);
        v.OnAdOpening += (_, _) => Note(name + " opening");
        v.OnAdStarted += (_, _) => Note(name + " started");
        v.OnAdRewarded += (_, r) => Note(FormattableString.Invariant($"{name} rewarded {r.Type} {r.Amount}"));
        v.OnAdClosed += (_, _) => Note(name + " closed");
        v.OnAdLeavingApplication += (_, _) => Note(name + " left");
    }

    public void Watch(InterstitialAd i, string name = "inter")
    {
        i.OnAdLoaded += (_, _) => Note(name + " loaded");
        i.OnAdFailedToLoad += (_, a) => Note(name + " failed: " + a.Message);
        i.OnAdOpening += (_, _) => Note(name + " opening");
        i.OnAdClosed += (_, _) => Note(name + " closed");
        i.OnAdLeavingApplication += (_, _) => Note(name + " left");
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    /// <summary>
    /// Rounding matters because Dt is a float a little above 0.1: 1.4 / Dt comes out just under 14,
    /// and a plain cast would run 13 frames.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Dt));

    /// <summary>Steps until the condition holds (at most 100 s of frames).</summary>
    public void StepUntil(Func<bool> done)
    {
        // The condition is asked before each step, so one that already holds costs no frame. It is
        // asked again after the loop and must therefore bear repeated calls.
        for (int i = 0; i < 1000 && !done(); i++)
        {
            Engine.Step(Dt);
        }
        Assert.True(done(), "the condition never came true");
    }
}
