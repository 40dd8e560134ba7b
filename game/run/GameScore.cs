using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The score of the run, shown on its own label with seven digits. Enemies find the label by its tag.</summary>
public sealed class GameScore : Script
{
    private Text? scoreTextUI;
    private int score;

    /// <summary>The score; every write refreshes the label.</summary>
    public int Score
    {
        get => score;
        set
        {
            score = value;
            UpdateScoreTextUI();
        }
    }

    protected override void OnFirstFrame() => scoreTextUI = GetComponent<Text>();

    private void UpdateScoreTextUI()
    {
        // A write that comes before the label's first frame (a hit in the frame the label appears) still shows.
        scoreTextUI ??= GetComponent<Text>();
        if (scoreTextUI is not null)
        {
            scoreTextUI.text = string.Format(CultureInfo.InvariantCulture, "{0:0000000}", score);
        }
    }
}
