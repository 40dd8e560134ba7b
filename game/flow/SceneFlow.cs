using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Scene changes made by the player's buttons.</summary>
public static class SceneFlow
{
    /// <summary>
    /// Loads a scene after this frame, running the game clock again first: a level left while paused must not start
    /// the next scene frozen with no pause label on screen.
    /// </summary>
    public static void LeaveTo(Engine engine, int sceneIndex)
    {
        engine.TimeScale = 1f;
        engine.Scenes.LoadScene(sceneIndex);
    }

    /// <inheritdoc cref="LeaveTo(Engine, int)"/>
    public static void LeaveTo(Engine engine, string sceneName)
    {
        engine.TimeScale = 1f;
        engine.Scenes.LoadScene(sceneName);
    }
}
