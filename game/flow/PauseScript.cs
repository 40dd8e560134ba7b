using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Pauses and resumes the game through the time scale, showing the pause label while paused.</summary>
public sealed class PauseScript : Script
{
    public SceneObject? PauseText;
    public bool isPaused;

    public void pauseGame()
    {
        if (isPaused)
        {
            Engine.TimeScale = 1f;
            isPaused = false;
            PauseText!.SetActive(false);
        }
        else
        {
            Engine.TimeScale = 0f;
            isPaused = true;
            PauseText!.SetActive(true);
        }
    }
}
