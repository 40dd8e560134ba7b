using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game;

/// <summary>Initialises ad network B and shows its default placement or its interstitial placement.</summary>
public sealed class PlayAd : Script
{
    private NetworkB B => AdNetworks.For(Engine).B;

    // The game identifier is the same build configuration value as BannerAdScript's.
    protected override void OnFirstFrame() => B.Initialize(AdNetworks.For(Engine).Settings.NetworkB.GameId);

    public void ShowAds() => B.Show();

    public void ShowAd()
    {
        if (B.IsReady("Android_Interstitial"))
        {
            B.Show("Android_Interstitial");
        }
    }
}
