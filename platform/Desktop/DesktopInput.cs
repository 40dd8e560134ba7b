using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>
/// Reads the keyboard, the mouse and gamepads and writes them into the engine's input as the game's virtual axes,
/// buttons, keys, pointer and touch 0. Only changes are written, so a scripted timeline (--input) or the autopilot,
/// applied after this, keeps the values it set while the player touches nothing.
/// </summary>
/// <remarks>
/// <para>Which keys and pad buttons play which action is the player's settings (docs/settings.md); the left stick
/// always steers too.</para>
/// <para>Menu focus: Tab and Shift+Tab always move it; the arrow keys, the d-pad and the left stick move it only while no
/// player ship is in play, so they never steal steering. Enter clicks the focused button; pad A does so while no
/// ship is in play (in play it is "shoot" and the key "space"), and pad B is Escape there.</para>
/// <para>Key presses also arrive as window events (<see cref="KeyEvent"/>): a key that goes down and up between two
/// frames still counts as one press, three quick Tabs move the focus three times, and the system's key repeat
/// (further down events of a held key) counts for nothing.</para>
/// </remarks>
public sealed class DesktopInput
{
    private const float StickDeadZone = 0.35f;
    private readonly Touch[] _touch = new Touch[1];
    private readonly bool[] _padConnected = new bool[4];
    private readonly ILog? _log;
    private KeyboardState _keys;
    private GamePadState _pad;
    private bool _first = true;

    private float _horizontal, _vertical;
    private bool _shoot, _fire1, _space, _escape, _mouse0;
    private Vector2 _mouseWindow;
    private Vec2 _dragLast;
    private bool _dragging, _touchWritten;

    // The bindings in force, rebuilt when the settings change.
    private readonly Keys[][] _actionKeys = new Keys[PlayerSettings.Actions.Count][];
    private readonly Buttons[] _actionPad = new Buttons[PlayerSettings.Actions.Count];
    private int _bindingsRevision = -1;
    private PlayerSettings? _bindingsOf;
    private const int Left = 0, Right = 1, Up = 2, Down = 3, Shoot = 4, Missiles = 5, Pause = 6;

    // Key-down events since the last frame, in order, without repeats; and the keys the events say are down.
    private readonly List<Keys> _keyEvents = [];
    private readonly HashSet<Keys> _eventHeld = [];
    private readonly List<Keys> _presses = [];
    private readonly HashSet<Keys> _taps = [];
    private readonly Keys[] _down = new Keys[32];
    private int _mouseTaps;
    private bool _pointerOutside, _pointerWasOutside;

    public DesktopInput(ILog? log = null) => _log = log;

    /// <summary>The first connected gamepad, or -1.</summary>
    public int ActivePad { get; private set; } = -1;

    /// <summary>The keys that went down since the last frame, in order, without the system's key repeat.</summary>
    public IReadOnlyList<Keys> Presses => _presses;

    /// <summary>A key event of the window (down or up). A down of a key already down is the system's repeat: ignored.</summary>
    public void KeyEvent(Keys key, bool down)
    {
        if (!down)
        {
            _eventHeld.Remove(key);
        }
        else if (_eventHeld.Add(key))
        {
            _keyEvents.Add(key);
            _taps.Add(key);
        }
    }

    /// <summary>
    /// Whether <paramref name="key"/> went down since <see cref="ClearTaps"/>, even if it is up again already: for the
    /// window's own keys (M, F11), which work in every screen.
    /// </summary>
    public bool TakeTap(Keys key) => _taps.Remove(key);

    public void ClearTaps() => _taps.Clear();

    /// <summary>A left-button press reported by the window; one that was let go again before the frame still clicks.</summary>
    public void MouseTap() => _mouseTaps++;

    /// <summary>How many left-button presses the window reported since this was last asked (for the options screen).</summary>
    public int TakeMouseTaps()
    {
        int n = _mouseTaps;
        _mouseTaps = 0;
        return n;
    }

    /// <summary>The pointer left (false) or entered (true) the window: outside it hovers over nothing.</summary>
    public void PointerInWindow(bool inside) => _pointerOutside = !inside;

