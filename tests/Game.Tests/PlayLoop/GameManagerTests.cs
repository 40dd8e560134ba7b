/*
 * Checks the game manager's two states, gameplay and game over, and what each switch does to the
 * clock, spawner, ship, labels and buttons. LoopFixture builds a small level, and its first step
 * starts the scripts. For the order of events, WithProbes attaches recorders that write down State
 * at the moment a widget is shown or hidden, and the audio recorder does the same for each sound.
 * Runs end through three enemy bullets or a direct state change, and start again through
 * StartGamePlay.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.PlayLoop;

public sealed class GameManagerTests
{
    /// <summary>
    /// Takes the lives from the label and not from the player, so a snapshot also tells whether the
    /// label had been written yet.
    /// </summary>
    private static string State(LoopFixture f) =>
        $"clock={(f.Counter.IsRunning ? "on" : "off")} spawning={(f.Spawner.IsInvoking("SpawnEnemy") ? "on" : "off")} lives={f.LivesText.text}";

    /// <summary>Puts order probes on the widgets the game manager switches, noting the run's state at each switch.</summary>
    private static (LoopFixture, List<string>) WithProbes()
    {
        var log = new List<string>();
        LoopFixture f = new LoopFixture().Build((fx, _) =>
        {
            foreach (SceneObject o in new[] { fx.ShootButton, fx.Ship, fx.GameOverText, fx.Restart })
            {
                OrderProbe p = o.AddComponent<OrderProbe>();
                p.log = log;
                // Evaluated at each switch and not here, so every entry holds the state of its own
                // moment. It uses fx because f has no value until Build returns.
                p.note = () => State(fx);
            }
        });
        f.Audio.Note = () => State(f);
        f.Step();
        // Starting the level may already switch widgets and play sounds; clearing both records
        // leaves only what the test causes.
        log.Clear();
        f.Audio.Played.Clear();
        return (f, log);
    }

    /// <summary>Hits the ship with an enemy bullet and lets the physics step deliver it.</summary>
    private static void HitShip(LoopFixture f)
    {
        SceneObject b = f.Drop("Shot", "EnemyBulletTag", f.Ship.Position);
        f.Step();
        // Takes the bullet away once it has hit, so that it cannot cost a second life, and the
        // extra step completes its removal.
        f.Engine.Destroy(b);
        f.Step();
    }

    [Fact]
    public void A_fresh_level_is_in_gameplay_with_the_spawner_scheduled_and_the_end_widgets_hidden()
    {
        LoopFixture f = new LoopFixture().Build();
        f.Step();

        Assert.Equal(GameManagerState.Gameplay, f.Manager.State);
        Assert.True(f.Spawner.IsInvoking("SpawnEnemy"));
        Assert.True(f.Spawner.IsInvoking("IncreaseSpawnRate"));
        Assert.False(f.GameOverText.ActiveSelf);
        Assert.False(f.Restart.ActiveSelf);
        Assert.True(f.ShootButton.ActiveSelf);
        Assert.Equal(0, f.Score.Score);
        Assert.Equal(3, f.Player.Lives);
    }

    [Fact]
    public void The_last_life_ends_the_run_in_order_clock_spawner_shoot_button_ship_display_restart_sound()
    {
        (LoopFixture f, List<string> log) = WithProbes();

        HitShip(f);
        HitShip(f);
        // The first two hits cost lives but switch no widget, so all four entries below come from
        // the third.
        Assert.Empty(log);
        HitShip(f);

        Assert.Equal(
            [
                "ShootButton hidden clock=off spawning=off lives=0",
                "PlayerGO hidden clock=off spawning=off lives=0",
                "GameOverText shown clock=off spawning=off lives=0",
                "RestartButton shown clock=off spawning=off lives=0",
            ],
            log);
        // Each hit: the crash sound first, with the lives label still to be written; the game-over sound comes last.
        Assert.Equal(
            [
                "crash clock=on spawning=on lives=3",
                "crash clock=on spawning=on lives=2",
                "crash clock=on spawning=on lives=1",
                "game_over clock=off spawning=off lives=0",
            ],
            f.Audio.Played);
        Assert.Equal(GameManagerState.GameOver, f.Manager.State);
        Assert.Equal(3, f.Count("Explosion"));
        Assert.Equal(3, ((RecordingDevice)f.Engine.Device).Calls.Count(c => c == "vibrate"));
        // Stopping the spawner puts its interval bound back to 5, the value from which a new run
        // starts.
        Assert.Equal(5f, f.Spawner.maxSpawnRateInSeconds);
    }

    [Fact]
    public void A_new_run_after_game_over_gives_six_lives_a_zero_score_the_ship_at_the_origin_and_a_running_clock()
    {
        LoopFixture f = new LoopFixture().Build();
        f.Step();
        f.Score.Score = 700;
        for (int i = 0; i < 3; i++)
        {
            SceneObject b = f.Drop("Shot", "EnemyBulletTag", f.Ship.Position);
            f.Step();
            f.Engine.Destroy(b);
        }
        Assert.Equal(GameManagerState.GameOver, f.Manager.State);
        // Two seconds pass before the label is read and two more after it, so a clock that was
        // still running would show a different text.
        f.StepSeconds(2);
        string frozen = f.ClockText.text;
        f.StepSeconds(2);
        Assert.Equal(frozen, f.ClockText.text);

        // Starts the new run directly, without the restart button. It gives six lives, where a
        // freshly loaded level gives three.
        f.Manager.StartGamePlay();
        f.Step();

        Assert.Equal(GameManagerState.Gameplay, f.Manager.State);
        Assert.Equal("0000000", f.ScoreText.text);
        Assert.Equal("6", f.LivesText.text);
        Assert.Equal(6, f.Player.Lives);
        Assert.True(f.Ship.ActiveSelf);
        Assert.Equal(Vec3.Zero, f.Ship.Position);
        Assert.Equal("00:00", f.ClockText.text);
        Assert.False(f.GameOverText.ActiveSelf);
        Assert.False(f.Restart.ActiveSelf);
        Assert.True(f.ShootButton.ActiveSelf);
        Assert.True(f.Spawner.IsInvoking("SpawnEnemy"));
        // The spawner restarts from the bound its stop left (5) and the ramp has already taken a second off.
        Assert.Equal(4f, f.Spawner.maxSpawnRateInSeconds);
        f.StepSeconds(1.5f);
        Assert.Equal("00:01", f.ClockText.text);
    }

    [Fact]
    public void A_new_run_during_gameplay_resets_the_same_way_and_starts_a_second_spawn_schedule()
    {
        // Set before the level starts, so the first ramp begins at 10 and its steps can be told
        // apart from those of a ramp begun at 5.
        LoopFixture f = new LoopFixture().Build((fx, _) => fx.Spawner.maxSpawnRateInSeconds = 10);
        f.StepSeconds(3);
        f.Score.Score = 300;
        f.Ship.Position = new Vec3(1, -2, 0);

        f.Manager.StartGamePlay();
        f.Step();

        Assert.Equal("0000000", f.ScoreText.text);
        Assert.Equal(6, f.Player.Lives);
        Assert.Equal(Vec3.Zero, f.Ship.Position);
        Assert.Equal("00:00", f.ClockText.text);
        // Two ramps now run side by side: 9 from the first at 0 s, 8 from the second at once, 7 at the first's 5 s step.
        Assert.Equal(8f, f.Spawner.maxSpawnRateInSeconds);
        // Brings the time to 5.5 s: past the first ramp's step at 5 s, but short of the second's
        // at about 8 s, so just one second comes off.
        f.StepSeconds(2.5f);
        Assert.Equal(7f, f.Spawner.maxSpawnRateInSeconds);
    }

    [Fact]
    public void A_reference_without_its_script_is_named_in_the_log_and_the_other_steps_still_run()
    {
        // Points the spawner field at an object without that script before the manager starts. The
        // end widgets must still be hidden, and the log must hold exactly one error.
        LoopFixture f = new LoopFixture().Build((fx, _) => fx.Manager.enemySpawner = fx.GameOverText);
        f.Step();

        Assert.False(f.GameOverText.ActiveSelf);
        Assert.False(f.Restart.ActiveSelf);
        string error = Assert.Single(((Log)f.Engine.Log).Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Equal("GameManager on 'GameManager': field 'enemySpawner' ('GameOverText') has no EnemySpawner.", error);
    }

    [Fact]
    public void Entering_game_over_twice_plays_the_game_over_sound_twice()
    {
        LoopFixture f = new LoopFixture().Build();
        f.Step();
        f.Manager.SetGameManagerState(GameManagerState.GameOver);
        // Entering the state the manager is already in is not ignored; its steps run again.
        f.Manager.SetGameManagerState(GameManagerState.GameOver);
        Assert.Equal(2, f.Audio.Played.Count(p => p == "game_over"));
    }

    /// <summary>
    /// Seven is a minimum width and not a limit: 12345678 keeps its eight digits, and the minus
    /// sign of -5 comes on top of seven digits.
    /// </summary>
    [Theory]
    [InlineData(0, "0000000")]
    [InlineData(100, "0000100")]
    [InlineData(12345678, "12345678")]
    [InlineData(-5, "-0000005")]
    public void The_score_label_shows_at_least_seven_digits(int score, string label)
    {
        LoopFixture f = new LoopFixture().Build();
        f.Step();
        f.Score.Score = score;
        Assert.Equal(label, f.ScoreText.text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(3725)]
    public void The_clock_counts_from_the_level_load_however_long_the_game_ran_before_and_the_manager_restarts_it(int secondsBefore)
    {
        var f = new LoopFixture();
        // Runs the engine with no level in it, 10 steps of 0.1 s for each second, so that the
        // engine's own time is well ahead when the level is built.
        for (int i = 0; i < secondsBefore * 10; i++)
        {
            f.Engine.Step(0.1f);
        }
        f.Build();
        f.Step();
        Assert.Equal("00:00", f.ClockText.text);
        f.StepSeconds(2.5f);
        Assert.Equal("00:02", f.ClockText.text);

        f.Counter.StartTimeCounter();
        f.Step();
        Assert.Equal("00:00", f.ClockText.text);
    }

    /// <summary>
    /// 599 tenths are 59.9 s and still show 00:59. 60000 tenths are 6000 s, shown as 100:00 because
    /// minutes do not roll over into hours.
    /// </summary>
    [Theory]
    [InlineData(599, "00:59")]
    [InlineData(600, "01:00")]
    [InlineData(6005, "10:00")]
    [InlineData(60000, "100:00")]
    public void The_clock_label_drops_the_fraction_of_a_second(int tenths, string label)
    {
        LoopFixture f = new LoopFixture().Build();
        f.Step(1, 0.1f);
        // Enemies could end the run during these long stretches, and that would stop the clock
        // being measured.
        f.Spawner.UnscheduleEnemySpawner();
        // The clock counts from the level's first frame.
        f.Step(tenths, 0.1f);
        Assert.Equal(label, f.ClockText.text);
    }

    [Fact]
    public void The_clock_label_stands_still_while_the_game_is_paused()
    {
        LoopFixture f = new LoopFixture().Build();
        f.StepSeconds(3.5f);
        f.Engine.TimeScale = 0;
        f.StepSeconds(5);
        // 3.5 s of play show as 00:03. The five seconds at time scale 0 add nothing, or the label
        // would read 00:08.
        Assert.Equal("00:03", f.ClockText.text);
    }
}
