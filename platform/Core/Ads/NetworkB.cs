namespace Starlane.Platform.Ads;

/// <summary>How a showing of network B ended, as its result callback reports it.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>Options of a showing of network B: the callback that receives its result (on the main thread).</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback { get; set; }
}

/// <summary>
/// Ad network B (simulated): initialisation, is-initialised, whether a placement is ready, showing a placement with or
/// without a result callback, and the banner. After initialisation every configured placement loads by itself and
/// loads again after each showing; a load that does not fill is tried again after the load delay. Main thread only;
/// result callbacks are raised from the SDK thread and run on the main thread.
/// </summary>
public sealed class NetworkB
{
    private readonly AdNetworks _hub;
    private readonly List<string> _calls = [];
    private readonly List<string> _queries = [];
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private bool _initializing;

    internal NetworkB(AdNetworks hub)
    {
        _hub = hub;
        Banner = new NetworkBBanner(this);
    }

    internal AdNetworks Hub => _hub;
    private NetworkBSettings Settings => _hub.Settings.NetworkB;

    public bool IsInitialized { get; private set; }

    public NetworkBBanner Banner { get; }

    /// <summary>Every call the game made, in order ("initialize GAMEID testMode=False", "show Rewarded_Android", …).</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Every readiness question the game asked, in order (the placement's identifier).</summary>
    public IReadOnlyList<string> Queries => _queries;

    public void Initialize(string gameId) => Initialize(gameId, false);

    public void Initialize(string gameId, bool testMode)
    {
        if (!Record($"initialize {gameId} testMode={testMode}"))
        {
            return;
        }
        if (_initializing)
        {
            return;
        }
        _initializing = true;
        _hub.At(_hub.Now + Settings.InitLatency, () =>
        {
            IsInitialized = true;
            foreach ((string id, PlacementKind kind) in Settings.Placements)
            {
                if (kind != PlacementKind.Banner)
                {
                    LoadPlacement(id);
                }
            }
        });
    }

    /// <summary>Whether the default placement is ready.</summary>
    public bool IsReady() => IsReady(Settings.DefaultPlacement);

    public bool IsReady(string placementId)
    {
        AdNetworks.Note(_queries, placementId);
        bool ready = _ready.Contains(placementId);
        _hub.Engine.Trace?.AdQuery("B", placementId, ready);
        return ready;
    }

    /// <summary>Shows the default placement, reporting nothing back.</summary>
    public void Show() => Show(Settings.DefaultPlacement, null);

    public void Show(string placementId) => Show(placementId, null);

    public void Show(string placementId, ShowOptions? options)
    {
        if (!Record(options?.resultCallback is null ? $"show {placementId}" : $"show {placementId} with callback"))
        {
            return;
        }
        Action<ShowResult>? callback = options?.resultCallback;
        if (!_ready.Contains(placementId) || !Settings.Placements.TryGetValue(placementId, out PlacementKind kind))
        {
            Report(callback, ShowResult.Failed);
            return;
        }
        AdOutcome outcome = kind == PlacementKind.Rewarded ? Settings.Outcome : AdOutcome.Finished;
        if (outcome == AdOutcome.Failed)
        {
            _ready.Remove(placementId);
            Reload(placementId);
            Report(callback, ShowResult.Failed);
            return;
        }
        bool video = kind == PlacementKind.Rewarded;
        var shown = new ShownAd(
            "Network B",
            video ? AdFormat.Video : AdFormat.Interstitial,
            placementId,
            video ? Settings.VideoSeconds : Settings.InterstitialSeconds,
            video ? Settings.SkipAfter : Settings.CloseAfter,
            outcome,
            watched =>
            {
                Reload(placementId);
                Report(callback, watched ? ShowResult.Finished : ShowResult.Skipped);
            });
        if (!_hub.Presentation.TryBegin(shown))
        {
            Report(callback, ShowResult.Failed);
            return;
        }
        _ready.Remove(placementId);
    }

    /// <summary>Notes a call of the game's; false while the networks are suspended, and the call is then not made.</summary>
    internal bool Record(string call)
    {
        if (Hub.Suspended)
        {
            return false;
        }
        AdNetworks.Note(_calls, call);
        _hub.Engine.Trace?.AdCall("B", call);
        return true;
    }

    private void Report(Action<ShowResult>? callback, ShowResult result)
    {
        if (callback is not null)
        {
            _hub.Raise(() => callback(result));
        }
    }

    private void LoadPlacement(string id) => _hub.At(_hub.Now + Settings.LoadLatency, () =>
    {
        if (_hub.DrawFill(Settings.FillRate))
        {
            _ready.Add(id);
        }
        else
        {
            LoadPlacement(id);
        }
    });

    private void Reload(string id) => LoadPlacement(id);
}

/// <summary>Network B's banner: a strip that stays on screen once shown, at a position the game chooses.</summary>
public sealed class NetworkBBanner
{
    private readonly NetworkB _network;

    internal NetworkBBanner(NetworkB network) => _network = network;

    public bool IsShown => _network.Hub.Presentation.BannerVisible;
    public BannerPosition Position => _network.Hub.Presentation.BannerPosition;

    /// <summary>Shows the banner placement; before initialisation, or for a placement that is not a banner, nothing shows.</summary>
    public void Show(string placementId)
    {
        if (!_network.Record($"banner show {placementId}"))
        {
            return;
        }
        AdNetworks hub = _network.Hub;
        if (!_network.IsInitialized
            || !hub.Settings.NetworkB.Placements.TryGetValue(placementId, out PlacementKind kind)
            || kind != PlacementKind.Banner)
        {
            return;
        }
        hub.Presentation.BannerPlacement = placementId;
        hub.Presentation.BannerVisible = true;
    }

    public void Hide()
    {
        if (!_network.Record("banner hide"))
        {
            return;
        }
        _network.Hub.Presentation.BannerVisible = false;
    }

    public void SetPosition(BannerPosition position)
    {
        if (!_network.Record($"banner position {position}"))
        {
            return;
        }
        _network.Hub.Presentation.BannerPosition = position;
    }
}
