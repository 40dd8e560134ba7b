using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Win, lose, next-level and main-menu operations for a level's buttons and animation events. A named label that the
/// scene lacks (or that another control has already hidden) is no error: the step that would change it is skipped.
/// </summary>
[DumpStatics]
public sealed class LevelControlScript : Script
{
    /// <summary>The level control registered in the running scene.</summary>
    public static LevelControlScript? instance;

    public SceneObject? levelSign;
    public SceneObject? gameOverText;
    public SceneObject? youWinText;
    public int sceneIndex;
    public AudioSource? endSound;

    protected override void OnFirstFrame()
    {
        // A registration left by another engine or an unloaded scene counts as empty.
        if (instance is null || instance.SceneObject.IsDestroyed || instance.Engine != Engine)
        {
            instance = this;
        }
        else if (instance != this)
        {
            Destroy(SceneObject);
        }
        levelSign = FindByName("LevelNumber");
        gameOverText = FindByName("GameOverText");
        youWinText = FindByName("YouWinText");
        gameOverText?.SetActive(false);
        youWinText?.SetActive(false);
        sceneIndex = Scenes.ActiveIndex;
    }

    public void youWin()
    {
        LevelProgress.Record(Preferences, sceneIndex);
        endSound?.Play();
        levelSign?.SetActive(false);
        youWinText?.SetActive(true);
        Invoke("loadNextLevel", 6f);
        LevelProgress.Won(Engine, sceneIndex);
    }

    public void youLose()
    {
        levelSign?.SetActive(false);
        gameOverText?.SetActive(true);
    }

    public void loadNextLevel() => SceneFlow.LeaveTo(Engine, sceneIndex + 1);

    public void loadMainMenu() => SceneFlow.LeaveTo(Engine, "MainMenu");
}
