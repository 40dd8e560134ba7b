using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Holds the level still from its first frame until the player lets it go, once. A release that comes before the
/// first frame (a click while the level's start was held up, say by an ad) is kept: the hold then never starts.
/// </summary>
public sealed class PauseScript1 : Script
{
    public SceneObject? PauseText;
    public bool isPaused;

    // Let go already: the hold, if its first frame is still to come, never starts.
    private bool released;

    protected override void OnFirstFrame()
    {
        if (!released)
        {
            Engine.TimeScale = 0f;
        }
    }

    /// <summary>Resumes the level if it is held; the label is switched off and on, so its scripts start over.</summary>
    public void pauseGame()
    {
        if (!isPaused)
        {
            return;
        }
        Engine.TimeScale = 1f;
        isPaused = false;
        released = true;
        PauseText!.SetActive(false);
        PauseText.SetActive(true);
    }
}
