using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Opens the options screen (sound, window, firing, key bindings) from a menu button.</summary>
public sealed class OptionsButton : Script
{
    public void openOptions()
    {
        if (Engine.OptionsScreen is { } screen)
        {
            screen.Open();
        }
        else
        {
            Engine.Log.Info("OptionsButton: the options screen is in the window only; settings.json holds the options (docs/settings.md).");
        }
    }
}
