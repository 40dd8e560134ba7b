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
}
