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

    /// <summary>The game clock when the run being played began (the level's first frame, or the last restart).</summary>
    public double RunStartedAt { get; private set; }

    /// <summary>The game clock at the level's first frame.</summary>
    public double LevelStartedAt { get; private set; }

    /// <summary>How many game overs this visit of the level has had.</summary>
    public int GameOvers { get; private set; }

    /// <summary>How many lives the ship has lost in this visit of the level.</summary>
    public int Hits { get; private set; }

    /// <summary>A ship lost a life.</summary>
    public void NoteHit() => Hits++;

    /// <summary>How many enemy rounds have passed close by the ship without a hit in this visit of the level.</summary>
    public int Grazes { get; private set; }

    /// <summary>A round passed close by the ship; none count once the level is won.</summary>
    public void NoteGraze()
    {
        if (!Won)
        {
            Grazes++;
        }
    }

    protected override void OnFirstFrame()
    {
        // Level start: the spawner runs, the end-of-run widgets are hidden. Score, ship and clock keep what their
        // own first frames gave them.
        GMState = GameManagerState.Gameplay;
        NoteStateChange(GMState);
        RunStartedAt = LevelStartedAt = Engine.Clock;
        On<EnemySpawner>(enemySpawner, nameof(enemySpawner))?.ScheduleEnemySpawner();
        GameOverGO.SetActive(false);
        RestartButton2.SetActive(false);
    }

    public void SetGameManagerState(GameManagerState state)
    {
        // A won level is over: nothing that still flies can turn the win panel into a game over.
        if (Won && state == GameManagerState.GameOver)
        {
            return;
        }
        GMState = state;
        if (state == GameManagerState.GameOver)
        {
            GameOvers++;
        }
        NoteStateChange(state);
        UpdateGameManagerState();
    }

    /// <summary>True once the level is won: the win panel shows until the next scene.</summary>
    public bool Won { get; private set; }

    /// <summary>
    /// The level is won: no new enemies come, and the ship is out of reach of those still flying while the win panel
    /// shows (its protection holds until the next scene).
    /// </summary>
    public void HoldForWin()
    {
        Won = true;
        On<EnemySpawner>(enemySpawner, nameof(enemySpawner))?.UnscheduleEnemySpawner();
        ForEachSecondSpawner(s => s.UnscheduleEnemySpawner());
        var ships = new List<Imune>();
        Engine.FindObjectsOfType(ships);
        foreach (Imune ship in ships)
        {
            if (ship.IsActiveAndEnabled)
            {
                ship.ProtectFor(WinProtection);
            }
        }
    }

    /// <summary>How long the ship is protected after a win: longer than any level's wait for the next scene.</summary>
    public const float WinProtection = 60f;

    /// <summary>Starts a new run; meant for an on-screen control.</summary>
    public void StartGamePlay() => SetGameManagerState(GameManagerState.Gameplay);

    private void UpdateGameManagerState()
    {
        switch (GMState)
        {
            case GameManagerState.Gameplay:
                RunStartedAt = Engine.Clock;
                if (On<GameScore>(scoreUITextGO, nameof(scoreUITextGO)) is { } score)
                {
                    score.Score = 0;
                }
                GameOverGO.SetActive(false);
                // The restart button belongs to the game-over display: the new run has no use for it.
                RestartButton2.SetActive(false);
                ShootButton.SetActive(true);
                // An upgradeable ship is not this manager's to reset: its scene's restart control calls its own Init.
                if (!UpgradeRules.IsUpgradeShip(playerShip))
                {
                    On<PlayerControll>(playerShip, nameof(playerShip))?.Init();
                }
                On<EnemySpawner>(enemySpawner, nameof(enemySpawner))?.ScheduleEnemySpawner();
                ForEachSecondSpawner(s => s.ScheduleEnemySpawner());
                On<TimeCounter>(TimeCounterGO, nameof(TimeCounterGO))?.StartTimeCounter();
                break;
            case GameManagerState.GameOver:
                On<TimeCounter>(TimeCounterGO, nameof(TimeCounterGO))?.StopTimeCounter();
                On<EnemySpawner>(enemySpawner, nameof(enemySpawner))?.UnscheduleEnemySpawner();
                ForEachSecondSpawner(s => s.UnscheduleEnemySpawner());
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

    /// <summary>The second spawners and waves a level hangs under its spawner stop with it at game over and start with the new run.</summary>
    private void ForEachSecondSpawner(Action<ISpawnerPart> act)
    {
        foreach (SceneObject child in enemySpawner.Children)
        {
            foreach (Component c in child.Components)
            {
                if (c is ISpawnerPart part)
                {
                    act(part);
                }
            }
        }
    }

    /// <summary>
    /// The script a referenced object must carry. A scene that got it wrong is told so in the log, and the other
    /// steps of the state change still run.
    /// </summary>
    private T? On<T>(SceneObject target, string field) where T : Script
    {
        T? script = target.GetComponent<T>();
        if (script is null)
        {
            Log.Error($"GameManager on '{SceneObject.Name}': field '{field}' ('{target.Name}') has no {typeof(T).Name}.");
        }
        return script;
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
