using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Levels;

/// <summary>A shipped level's second spawners go with the run: stopped at game over, started by the new run.</summary>
public sealed class SecondSpawnerRunTests
{
    // level, the template the second spawner drops, its start bound in the scene
    [Theory]
    [InlineData(1, "Enemy", 5f)]
    [InlineData(16, "EnemyClown", 18f)]
    [InlineData(18, "EnemyBomber", 14f)]
    public void A_game_over_stops_them_and_the_new_run_starts_them_from_the_scene_bound(int level, string template, float bound)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        e.Seconds(40);
        EnemySpawner2 second = e.FindByName("EnemySpawner")!.Children
            .Select(c => c.GetComponent<EnemySpawner2>()).OfType<EnemySpawner2>()
            .Single(s => s.Form1.Name == template);
        Assert.True(second.IsInvoking("SpawnEnemy"));
        Assert.True(second.maxSpawnRateInSeconds < bound, "the bound should have ramped down by 40 s");

        GameManager gm = e.FindObjectOfType<GameManager>()!;
        gm.SetGameManagerState(GameManagerState.GameOver);
        e.Frames(1);
        Assert.False(second.IsInvoking("SpawnEnemy"));
        Assert.False(second.IsInvoking("IncreaseSpawnRate"));
        Assert.Equal(bound, second.maxSpawnRateInSeconds);

        gm.StartGamePlay();
        e.Frames(1);
        Assert.True(second.IsInvoking("SpawnEnemy"));
        Assert.Empty(e.Errors());
    }
}
