using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The best score and best time of every level won so far, at the foot of its button in the main menu. The labels
/// are copies of <see cref="label"/>, one a button (found by the names "level01" to "level20"); a button with a best
/// to show draws its number at <see cref="numberSize"/> to make room for it. The <see cref="detail"/> line shows the
/// bests of the level button under the focus or the pointer at a size that reads at a glance.
/// </summary>
public sealed class LevelBests : Script
{
    public ObjectTemplate? label;
    public float numberSize = 21f;
    public Text? detail;

    private int _shownLevel = -1;
    private int _language = -1;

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

    protected override void EachFrame()
    {
        if (detail is null)
        {
            return;
        }
        int level = LevelOf(Engine.Ui.Focused) ?? LevelOf(Engine.Ui.Hovered) ?? 0;
        if (level != _shownLevel || _language != Strings.Revision)
        {
            _language = Strings.Revision;
            _shownLevel = level;
            detail.text = Detail(level);
        }
    }

    /// <summary>The level a button opens, from its name ("level07"), or null for any other button.</summary>
    private int? LevelOf(Button? button)
    {
        if (button is null || !button.interactable || !button.SceneObject.ActiveInHierarchy)
        {
            return null;
        }
        string name = button.SceneObject.Name;
        return name.Length == 7 && name.StartsWith("level", StringComparison.Ordinal) &&
            int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 20 && _texts[n] is not null
            ? n : null;
    }

    /// <summary>"LEVEL 3 BEST 37270 IN 3:06" at the chosen difficulty, "LEVEL 3: NO BEST YET", or nothing for 0.</summary>
    private string Detail(int level)
    {
        if (level == 0)
        {
            return "";
        }
        int? score = LevelProgress.BestScore(Preferences, level);
        int? seconds = LevelProgress.BestTime(Preferences, level);
        if (score is null && seconds is null)
        {
            return Strings.Format("bests.none", level);
        }
        return seconds is int s
            ? Strings.Format("bests.bestIn", level, score ?? 0, string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}"))
            : Strings.Format("bests.best", level, score ?? 0);
    }

    /// <summary>Writes every label afresh (also after the progress has been erased).</summary>
    public void Show()
    {
        _shownLevel = -1;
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
