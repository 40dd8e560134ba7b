using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The best score and best time of every level won so far, at the foot of its button in the main menu. The labels
/// are copies of <see cref="label"/>, one a button (found by the names "level01" to "level20"); a button with a best
/// to show draws its number at <see cref="numberSize"/> to make room for it.
/// </summary>
public sealed class LevelBests : Script
{
    public ObjectTemplate? label;
    public float numberSize = 17f;

    private readonly Text?[] _texts = new Text?[21];
    private readonly Text?[] _numbers = new Text?[21];
    private readonly float[] _numberSizes = new float[21];

    protected override void OnFirstFrame()
    {
        if (label is null)
        {
            Log.Error($"LevelBests on '{SceneObject.Name}': field 'label' has no template; no bests are shown.");
            return;
        }
        for (int level = 1; level <= 20; level++)
        {
            if (FindByName(string.Create(CultureInfo.InvariantCulture, $"level{level:00}")) is { } button)
            {
                _texts[level] = Spawn(label, button).GetComponent<Text>();
                _numbers[level] = button.GetComponent<Text>();
                _numberSizes[level] = _numbers[level]?.fontSize ?? 0;
            }
        }
        Show();
    }

    /// <summary>Writes every label afresh (also after the progress has been erased).</summary>
    public void Show()
    {
        for (int level = 1; level <= 20; level++)
        {
            if (_texts[level] is { } text)
            {
                text.text = Format(LevelProgress.BestScore(Preferences, level), LevelProgress.BestTime(Preferences, level));
                if (_numbers[level] is { } number)
                {
                    number.fontSize = text.text.Length > 0 ? Math.Min(numberSize, _numberSizes[level]) : _numberSizes[level];
                }
            }
        }
    }

    /// <summary>"12400 3:05": the score and the time as minutes and seconds; either alone, or nothing.</summary>
    public static string Format(int? score, int? seconds)
    {
        string time = seconds is int s ? string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}") : "";
        string points = score is int p ? p.ToString(CultureInfo.InvariantCulture) : "";
        return points.Length > 0 && time.Length > 0 ? points + " " + time : points + time;
    }
}
