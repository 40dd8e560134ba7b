using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game;

/// <summary>
/// The one place that talks to ad network A: keeps an interstitial and a rewarded video loaded, reloads each after it
/// closes, tries a failed load again after a pause that doubles up to a minute, falls back to network B's
/// "Rewarded_Android" when no video of A is ready, and grants the reward (the ship's invulnerability) for a video of
/// either network watched to its end. Its object survives scene loads; the menu's copy that a later visit brings
/// removes itself, so there is one manager however often the menu is shown.
/// </summary>
[DumpStatics]
public sealed class AdsManager : Script
{
    /// <summary>The cached manager returned by <see cref="Instance"/>.</summary>
    public static AdsManager? instance;

    // The publisher's identifiers are build configuration (ads.json); a scene may still set them.
    public string adMobAppID = "";
    public string videoAdMobId = "";
    public InterstitialAd? interstitialAdMob;
    public RewardedVideoAd? rewardBasedAdMobVideo;
    public AdRequest? requestAdMobInterstitial;
    public AdRequest? AdMobVideoRequest;
    public int lives;

    // The pause before a failed load is tried again: 5 s, then doubled after each failure up to a minute, and back to
    // 5 s once the ad has loaded. One retry per ad waits at a time, so failures never pile up into a storm.
    private const float FirstRetry = 5f;
    private const float LastRetry = 60f;
    private float videoRetry = FirstRetry;
    private float interstitialRetry = FirstRetry;
    private bool videoLoading;

    /// <summary>The manager of the loaded scenes: the cached one while its object exists, else the first active one found.</summary>
    public static AdsManager? Instance
    {
        get
        {
            // A manager of another engine (an earlier game in the same process) counts as gone.
            if (instance is null || instance.SceneObject.IsDestroyed || instance.Engine != Platform.Engine.Current)
            {
                instance = Platform.Engine.Current?.FindObjectOfType<AdsManager>();
            }
            return instance;
        }
    }

    private AdNetworks Networks => AdNetworks.For(Engine);

    protected override void OnCreate()
    {
        if (AnotherManager())
        {
            // A later load of the menu: the first manager stays, and this copy goes before it calls any network.
            Destroy(SceneObject);
            return;
        }
        SceneObject.Name = nameof(AdsManager);
        DontDestroyOnLoad(SceneObject);
        NetworkASettings ids = Networks.Settings.NetworkA;
        if (string.IsNullOrEmpty(adMobAppID))
        {
            adMobAppID = ids.AppId;
        }
        if (string.IsNullOrEmpty(videoAdMobId))
        {
            videoAdMobId = ids.RewardedUnitId;
        }
        InitializeAds();
    }

    private bool AnotherManager()
    {
        var managers = new List<AdsManager>();
        Engine.FindObjectsOfType(managers);
        foreach (AdsManager m in managers)
        {
            if (m != this && !m.SceneObject.IsDestroyed && m.rewardBasedAdMobVideo is not null)
            {
                return true;
            }
        }
        return false;
    }

    public void InitializeAds()
    {
        Networks.A.Initialize(adMobAppID);
        rewardBasedAdMobVideo = Networks.A.RewardedVideo;
        RequestRewardedVideo();
        RequestInterstitial();
    }

    public void RequestRewardedVideo()
    {
        RewardedVideoAd video = rewardBasedAdMobVideo!;
        video.OnAdLoaded += HandleRewardBasedVideoLoadedAdMob;
        video.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoadAdMob;
        video.OnAdOpening += HandleRewardBasedVideoOpenedAdMob;
        video.OnAdStarted += HandleRewardBasedVideoStartedAdMob;
        video.OnAdRewarded += HandleRewardBasedVideoRewardedAdMob;
        video.OnAdClosed += HandleRewardBasedVideoClosedAdMob;
        video.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplicationAdMob;
        AdMobVideoRequest = AdRequest.CreateDefault();
        LoadVideo();
    }

