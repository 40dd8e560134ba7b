using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Levels;

/// <summary>A shipped level's second spawners go with the run: stopped at game over, started by the new run.</summary>
public sealed class SecondSpawnerRunTests
{
    // level, the template the second spawner drops, whether the level's arc has quickened it by 80 s
    [Theory]
    [InlineData(1, "Enemy", false)]
    [InlineData(16, "EnemyClown", true)]
    [InlineData(18, "EnemyBomber", true)]
    public void A_game_over_stops_them_and_the_new_run_starts_them_from_the_scene_bound(int level, string template, bool quickened)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EnemySpawner2 second = e.FindByName("EnemySpawner")!.Children
            .Select(c => c.GetComponent<EnemySpawner2>()).OfType<EnemySpawner2>()
            .Single(s => s.Form1.Name == template);
        // The bound the scene gives it, whatever the level's designer set.
        float bound = second.maxSpawnRateInSeconds;
        e.Seconds(80);
        Assert.True(second.IsInvoking("SpawnEnemy"));
        Assert.True(quickened == second.maxSpawnRateInSeconds < bound, $"bound {second.maxSpawnRateInSeconds} at 80 s against {bound} in the scene");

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
