using System.Collections;
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game;

/// <summary>Initialises ad network B and shows its banner at the top centre as soon as the network is ready.</summary>
public sealed class BannerAdScript : Script
{
    /// <summary>The publisher's game identifier; empty means the build configuration's (ads.json).</summary>
    public string gameId = "";
    public string placementId = "Banner_Android";
    public bool testMode;

    private NetworkB B => AdNetworks.For(Engine).B;

    protected override void OnFirstFrame()
    {
        if (string.IsNullOrEmpty(gameId))
        {
            gameId = AdNetworks.For(Engine).Settings.NetworkB.GameId;
        }
        B.Initialize(gameId, testMode);
        StartSequence(ShowBannerWhenInitialized());
        B.Banner.SetPosition(BannerPosition.TopCenter);
    }

    public IEnumerator ShowBannerWhenInitialized()
    {
        while (!B.IsInitialized)
        {
            yield return new WaitSeconds(0.5f);
        }
        B.Banner.Show(placementId);
    }
}
