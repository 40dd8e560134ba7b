using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Pauses and resumes the game through the time scale, showing the pause label while paused. Resuming gives back
/// the time scale that was in force when the game was paused, so a level held still (the ship choice) stays held.
/// </summary>
public sealed class PauseScript : Script
{
    public SceneObject? PauseText;
    public bool isPaused;

    private float resumeScale = 1f;

    public void pauseGame()
    {
        if (isPaused)
        {
            Engine.TimeScale = resumeScale;
            isPaused = false;
            PauseText!.SetActive(false);
        }
        else
        {
            resumeScale = Engine.TimeScale;
            Engine.TimeScale = 0f;
            isPaused = true;
            PauseText!.SetActive(true);
        }
    }
}
