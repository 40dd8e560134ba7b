using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Buttons that ask the ad manager for a rewarded video or an interstitial.</summary>
public sealed class AdCall : Script
{
    public void Rewarded() => AdsManager.Instance?.ShowVideoReward();

    public void Interstitial() => AdsManager.Instance?.ShowAdMob();
}
