using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The back-to-menu button.</summary>
public sealed class ExitToMain : Script
{
    /// <summary>Loads the main menu, scene 0; the argument the button passes is not used.</summary>
    public void LoadByIndex(int sceneIndex)
    {
        _ = sceneIndex;
        SceneFlow.LeaveTo(Engine, 0);
    }
}
