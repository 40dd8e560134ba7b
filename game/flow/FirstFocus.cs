using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Gives a button the keyboard and pad focus when its screen opens, so the first Enter presses it and the first
/// arrow moves from it. Leaves the focus alone if the player has already put it elsewhere.
/// </summary>
public sealed class FirstFocus : Script
{
    public Button? button;

    protected override void OnFirstFrame()
    {
        if (button is { interactable: true } b && b.SceneObject.ActiveInHierarchy && Engine.Ui.Focused is null)
        {
            Engine.Ui.SetFocus(b);
        }
    }
}