    /// <summary>
    /// Takes the presses of this frame: the key events since the last one, plus any key the polled state shows
    /// going down that no event reported (states written by tests, or a window without events).
    /// </summary>
    public void TakePresses(KeyboardState keys)
    {
        _presses.Clear();
        _presses.AddRange(_keyEvents);
        _keyEvents.Clear();
        if (_first)
        {
            // Keys already held as the window gets the focus (the Alt of an Alt+Tab) are not presses.
            return;
        }
        int n = Math.Min(keys.GetPressedKeyCount(), _down.Length);
        keys.GetPressedKeys(_down);
        for (int i = 0; i < n; i++)
        {
            Keys k = _down[i];
            if (!_keys.IsKeyDown(k) && !_presses.Contains(k))
            {
                _presses.Add(k);
            }
        }
    }

    /// <summary>
    /// Reads the devices for the frame about to run. <paramref name="screen"/> is where the logical screen sits in
    /// the window (letterbox bars excluded); the pointer is mapped into logical pixels, origin bottom-left.
    /// </summary>
    public void Update(Engine engine, Rectangle screen, bool windowActive)
    {
        if (!windowActive)
        {
            Apply(engine, default, default, default, screen, windowActive: false);
            return;
        }
        UpdatePads();
        KeyboardState keys = Keyboard.GetState();
        TakePresses(keys);
        Apply(engine, keys, Mouse.GetState(), ActivePad >= 0 ? GamePad.GetState(ActivePad) : default, screen, windowActive: true, pressesTaken: true);
    }

    /// <summary>Whether the player pressed a key, clicked, moved the mouse or used the pad in the last frame read.</summary>
    public bool Acted { get; private set; }

    /// <summary>
    /// While the demo plays: reads the devices only to see whether the player pressed a key, clicked or used the pad
    /// (a mouse that only moves does not count); the game hears none of it.
    /// </summary>
    public bool Watch(bool windowActive)
    {
        if (!windowActive)
        {
            _first = true;
            _keyEvents.Clear();
            _mouseTaps = 0;
            return false;
        }
        UpdatePads();
        KeyboardState keys = Keyboard.GetState();
        TakePresses(keys);
        MouseState mouse = Mouse.GetState();
        GamePadState pad = ActivePad >= 0 ? GamePad.GetState(ActivePad) : default;
        bool clicked = _mouseTaps > 0 || (mouse.LeftButton == ButtonState.Pressed && !_mouse0) || mouse.RightButton == ButtonState.Pressed;
        bool acted = !_first && (_presses.Count > 0 || clicked || PadActed(pad));
        _mouseTaps = 0;
        _mouse0 = mouse.LeftButton == ButtonState.Pressed;
        _mouseWindow = new Vector2(mouse.X, mouse.Y);
        _keys = keys;
        _pad = pad;
        _first = false;
        return acted;
    }

    private bool MouseActed(MouseState mouse) =>
        mouse.LeftButton == ButtonState.Pressed != _mouse0 || mouse.RightButton == ButtonState.Pressed
        || (!_pointerOutside && new Vector2(mouse.X, mouse.Y) != _mouseWindow);

    /// <summary>A pad button that went down, or a stick or trigger past the dead zone.</summary>
    private bool PadActed(GamePadState pad) =>
        HasNewButton(pad)
        || pad.ThumbSticks.Left.Length() > StickDeadZone || pad.ThumbSticks.Right.Length() > StickDeadZone
        || pad.Triggers.Left > StickDeadZone || pad.Triggers.Right > StickDeadZone;

    private bool HasNewButton(GamePadState pad)
    {
        foreach (Buttons b in s_padButtons)
        {
            if (pad.IsButtonDown(b) && !_pad.IsButtonDown(b))
            {
                return true;
            }
        }
        return false;
    }

    private static readonly Buttons[] s_padButtons =
    [
        Buttons.A, Buttons.B, Buttons.X, Buttons.Y, Buttons.Start, Buttons.Back, Buttons.LeftShoulder, Buttons.RightShoulder,
        Buttons.LeftStick, Buttons.RightStick, Buttons.BigButton, Buttons.DPadUp, Buttons.DPadDown, Buttons.DPadLeft, Buttons.DPadRight,
    ];

