/*
 * Pays for a video only when it is watched to its end: the showing hands network B a callback, and
 * that callback starts the invulnerability. Network B is initialised elsewhere, by BannerAdScript
 * and PlayAd on their first frame.
 */
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game;

/// <summary>Shows network B's rewarded placement "Android_Rewarded"; a showing watched to the end grants the reward.</summary>
public sealed class RewardedAdsExample : Script
{
    public void ShowRewardedAd()
    {
        NetworkB b = AdNetworks.For(Engine).B;
        // With no video ready the call ends silently: no callback, no reward.
        if (b.IsReady("Android_Rewarded"))
        {
            b.Show("Android_Rewarded", new ShowOptions { resultCallback = HandleShowResult });
        }
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                Imune.StartOnInstance(Engine);
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                break;
            default:
                break;
        }
    }
}
