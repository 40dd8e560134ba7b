using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The main menu's level select: unlocks the buttons of levels 2 up to the one after the furthest level won, starts
/// levels and erases the progress. Level 1's button is always available and not managed here.
/// </summary>
public sealed class MainManuControlScript : Script
{
    public Button? level02Button;
    public Button? level03Button;
    public Button? level04Button;
    public Button? level05Button;
    public Button? level06Button;
    public Button? level07Button;
    public Button? level08Button;
    public Button? level09Button;
    public Button? level10Button;
    public Button? level11Button;
    public Button? level12Button;
    public Button? level13Button;
    public Button? level14Button;
    public Button? level15Button;
    public Button? level16Button;
    public Button? level17Button;
    public Button? level18Button;
    public Button? level19Button;
    public Button? level20Button;
    public int levelPassed;

    protected override void OnFirstFrame()
    {
        levelPassed = Preferences.GetInt(LevelProgress.Key);
        Button?[] buttons = LevelButtons();
        LockAll(buttons);
        if (levelPassed is >= 1 and <= 19)
        {
            // Button i starts level i + 2: every level up to the one after the furthest won opens.
            for (int i = 0; i < levelPassed; i++)
            {
                buttons[i]!.interactable = true;
            }
        }
    }

    /// <summary>Starts level <paramref name="level"/>, the scene with that index.</summary>
    public void levelToLoad(int level) => Scenes.LoadScene(level);

    /// <summary>Locks every level but the first at once and erases the stored progress.</summary>
    public void resetPlayerPrefs()
    {
        LockAll(LevelButtons());
        Preferences.DeleteAll();
    }

    private static void LockAll(Button?[] buttons)
    {
        foreach (Button? b in buttons)
        {
            b!.interactable = false;
        }
    }

    private Button?[] LevelButtons() =>
    [
        level02Button, level03Button, level04Button, level05Button, level06Button, level07Button, level08Button,
        level09Button, level10Button, level11Button, level12Button, level13Button, level14Button, level15Button,
        level16Button, level17Button, level18Button, level19Button, level20Button,
    ];
}
