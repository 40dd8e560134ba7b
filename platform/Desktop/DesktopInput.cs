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
/// Menu focus: Tab and Shift+Tab always move it; the arrow keys, the d-pad and the left stick move it only while no
/// player ship is in play, so they never steal steering. Enter clicks the focused button; pad A does so while no
/// ship is in play (in play it is "shoot" and the key "space").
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

    public DesktopInput(ILog? log = null) => _log = log;

    /// <summary>The first connected gamepad, or -1.</summary>
    public int ActivePad { get; private set; } = -1;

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
        Apply(engine, Keyboard.GetState(), Mouse.GetState(), ActivePad >= 0 ? GamePad.GetState(ActivePad) : default, screen, windowActive: true);
    }

    /// <summary>Writes one frame's device states into the engine's input (what <see cref="Update"/> does with the real devices).</summary>
    public void Apply(Engine engine, KeyboardState keys, MouseState mouse, GamePadState pad, Rectangle screen, bool windowActive)
    {
        InputState input = engine.Input;
        if (!windowActive)
        {
            ReleaseAll(input);
            _first = true;
            return;
        }
        if (_first)
        {
            // Keys already held when the window got focus (the Alt of an Alt+Tab) are not presses.
            _keys = keys;
            _pad = pad;
            _mouseWindow = new Vector2(mouse.X, mouse.Y);
            _first = false;
        }

        bool left = keys.IsKeyDown(Keys.Left) || keys.IsKeyDown(Keys.A) || pad.DPad.Left == ButtonState.Pressed;
        bool right = keys.IsKeyDown(Keys.Right) || keys.IsKeyDown(Keys.D) || pad.DPad.Right == ButtonState.Pressed;
        bool up = keys.IsKeyDown(Keys.Up) || keys.IsKeyDown(Keys.W) || pad.DPad.Up == ButtonState.Pressed;
        bool down = keys.IsKeyDown(Keys.Down) || keys.IsKeyDown(Keys.S) || pad.DPad.Down == ButtonState.Pressed;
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

        bool space = keys.IsKeyDown(Keys.Space);
        // Pad A is the pad's Space: it fires every ship, also those that fire on a press of the key.
        Write(input, ref _space, space || pad.Buttons.A == ButtonState.Pressed, static (i, d) => i.SetKey("space", d));
        Write(input, ref _shoot, space || pad.Buttons.A == ButtonState.Pressed, static (i, d) => i.SetButton("shoot", d));
        Write(input, ref _fire1, keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl) || pad.Buttons.B == ButtonState.Pressed,
            static (i, d) => i.SetButton("Fire1", d));
        Write(input, ref _escape, keys.IsKeyDown(Keys.Escape) || pad.Buttons.Start == ButtonState.Pressed, static (i, d) => i.SetKey("escape", d));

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
        if (Pressed(keys, Keys.Tab))
        {
            ui.Focus(shift ? -1 : 1);
        }
        Vec2 dir = default;
        if (Pressed(keys, Keys.Up) || Pressed(pad, Buttons.DPadUp) || Pressed(pad, Buttons.LeftThumbstickUp))
        {
            dir = new Vec2(0, 1);
        }
        else if (Pressed(keys, Keys.Down) || Pressed(pad, Buttons.DPadDown) || Pressed(pad, Buttons.LeftThumbstickDown))
        {
            dir = new Vec2(0, -1);
        }
        else if (Pressed(keys, Keys.Left) || Pressed(pad, Buttons.DPadLeft) || Pressed(pad, Buttons.LeftThumbstickLeft))
        {
            dir = new Vec2(-1, 0);
        }
        else if (Pressed(keys, Keys.Right) || Pressed(pad, Buttons.DPadRight) || Pressed(pad, Buttons.LeftThumbstickRight))
        {
            dir = new Vec2(1, 0);
        }
        bool padSubmit = Pressed(pad, Buttons.A);
        if ((dir.X != 0 || dir.Y != 0 || padSubmit) && !ShipInPlay(engine))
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
        if (!alt && (Pressed(keys, Keys.Enter)))
        {
            ui.SubmitFocused();
        }
    }

    /// <summary>True while the player's ship flies: then arrows and the d-pad steer rather than move the focus.</summary>
    public static bool ShipInPlay(Engine engine) =>
        engine.FindWithTag("PlayerShipTag") is not null || engine.FindWithTag("Shield") is not null;

    private void UpdatePads()
    {
        ActivePad = -1;
        for (int i = 0; i < _padConnected.Length; i++)
        {
            bool connected = GamePad.GetState(i).IsConnected;
            if (connected != _padConnected[i])
            {
                _padConnected[i] = connected;
                _log?.Info(connected ? $"window: gamepad {i + 1} connected." : $"window: gamepad {i + 1} removed.");
                if (!connected && i == 0)
                {
                    _pad = default;
                }
            }
            if (connected && ActivePad < 0)
            {
                ActivePad = i;
            }
        }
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
        Write(input, ref _space, false, static (i, d) => i.SetKey("space", d));
        Write(input, ref _shoot, false, static (i, d) => i.SetButton("shoot", d));
        Write(input, ref _fire1, false, static (i, d) => i.SetButton("Fire1", d));
        Write(input, ref _escape, false, static (i, d) => i.SetKey("escape", d));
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

    private static void Write(InputState input, ref bool last, bool now, Action<InputState, bool> set)
    {
        if (now != last)
        {
            set(input, now);
            last = now;
        }
    }

    private bool Pressed(KeyboardState keys, Keys k) => keys.IsKeyDown(k) && !_keys.IsKeyDown(k);

    private bool Pressed(GamePadState pad, Buttons b) => pad.IsButtonDown(b) && !_pad.IsButtonDown(b);

    private static float Dead(float v) => MathF.Abs(v) < StickDeadZone ? 0f : MathF.Sign(v);
}
