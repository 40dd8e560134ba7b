using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Clicks a button when a key goes down, so a control on screen also answers the keyboard and the pad (the pause
/// button answers "escape", which the window maps from Esc and the pad's Start). Runs while paused too.
/// </summary>
public sealed class KeyButton : Script
{
    public string key = "escape";
    public Button? button;

    protected override void EachFrame()
    {
        if (Input.GetKeyDown(key))
        {
            button!.Click();
        }
    }
}
