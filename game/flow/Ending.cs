using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The campaign's ending, after the final portal: the campaign's total (the best of every level at the chosen
/// difficulty), then the credits rolling up the screen, then the main menu. Any key, button or click goes to the menu
/// at once. The words and speeds are the scene's.
/// </summary>
public sealed class Ending : Script
{
    /// <summary>Where the campaign's total is written.</summary>
    public Text? total;

    /// <summary>The credits; their rectangle rolls up from below the screen.</summary>
    public UiRect? credits;

    /// <summary>How fast the credits roll, in screen pixels a second (of real time: the ending runs while paused too).</summary>
    public float scrollSpeed = 40f;

    /// <summary>How long the ending may last at most before the menu comes.</summary>
    public float seconds = 40f;

    private double _shownAt;
    private Vec2 _creditsStart;
    private bool _leaving;

    protected override void OnEnable()
    {
        _shownAt = Engine.RealClock;
        _leaving = false;
        if (credits is not null)
        {
            _creditsStart = credits.offset;
        }
        if (total is not null)
        {
            long sum = 0;
            for (int level = 1; level <= 20; level++)
            {
                sum += LevelProgress.BestScore(Preferences, level) ?? 0;
            }
            total.text = Strings.Format("ending.total", sum, Strings.Get(Difficulty.NameKey(Difficulty.Current(Preferences))).ToUpperInvariant());
        }
    }

    protected override void EachFrame()
    {
        double shown = Engine.RealClock - _shownAt;
        if (credits is not null)
        {
            credits.offset = _creditsStart + new Vec2(0, (float)(shown * scrollSpeed));
        }
        // A moment before any input counts, so the press that flew the ship in does not skip the ending.
        bool skip = shown > 1.0 && (Input.GetKeyDown("escape") || Input.GetKeyDown("space") || Input.GetKeyDown("return")
            || Input.GetMouseButtonDown(0) || Input.GetButtonDown("shoot"));
        if (!_leaving && (skip || shown >= seconds))
        {
            _leaving = true;
            Engine.TimeScale = 1f;
            Scenes.LoadScene(0);
        }
    }
}
