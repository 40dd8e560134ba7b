using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The restart button: reloads the running scene by its name.</summary>
public sealed class Restart1 : Script
{
    /// <summary>Reloads the active scene; the argument the button passes is not used.</summary>
    public void LoadByIndex(int sceneIndex)
    {
        _ = sceneIndex;
        SceneFlow.LeaveTo(Engine, Scenes.ActiveName);
    }
}
