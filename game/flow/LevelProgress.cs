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
    /// Marks the moment a level is won: one information line, "level N won at S s" with the game clock, so a log
    /// (the headless one too) shows when each level was finished.
    /// </summary>
    public static void Won(Engine engine, int sceneIndex) =>
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"level {sceneIndex} won at {engine.Clock:0.0} s"));
}
