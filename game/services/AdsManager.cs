using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game;

/// <summary>
/// The one place that talks to ad network A: keeps an interstitial and a rewarded video loaded, reloads each after it
/// closes, falls back to network B's "Rewarded_Android" when no video of A is ready, and grants the reward (the
/// ship's invulnerability). Its object survives scene loads.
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
        video.LoadAd(AdMobVideoRequest, videoAdMobId);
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
            Networks.B.Show("Rewarded_Android");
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

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        interstitialAdMob!.LoadAd(requestAdMobInterstitial!);
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");

    // ---- rewarded video events ----------------------------------------------------------------------------

    public void HandleRewardBasedVideoLoadedAdMob(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoadAdMob(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    public void HandleRewardBasedVideoOpenedAdMob(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStartedAdMob(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoClosedAdMob(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        rewardBasedAdMobVideo!.LoadAd(AdMobVideoRequest!, videoAdMobId);
    }

    /// <summary>The reward: the ship's invulnerability. The reward's type and amount are not used.</summary>
    public void HandleRewardBasedVideoRewardedAdMob(object? sender, Reward args) => Imune.StartOnInstance(Engine);

    public void HandleRewardBasedVideoLeftApplicationAdMob(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLeftApplication event received");
}
