/*
 * Tests the scripts behind the on-screen controls: pausing, the held start of a level, the choice
 * between two ships and the panel opener. Each test builds a bare FlowWorld with the script under
 * test, loads it, then calls the script's public method or presses a key as the player's input
 * would. Most results are read from two places, the engine's TimeScale and the active state of
 * objects. Frames can still be stepped while TimeScale is 0, which is what lets input and scripts
 * be tested in a paused game.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

public sealed class ControlsTests
{
    [Fact]
    public void Pause_toggles_the_time_scale_and_label_and_escape_presses_the_pause_button()
    {
        var world = new FlowWorld();
        SceneObject label = world.Hidden("PauseText");
        var pause = new PauseScript { PauseText = label };
        var button = new Button { onClick = [] };
        SceneObject buttonObject = world.Object("PauseButton", new UiRect(), button, pause);
        // The binding names the component and method as text, as a scene does. With nameof,
        // renaming either one breaks the build here instead of leaving a button that finds nothing
        // to call.
        button.onClick.Add(new ButtonBinding(buttonObject, nameof(PauseScript), nameof(PauseScript.pauseGame), null));
        SceneObject keys = world.Object("Keys", new KeyButton { key = "escape", button = button });
        world.Load(3, label, buttonObject, keys);
        world.Step();

        world.Engine.Input.SetKey("escape", true);
        world.Step(3);
        Assert.Equal(0f, world.Engine.TimeScale);
        Assert.True(pause.isPaused);
        Assert.True(label.ActiveSelf);

        // Letting go of the key must not toggle again. If it did, the click below would pause the
        // game a second time instead of resuming it.
        world.Engine.Input.SetKey("escape", false);
        world.Step();
        button.Click();
        Assert.Equal(1f, world.Engine.TimeScale);
        Assert.False(pause.isPaused);
        Assert.False(label.ActiveSelf);
    }

    /// <summary>Counts its object's enables and disables.</summary>
    private sealed class EnableCounter : Script
    {
        public List<string> Events { get; } = [];
        protected override void OnEnable() => Events.Add("enable");
        protected override void OnDisable() => Events.Add("disable");
    }

    /// <summary>
    /// The scene's isPaused value decides whether the hold can be lifted at all: time stands still
    /// at the start in both cases, but pauseGame restores it only where the value was true.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_level_stands_still_until_pause_game_resumes_it_once_if_the_scene_allows(bool isPaused)
    {
        var world = new FlowWorld();
        var counter = new EnableCounter();
        SceneObject label = world.Object("GO", counter);
        var hold = new PauseScript1 { PauseText = label, isPaused = isPaused };
        world.Load(7, label, world.Object("Hold", hold));
        world.Step();
        Assert.Equal(0f, world.Engine.TimeScale);
        double clock = world.Engine.Clock;
        // Ten frames pass and the clock doesn't move, so the hold stops game time and not the
        // stepping.
        world.Step(10);
        Assert.Equal(clock, world.Engine.Clock);

        // Drops what was recorded during loading, leaving only the effect of pauseGame. When the
        // level resumes, the label is switched off and on again, which the active state alone
        // couldn't reveal because it ends as it began.
        counter.Events.Clear();
        hold.pauseGame();
        Assert.Equal(isPaused ? 1f : 0f, world.Engine.TimeScale);
        Assert.True(label.ActiveSelf);
        Assert.Equal(isPaused ? ["disable", "enable"] : [], counter.Events);

        // Holds time again by hand to show that the resume works once: a second pauseGame leaves
        // TimeScale at 0 even where the first one lifted it.
        world.Engine.TimeScale = 0f;
        hold.pauseGame();
        Assert.Equal(0f, world.Engine.TimeScale);
    }

    private sealed class TwoShips
    {
        public TwoShips(int whichAvatarIsOn = 1)
        {
            // The ships start the wrong way round, ship one hidden and ship two shown, so a test
            // that finds ship one active knows the script put it right in its first frame.
            Ship1 = World.Hidden("Ship1");
            Ship2 = World.Object("Ship2");
            Choice1 = World.Object("Choice1");
            Choice2 = World.Object("Choice2");
            Shoot = World.Hidden("Shoot");
            Shoot2 = World.Object("Shoot2");
            Switch = new SwitchCharacterScript
            {
                avatar1 = Ship1,
                avatar2 = Ship2,
                button = Choice1,
                button2 = Choice2,
                ShootButton = Shoot,
                ShootButton2 = Shoot2,
                whichAvatarIsOn = whichAvatarIsOn,
            };
            World.Load(9, Ship1, Ship2, Choice1, Choice2, Shoot, Shoot2, World.Object("Switch", Switch));
            // No hold script is loaded in this world, so time is stopped here, before the first
            // frame, to match a level waiting for the choice.
            World.Engine.TimeScale = 0f;
            World.Step();
        }

        public FlowWorld World { get; } = new();
        public SceneObject Ship1 { get; }
        public SceneObject Ship2 { get; }
        public SceneObject Choice1 { get; }
        public SceneObject Choice2 { get; }
        public SceneObject Shoot { get; }
        public SceneObject Shoot2 { get; }
        public SwitchCharacterScript Switch { get; }
    }

    [Fact]
    public void Switching_ships_goes_one_way_and_back_hiding_the_choice_once_and_resuming_only_on_ship_two()
    {
        var level = new TwoShips();
        Assert.True(level.Ship1.ActiveSelf);
        Assert.False(level.Ship2.ActiveSelf);
        Assert.Equal(1, level.Switch.whichAvatarIsOn);

        level.Switch.SwitchAvatar();
        Assert.Equal(2, level.Switch.whichAvatarIsOn);
        Assert.False(level.Ship1.ActiveSelf);
        Assert.True(level.Ship2.ActiveSelf);
        Assert.False(level.Choice1.ActiveSelf);
        Assert.False(level.Choice2.ActiveSelf);
        Assert.Equal(1f, level.World.Engine.TimeScale);
        Assert.True(level.Shoot.ActiveSelf);
        Assert.False(level.Shoot2.ActiveSelf);

        // Puts time and the second shoot button back to their state before the first switch.
        // Otherwise the checks after the way back would pass on what the first switch left behind:
        // the return must not resume time, but must hide Shoot2 again.
        level.World.Engine.TimeScale = 0f;
        level.Shoot2.SetActive(true);
        level.Switch.SwitchAvatar();
        Assert.Equal(1, level.Switch.whichAvatarIsOn);
        Assert.True(level.Ship1.ActiveSelf);
        Assert.False(level.Ship2.ActiveSelf);
        Assert.False(level.Choice1.ActiveSelf);
        Assert.Equal(0f, level.World.Engine.TimeScale);
        Assert.True(level.Shoot.ActiveSelf);
        Assert.False(level.Shoot2.ActiveSelf);
    }

    [Fact]
    public void A_ship_number_other_than_one_or_two_makes_the_switch_do_nothing()
    {
        // Ship one is still shown at the start with a number of 3. After that SwitchAvatar changes
        // nothing, so the choice and shoot buttons keep the states the constructor gave them and
        // time stays stopped.
        var level = new TwoShips(whichAvatarIsOn: 3);
        level.Switch.SwitchAvatar();
        Assert.Equal(3, level.Switch.whichAvatarIsOn);
        Assert.True(level.Ship1.ActiveSelf);
        Assert.True(level.Choice1.ActiveSelf);
        Assert.False(level.Shoot.ActiveSelf);
        Assert.True(level.Shoot2.ActiveSelf);
        Assert.Equal(0f, level.World.Engine.TimeScale);
    }

    [Fact]
    public void The_panel_opener_toggles_its_panel_and_ignores_an_empty_one()
    {
        var world = new FlowWorld();
        SceneObject panel = world.Hidden("Confirm");
        var opener = new PanelOpener { Panel = panel };
        var empty = new PanelOpener();
        world.Load(0, panel, world.Object("Opener", opener, empty));
        opener.OpenPanel();
        Assert.True(panel.ActiveSelf);
        opener.OpenPanel();
        Assert.False(panel.ActiveSelf);
        // An opener without a panel has to return quietly; an exception here would fail the test,
        // so the call itself is the check.
        empty.OpenPanel();
        Assert.Null(empty.Panel);
    }
}
