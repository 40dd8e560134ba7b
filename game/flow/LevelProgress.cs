using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The player's progress: the scene index of the furthest level won, under "LevelPassed". A win never lowers it, so
/// replaying an early level keeps every level that was already unlocked.
/// </summary>
public static class LevelProgress
{
    public const string Key = "LevelPassed";

    /// <summary>Records the win of the level with this scene index, keeping the larger of the stored and the new value.</summary>
    public static void Record(Preferences preferences, int sceneIndex)
    {
        int stored = preferences.GetInt(Key);
        preferences.SetInt(Key, Math.Max(stored, sceneIndex));
    }

    /// <summary>The key of a level's best score: the highest score at a win of that level.</summary>
    public static string BestScoreKey(int sceneIndex) => string.Create(CultureInfo.InvariantCulture, $"BestScore{sceneIndex}");

    /// <summary>The key of a level's best time: the fewest whole seconds from the start of a run to a win of that level.</summary>
    public static string BestTimeKey(int sceneIndex) => string.Create(CultureInfo.InvariantCulture, $"BestTime{sceneIndex}");

    /// <summary>The level's best score, or null when none is stored (or the stored one is not above 0).</summary>
    public static int? BestScore(Preferences preferences, int sceneIndex) =>
        preferences.GetInt(BestScoreKey(sceneIndex)) is > 0 and int v ? v : null;

    /// <summary>The level's best time in seconds, or null when none is stored (or the stored one is not above 0).</summary>
    public static int? BestTime(Preferences preferences, int sceneIndex) =>
        preferences.GetInt(BestTimeKey(sceneIndex)) is > 0 and int v ? v : null;

    /// <summary>Keeps the higher score and the shorter time of this win and the stored ones.</summary>
    public static void RecordBest(Preferences preferences, int sceneIndex, int score, int seconds)
    {
        if (score > 0 && score > (BestScore(preferences, sceneIndex) ?? 0))
        {
            preferences.SetInt(BestScoreKey(sceneIndex), score);
        }
        // A run shorter than a second is held as one, so a stored time is always above 0.
        seconds = Math.Max(1, seconds);
        if (seconds < (BestTime(preferences, sceneIndex) ?? int.MaxValue))
        {
            preferences.SetInt(BestTimeKey(sceneIndex), seconds);
        }
    }

    /// <summary>
    /// Marks the moment a level is won: one information line, "level N won at S s" with the game clock, so a log
    /// (the headless one too) shows when each level was finished; the game manager holds the level for the win (no
    /// new enemies, the ship out of reach); and the level's best score and time, from the score label and the run the
    /// game manager started.
    /// </summary>
    public static void Won(Engine engine, int sceneIndex)
    {
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"level {sceneIndex} won at {engine.Clock:0.0} s"));
        int score = engine.FindWithTag("ScoreTextTag")?.GetComponent<GameScore>()?.Score ?? 0;
        GameManager? manager = engine.FindObjectOfType<GameManager>();
        manager?.HoldForWin();
        double started = manager?.RunStartedAt ?? 0;
        RecordBest(engine.Preferences, sceneIndex, score, (int)Math.Round(engine.Clock - started));
    }
}
