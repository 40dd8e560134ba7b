using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// When an upgradeable ship fires: at once on a press of Space or of its on-screen shoot button, and, with the
/// player's hold-to-fire option on, again every 1 / rate seconds of game clock while either is held. The rate and
/// the option are the player's settings, read every frame so a change in the options holds at once. Nothing fires
/// while the game is paused.
/// </summary>
public struct HeldFire
{
    private double _next;
    private bool _buttonWasHeld;

    /// <summary>Whether the ship fires a volley this frame. <paramref name="button"/> is its shoot button, if any.</summary>
    public bool Due(Script ship, Button? button)
    {
        Engine engine = ship.Engine;
        bool buttonHeld = button is not null && engine.Ui.Pressed == button;
        bool pressed = engine.Input.GetKeyDown("space") || (buttonHeld && !_buttonWasHeld);
        _buttonWasHeld = buttonHeld;
        // Paused, on the pause panel or on a ship choice that holds the level: the ship holds its fire.
        if (engine.TimeScale <= 0f)
        {
            return false;
        }
        PlayerSettings settings = engine.PlayerSettings;
        double interval = 1.0 / settings.HoldToFireRate;
        double now = engine.Clock;
        if (pressed)
        {
            _next = now + interval;
            return true;
        }
        bool held = engine.Input.GetKey("space") || buttonHeld;
        if (!held || !settings.HoldToFire || now < _next - 1e-6)
        {
            return false;
        }
        // Keep the beat from the press, so frame lengths do not slow the rate; after a stall start afresh.
        _next = now - _next > interval ? now + interval : _next + interval;
        return true;
    }
}
