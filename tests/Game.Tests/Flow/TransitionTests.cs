/*
 * Checks the ways out of a level: the final portal, the next-scene area, the restart and exit
 * buttons, the level control and the quit script. Each test builds a small scene in a FlowWorld,
 * loads it under a chosen index, steps once so the scripts can start, and then triggers the exit.
 * Results are read from the active scene index, the stored LevelPassed, the time scale and the
 * labels. LevelControlScript.instance is static and must point to the first control in the scene,
 * which several tests rely on.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

public sealed class TransitionTests
{
    [Fact]
    public void The_final_portal_ends_the_game_with_nothing_stored_and_no_scene_loaded()
    {
        var world = new FlowWorld();
        // Stored in advance, so that a portal in scene 20 that saved its own level would show up
        // as 20 in the last check.
        world.Preferences.SetInt("LevelPassed", 19);
        SceneObject youWin = world.Hidden("YouWin");
        SceneObject meteor = world.Hidden("Meteor");
        var portal = new Portal20 { YouWin = youWin, Meteor = meteor, endSound = new AudioSource() };
        // Starts disabled: the check after the first step proves that the portal switches its own
        // collider on.
        var box = new BoxCollider2D { size = new Vec2(1, 1), isTrigger = true, enabled = false };
        SceneObject portalObject = world.Object("Portal20", portal, box, portal.endSound);
        world.Load(20, youWin, meteor, portalObject);
        world.Step();
        Assert.True(box.enabled);

        // A bullet must not end the game; only the ship does.
        world.Touch(portalObject, "PlayerBulletTag");
        Assert.False(youWin.ActiveSelf);

        SceneObject ship = world.Touch(portalObject, "PlayerShipTag");
        Assert.True(ship.IsDestroyed);
        Assert.True(youWin.ActiveSelf);
        Assert.True(meteor.ActiveSelf);
        Assert.False(box.enabled);
        // Far longer than the five and six seconds after which the other exits load a scene, so a
        // delayed load would be seen.
        world.Seconds(30f);
        Assert.Equal(20, world.Engine.Scenes.ActiveIndex);
        Assert.Equal(19, world.LevelPassed);
    }

    [Fact]
    public void Anything_entering_a_next_scene_area_moves_on_after_five_seconds_without_storing()
    {
        var world = new FlowWorld();
        SceneObject winText = world.Hidden("WinText");
        var area = new ToNextScene { winText = winText, endSound = new AudioSource() };
        SceneObject areaObject = world.Object("Exit area", area, area.endSound, new BoxCollider2D { size = new Vec2(1, 1), isTrigger = true });
        world.Load(16, winText, areaObject);
        world.Step();

        // The first contact starts the delay, and an enemy bullet is enough.
        world.Touch(areaObject, "EnemyBulletTag");
        Assert.True(winText.ActiveSelf);
        world.Seconds(2f);
        world.Touch(areaObject, "PlayerShipTag");
        // About 4.8 s after the first contact the old scene still runs, and 0.2 s later the next
        // one is active. The ship's contact at 2 s therefore does not start the five seconds
        // again; if it did, the change would come at about 7 s.
        world.Seconds(2.8f);
        Assert.Equal(16, world.Engine.Scenes.ActiveIndex);
        world.Seconds(0.2f);
        Assert.Equal(17, world.Engine.Scenes.ActiveIndex);
        Assert.False(world.Preferences.HasKey("LevelPassed"));
    }

    /// <summary>
    /// Each row holds the script, the argument passed and the scene expected. The level is always
    /// loaded as 6, so Restart1 must give 6 and ExitToMain 0, even for arguments such as 13 or -4.
    /// </summary>
    public static TheoryData<string, int, int> Leaving => new()
    {
        { nameof(Restart1), 0, 6 },
        { nameof(Restart1), 13, 6 },
        { nameof(ExitToMain), 6, 0 },
        { nameof(ExitToMain), -4, 0 },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void Restarting_or_leaving_a_paused_level_gives_a_running_next_scene_whatever_the_argument(string buttonScript, int argument, int expectedScene)
    {
        var world = new FlowWorld();
        SceneObject pauseText = world.Hidden("PauseText");
        var pause = new PauseScript { PauseText = pauseText };
        Script leave = buttonScript == nameof(Restart1) ? new Restart1() : new ExitToMain();
        SceneObject controls = world.Object("Controls", pause, leave);
        world.Load(6, pauseText, controls);
        world.Step();

        pause.pauseGame();
        Assert.Equal(0f, world.Engine.TimeScale);
        // Script has no common LoadByIndex to call, so the method is found by name. A rename is
        // not caught when compiling, but makes this line fail.
        leave.GetType().GetMethod("LoadByIndex")!.Invoke(leave, [argument]);
        world.Step();

        Assert.Equal(expectedScene, world.Engine.Scenes.ActiveIndex);
        // The first load is the test's own and the second the button's. For Restart1 the index
        // stays 6, so only this count proves that the scene was loaded again.
        Assert.Equal(2, world.Engine.Scenes.LoadCount);
        Assert.Equal(1f, world.Engine.TimeScale);
        // A time scale of 1 alone would not prove that time passes, so one more step must move the
        // clock.
        double clock = world.Engine.Clock;
        world.Step();
        Assert.True(world.Engine.Clock > clock);
    }

    /// <summary>A level with the named labels a level control looks up and one <see cref="LevelControlScript"/>.</summary>
    private static (FlowWorld World, LevelControlScript Control, SceneObject GameOver, SceneObject YouWin, SceneObject LevelNumber) ControlledLevel(int index)
    {
        var world = new FlowWorld();
        SceneObject gameOver = world.Object("GameOverText");
        SceneObject youWin = world.Object("YouWinText");
        SceneObject levelNumber = world.Object("LevelNumber");
        var control = new LevelControlScript { endSound = new AudioSource() };
        SceneObject controlObject = world.Object("LevelControl", control, control.endSound);
        world.Load(index, gameOver, youWin, levelNumber, controlObject);
        // The control looks its labels up by name and hides the two panels once the scene runs, so
        // a caller gets it ready for use.
        world.Step();
        return (world, control, gameOver, youWin, levelNumber);
    }

    [Fact]
    public void Level_control_hides_its_labels_wins_with_a_store_and_moves_on_after_six_seconds()
    {
        (FlowWorld world, LevelControlScript control, SceneObject gameOver, SceneObject youWin, SceneObject levelNumber) = ControlledLevel(16);
        Assert.Same(control, LevelControlScript.instance);
        Assert.False(gameOver.ActiveSelf);
        Assert.False(youWin.ActiveSelf);

        // Calling both shows that each one opens its own panel and neither closes the other's.
        control.youLose();
        control.youWin();
        Assert.True(gameOver.ActiveSelf);
        Assert.True(youWin.ActiveSelf);
        Assert.False(levelNumber.ActiveSelf);
        Assert.Equal(16, world.LevelPassed);

        // At 5.9 s the level still runs and at 6.1 s the next is active, which brackets the
        // six-second delay.
        world.Seconds(5.9f);
        Assert.Equal(16, world.Engine.Scenes.ActiveIndex);
        world.Seconds(0.2f);
        Assert.Equal(17, world.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void Level_control_loads_run_the_clock_again_after_a_pause()
    {
        (FlowWorld world, LevelControlScript control, _, _, _) = ControlledLevel(5);
        // Stands for a pause. If a load left the scale at 0, the next scene would start frozen.
        world.Engine.TimeScale = 0f;
        control.loadMainMenu();
        world.Step();
        Assert.Equal(0, world.Engine.Scenes.ActiveIndex);
        Assert.Equal(1f, world.Engine.TimeScale);

        (world, control, _, _, _) = ControlledLevel(5);
        // The first world has already moved to scene 0, so the next-level case runs in a second
        // one: from 5 it must reach 6.
        world.Engine.TimeScale = 0f;
        control.loadNextLevel();
        world.Step();
        Assert.Equal(6, world.Engine.Scenes.ActiveIndex);
        Assert.Equal(1f, world.Engine.TimeScale);
    }

    [Fact]
    public void A_second_level_control_in_the_scene_removes_its_own_object()
    {
        (FlowWorld world, LevelControlScript first, _, _, _) = ControlledLevel(3);
        var second = new LevelControlScript();
        SceneObject secondObject = world.Object("SecondControl", second);
        // Joins a scene that is already running, while the test with two controls in one scene
        // covers the case where both come with the load.
        world.Engine.Activate(secondObject);
        world.Step();
        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, LevelControlScript.instance);
    }

    /// <summary>
    /// Read lazily from the engine's log, so each assertion sees the lines written up to that
    /// moment. The cast needs the world's log to be a Log.
    /// </summary>
    private static IEnumerable<string> Errors(FlowWorld world) =>
        ((Log)world.Engine.Log).Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    [Fact]
    public void Two_level_controls_in_one_scene_load_without_an_error_and_the_second_removes_itself()
    {
        var world = new FlowWorld();
        SceneObject gameOver = world.Object("GameOverText");
        SceneObject youWin = world.Object("YouWinText");
        SceneObject levelNumber = world.Object("LevelNumber");
        var first = new LevelControlScript { endSound = new AudioSource() };
        var second = new LevelControlScript { endSound = new AudioSource() };
        SceneObject firstObject = world.Object("LevelControl", first, first.endSound);
        SceneObject secondObject = world.Object("LevelControl2", second, second.endSound);
        world.Load(4, gameOver, youWin, levelNumber, firstObject, secondObject);
        world.Step(3);

        Assert.Empty(Errors(world));
        Assert.Same(first, LevelControlScript.instance);
        Assert.True(secondObject.IsDestroyed);
        Assert.False(gameOver.ActiveSelf);
        Assert.False(youWin.ActiveSelf);
        // The surviving control must still hold its labels and be able to store the win after the
        // second has removed itself.
        first.youWin();
        Assert.True(youWin.ActiveSelf);
        Assert.Equal(4, world.LevelPassed);
    }

    [Theory]
    [InlineData("GameOverText")]
    [InlineData("YouWinText")]
    [InlineData("LevelNumber")]
    [InlineData("")]
    public void A_level_control_without_a_named_label_skips_that_step_and_still_wins_and_moves_on(string present)
    {
        var world = new FlowWorld();
        // Only one of the three labels exists in each case; the empty name puts in an unrelated
        // object, so that none of them does. The control has no sound either.
        SceneObject label = world.Object(present == "" ? "Decor" : present);
        var control = new LevelControlScript();
        world.Load(7, label, world.Object("LevelControl", control));
        world.Step();

        control.youLose();
        control.youWin();
        Assert.Empty(Errors(world));
        // Each label present ends as the win and the loss leave it (the level sign hidden, the panels shown).
        Assert.Equal(present != "LevelNumber", label.ActiveSelf);
        Assert.Equal(7, world.LevelPassed);
        world.Seconds(6.1f);
        Assert.Equal(8, world.Engine.Scenes.ActiveIndex);
    }

    /// <summary>
    /// The key counts only in the script's first frame, so it is tried twice: pressed after that
    /// frame, when nothing may happen, and held from before the load, when the game must quit. Quit
    /// works at any time.
    /// </summary>
    [Fact]
    public void Exit_quits_when_escape_is_held_at_its_first_frame_only_and_always_on_quit()
    {
        var world = new FlowWorld();
        var device = (RecordingDevice)world.Engine.Device;
        var exit = new Exit();
        world.Load(0, world.Object("Exit", exit));
        world.Step();
        world.Engine.Input.SetKey("escape", true);
        world.Step(3);
        Assert.False(device.QuitRequested);
        exit.Quit();
        Assert.True(device.QuitRequested);

        var held = new FlowWorld();
        // Set before the load, so the key is already down when the script has its first frame.
        held.Engine.Input.SetKey("escape", true);
        held.Load(0, held.Object("Exit", new Exit()));
        held.Step();
        Assert.True(((RecordingDevice)held.Engine.Device).QuitRequested);
    }
}
