using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The twin of <see cref="EnemySpawner"/> for a scene to start: same schedule, template field <c>Form1</c>. A scene
/// starts it by an event (<see cref="ScheduleEnemySpawner"/>) or by <see cref="startAfter"/>; a second spawner beside
/// the level's own brings in a second enemy kind, and <see cref="rampFloor"/> keeps a rare one rare.
/// </summary>
public sealed class EnemySpawner2 : Script, ISpawnerPart
{
    public ObjectTemplate Form1 = null!;

    /// <summary>Upper bound of the random wait between spawns, and the wait before the first one.</summary>
    public float maxSpawnRateInSeconds = 2f;

    /// <summary>Seconds after its first frame at which it starts by itself; negative: only an event starts it.</summary>
    public float startAfter = -1f;

    /// <summary>The bound's ramp stops here (3, as the level's own spawner, unless the scene says otherwise).</summary>
    public float rampFloor = 3f;

    // The scene's bound, which a stop brings back: a rare kind stays rare in the next run.
    private float _startBound = -1f;

    protected override void OnFirstFrame()
    {
        _startBound = maxSpawnRateInSeconds;
        if (startAfter >= 0f)
        {
            Invoke("ScheduleEnemySpawner", startAfter);
        }
    }

    public void ScheduleEnemySpawner()
    {
        Invoke("SpawnEnemy", Difficulty.EnemyWait(Engine, maxSpawnRateInSeconds));
        InvokeRepeating("IncreaseSpawnRate", 0f, 5f);
    }

    public void UnscheduleEnemySpawner()
    {
        maxSpawnRateInSeconds = _startBound >= 0f ? _startBound : 5f;
        CancelInvoke("ScheduleEnemySpawner");
        CancelInvoke("SpawnEnemy");
        CancelInvoke("IncreaseSpawnRate");
    }

    private void SpawnEnemy()
    {
        // Under a level's spawner it follows that one: while the level's spawner is stopped (a game over) it drops
        // nothing, and it drops again once the new run has started the level's spawner.
        if (!LevelSpawnerStopped())
        {
            EnemySpawnRules.SpawnAtTop(this, Form1, MainCamera!, Random);
        }
        ScheduleNextEnemySpawn();
    }

    private bool LevelSpawnerStopped() =>
        SceneObject.Parent?.GetComponent<EnemySpawner>() is { } level && !level.IsInvoking("SpawnEnemy");

    private void ScheduleNextEnemySpawn() => Invoke("SpawnEnemy", Difficulty.EnemyWait(Engine, EnemySpawnRules.NextWait(maxSpawnRateInSeconds, Random)));

    private void IncreaseSpawnRate()
    {
        maxSpawnRateInSeconds = EnemySpawnRules.Ramp(maxSpawnRateInSeconds, rampFloor);
        // Only a bound that started above 30 lands here; the ramp then stops for good.
        if (maxSpawnRateInSeconds == 30f)
        {
            CancelInvoke("IncreaseSpawnRate");
        }
    }
}
