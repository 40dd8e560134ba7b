/*
 * Feeds made-up keyboard, mouse and pad states through DesktopInput into a real engine and checks
 * what the game would read. Each call to Frame applies one set of device states and steps the
 * engine once, so a test is a sequence of frames and its assertions see the latest one.
 * DesktopInput compares each frame with the one before, which is why many tests put an idle frame
 * between two presses. KeyEvent, MouseTap and PointerInWindow bring in what happens between frames
 * and must be called before the frame that is to show it.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Starlane.Platform;

namespace Starlane.Desktop.Tests;

/// <summary>
/// Keyboard, mouse and pad states as the window reads them, written into a real engine's input: the virtual axes,
/// buttons and keys, the pointer, the drag as touch 0, and the menu focus.
/// </summary>
public sealed class InputTests
{
    /// <summary>The logical screen at its own size in the window: window pixels are logical pixels, y flipped.</summary>
    private static readonly Rectangle Screen = new(0, 0, 540, 960);

    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the engine, its bindings
    /// and the input's memory of earlier frames start fresh each time.
    /// </summary>
    private readonly Engine _engine = new(new EngineOptions { Preferences = Preferences.InMemory() });
    private readonly DesktopInput _input = new();

    private IInput In => _engine.Input;

    /// <summary>
    /// One turn of the window's loop. Apply has to come before Step, so that the step works with
    /// this frame's devices. A device left out counts as idle, so a key or button not passed again
    /// is released.
    /// </summary>
    private void Frame(KeyboardState keys = default, MouseState mouse = default, GamePadState pad = default, bool active = true, Rectangle? screen = null)
    {
        _input.Apply(_engine, keys, mouse, pad, screen ?? Screen, active);
        _engine.Step(1f / 60f);
    }

    /// <summary>
    /// This method hides the Keys type wherever a member such as Left is looked up inside the
    /// class, so the tests have to write the enum's full name there.
    /// </summary>
    private static KeyboardState Keys(params Keys[] keys) => new(keys);

    /// <summary>
    /// The position is in window pixels with y counted from the top, as the window reports it: y
    /// 900 on the 960-high screen is logical y 60.
    /// </summary>
    private static MouseState Mouse(int x, int y, bool left) =>
        new(x, y, 0, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    /// <summary>
    /// The state keeps the D-pad apart from the other buttons, so its flags are turned into a
    /// GamePadDPad as well. The triggers and the right stick stay at rest.
    /// </summary>
    private static GamePadState Pad(Buttons buttons = 0, float stickX = 0, float stickY = 0) =>
        new(new GamePadThumbSticks(new Vector2(stickX, stickY), Vector2.Zero), new GamePadTriggers(0, 0), new GamePadButtons(buttons),
            new GamePadDPad(
                (buttons & Buttons.DPadUp) != 0 ? ButtonState.Pressed : ButtonState.Released,
                (buttons & Buttons.DPadDown) != 0 ? ButtonState.Pressed : ButtonState.Released,
                (buttons & Buttons.DPadLeft) != 0 ? ButtonState.Pressed : ButtonState.Released,
                (buttons & Buttons.DPadRight) != 0 ? ButtonState.Pressed : ButtonState.Released));

    [Theory]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Left, "Horizontal", -1)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.A, "Horizontal", -1)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Right, "Horizontal", 1)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.D, "Horizontal", 1)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Up, "Vertical", 1)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.W, "Vertical", 1)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Down, "Vertical", -1)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.S, "Vertical", -1)]
    public void Arrows_and_wasd_feed_the_axes_while_held(Keys key, string axis, float value)
    {
        Frame();
        Frame(Keys(key));
        Assert.Equal(value, In.GetAxisRaw(axis));
        // A second frame with the same key shows that the axis follows the held key and not just
        // the moment of the press.
        Frame(Keys(key));
        Assert.Equal(value, In.GetAxisRaw(axis));
        Frame();
        Assert.Equal(0, In.GetAxisRaw(axis));
    }

    [Fact]
    public void Opposite_keys_cancel_and_the_stick_adds_to_the_keys()
    {
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Left, Microsoft.Xna.Framework.Input.Keys.Right));
        Assert.Equal(0, In.GetAxisRaw("Horizontal"));
        // Past its dead zone the stick counts as a full 1, so Left gives -1 + 1 = 0 and not -0.1.
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Left), pad: Pad(stickX: 0.9f));
        Assert.Equal(0, In.GetAxisRaw("Horizontal"));
    }

    /// <summary>
    /// Space appears twice because one press must reach the game both as the button shoot and as
    /// the key space.
    /// </summary>
    public static TheoryData<string, Keys[], Buttons, string, string> Presses => new()
    {
        // what, keys, pad buttons, kind ("button" or "key"), virtual name
        { "Space is shoot", [Microsoft.Xna.Framework.Input.Keys.Space], 0, "button", "shoot" },
        { "Space is the key space", [Microsoft.Xna.Framework.Input.Keys.Space], 0, "key", "space" },
        { "Left Ctrl is Fire1", [Microsoft.Xna.Framework.Input.Keys.LeftControl], 0, "button", "Fire1" },
        { "Right Ctrl is Fire1", [Microsoft.Xna.Framework.Input.Keys.RightControl], 0, "button", "Fire1" },
        { "Escape is the key escape", [Microsoft.Xna.Framework.Input.Keys.Escape], 0, "key", "escape" },
        { "pad A is shoot", [], Buttons.A, "button", "shoot" },
        { "pad B is Fire1", [], Buttons.B, "button", "Fire1" },
        { "pad Start is escape", [], Buttons.Start, "key", "escape" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Keys_and_pad_buttons_press_the_games_buttons_and_keys(string what, Keys[] keys, Buttons buttons, string kind, string name)
    {
        // Held is true for as long as the input is down, Down only in the frame where it went
        // down; the steps below tell the two apart.
        bool Held() => kind == "button" ? In.GetButton(name) : In.GetKey(name);
        bool Down() => kind == "button" ? In.GetButtonDown(name) : In.GetKeyDown(name);
        Frame();
        Frame(Keys(keys), pad: Pad(buttons));
        Assert.True(Held() && Down(), $"{what}: not pressed in the first frame");
        Frame(Keys(keys), pad: Pad(buttons));
        Assert.True(Held() && !Down(), $"{what}: not held, or pressed again, in the second frame");
        Frame();
        Assert.False(Held(), $"{what}: still held after release");
    }

    /// <summary>
    /// The raw axis only takes the values -1, 0 and 1 here: half a push already steers fully, while
    /// 0.2 does nothing.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, "Horizontal", 1)]
    [InlineData(-0.5f, 0f, "Horizontal", -1)]
    [InlineData(0.2f, 0f, "Horizontal", 0)] // inside the dead zone
    [InlineData(0f, 0.8f, "Vertical", 1)]
    [InlineData(0f, -0.8f, "Vertical", -1)]
    public void The_left_stick_feeds_the_axes_outside_its_dead_zone(float x, float y, string axis, float value)
    {
        Frame(pad: Pad(stickX: x, stickY: y));
        Assert.Equal(value, In.GetAxisRaw(axis));
    }

    [Fact]
    public void The_pointer_is_in_logical_pixels_from_the_bottom_left_without_the_bars()
    {
        // A landscape window: the 608 x 1080 picture sits 656 px from the left.
        Rectangle screen = ScreenFit.Letterbox(1920, 1080, 540, 960);
        // The pointer is at the middle of the picture, 304 of 608 pixels across, which is logical
        // x 270. Its y of 270 out of 1080 is 240 logical pixels below the top, so 960 - 240 = 720.
        Frame(mouse: Mouse(656 + 304, 270, false), screen: screen);
        Frame(mouse: Mouse(656 + 304, 270, true), screen: screen);
        Assert.Equal(270, In.MousePosition.X, 0.5f);
        Assert.Equal(720, In.MousePosition.Y, 0.5f);
        Assert.True(In.GetMouseButton(0) && In.GetMouseButtonDown(0));
        Frame(mouse: Mouse(656 + 304, 270, false), screen: screen);
        Assert.True(In.GetMouseButtonUp(0) && !In.GetMouseButton(0));
    }

    [Fact]
    public void A_left_drag_is_touch_0_with_its_phases_and_deltas()
    {
        Frame(mouse: Mouse(100, 900, false));
        Assert.Equal(0, In.TouchCount);
        Frame(mouse: Mouse(100, 900, true));
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vec2(100, 60), Vec2.Zero), In.GetTouch(0));
        Frame(mouse: Mouse(130, 880, true));
        // The delta is measured from the previous frame in logical pixels with y up, so moving the
        // mouse from y 900 to 880 gives +20.
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vec2(130, 80), new Vec2(30, 20)), In.GetTouch(0));
        Frame(mouse: Mouse(130, 880, true));
        Assert.Equal(new Touch(0, TouchPhase.Stationary, new Vec2(130, 80), Vec2.Zero), In.GetTouch(0));
        Frame(mouse: Mouse(140, 880, false));
        // The release wins over the movement: the phase is Ended and not Moved, yet the last 10
        // pixels are still in the delta. The touch stays readable for this one frame and is gone
        // in the next.
        Assert.Equal(new Touch(0, TouchPhase.Ended, new Vec2(140, 80), new Vec2(10, 0)), In.GetTouch(0));
        Frame(mouse: Mouse(140, 880, false));
        Assert.Equal(0, In.TouchCount);
    }

    [Fact]
    public void Only_changes_are_written_so_scripted_input_holds_while_the_devices_are_idle()
    {
        Frame();
        _engine.Input.SetAxis("Horizontal", 1); // as a timeline does, after the devices
        _engine.Input.SetButton("shoot", true);
        // The devices are idle in both frames, as they were before, so nothing is written and the
        // scripted values stay. Writing the idle state every frame would set them back to 0 and
        // false.
        Frame();
        Frame();
        Assert.Equal(1, In.GetAxisRaw("Horizontal"));
        Assert.True(In.GetButton("shoot"));
        // The device's own axis goes from 0 to -1, and that change replaces the scripted 1; added
        // to it, the result would be 0.
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Left)); // the player takes over
        Assert.Equal(-1, In.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Losing_the_window_focus_lets_go_of_everything()
    {
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Space, Microsoft.Xna.Framework.Input.Keys.Right), Mouse(10, 10, true));
        Assert.True(In.GetButton("shoot") && In.GetMouseButton(0) && In.TouchCount == 1);
        Frame(active: false);
        Assert.False(In.GetButton("shoot") || In.GetKey("space") || In.GetMouseButton(0));
        Assert.Equal(0, In.GetAxisRaw("Horizontal"));
        // The touch is gone at once, unlike after a normal release, which still shows one frame
        // with the phase Ended.
        Assert.Equal(0, In.TouchCount);
    }

    /// <summary>
    /// Places a 100 x 40 button by its offset from the bottom-left, so a larger y is higher on the
    /// screen. The pointer tests aim at the offset plus half the size, (320, 620) for a button at
    /// (270, 600). The object is activated last, when its rectangle and click handler are in place.
    /// </summary>
    private Button AddButton(string name, float x, float y, Action onClick)
    {
        SceneObject o = _engine.CreateObject(name);
        UiRect r = o.AddComponent<UiRect>();
        r.anchor = Vec2.Zero;
        r.offset = new Vec2(x, y);
        r.size = new Vec2(100, 40);
        Button b = o.AddComponent<Button>();
        b.Clicked += onClick;
        _engine.Activate(o);
        return b;
    }

    /// <summary>
    /// An object with this name and tag and no ship script is enough for the input to treat a ship
    /// as being in play, which changes what the arrows and pad A do.
    /// </summary>
    private void AddShip()
    {
        SceneObject ship = _engine.CreateObject("PlayerGO");
        ship.Tag = "PlayerShipTag";
        _engine.Activate(ship);
    }

    [Fact]
    public void Without_a_ship_arrows_move_the_focus_and_enter_clicks()
    {
        int clicks = 0;
        Button top = AddButton("top", 270, 600, () => { });
        Button bottom = AddButton("bottom", 270, 300, () => clicks++);
        Frame();
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Down));
        Assert.Same(top, _engine.Ui.Focused); // the first press picks the first button
        // Down has to be released first, because only a new press moves the focus.
        Frame();
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Down));
        Assert.Same(bottom, _engine.Ui.Focused);
        Frame();
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Enter));
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Enter)); // held: one click
        Assert.Equal(1, clicks);
        Frame();
        // With no ship in play, pad A acts like Enter on the focused button.
        Frame(pad: Pad(Buttons.A));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void With_a_ship_in_play_arrows_and_pad_a_steer_and_shoot_but_tab_and_enter_still_work()
    {
        int clicks = 0;
        Button top = AddButton("top", 270, 600, () => clicks++);
        Button bottom = AddButton("bottom", 270, 300, () => { });
        AddShip();
        Frame();
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Down));
        // The same key press that would have moved the focus in a menu now only steers.
        Assert.Null(_engine.Ui.Focused);
        Assert.Equal(-1, In.GetAxisRaw("Vertical"));
        Frame();
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Tab));
        Assert.Same(top, _engine.Ui.Focused);
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Tab, Microsoft.Xna.Framework.Input.Keys.LeftShift));
        Assert.Same(top, _engine.Ui.Focused); // Tab still held: no new press
        // The button top has the focus here, so the click count shows that pad A goes to the ship
        // and not to the menu.
        Frame(pad: Pad(Buttons.A));
        Assert.Equal(0, clicks);
        Assert.True(In.GetButton("shoot"));
        Frame();
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Enter));
        Assert.Equal(1, clicks);
        Frame();
        // Going back from the first button wraps round to the last.
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Tab, Microsoft.Xna.Framework.Input.Keys.LeftShift));
        Assert.Same(bottom, _engine.Ui.Focused);
    }

    [Fact]
    public void Alt_enter_is_the_fullscreen_toggle_not_a_click()
    {
        int clicks = 0;
        AddButton("only", 270, 600, () => clicks++);
        Frame();
        // The focus is put on the button first; without it Enter would have nothing to click and
        // the test would pass for the wrong reason.
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Tab));
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.LeftAlt));
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.LeftAlt, Microsoft.Xna.Framework.Input.Keys.Enter));
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Tab may still be down from switching to the window. The inactive frame comes first, so the
    /// key is already held when the window becomes active, and the focus must stay where it was.
    /// </summary>
    [Fact]
    public void Keys_held_as_the_window_gains_focus_are_not_presses()
    {
        AddButton("only", 270, 600, () => { });
        Frame(active: false);
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Tab));
        Assert.Null(_engine.Ui.Focused);
    }

    /// <summary>
    /// Slot 0 holds the arrow key and slot 1 the letter, so binding J to slot 0 of left takes the
    /// place of the Left arrow. D already steers right by default; bound to slot 0 as well it still
    /// gives 1, not 2.
    /// </summary>
    [Theory]
    [InlineData("left", 0, "J", Microsoft.Xna.Framework.Input.Keys.J, "Horizontal", -1f, Microsoft.Xna.Framework.Input.Keys.Left)]
    [InlineData("up", 1, "I", Microsoft.Xna.Framework.Input.Keys.I, "Vertical", 1f, Microsoft.Xna.Framework.Input.Keys.W)]
    [InlineData("right", 0, "D", Microsoft.Xna.Framework.Input.Keys.D, "Horizontal", 1f, Microsoft.Xna.Framework.Input.Keys.Right)]
    public void A_rebound_key_steers_and_the_key_it_replaced_does_not(string action, int slot, string name, Keys now, string axis, float value, Keys before)
    {
        _engine.PlayerSettings.BindKey(action, slot, name);
        Frame(Keys(now));
        Assert.Equal(value, In.GetAxisRaw(axis));
        Frame();
        Frame(Keys(before));
        Assert.Equal(0, In.GetAxisRaw(axis));
    }

    /// <summary>
    /// The game goes on reading the names space and shoot whatever is bound to the action, so K and
    /// pad X must produce them, while the replaced Space and pad A must produce nothing.
    /// </summary>
    [Fact]
    public void A_rebound_shoot_key_and_pad_button_press_space_and_shoot()
    {
        _engine.PlayerSettings.BindKey("shoot", 0, "K");
        _engine.PlayerSettings.BindPad("shoot", "X");
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.K));
        Assert.True(In.GetKeyDown("space") && In.GetButtonDown("shoot"));
        Frame();
        Frame(Keys(Microsoft.Xna.Framework.Input.Keys.Space), pad: Pad(Buttons.A));
        Assert.False(In.GetKey("space") || In.GetButton("shoot"));
        Frame(pad: Pad(Buttons.X));
        Assert.True(In.GetKeyDown("space"));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_one_press()
    {
        Frame();
        // Both events arrive before the frame, and the keyboard state that Frame passes never
        // contains Space. Reading the state alone would lose the tap.
        _input.KeyEvent(Microsoft.Xna.Framework.Input.Keys.Space, down: true);
        _input.KeyEvent(Microsoft.Xna.Framework.Input.Keys.Space, down: false);
        Frame();
        Assert.True(In.GetKeyDown("space"));
        // The press is seen in this frame although the key is already up, so code that reads only
        // the held state does not notice such a tap.
        Assert.False(In.GetKey("space"));
        Frame();
        Assert.False(In.GetKeyDown("space"));
    }

    [Theory]
    [InlineData(false)] // down and up again before the frame
    [InlineData(true)] // held, with the system's key repeat
    public void The_window_keys_see_a_quick_tap_once(bool repeat)
    {
        _input.KeyEvent(Microsoft.Xna.Framework.Input.Keys.M, down: true);
        // With repeat false this is the release. With repeat true it is a second down without a
        // release, which is how the system reports a held key.
        _input.KeyEvent(Microsoft.Xna.Framework.Input.Keys.M, down: repeat);
        Assert.False(_input.TakeTap(Microsoft.Xna.Framework.Input.Keys.F11));
        // Asking for F11 did not use up the tap of M. Taking it does, so a second question gets
        // false.
        Assert.True(_input.TakeTap(Microsoft.Xna.Framework.Input.Keys.M));
        Assert.False(_input.TakeTap(Microsoft.Xna.Framework.Input.Keys.M));
        _input.KeyEvent(Microsoft.Xna.Framework.Input.Keys.M, down: true);
        // After a release this down is a new tap; while the key is still held it is one more
        // repeat and does not count.
        Assert.Equal(!repeat, _input.TakeTap(Microsoft.Xna.Framework.Input.Keys.M));
        _input.KeyEvent(Microsoft.Xna.Framework.Input.Keys.F11, down: true);
        // Taps nobody has taken are dropped, so they cannot take effect later.
        _input.ClearTaps();
        Assert.False(_input.TakeTap(Microsoft.Xna.Framework.Input.Keys.F11));
    }

    /// <summary>
    /// The first Tab focuses the first button, so three taps end on c, buttons[2], and one held Tab
    /// ends on a, buttons[0].
    /// </summary>
    [Theory]
    [InlineData(false, 3)] // three quick Tabs between two frames: three moves
    [InlineData(true, 1)] // one held Tab with the system's key repeat: one move
    public void Quick_tabs_each_move_the_focus_and_key_repeat_does_not(bool repeat, int moves)
    {
        Button[] buttons = [AddButton("a", 100, 800, () => { }), AddButton("b", 100, 600, () => { }), AddButton("c", 100, 400, () => { }), AddButton("d", 100, 200, () => { })];
        Frame();
        for (int i = 0; i < 3; i++)
        {
            _input.KeyEvent(Microsoft.Xna.Framework.Input.Keys.Tab, down: true);
            if (!repeat)
            {
                _input.KeyEvent(Microsoft.Xna.Framework.Input.Keys.Tab, down: false);
            }
        }
        // The keyboard state has to match the events: Tab is still down only in the repeat case.
        // There the event and the state describe the same press and must count once.
        Frame(repeat ? Keys(Microsoft.Xna.Framework.Input.Keys.Tab) : default);
        Assert.Same(buttons[moves - 1], _engine.Ui.Focused);
    }

    [Fact]
    public void A_click_down_and_up_between_two_frames_clicks()
    {
        int clicks = 0;
        AddButton("only", 270, 600, () => clicks++);
        Frame(mouse: Mouse(320, 960 - 620, false));
        // Both frames report the button as up, so this call is the only sign of the click. The
        // frame before it has already put the pointer over the button, at window y 960 - 620 =
        // 340.
        _input.MouseTap();
        Frame(mouse: Mouse(320, 960 - 620, false));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void When_the_pointer_leaves_the_window_no_button_keeps_its_hover_look()
    {
        Button b = AddButton("only", 270, 600, () => { });
        // The pointer starts away from the button, so the next frame moves it on and sets the
        // hover.
        Frame(mouse: Mouse(5, 5, false));
        Frame(mouse: Mouse(320, 960 - 620, false));
        Assert.Same(b, _engine.Ui.Hovered);
        _input.PointerInWindow(false);
        // The last position the window reports is still over the button.
        Frame(mouse: Mouse(320, 960 - 620, false));
        Assert.Null(_engine.Ui.Hovered);
        // The reported position has not changed since the pointer left, so the hover returns
        // because of this call alone.
        _input.PointerInWindow(true);
        Frame(mouse: Mouse(320, 960 - 620, false));
        Assert.Same(b, _engine.Ui.Hovered);
    }
}
