using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A part of the level's spawning that starts with each run and stops at a game over or the win.</summary>
public interface ISpawnerPart
{
    void ScheduleEnemySpawner();

    void UnscheduleEnemySpawner();
}

/// <summary>One group of enemies a level drops at a set moment of its run.</summary>
[SceneData]
public sealed class Wave : ISceneDataCheck
{
    /// <summary>Seconds after the run's start at which the first copy drops.</summary>
    public float at;

    public ObjectTemplate? template;

    public int count = 1;

    /// <summary>Seconds between two copies.</summary>
    public float every = 0.5f;

    /// <summary>Where the copies drop, in world units, one after another (round again when there are more copies); none: anywhere in the lane.</summary>
    public float[] x = [];

    public (string Field, string Problem)? Check() =>
        template is null ? ("template", "a wave needs a template, as { \"template\": \"Name\" }.")
        : at < 0 ? ("at", "must be zero or more.")
        : count < 1 ? ("count", "must be at least 1.")
        : every < 0 ? ("every", "must be zero or more.")
        : null;
}

/// <summary>A change of a spawner's pace at a set moment of the level's first run.</summary>
[SceneData]
public sealed class PaceStep : ISceneDataCheck
{
    /// <summary>Seconds after the level's start.</summary>
    public float at;

    /// <summary>The spawner's new bound on the wait between its enemies, in seconds.</summary>
    public float spawnEvery = 2f;

    /// <summary>The spawner to pace: the level's own (the parent of the waves) when not given.</summary>
    public SceneObject? spawner;

    public (string Field, string Problem)? Check() =>
        at < 0 ? ("at", "must be zero or more.") : spawnEvery <= 0 ? ("spawnEvery", "must be greater than zero.") : null;
}

/// <summary>
/// A level's designed sequence, beside its spawners: <see cref="pace"/> sets how often the spawners drop enemies as
/// the first run goes on (an opening, a build-up, a peak), and <see cref="waves"/> drops set groups at set moments of
/// every run. Hangs under the level's spawner, so the game manager starts and stops it with the others. After a game
/// over the spawners keep their own restart pace; the waves come again from the new run's start. A boss level names
/// its boss in <see cref="endWhen"/>: once the boss is on, the arc has played its finale and drops nothing more, so
/// the fight is the boss's own.
/// </summary>
public sealed class Waves : Script, ISpawnerPart
{
    public List<Wave> waves = [];

    public List<PaceStep> pace = [];

    /// <summary>The arc ends for good when this object is active (a boss coming on); none: it runs to the win.</summary>
    public SceneObject? endWhen;

    private readonly List<(Wave Wave, int Index, double Due)> _due = [];
    private bool _running;
    private bool _firstRun = true;
    private double _runTime;
    private int _nextWave;
    private int _nextPace;

    /// <summary>Seconds of the current run, paused time left out.</summary>
    public double RunTime => _runTime;

    protected override void OnFirstFrame()
    {
        // In order of their moments; two at the same moment keep the order the level file gives them.
        waves = [.. waves.OrderBy(w => w.at)];
        pace = [.. pace.OrderBy(p => p.at)];
        ScheduleEnemySpawner();
    }

    public void ScheduleEnemySpawner()
    {
        _running = true;
        _runTime = 0;
        _nextWave = 0;
        _nextPace = _firstRun ? 0 : pace.Count;
        _due.Clear();
        Advance(0);
    }

    public void UnscheduleEnemySpawner()
    {
        _firstRun &= !_running;
        _running = false;
        _due.Clear();
    }

    protected override void EachFrame()
    {
        if (_running && endWhen is { ActiveInHierarchy: true })
        {
            _running = false;
            _due.Clear();
        }
        if (_running)
        {
            Advance(Engine.FrameTime);
        }
    }

    private void Advance(float dt)
    {
        _runTime += dt;
        for (; _nextPace < pace.Count && pace[_nextPace].at <= _runTime; _nextPace++)
        {
            Pace(pace[_nextPace]);
        }
        for (; _nextWave < waves.Count && waves[_nextWave].at <= _runTime; _nextWave++)
        {
            Wave w = waves[_nextWave];
            float gap = Difficulty.EnemyWait(Engine, w.every);
            for (int i = 0; i < w.count; i++)
            {
                _due.Add((w, i, w.at + (i * gap)));
            }
        }
        for (int i = 0; i < _due.Count; i++)
        {
            if (_due[i].Due <= _runTime)
            {
                Drop(_due[i].Wave, _due[i].Index);
                _due.RemoveAt(i--);
            }
        }
    }

    private void Pace(PaceStep step)
    {
        SceneObject? target = step.spawner ?? SceneObject.Parent;
        if (target?.GetComponent<EnemySpawner>() is { } level)
        {
            level.maxSpawnRateInSeconds = step.spawnEvery;
        }
        else if (target?.GetComponent<EnemySpawner2>() is { } second)
        {
            second.maxSpawnRateInSeconds = step.spawnEvery;
        }
        else
        {
            Log.Error($"Waves on '{SceneObject.Name}': pace at {step.at} s: '{target?.Name ?? "(no parent)"}' has no spawner.");
        }
    }

    private void Drop(Wave w, int index)
    {
        if (MainCamera is not { } camera)
        {
            return;
        }
        if (w.x.Length == 0)
        {
            EnemySpawnRules.SpawnAtTop(this, w.template!, camera, Random);
        }
        else
        {
            EnemySpawnRules.SpawnAtTop(this, w.template!, camera, w.x[index % w.x.Length]);
        }
    }
}
