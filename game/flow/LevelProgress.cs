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

    /// <summary>
    /// The key of a level's best score at a difficulty: the highest score at a win of that level without a game over.
    /// Normal keeps the keys of the time before difficulties ("BestScore7"), so stored bests count as Normal's.
    /// </summary>
    public static string BestScoreKey(int sceneIndex, DifficultyLevel difficulty = DifficultyLevel.Normal) =>
        string.Create(CultureInfo.InvariantCulture, $"BestScore{Suffix(difficulty)}{sceneIndex}");

    /// <summary>The key of a level's best time at a difficulty: the fewest whole seconds from the level's start to its win.</summary>
    public static string BestTimeKey(int sceneIndex, DifficultyLevel difficulty = DifficultyLevel.Normal) =>
        string.Create(CultureInfo.InvariantCulture, $"BestTime{Suffix(difficulty)}{sceneIndex}");

    private static string Suffix(DifficultyLevel difficulty) => difficulty switch
    {
        DifficultyLevel.Easy => "Easy",
        DifficultyLevel.Hard => "Hard",
        _ => "",
    };

    /// <summary>The level's best score at the chosen difficulty, or null when none is stored (or the stored one is not above 0).</summary>
    public static int? BestScore(Preferences preferences, int sceneIndex) =>
        preferences.GetInt(BestScoreKey(sceneIndex, Difficulty.Current(preferences))) is > 0 and int v ? v : null;

    /// <summary>The level's best time in seconds at the chosen difficulty, or null when none is stored (or not above 0).</summary>
    public static int? BestTime(Preferences preferences, int sceneIndex) =>
        preferences.GetInt(BestTimeKey(sceneIndex, Difficulty.Current(preferences))) is > 0 and int v ? v : null;

    /// <summary>Keeps the higher score and the shorter time of this win and the stored ones, at the chosen difficulty.</summary>
    public static void RecordBest(Preferences preferences, int sceneIndex, int score, int seconds)
    {
        DifficultyLevel difficulty = Difficulty.Current(preferences);
        if (score > 0 && score > (BestScore(preferences, sceneIndex) ?? 0))
        {
            preferences.SetInt(BestScoreKey(sceneIndex, difficulty), score);
        }
        // A run shorter than a second is held as one, so a stored time is always above 0.
        seconds = Math.Max(1, seconds);
        if (seconds < (BestTime(preferences, sceneIndex) ?? int.MaxValue))
        {
            preferences.SetInt(BestTimeKey(sceneIndex, difficulty), seconds);
        }
    }

    /// <summary>
    /// Marks the moment a level is won: one information line, "level N won at S s" with the game clock, so a log
    /// (the headless one too) shows when each level was finished; the game manager holds the level for the win (no
    /// new enemies, the ship out of reach); the clear bonus is added to the score; and, for a level won without a game
    /// over, its best score and time at the chosen difficulty, from the score label and the level's start.
    /// </summary>
    public static void Won(Engine engine, int sceneIndex)
    {
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"level {sceneIndex} won at {engine.Clock:0.0} s"));
        GameManager? manager = engine.FindObjectOfType<GameManager>();
        manager?.HoldForWin();
        double started = manager?.LevelStartedAt ?? 0;
        engine.FindObjectOfType<ClearBonus>()?.Tally(engine.Clock - started, manager?.Hits ?? 0, manager?.Grazes ?? 0);
        int score = engine.FindWithTag("ScoreTextTag")?.GetComponent<GameScore>()?.Score ?? 0;
        // A best is a level won in one go: a win after a game over (the second run is easier) stores none.
        if (manager is { GameOvers: > 0 })
        {
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"level {sceneIndex} won after {manager.GameOvers} game over(s): no best is stored"));
            return;
        }
        // A level played slower than designed (the game speed option) keeps no best either, and the win panel says so.
        if (engine.PlayerSettings.GameSpeed < 1f)
        {
            int percent = (int)Math.Round(engine.PlayerSettings.GameSpeed * 100);
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"level {sceneIndex} won at {percent} % speed: no best is stored"));
            if (engine.FindAnyByName("YouWinNote")?.GetComponent<Text>() is { } note)
            {
                note.text = engine.Strings.Format("win.speedNoBest", note.text, percent);
            }
            return;
        }
        RecordBest(engine.Preferences, sceneIndex, score, (int)Math.Round(engine.Clock - started));
    }
}
