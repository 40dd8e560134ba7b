/*
 * Feeds made-up keyboard, pad and mouse states to an OptionsOverlay, one Update call per frame,
 * then checks the settings in memory, the text of the settings file and the log. xUnit builds a
 * new instance per test case, so each case has its own folder, seeded file, settings and overlay.
 * A test calls Open first, sends input through Press, Click or FocusOn, and compares InForce
 * snapshots or reads the file again. Two builders cross one list of changes with the ways of
 * leaving, so a change added there is tried with each way.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Starlane.Platform;

namespace Starlane.Desktop.Tests;

/// <summary>
/// The options screen as a dialog, driven frame by frame without a window: what a change does while it is open, and
/// what is left in force and in settings.json after Done, Cancel, Escape or pad B.
/// </summary>
public sealed class OptionsDialogTests : IDisposable
{
    /// <summary>
    /// Placed at 0,0 and as large as the 540 by 960 passed beside it to Update, so a logical point
    /// from OptionsOverlay.Spot serves as a mouse position without conversion.
    /// </summary>
    private static readonly Rectangle Screen = new(0, 0, 540, 960);

    /// <summary>
    /// Music at 0.3 makes one step down read 0.2. The made-up last key must survive a save, and
    /// tests compare the whole file with this text, so even a rewrite with other spacing would
    /// show.
    /// </summary>
    private const string Seeded = """
        { "audio.musicVolume": 0.3, "keys.left": ["J", "A"], "pad.shoot": "X", "some.future.key": true }
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-dialog-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;
    private readonly Log _log = new();
    private readonly PlayerSettings _settings;
    private readonly OptionsOverlay _options;

    public OptionsDialogTests()
    {
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, PlayerSettings.FileName);
        File.WriteAllText(_file, Seeded);
        _settings = new PlayerSettings(_file, _log);
        _options = new OptionsOverlay(_settings, _log);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A GamePadState keeps its d-pad in a separate structure, so the four direction flags are
    /// picked out and passed as a GamePadDPad; without that, DPad.Left would stay released.
    /// </summary>
    private static GamePadState Pad(Buttons buttons) =>
        new(new GamePadThumbSticks(), new GamePadTriggers(), new GamePadButtons(buttons),
            new GamePadDPad(
                (buttons & Buttons.DPadUp) != 0 ? ButtonState.Pressed : ButtonState.Released,
                (buttons & Buttons.DPadDown) != 0 ? ButtonState.Pressed : ButtonState.Released,
                (buttons & Buttons.DPadLeft) != 0 ? ButtonState.Pressed : ButtonState.Released,
                (buttons & Buttons.DPadRight) != 0 ? ButtonState.Pressed : ButtonState.Released));

    private static MouseState Mouse(Point p, bool down) =>
        new(p.X, p.Y, 0, down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    /// <summary>One frame per key, the key going down in it; "pad:X" is a pad button pressed and let go.</summary>
    private void Press(params string[] inputs)
    {
        foreach (string input in inputs)
        {
            if (input.StartsWith("pad:", StringComparison.Ordinal))
            {
                _options.Update(default, Pad(Enum.Parse<Buttons>(input[4..])), default, Screen, 540, 960, []);
                // A frame with nothing held lets go of the button, so the same one twice in a row
                // counts as two presses.
                _options.Update(default, default, default, Screen, 540, 960, []);
                continue;
            }
            var key = Enum.Parse<Keys>(input);
            // The key goes in twice, as held and in the list of this frame's keys; the frame after
            // it has neither.
            _options.Update(new KeyboardState(key), default, default, Screen, 540, 960, [key]);
            _options.Update(default, default, default, Screen, 540, 960, []);
        }
    }

    private void Click(Point p)
    {
        _options.Update(default, default, Mouse(p, true), Screen, 540, 960, []);
        _options.Update(default, default, Mouse(p, false), Screen, 540, 960, []);
    }

    /// <summary>Moves the focus down to the row <paramref name="label"/>.</summary>
    private void FocusOn(string label)
    {
        // The space after the label keeps it from matching a longer label that starts the same
        // way. The limit of 40 steps makes an unknown label end in the assertion below, which
        // shows the row reached, instead of looping forever.
        for (int i = 0; i < 40 && !_options.State.StartsWith($"Browse {label} ", StringComparison.Ordinal); i++)
        {
            Press("Down");
        }
        Assert.StartsWith($"Browse {label} ", _options.State, StringComparison.Ordinal);
    }

    /// <summary>
    /// Values become text at the moment of the call, so a snapshot does not follow later changes
    /// and two of them compare entry by entry.
    /// </summary>
    private Dictionary<string, string> InForce() =>
        PlayerSettings.Defs.ToDictionary(d => d.Key, d => PlayerSettings.Describe(_settings.Get(d.Key)));

    /// <summary>
    /// These counts depend on the order of the rows. Up from the top row goes round to the bottom:
    /// three reach the reset row, four the language, nine colour vision. For the taken key, eleven
    /// Downs and a Right reach the second key of the RIGHT row, and A belongs to left in the seeded
    /// file. Each entry must alter a setting, because the cancel test asserts a difference.
    /// </summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        // what, inputs from the top row with the dialog just opened
        { "music down a step", ["Left"] },
        { "effects down by the pad", ["Down", "pad:DPadLeft"] },
        { "mute by its row", ["Down", "Down", "Enter"] },
        { "fullscreen", ["Down", "Down", "Down", "Right"] },
        { "vsync off", ["Down", "Down", "Down", "Down", "Enter"] },
        { "fire rate up two", ["Down", "Down", "Down", "Down", "Down", "Down", "Down", "Right", "Right"] },
        { "a key taken from another action", ["Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Right", "Enter", "A"] },
        { "a pad button", ["Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Right", "Right", "Enter", "pad:Y"] },
        { "a key slot cleared", ["Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Enter", "Delete"] },
        { "everything reset to the defaults", ["Up", "Up", "Up", "Enter", "Enter"] },
        { "colour vision back round to the last kind", ["Up", "Up", "Up", "Up", "Up", "Up", "Up", "Up", "Up", "Left"] },
        { "the language on to the next", ["Up", "Up", "Up", "Up", "Right"] },
        { "several at once", ["Left", "Left", "Down", "Down", "Enter", "Down", "Down", "Enter"] },
    };

    /// <summary>
    /// Thirteen changes by four ways make 52 cases. "Escape" and "pad:B" are inputs that Press
    /// understands; the other two are names which the test's switch turns into steps.
    /// </summary>
    public static TheoryData<string, string[], string> ChangesAndCancels()
    {
        var data = new TheoryData<string, string[], string>();
        foreach (object[] row in Changes)
        {
            foreach (string way in (string[])["Escape", "pad:B", "cancel row", "cancel click"])
            {
                data.Add((string)row[0], (string[])row[1], way);
            }
        }
        return data;
    }

    public static TheoryData<string, string[], string> ChangesAndDone()
    {
        var data = new TheoryData<string, string[], string>();
        foreach (object[] row in Changes)
        {
            foreach (string way in (string[])["Enter", "pad:A", "click"])
            {
                data.Add((string)row[0], (string[])row[1], way);
            }
        }
        return data;
    }

    [Theory]
    [InlineData(PadFamily.Generic, "X", "START")]
    [InlineData(PadFamily.PlayStation, "SQUARE", "OPTIONS")]
    [InlineData(PadFamily.Nintendo, "Y", "+")]
    [InlineData(PadFamily.Xbox, "X", "MENU")]
    public void The_pad_column_names_the_buttons_as_the_pad_in_use_prints_them(PadFamily family, string shoot, string pause)
    {
        _options.Open(default, default);
        Assert.Equal("X", _options.Shown("SHOOT", 2)); // the seeded binding, by a pad of no family yet
        // Set while the dialog is open: the printed name changes but the binding does not, so the
        // same X reads SQUARE or Y by the family.
        _options.PadFamily = family;
        Assert.Equal(shoot, _options.Shown("SHOOT", 2));
        Assert.Equal(pause, _options.Shown("PAUSE", 2));
    }

    [Theory]
    [MemberData(nameof(ChangesAndCancels))]
    public void Backing_out_puts_back_the_settings_in_force_and_writes_nothing(string what, string[] change, string way)
    {
        Dictionary<string, string> before = InForce();
        _options.Open(default, default);
        Press(change);
        // Shows that the change's own Enter or Delete has not closed the dialog already, so what
        // follows really tests the way out.
        Assert.True(_options.IsOpen, what);
        Assert.NotEqual(before, InForce()); // the change holds while the dialog is open
        Assert.Equal(Seeded, File.ReadAllText(_file));

        switch (way)
        {
            case "cancel row":
                FocusOn("CANCEL");
                Press("Enter");
                break;
            case "cancel click":
                Click(OptionsOverlay.Spot("CANCEL"));
                break;
            default:
                Press(way);
                break;
        }

        Assert.False(_options.IsOpen);
        Assert.Equal(before, InForce());
        Assert.Equal(Seeded, File.ReadAllText(_file));
        Assert.Contains(_log.Lines, l => l.Message == "options: changes taken back, nothing saved.");
    }

    [Theory]
    [MemberData(nameof(ChangesAndDone))]
    public void Done_writes_the_changes_in_force(string what, string[] change, string way)
    {
        _options.Open(default, default);
        Press(change);
        Dictionary<string, string> chosen = InForce();
        Assert.Equal(Seeded, File.ReadAllText(_file));

        if (way == "click")
        {
            Click(OptionsOverlay.Spot("DONE"));
        }
        else
        {
            // Enter and pad A act on the focused row, so DONE needs the focus first; the click
            // goes straight to its spot.
            FocusOn("DONE");
            Press(way);
        }

        Assert.False(_options.IsOpen, what);
        Assert.Equal(chosen, InForce());
        // A second PlayerSettings has only the file to go by, so equality shows that the values
        // were written and not merely kept in memory.
        var again = new PlayerSettings(_file, _log);
        Assert.Equal(chosen, PlayerSettings.Defs.ToDictionary(d => d.Key, d => PlayerSettings.Describe(again.Get(d.Key))));
        Assert.Contains("some.future.key", File.ReadAllText(_file), StringComparison.Ordinal);
        Assert.Contains(_log.Lines, l => l.Message == "options: changes saved.");
    }

    [Fact]
    public void A_choice_goes_round_its_names_by_keys_the_pad_and_clicks()
    {
        _options.Open(default, default);
        FocusOn("COLOUR VISION");
        var seen = new List<string> { _options.Shown("COLOUR VISION", 0) };
        // Steps 0 and 2 press Enter, 1 and 3 Right; both go forward, so four steps pass all four
        // kinds and return to STANDARD.
        for (int i = 0; i < 4; i++)
        {
            Press(i % 2 == 0 ? "Enter" : "Right");
            seen.Add(_options.Shown("COLOUR VISION", 0));
        }
        Assert.Equal(["STANDARD", "PROTANOPIA", "DEUTERANOPIA", "TRITANOPIA", "STANDARD"], seen);
        Press("pad:DPadLeft");
        Assert.Equal("tritanopia", _settings.ColourVision);
        // The row's left arrow goes back, the rest of the row on.
        Point middle = OptionsOverlay.Spot("COLOUR VISION");
        Click(new Point(OptionsOverlay.ValueX + 10, middle.Y));
        Assert.Equal("deuteranopia", _settings.ColourVision);
        Click(middle);
        Assert.Equal("tritanopia", _settings.ColourVision);
        Assert.Contains(_log.Lines, l => l.Message == "options: window.colourVision = \"tritanopia\".");
    }

    [Fact]
    public void Escape_during_key_capture_cancels_the_capture_only_and_a_second_escape_the_dialog()
    {
        _options.Open(default, default);
        // An unsaved step from 0.3 to 0.2 tells the Escapes apart: the value stays until the
        // dialog itself is left.
        Press("Left");
        FocusOn("LEFT");
        Press("Enter");
        Assert.True(_options.Capturing);
        Press("Escape");
        Assert.True(_options.IsOpen);
        Assert.False(_options.Capturing);
        Assert.Equal(0.2, _settings.Number(PlayerSettings.MusicVolumeKey), 3);

        // The options' own reset dialog: Escape backs out of it, and the options stay open.
        FocusOn("RESET TO DEFAULTS");
        // Enter opens the question and Escape declines it; 0.2 afterwards means that neither the
        // defaults nor the seeded 0.3 came back.
        Press("Enter", "Escape");
        Assert.True(_options.IsOpen);
        Assert.Equal(0.2, _settings.Number(PlayerSettings.MusicVolumeKey), 3);

        Press("Escape");
        Assert.False(_options.IsOpen);
        Assert.Equal(0.3, _settings.Number(PlayerSettings.MusicVolumeKey), 3);
        Assert.Equal(Seeded, File.ReadAllText(_file));
    }

    [Fact]
    public void A_dialog_opened_again_starts_from_the_settings_saved_last()
    {
        _options.Open(default, default);
        Press("Left");
        FocusOn("DONE");
        Press("Enter");
        Assert.Equal(0.2, _settings.Number(PlayerSettings.MusicVolumeKey), 3);

        _options.Open(default, default);
        // Two steps down from 0.2, then Escape brings back 0.2, the value saved by the first
        // round, and not the 0.3 the test began with.
        Press("Left", "Left", "Escape");
        Assert.Equal(0.2, _settings.Number(PlayerSettings.MusicVolumeKey), 3);
        Assert.Equal(0.2, new PlayerSettings(_file, _log).Number(PlayerSettings.MusicVolumeKey), 3);
    }
}
