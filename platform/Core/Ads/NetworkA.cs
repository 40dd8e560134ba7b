namespace Starlane.Platform.Ads;

/// <summary>The event data of a load that did not fill.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward of a rewarded video watched to the end.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>What network A's initialisation callback receives.</summary>
public sealed class InitializationStatus(string appId)
{
    public string AppId { get; } = appId;
}

/// <summary>A request for an ad of network A. The game only ever uses the default request.</summary>
public sealed class AdRequest
{
    private AdRequest()
    {
    }

    /// <summary>A request with no keywords, test devices or other options.</summary>
    public static AdRequest CreateDefault() => new();
}

/// <summary>The events an ad of network A raises; <see cref="NetworkAAd.Raise"/> delivers any of them on demand.</summary>
public enum AdEvent
{
    Loaded,
    FailedToLoad,
    Opening,
    Started,
    Rewarded,
    Closed,
    LeftApplication,
}

/// <summary>
/// Ad network A (simulated): initialisation, one interstitial object per ad unit the game creates, and one
/// rewarded-video object shared by the whole application. Called on the main thread; its events are raised from
/// the SDK thread and reach their handlers on the main thread (see <see cref="AdNetworks"/>).
/// </summary>
public sealed class NetworkA
{
    private readonly AdNetworks _hub;
    private readonly List<string> _calls = [];
    private double _initDoneAt = double.NaN;

    internal NetworkA(AdNetworks hub)
    {
        _hub = hub;
        RewardedVideo = new RewardedVideoAd(this);
    }

    internal AdNetworks Hub => _hub;
    internal NetworkASettings Settings => _hub.Settings.NetworkA;

    /// <summary>The application's single rewarded-video object.</summary>
    public RewardedVideoAd RewardedVideo { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Every call the game made, in order ("initialize APPID", "load rewarded UNIT", "show interstitial UNIT", …).</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Initialises with the publisher's application identifier, without a completion callback.</summary>
    public void Initialize(string appId) => Begin(appId, null);

    /// <summary>Initialises with the application identifier of the build configuration and calls back when done.</summary>
    public void Initialize(Action<InitializationStatus> onComplete) => Begin(Settings.AppId, onComplete);

    private void Begin(string appId, Action<InitializationStatus>? onComplete)
    {
        if (!Record($"initialize {appId}"))
        {
            return;
        }
        double done = _hub.Now + Settings.InitLatency;
        if (double.IsNaN(_initDoneAt) || done < _initDoneAt)
        {
            _initDoneAt = done;
        }
        _hub.At(done, () =>
        {
            IsInitialized = true;
            if (onComplete is not null)
            {
                var status = new InitializationStatus(appId);
                _hub.Raise(() => onComplete(status));
            }
        });
    }

    /// <summary>Notes a call of the game's; false while the networks are suspended, and the call is then not made.</summary>
    internal bool Record(string call)
    {
        if (_hub.Suspended)
        {
            return false;
        }
        AdNetworks.Note(_calls, call);
        _hub.Engine.Trace?.AdCall("A", call);
        return true;
    }

    /// <summary>Schedules a load; it completes <c>loadLatency</c> after the later of now and the end of initialisation.</summary>
    internal void Load(NetworkAAd ad, string unit)
    {
        if (double.IsNaN(_initDoneAt))
        {
            _hub.At(_hub.Now, () => ad.LoadFinished(false, "Network A is not initialised."));
            return;
        }
        double due = Math.Max(_hub.Now, _initDoneAt) + Settings.LoadLatency;
        _hub.At(due, () => ad.LoadFinished(_hub.DrawFill(Settings.FillRate), Settings.NoFillMessage));
    }
}

/// <summary>What network A's interstitial and rewarded video share: loading, the loaded flag and event delivery.</summary>
public abstract class NetworkAAd
{
    private protected NetworkAAd(NetworkA network, string format)
    {
        Network = network;
        _format = format;
    }

    private readonly string _format;

    private protected NetworkA Network { get; }

    private protected bool Loaded { get; set; }

    public bool IsLoaded()
    {
        Network.Hub.Engine.Trace?.AdQuery("A", _format, Loaded);
        return Loaded;
    }

    /// <summary>
    /// Raises one of the ad's events now, from the calling thread (any thread), as the SDK's own threads do: the
    /// handlers run on the main thread at the next frame. The ad's state does not change.
    /// </summary>
    public void Raise(AdEvent e, string message = "")
    {
        Engine engine = Network.Hub.Engine;
        engine.Post(Deliverer(e, message));
    }

    internal void LoadFinished(bool filled, string message)
    {
        if (filled)
        {
            Loaded = true;
            Network.Hub.Raise(Deliverer(AdEvent.Loaded, ""));
        }
        else
        {
            Network.Hub.Raise(Deliverer(AdEvent.FailedToLoad, message));
        }
    }

