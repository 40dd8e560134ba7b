namespace Starlane.Platform.Ads;

/// <summary>What covers the game while an ad is shown.</summary>
public enum AdFormat
{
    Interstitial,
    Video,
}

/// <summary>Where network B's banner sits on the screen.</summary>
public enum BannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Center,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>
/// The ad display state that a window draws: the full-screen ad with its countdown and its close (or skip) button,
/// and the banner. The window only draws this and forwards a press of the button to <see cref="PressButton"/>;
/// while <see cref="IsShowing"/> is true every <see cref="Engine.Step"/> is suspended.
/// </summary>
public sealed class AdPresentation
{
    private readonly AdNetworks _hub;
    private ShownAd? _ad;

    /// <summary>The banner strip's size in logical pixels (kept slim so the score under it stays readable).</summary>
    public const float BannerWidth = 320, BannerHeight = 24;

    internal AdPresentation(AdNetworks hub) => _hub = hub;

    private float ScreenWidth => _hub.Engine.ScreenWidth;
    private float ScreenHeight => _hub.Engine.ScreenHeight;

    /// <summary>Where the close or skip button sits: the top right corner of the full-screen ad.</summary>
    public ScreenRect ButtonRect => new(ScreenWidth - ButtonWidth - 20, ScreenHeight - 90, ButtonWidth, ButtonHeight);

    public const float ButtonWidth = 150, ButtonHeight = 60;

    /// <summary>Where the banner strip sits for its position.</summary>
    public ScreenRect BannerRect
    {
        get
        {
            float x = BannerPosition switch
            {
                BannerPosition.TopLeft or BannerPosition.BottomLeft => 0,
                BannerPosition.TopRight or BannerPosition.BottomRight => ScreenWidth - BannerWidth,
                _ => (ScreenWidth - BannerWidth) / 2,
            };
            float y = BannerPosition switch
            {
                BannerPosition.TopLeft or BannerPosition.TopCenter or BannerPosition.TopRight => ScreenHeight - BannerHeight,
                BannerPosition.Center => (ScreenHeight - BannerHeight) / 2,
                _ => 0,
            };
            return new ScreenRect(x, y, BannerWidth, BannerHeight);
        }
    }

    /// <summary>
    /// A click of the window at a logical screen point (origin bottom-left). While an ad is shown it takes every
    /// click (true) and presses the button when the click is on it; otherwise it takes none.
    /// </summary>
    public bool Click(Vec2 screenPoint)
    {
        if (!IsShowing)
        {
            return false;
        }
        if (ButtonRect.Contains(screenPoint))
        {
            PressButton();
        }
        return true;
    }

    public bool IsShowing => _ad is not null;

    /// <summary>"Network A" or "Network B".</summary>
    public string Network => _ad?.Network ?? "";

    public AdFormat Format => _ad?.Format ?? AdFormat.Interstitial;

    /// <summary>The ad unit or placement being shown.</summary>
    public string Unit => _ad?.Unit ?? "";

    /// <summary>Whole seconds left on the countdown (rounded up), 0 when nothing is shown.</summary>
    public int SecondsLeft => _ad is null ? 0 : (int)Math.Ceiling(Math.Max(0, _ad.Duration - Elapsed) - 1e-9);

    /// <summary>How long the ad runs if nobody presses its button.</summary>
    public double Duration => _ad?.Duration ?? 0;

    /// <summary>Seconds the ad has been on screen.</summary>
    public double Elapsed => _ad is null ? 0 : _hub.Now - _ad.StartedAt;

    /// <summary>"Skip" on a video, "Close" on an interstitial.</summary>
    public string ButtonLabel => Format == AdFormat.Video ? "Skip" : "Close";

    /// <summary>Whether the close or skip button can be pressed yet.</summary>
    public bool ButtonEnabled => _ad is not null && Elapsed + 1e-9 >= _ad.ButtonAfter;

    /// <summary>Whole seconds until the button can be pressed.</summary>
    public int SecondsUntilButton => _ad is null ? 0 : (int)Math.Ceiling(Math.Max(0, _ad.ButtonAfter - Elapsed) - 1e-9);

    public bool BannerVisible { get; internal set; }
    public string BannerPlacement { get; internal set; } = "";
    public BannerPosition BannerPosition { get; internal set; } = BannerPosition.BottomCenter;

    /// <summary>
    /// The viewer presses the close or skip button (main thread). A video closed before its end counts as skipped;
    /// a press before the button is enabled does nothing.
    /// </summary>
    public void PressButton()
    {
        if (_ad is null || !ButtonEnabled)
        {
            return;
        }
        End(watchedToEnd: Elapsed + 1e-9 >= _ad.Duration);
    }

    internal bool TryBegin(ShownAd ad)
    {
        if (_ad is not null)
        {
            return false;
        }
        ad.StartedAt = _hub.Now;
        _ad = ad;
        return true;
    }

    /// <summary>At each frame boundary: ends the ad on its own schedule (the unattended viewer).</summary>
    internal void Tick()
    {
        if (_ad is null)
        {
            return;
        }
        if (_ad.Format == AdFormat.Video && _ad.Outcome == AdOutcome.Skipped)
        {
            if (ButtonEnabled)
            {
                End(watchedToEnd: false);
            }
        }
        else if (Elapsed + 1e-9 >= _ad.Duration)
        {
            End(watchedToEnd: true);
        }
    }

    private void End(bool watchedToEnd)
    {
        ShownAd ad = _ad!;
        _ad = null;
        ad.Ended(watchedToEnd);
    }
}

/// <summary>One ad on screen, told by its network how to finish.</summary>
internal sealed class ShownAd(string network, AdFormat format, string unit, double duration, double buttonAfter, AdOutcome outcome, Action<bool> ended)
{
    public string Network { get; } = network;
    public AdFormat Format { get; } = format;
    public string Unit { get; } = unit;
    public double Duration { get; } = duration;
    public double ButtonAfter { get; } = Math.Min(buttonAfter, duration);
    public AdOutcome Outcome { get; } = outcome;
    public double StartedAt { get; set; }

    /// <summary>Called once when the ad leaves the screen: true when it ran to its end.</summary>
    public void Ended(bool watchedToEnd) => ended(watchedToEnd);
}