    /// <summary>Writes one frame's device states into the engine's input (what <see cref="Update"/> does with the real devices).</summary>
    public void Apply(Engine engine, KeyboardState keys, MouseState mouse, GamePadState pad, Rectangle screen, bool windowActive, bool pressesTaken = false)
    {
        InputState input = engine.Input;
        input.PadFamily = PadFamily;
        if (!windowActive)
        {
            ReleaseAll(input);
            _first = true;
            _eventHeld.Clear();
            _keyEvents.Clear();
            _presses.Clear();
            _mouseTaps = 0;
            return;
        }
        if (!pressesTaken)
        {
            TakePresses(keys);
        }
        ReadBindings(engine.PlayerSettings);
        if (_first)
        {
            // Keys already held when the window got focus (the Alt of an Alt+Tab) are not presses.
            _keys = keys;
            _pad = pad;
            _mouseWindow = new Vector2(mouse.X, mouse.Y);
            _first = false;
        }

        bool left = Held(Left, keys, pad);
        bool right = Held(Right, keys, pad);
        bool up = Held(Up, keys, pad);
        bool down = Held(Down, keys, pad);
        Vector2 stick = pad.ThumbSticks.Left;
        float h = Math.Clamp((right ? 1 : 0) - (left ? 1 : 0) + Dead(stick.X), -1f, 1f);
        float v = Math.Clamp((up ? 1 : 0) - (down ? 1 : 0) + Dead(stick.Y), -1f, 1f);
        if (h != _horizontal)
        {
            input.SetAxis("Horizontal", h);
            _horizontal = h;
        }
        if (v != _vertical)
        {
            input.SetAxis("Vertical", v);
            _vertical = v;
        }

        // The shoot action is the key "space" and the button "shoot" at once, so it fires every ship, also those
        // that fire on a press of the key. A tap between two frames is written as down and up: the frame sees a press.
        bool shoot = Held(Shoot, keys, pad), shootTap = Tapped(Shoot, keys);
        Write(input, ref _space, shoot, shootTap, static (i, d) => i.SetKey("space", d));
        Write(input, ref _shoot, shoot, shootTap, static (i, d) => i.SetButton("shoot", d));
        Write(input, ref _fire1, Held(Missiles, keys, pad), Tapped(Missiles, keys), static (i, d) => i.SetButton("Fire1", d));
        // Out of play pad B backs out like Escape (a dialog's cancel answers the key "escape").
        bool padBack = pad.Buttons.B == ButtonState.Pressed && !ShipInPlay(engine);
        Write(input, ref _escape, Held(Pause, keys, pad) || padBack, Tapped(Pause, keys), static (i, d) => i.SetKey("escape", d));

        Acted = _presses.Count > 0 || _mouseTaps > 0 || MouseActed(mouse) || PadActed(pad);
        UpdatePointer(input, mouse, screen, engine.ScreenWidth, engine.ScreenHeight);
        UpdateFocus(engine, keys, pad);
        _keys = keys;
        _pad = pad;
    }

    private void UpdatePointer(InputState input, MouseState mouse, Rectangle screen, int logicalW, int logicalH)
    {
        bool held = mouse.LeftButton == ButtonState.Pressed;
        var window = new Vector2(mouse.X, mouse.Y);
        bool moved = window != _mouseWindow;
        if (_pointerOutside && !held)
        {
            // Off the window the pointer is over no button, so no hover look stays behind.
            if (!_pointerWasOutside)
            {
                input.MousePosition = new Vec3(-1, -1, 0);
                _pointerWasOutside = true;
            }
            moved = false;
        }
        else if (_pointerWasOutside)
        {
            _pointerWasOutside = false;
            moved = true;
        }
        Vec2 p = ScreenFit.ToLogical(window, screen, logicalW, logicalH);
        if (moved || held != _mouse0)
        {
            input.MousePosition = new Vec3(p.X, p.Y, 0);
            _mouseWindow = window;
        }

        // A left-button drag is touch 0, so the touch steering works with a mouse.
        if (held && !_mouse0)
        {
            _dragging = true;
            SetTouch(input, TouchPhase.Began, p, default);
        }
        else if (held && _dragging)
        {
            Vec2 d = p - _dragLast;
            SetTouch(input, d.X != 0 || d.Y != 0 ? TouchPhase.Moved : TouchPhase.Stationary, p, d);
        }
        else if (!held && _dragging)
        {
            _dragging = false;
            SetTouch(input, TouchPhase.Ended, p, p - _dragLast);
        }
        else if (_touchWritten)
        {
            // The frame after Ended the touch list is empty.
            input.ClearTouches();
            _touchWritten = false;
        }
        if (held != _mouse0)
        {
            input.SetMouseButton(0, held);
            _mouse0 = held;
        }
        else if (!held && _mouseTaps > 0)
        {
            // Clicks that went down and up between two frames: each is a press and a release the frame sees.
            input.MousePosition = new Vec3(p.X, p.Y, 0);
            input.SetMouseButton(0, true);
            input.SetMouseButton(0, false);
        }
        _mouseTaps = 0;
    }

