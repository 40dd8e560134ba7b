using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The main menu's difficulty choice: each press moves on to the next one (Easy, Normal, Hard, then Easy again),
/// stores it with the progress and shows it on the button.
/// </summary>
public sealed class DifficultyButton : Script
{
    /// <summary>The label that names the choice; the button's own text when the scene leaves it empty.</summary>
    public Text? label;

    private int _language = -1;

    protected override void OnFirstFrame()
    {
        label ??= GetComponent<Text>();
        Show();
    }

    protected override void EachFrame()
    {
        // Written again in the language the options switched to.
        if (_language != Strings.Revision)
        {
            Show();
        }
    }

    /// <summary>The next difficulty, for the button.</summary>
    public void next()
    {
        DifficultyLevel now = Difficulty.Current(Preferences);
        Difficulty.Choose(Preferences, now == DifficultyLevel.Hard ? DifficultyLevel.Easy : now + 1);
        Show();
        // The buttons show the bests of the difficulty chosen.
        Engine.FindObjectOfType<LevelBests>()?.Show();
    }

    /// <summary>Shows the stored choice (also after the progress has been erased, which forgets it).</summary>
    public void Show()
    {
        if (label is not null)
        {
            label.text = Strings.Format("menu.difficulty", Strings.Get(Difficulty.NameKey(Difficulty.Current(Preferences))));
            _language = Strings.Revision;
        }
    }
}
