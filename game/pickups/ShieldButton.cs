using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A button that asks for a rewarded video; the reward is the ship's invulnerability. While no video of either
/// network is ready it stays on screen dimmed and cannot be pressed, so nobody presses for nothing.
/// </summary>
public sealed class ShieldButton : Script
{
    // Looking for a manager scans the scene, so while there is none (a level started on its own) it is looked for
    // only now and then.
    private const int LookupEvery = 30;

    private Button? button;
    private AdsManager? manager;

    protected override void OnFirstFrame()
    {
        button = GetComponent<Button>();
        manager = AdsManager.Instance;
    }

    protected override void EachFrame()
    {
        if (button is null)
        {
            return;
        }
        if (manager is null || manager.SceneObject.IsDestroyed)
        {
            manager = Engine.FrameCount % LookupEvery == 0 || manager is not null ? AdsManager.Instance : null;
        }
        button.interactable = manager is not null && manager.IsRewardReady();
    }

    public void VideoBtn() => AdsManager.Instance?.ShowVideoReward();
}