    private void SetTouch(InputState input, TouchPhase phase, Vec2 position, Vec2 delta)
    {
        _touch[0] = new Touch(0, phase, position, delta);
        input.SetTouches(_touch);
        _dragLast = position;
        _touchWritten = true;
    }

    private void UpdateFocus(Engine engine, KeyboardState keys, GamePadState pad)
    {
        UiSystem ui = engine.Ui;
        bool shift = keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        bool inPlay = ShipInPlay(engine);
        // Every key press of the frame in order: three quick Tabs move the focus three times.
        foreach (Keys k in _presses)
        {
            switch (k)
            {
                case Keys.Tab:
                    ui.Focus(shift ? -1 : 1);
                    break;
                case Keys.Up when !inPlay:
                    ui.FocusToward(new Vec2(0, 1));
                    break;
                case Keys.Down when !inPlay:
                    ui.FocusToward(new Vec2(0, -1));
                    break;
                case Keys.Left when !inPlay:
                    ui.FocusToward(new Vec2(-1, 0));
                    break;
                case Keys.Right when !inPlay:
                    ui.FocusToward(new Vec2(1, 0));
                    break;
                case Keys.Enter when !alt:
                    ui.SubmitFocused();
                    break;
                default:
                    break;
            }
        }
        Vec2 dir = default;
        if (Pressed(pad, Buttons.DPadUp) || Pressed(pad, Buttons.LeftThumbstickUp))
        {
            dir = new Vec2(0, 1);
        }
        else if (Pressed(pad, Buttons.DPadDown) || Pressed(pad, Buttons.LeftThumbstickDown))
        {
            dir = new Vec2(0, -1);
        }
        else if (Pressed(pad, Buttons.DPadLeft) || Pressed(pad, Buttons.LeftThumbstickLeft))
        {
            dir = new Vec2(-1, 0);
        }
        else if (Pressed(pad, Buttons.DPadRight) || Pressed(pad, Buttons.LeftThumbstickRight))
        {
            dir = new Vec2(1, 0);
        }
        bool padSubmit = Pressed(pad, Buttons.A);
        if ((dir.X != 0 || dir.Y != 0 || padSubmit) && !inPlay)
        {
            if (dir.X != 0 || dir.Y != 0)
            {
                ui.FocusToward(dir);
            }
            if (padSubmit)
            {
                ui.SubmitFocused();
            }
        }
    }

    /// <summary>True while the player's ship flies: then arrows and the d-pad steer rather than move the focus.</summary>
    public static bool ShipInPlay(Engine engine) =>
        engine.FindWithTag("PlayerShipTag") is not null || engine.FindWithTag("Shield") is not null;

    /// <summary>True once after the pad in use was unplugged (the game pauses a running level for it).</summary>
    public bool TakePadRemoved()
    {
        bool removed = _padRemoved;
        _padRemoved = false;
        return removed;
    }

    private bool _padRemoved;

