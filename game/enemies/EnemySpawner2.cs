using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The twin of <see cref="EnemySpawner"/> for a scene event to start: same schedule, template field <c>Form1</c>.
/// Nothing in the code starts it.
/// </summary>
public sealed class EnemySpawner2 : Script
{
    public ObjectTemplate Form1 = null!;

    /// <summary>Upper bound of the random wait between spawns, and the wait before the first one.</summary>
    public float maxSpawnRateInSeconds = 2f;

    public void ScheduleEnemySpawner()
    {
        Invoke("SpawnEnemy", Difficulty.EnemyWait(Engine, maxSpawnRateInSeconds));
        InvokeRepeating("IncreaseSpawnRate", 0f, 5f);
    }

    public void UnscheduleEnemySpawner()
    {
        maxSpawnRateInSeconds = 5f;
        CancelInvoke("SpawnEnemy");
        CancelInvoke("IncreaseSpawnRate");
    }

    private void SpawnEnemy()
    {
        EnemySpawnRules.SpawnAtTop(this, Form1, MainCamera!, Random);
        ScheduleNextEnemySpawn();
    }

    private void ScheduleNextEnemySpawn() => Invoke("SpawnEnemy", Difficulty.EnemyWait(Engine, EnemySpawnRules.NextWait(maxSpawnRateInSeconds, Random)));

    private void IncreaseSpawnRate()
    {
        maxSpawnRateInSeconds = EnemySpawnRules.Ramp(maxSpawnRateInSeconds);
        // Only a bound that started above 30 lands here; the ramp then stops for good.
        if (maxSpawnRateInSeconds == 30f)
        {
            CancelInvoke("IncreaseSpawnRate");
        }
    }
}