    /// <summary>The main-thread delivery of one event to the handlers subscribed at that moment.</summary>
    private protected abstract Action Deliverer(AdEvent e, string message);

    private protected void ShowAs(AdFormat format, string kind, string unit, double seconds, double buttonAfter, AdOutcome outcome)
    {
        AdNetworks hub = Network.Hub;
        if (hub.Suspended)
        {
            return;
        }
        if (!Loaded)
        {
            Network.Record($"show {kind} {unit} (not loaded)");
            return;
        }
        Network.Record($"show {kind} {unit}");
        var shown = new ShownAd("Network A", format, unit, seconds, buttonAfter, outcome, watched => Closed(format, watched, outcome));
        if (format == AdFormat.Video && outcome == AdOutcome.Failed)
        {
            // The video cannot play: it opens and closes at once, nothing covers the game and nothing is rewarded.
            Loaded = false;
            hub.Raise(Deliverer(AdEvent.Opening, ""));
            hub.Raise(Deliverer(AdEvent.Closed, ""));
            return;
        }
        if (!hub.Presentation.TryBegin(shown))
        {
            Network.Record($"show {kind} {unit} (another ad is on screen)");
            return;
        }
        Loaded = false;
        hub.Raise(Deliverer(AdEvent.Opening, ""));
        if (format == AdFormat.Video)
        {
            hub.Raise(Deliverer(AdEvent.Started, ""));
        }
    }

    private void Closed(AdFormat format, bool watchedToEnd, AdOutcome outcome)
    {
        AdNetworks hub = Network.Hub;
        if (format == AdFormat.Video && watchedToEnd && outcome == AdOutcome.Finished)
        {
            hub.Raise(Deliverer(AdEvent.Rewarded, ""));
        }
        if (Network.Settings.LeaveApplication)
        {
            hub.Raise(Deliverer(AdEvent.LeftApplication, ""));
        }
        hub.Raise(Deliverer(AdEvent.Closed, ""));
    }
}

/// <summary>An interstitial of network A for one ad unit.</summary>
public sealed class InterstitialAd : NetworkAAd
{
    public InterstitialAd(NetworkA network, string adUnitId)
        : base(network, "interstitial") => AdUnitId = adUnitId;

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!Network.Record($"load interstitial {AdUnitId}"))
        {
            return;
        }
        Network.Load(this, AdUnitId);
    }

    public void Show()
    {
        NetworkASettings s = Network.Settings;
        ShowAs(AdFormat.Interstitial, "interstitial", AdUnitId, s.InterstitialSeconds, s.CloseAfter, AdOutcome.Finished);
    }

    private protected override Action Deliverer(AdEvent e, string message) => e switch
    {
        AdEvent.Loaded => () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
        AdEvent.FailedToLoad => () => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)),
        AdEvent.Opening => () => OnAdOpening?.Invoke(this, EventArgs.Empty),
        AdEvent.Closed => () => OnAdClosed?.Invoke(this, EventArgs.Empty),
        AdEvent.LeftApplication => () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty),
        _ => throw new ArgumentOutOfRangeException(nameof(e), e, "an interstitial has no such event"),
    };
}

/// <summary>Network A's rewarded video: one object for the whole application, loaded for an ad unit per request.</summary>
public sealed class RewardedVideoAd : NetworkAAd
{
    private string _unit = "";

    internal RewardedVideoAd(NetworkA network)
        : base(network, "rewarded")
    {
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        _unit = adUnitId;
        if (!Network.Record($"load rewarded {adUnitId}"))
        {
            return;
        }
        Network.Load(this, adUnitId);
    }

    public void Show()
    {
        NetworkASettings s = Network.Settings;
        ShowAs(AdFormat.Video, "rewarded", _unit, s.VideoSeconds, s.SkipAfter, s.Outcome);
    }

    private protected override Action Deliverer(AdEvent e, string message)
    {
        NetworkASettings s = Network.Settings;
        return e switch
        {
            AdEvent.Loaded => () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
            AdEvent.FailedToLoad => () => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)),
            AdEvent.Opening => () => OnAdOpening?.Invoke(this, EventArgs.Empty),
            AdEvent.Started => () => OnAdStarted?.Invoke(this, EventArgs.Empty),
            AdEvent.Rewarded => () => OnAdRewarded?.Invoke(this, new Reward(s.RewardType, s.RewardAmount)),
            AdEvent.Closed => () => OnAdClosed?.Invoke(this, EventArgs.Empty),
            AdEvent.LeftApplication => () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty),
            _ => throw new ArgumentOutOfRangeException(nameof(e), e, "a rewarded video has no such event"),
        };
    }
}