    private void UpdatePads()
    {
        int wasActive = ActivePad;
        int first = -1;
        for (int i = 0; i < _padConnected.Length; i++)
        {
            GamePadState state = GamePad.GetState(i);
            bool connected = state.IsConnected;
            if (connected != _padConnected[i])
            {
                _padConnected[i] = connected;
                _padRemoved |= !connected && i == wasActive;
                _padFamilies[i] = connected ? PadNames.Family(GamePad.GetCapabilities(i).DisplayName) : PadFamily.Generic;
                _log?.Info(connected ? $"window: gamepad {i + 1} connected ({_padFamilies[i]})." : $"window: gamepad {i + 1} removed.");
                if (!connected && i == 0)
                {
                    _pad = default;
                }
            }
            if (connected && first < 0)
            {
                first = i;
            }
            // The pad in use is the one last pressed: another pad taken up becomes the one read and named.
            if (connected && i != _inUse && HasAnyButton(state))
            {
                _inUse = i;
            }
        }
        ActivePad = _inUse >= 0 && _padConnected[_inUse] ? _inUse : first;
        PadFamily = ActivePad >= 0 ? _padFamilies[ActivePad] : PadFamily.Generic;
        if (ActivePad != wasActive && ActivePad >= 0 && wasActive >= 0)
        {
            _pad = default;
        }
    }

    private readonly PadFamily[] _padFamilies = new PadFamily[4];
    private int _inUse = -1;

    /// <summary>The family of the pad in use (generic without one): what its buttons are called.</summary>
    public PadFamily PadFamily { get; private set; }

    private static bool HasAnyButton(GamePadState state)
    {
        foreach (Buttons b in s_padButtons)
        {
            if (state.IsButtonDown(b))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Lets go of everything this device wrote (the window lost focus).</summary>
    public void ReleaseAll(InputState input)
    {
        if (_horizontal != 0)
        {
            input.SetAxis("Horizontal", 0);
            _horizontal = 0;
        }
        if (_vertical != 0)
        {
            input.SetAxis("Vertical", 0);
            _vertical = 0;
        }
        Write(input, ref _space, false, false, static (i, d) => i.SetKey("space", d));
        Write(input, ref _shoot, false, false, static (i, d) => i.SetButton("shoot", d));
        Write(input, ref _fire1, false, false, static (i, d) => i.SetButton("Fire1", d));
        Write(input, ref _escape, false, false, static (i, d) => i.SetKey("escape", d));
        if (_mouse0)
        {
            input.SetMouseButton(0, false);
            _mouse0 = false;
        }
        if (_dragging || _touchWritten)
        {
            input.ClearTouches();
            _dragging = false;
            _touchWritten = false;
        }
    }

    private static void Write(InputState input, ref bool last, bool now, bool tapped, Action<InputState, bool> set)
    {
        if (now != last)
        {
            set(input, now);
            last = now;
        }
        else if (tapped && !now)
        {
            set(input, true);
            set(input, false);
        }
    }

    /// <summary>Whether one of the action's keys or its pad button is down.</summary>
    private bool Held(int action, KeyboardState keys, GamePadState pad)
    {
        Keys[] bound = _actionKeys[action];
        for (int i = 0; i < bound.Length; i++)
        {
            if (keys.IsKeyDown(bound[i]))
            {
                return true;
            }
        }
        return _actionPad[action] != 0 && pad.IsButtonDown(_actionPad[action]);
    }

    /// <summary>Whether one of the action's keys was pressed since the last frame but is up again (a tap between frames).</summary>
    private bool Tapped(int action, KeyboardState keys)
    {
        Keys[] bound = _actionKeys[action];
        for (int i = 0; i < bound.Length; i++)
        {
            if (!keys.IsKeyDown(bound[i]) && _presses.Contains(bound[i]))
            {
                return true;
            }
        }
        return false;
    }

    private void ReadBindings(PlayerSettings settings)
    {
        if (settings == _bindingsOf && settings.Revision == _bindingsRevision)
        {
            return;
        }
        _bindingsOf = settings;
        _bindingsRevision = settings.Revision;
        for (int a = 0; a < PlayerSettings.Actions.Count; a++)
        {
            string action = PlayerSettings.Actions[a];
            var keys = new List<Keys>(2);
            foreach (string name in settings.Keys(action))
            {
                if (name.Length > 0 && Enum.TryParse(name, out Keys k))
                {
                    keys.Add(k);
                }
            }
            _actionKeys[a] = [.. keys];
            _actionPad[a] = settings.Pad(action) is { Length: > 0 } b && Enum.TryParse(b, out Buttons button) ? button : 0;
        }
    }

    private bool Pressed(GamePadState pad, Buttons b) => pad.IsButtonDown(b) && !_pad.IsButtonDown(b);

    private static float Dead(float v) => MathF.Abs(v) < StickDeadZone ? 0f : MathF.Sign(v);
}
