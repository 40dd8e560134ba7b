using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The player's choice of how hard the campaign plays; Normal is the designed curve.</summary>
public enum DifficultyLevel
{
    Easy = -1,
    Normal = 0,
    Hard = 1,
}

/// <summary>
/// How a difficulty bends the levels, as multipliers on the designed values: hearts per second, enemies per second
/// from the spawners, and a boss's health. Normal is 1 for all three, so the levels play as their files say.
/// </summary>
public readonly record struct DifficultyFactors(float HeartRate, float EnemyDensity, float BossHealth);

/// <summary>
/// The one place the difficulty and its factors live. The choice is stored with the progress, under "Difficulty"
/// (-1 easy, 0 or absent normal, 1 hard); the spawners, the heart spawner and the bosses ask here.
/// </summary>
public static class Difficulty
{
    public const string Key = "Difficulty";

    public static DifficultyFactors Factors(DifficultyLevel level) => level switch
    {
        DifficultyLevel.Easy => new DifficultyFactors(HeartRate: 1.5f, EnemyDensity: 0.75f, BossHealth: 0.7f),
        DifficultyLevel.Hard => new DifficultyFactors(HeartRate: 0.6f, EnemyDensity: 1.2f, BossHealth: 1.5f),
        _ => new DifficultyFactors(1f, 1f, 1f),
    };

    /// <summary>The stored choice; anything but -1, 0 or 1 reads as Normal.</summary>
    public static DifficultyLevel Current(Preferences preferences) => preferences.GetInt(Key) switch
    {
        -1 => DifficultyLevel.Easy,
        1 => DifficultyLevel.Hard,
        _ => DifficultyLevel.Normal,
    };

    public static void Choose(Preferences preferences, DifficultyLevel level) => preferences.SetInt(Key, (int)level);

    public static DifficultyFactors For(Engine engine) => Factors(Current(engine.Preferences));

    /// <summary>A spawner's wait before its next enemy: shorter when enemies come denser.</summary>
    public static float EnemyWait(Engine engine, float seconds) => seconds / For(engine).EnemyDensity;

    /// <summary>
    /// A pickup spawner's interval: hearts (life pickups, tagged "Weapon") come faster or slower with the heart
    /// rate; weapon pickups keep the level's own rate.
    /// </summary>
    public static float PickupInterval(Engine engine, ObjectTemplate? pickup, float seconds) =>
        pickup?.Prototype.Tag == "Weapon" ? seconds / For(engine).HeartRate : seconds;

    /// <summary>A boss's health as it starts: the scene's value scaled.</summary>
    public static int BossHealth(Engine engine, int sceneHealth) => (int)MathF.Round(sceneHealth * For(engine).BossHealth);

    /// <summary>The key of the level's name in the string tables ("difficulty.normal").</summary>
    public static string NameKey(DifficultyLevel level) => "difficulty." + Name(level).ToLowerInvariant();

    public static string Name(DifficultyLevel level) => level switch
    {
        DifficultyLevel.Easy => "Easy",
        DifficultyLevel.Hard => "Hard",
        _ => "Normal",
    };
}
