using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A button that asks for a rewarded video; the reward is the ship's invulnerability.</summary>
public sealed class ShieldButton : Script
{
    public void VideoBtn() => AdsManager.Instance?.ShowVideoReward();
}
