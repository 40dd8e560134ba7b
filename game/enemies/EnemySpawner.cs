using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Drops copies of one enemy template along the top edge at random intervals whose upper bound shrinks every 5 s
/// towards 3 s. The game manager starts it when play begins and stops it at game over.
/// </summary>
public sealed class EnemySpawner : Script
{
    public ObjectTemplate EnemyGO = null!;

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
        EnemySpawnRules.SpawnAtTop(this, EnemyGO, MainCamera!, Random);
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