    public void RequestInterstitial()
    {
        interstitialAdMob = new InterstitialAd(Networks.A, Networks.Settings.NetworkA.InterstitialUnitId);
        interstitialAdMob.OnAdLoaded += HandleOnAdLoaded;
        interstitialAdMob.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitialAdMob.OnAdOpening += HandleOnAdOpened;
        interstitialAdMob.OnAdClosed += HandleOnAdClosed;
        interstitialAdMob.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        requestAdMobInterstitial = AdRequest.CreateDefault();
        interstitialAdMob.LoadAd(requestAdMobInterstitial);
    }

    public void ShowAdMob()
    {
        if (interstitialAdMob!.IsLoaded())
        {
            interstitialAdMob.Show();
        }
        else
        {
            interstitialAdMob.LoadAd(requestAdMobInterstitial!);
        }
    }

    public void ShowInterstitial() => ShowAdMob();

    public void ShowVideoReward()
    {
        if (rewardBasedAdMobVideo!.IsLoaded())
        {
            rewardBasedAdMobVideo.Show();
        }
        else if (Networks.B.IsReady("Rewarded_Android"))
        {
            Networks.B.Show("Rewarded_Android", new ShowOptions { resultCallback = HandleShowResultB });
        }
    }

    /// <summary>Whether a rewarded video of either network can be shown now (the shield button dims itself otherwise).</summary>
    public bool IsRewardReady() =>
        rewardBasedAdMobVideo is not null && (rewardBasedAdMobVideo.IsLoaded() || Networks.B.IsReady("Rewarded_Android"));

    /// <summary>Network B's video of the fallback: watched to its end it grants the reward, skipped or failed nothing.</summary>
    public void HandleShowResultB(ShowResult result)
    {
        if (result == ShowResult.Finished)
        {
            Imune.StartOnInstance(Engine);
        }
    }

    public void IsVideoRewardAvailable()
    {
        if (rewardBasedAdMobVideo!.IsLoaded())
        {
            ShowVideoReward();
        }
    }

    public bool isVideoAvaiable() => rewardBasedAdMobVideo!.IsLoaded();

    public void AdMobShowVideo() => rewardBasedAdMobVideo!.Show();

    // ---- interstitial events ------------------------------------------------------------------------------

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleAdLoaded event received");
        interstitialRetry = FirstRetry;
    }

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
        RetryLater(nameof(RetryInterstitial), ref interstitialRetry);
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        interstitialAdMob!.LoadAd(requestAdMobInterstitial!);
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");

    // ---- rewarded video events ----------------------------------------------------------------------------

    public void HandleRewardBasedVideoLoadedAdMob(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoLoaded event received");
        videoLoading = false;
        videoRetry = FirstRetry;
    }

    public void HandleRewardBasedVideoFailedToLoadAdMob(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
        videoLoading = false;
        RetryLater(nameof(RetryRewardedVideo), ref videoRetry);
    }

    public void HandleRewardBasedVideoOpenedAdMob(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStartedAdMob(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoClosedAdMob(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        LoadVideo();
    }

    /// <summary>The reward: the ship's invulnerability. The reward's type and amount are not used.</summary>
    public void HandleRewardBasedVideoRewardedAdMob(object? sender, Reward args) => Imune.StartOnInstance(Engine);

    public void HandleRewardBasedVideoLeftApplicationAdMob(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLeftApplication event received");

    // ---- loads and their retries --------------------------------------------------------------------------

    private void LoadVideo()
    {
        videoLoading = true;
        rewardBasedAdMobVideo!.LoadAd(AdMobVideoRequest!, videoAdMobId);
    }

    private void RetryLater(string retry, ref float pause)
    {
        if (IsInvoking(retry))
        {
            return;
        }
        Invoke(retry, pause);
        pause = Math.Min(pause * 2f, LastRetry);
    }

    private void RetryRewardedVideo()
    {
        if (!videoLoading && !rewardBasedAdMobVideo!.IsLoaded())
        {
            LoadVideo();
        }
    }

    private void RetryInterstitial()
    {
        if (!interstitialAdMob!.IsLoaded())
        {
            interstitialAdMob.LoadAd(requestAdMobInterstitial!);
        }
    }
}
