using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The lock drawn on a level button while the level cannot be started yet.</summary>
public sealed class LevelLock : Script
{
    public Button? button;

    protected override void OnFirstFrame() => Show();

    protected override void EachFrame() => Show();

    private void Show() => GetComponent<Image>()!.enabled = !button!.interactable;
}
