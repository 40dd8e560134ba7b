using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Holds the run state of a level and, on each change, switches the level's other parts on or off: the spawner, the
/// score, the clock, the ship, the shoot button, the game-over display and the restart button. The ship reports the
/// loss of its last life; an on-screen control starts a new run through <see cref="StartGamePlay"/>.
/// </summary>
public sealed class GameManager : Script
{
    public SceneObject playerShip = null!;
    public SceneObject enemySpawner = null!;
    public SceneObject GameOverGO = null!;
    public SceneObject scoreUITextGO = null!;
    public SceneObject TimeCounterGO = null!;
    public SceneObject RestartButton2 = null!;
    public SceneObject ShootButton = null!;

    /// <summary>The game-over sound (not the state of the same name).</summary>
    public AudioSource GameOver = null!;

    private GameManagerState GMState = GameManagerState.Gameplay;

    /// <summary>The current state, for dumps and tests.</summary>
    public GameManagerState State => GMState;

    protected override void OnFirstFrame()
    {
        // Level start: the spawner runs, the end-of-run widgets are hidden. Score, ship and clock keep what their
        // own first frames gave them.
        GMState = GameManagerState.Gameplay;
        enemySpawner.GetComponent<EnemySpawner>()!.ScheduleEnemySpawner();
        GameOverGO.SetActive(false);
        RestartButton2.SetActive(false);
    }

    public void SetGameManagerState(GameManagerState state)
    {
        GMState = state;
        UpdateGameManagerState();
    }

    /// <summary>Starts a new run; meant for an on-screen control.</summary>
    public void StartGamePlay() => SetGameManagerState(GameManagerState.Gameplay);

    private void UpdateGameManagerState()
    {
        switch (GMState)
        {
            case GameManagerState.Gameplay:
                scoreUITextGO.GetComponent<GameScore>()!.Score = 0;
                GameOverGO.SetActive(false);
                ShootButton.SetActive(true);
                playerShip.GetComponent<PlayerControll>()!.Init();
                enemySpawner.GetComponent<EnemySpawner>()!.ScheduleEnemySpawner();
                TimeCounterGO.GetComponent<TimeCounter>()!.StartTimeCounter();
                break;
            case GameManagerState.GameOver:
                TimeCounterGO.GetComponent<TimeCounter>()!.StopTimeCounter();
                enemySpawner.GetComponent<EnemySpawner>()!.UnscheduleEnemySpawner();
                ShootButton.SetActive(false);
                playerShip.SetActive(false);
                GameOverGO.SetActive(true);
                RestartButton2.SetActive(true);
                GameOver.Play();
                break;
            default:
                break;
        }
    }
}

/// <summary>The two states of one run of a level.</summary>
public enum GameManagerState
{
    /// <summary>The run is being played.</summary>
    Gameplay = 0,

    /// <summary>The ship has lost its last life.</summary>
    GameOver = 1,
}
