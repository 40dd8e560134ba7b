/*
 * Runs a modal settings screen from one static table of rows. Each frame Update hands keys, pad
 * and mouse to the handler of the current mode, which changes PlayerSettings, and Draw paints the
 * same table. Open begins an edit on the settings and Close ends the screen by keeping or
 * cancelling it. Drawing and hit testing both take their positions from RowY, so they agree. Value
 * texts and labels are cached, and rebuilt when the revision of the settings or the strings
 * differs from the one remembered. TextsToFit runs the drawing code in a recording mode that
 * paints nothing.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>
/// The options screen, drawn over the game like the ads: volumes, mute, window, firing, and the key and pad bindings
/// of every action, with "press a key" capture and a reset to the defaults. A dialog: every change holds at once
/// (so a volume is heard as it moves and a binding can be tried), but settings.json is written only when the player
/// chooses Done; Escape, pad B or Cancel put back every setting as it was when the screen opened and write nothing.
/// Keyboard: arrows or Tab move, Left/Right change, Enter chooses. Pad: d-pad or stick, A chooses. Mouse: point and
/// click.
/// </summary>
internal sealed class OptionsOverlay : IOptionsScreen, IDisposable
{
    /// <summary>
    /// Decides how a row reacts and how it is painted. The switches on it fall back differently for
    /// a kind they don't list: Change, Choose and Refresh do nothing, Click calls Choose, and
    /// DrawRow paints three binding cells, so a new kind has to be checked against each of them.
    /// </summary>
    private enum Kind
    {
        Level,
        Switch,
        Choice,
        Binding,
        Reset,
        Done,
        Cancel,
    }

    /// <summary>
    /// Selects the handler that gets the frame's input in Update. Open starts in Browse, and a
    /// capture or the reset question returns to it when it ends; Close is reached only from there.
    /// </summary>
    private enum Mode
    {
        Browse,
        CaptureKey,
        CapturePad,
        ConfirmReset,
    }

    /// <summary>
    /// Key is the settings key of a level, switch or choice, and the action's name on a binding
    /// row. Step is used for levels alone: it is the size of one change, and a step below 1 also
    /// makes Refresh show the value as a percentage.
    /// </summary>
    private sealed record Row(Kind Kind, string Label, string Key, double Step = 0);

    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 0.97f);
    private static readonly Color Box = new(0.09f, 0.11f, 0.22f, 1f);
    private static readonly Color Accent = new(0.25f, 0.76f, 0.92f, 1f);
    private static readonly Color Ink = new(0.95f, 0.96f, 1f, 1f);
    private static readonly Color Dim = new(0.55f, 0.58f, 0.7f, 1f);
    private static readonly Color Warn = new(1f, 0.55f, 0.35f, 1f);

    /// <summary>
    /// Logical pixels. Rows repeat every 27; the value column runs from 230 to 520, and the three
    /// cells of a binding row start one CellW apart, at 230, 324 and 418.
    /// </summary>
    public const int Top = 80, RowHeight = 27, LabelX = 24, ValueX = 230, ValueW = 290, CellW = 94;

    /// <summary>
    /// Shared by all instances and never changed after it is built, so an index into it can
    /// identify a row in _row, _labels and (times three) _values.
    /// </summary>
    private static readonly Row[] Rows = BuildRows();

    /// <summary>
    /// Null when the screen was made without a device; Draw then returns before it touches the
    /// batch or the atlas.
    /// </summary>
    private readonly LazySpriteBatch? _lazyBatch;
    /// <summary>
    /// Taken from _lazyBatch at each Draw; Fill and Text draw with it between that call's Begin and
    /// End.
    /// </summary>
    private SpriteBatch? _batch;
    private readonly SpriteAtlas? _atlas;
    private readonly BitmapFont? _font;
    private readonly PlayerSettings _settings;
    private readonly ILog _log;
    /// <summary>
    /// Three slots for each row: row r owns r * 3 to r * 3 + 2, so row 10 starts at slot 30.
    /// Binding rows fill all three (first key, second key, pad button), the other rows with a value
    /// only the first.
    /// </summary>
    private readonly string[] _values = new string[Rows.Length * 3];
    /// <summary>
    /// An entry is null until LabelOf first looks it up; Refresh empties the array when the
    /// language changes, which makes LabelOf look again.
    /// </summary>
    private readonly string[] _labels = new string[Rows.Length];
    /// <summary>
    /// The Strings revision that the cached texts were made with; -1 until the first Refresh.
    /// </summary>
    private int _language = -1;

    /// <summary>The game's string tables: the screen's texts in the language in use (English without tables).</summary>
    public Strings Strings { get; set; } = Strings.None;

    /// <summary>The string keys of the rows' labels ("options.music"); a row's English label is its text without tables.</summary>
    public static IEnumerable<string> RowTextKeys => Rows.Select(RowKey);

    /// <summary>
    /// Derives the string key from the English label, so rewording a label also changes the key its
    /// translations are found by. Letters and digits are lowered, and each run of other characters
    /// becomes one underscore: "MUTE (M)" gives "options.mute_m", its closing bracket having left
    /// an underscore that the final trim removes.
    /// </summary>
    private static string RowKey(Row row)
    {
        var slug = new System.Text.StringBuilder("options.");
        foreach (char c in row.Label)
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                slug.Append(char.ToLowerInvariant(c));
            }
            else if (slug[^1] != '_' && slug[^1] != '.')
            {
                slug.Append('_');
            }
        }
        return slug.ToString().TrimEnd('_');
    }

    private string T(string key) => WindowTexts.Get(Strings, key);

    private string F(string key, params object?[] args) => WindowTexts.Format(Strings, key, args);

    /// <summary>A row's label in the language in use.</summary>
    private string LabelOf(int r) => _labels[r] ??= Strings.GetOr(RowKey(Rows[r]), Rows[r].Label);
    /// <summary>
    /// The bindings that the last capture took away from other actions, painted in the warning
    /// colour. Slots 0 and 1 are keys, 2 is the pad button, the same numbers as the columns. It is
    /// emptied on opening, on a reset and before each new binding is recorded.
    /// </summary>
    private readonly HashSet<(string Action, int Slot)> _lost = [];
    /// <summary>
    /// The settings revision that _values was made from. Setting it to -1 forces a Refresh, which
    /// relies on the settings not using -1 as a revision.
    /// </summary>
    private int _revision = -1;
    private Mode _mode;
    /// <summary>
    /// _col counts only on binding rows: 0 and 1 are the two keys, 2 is the pad button. MoveRow
    /// puts it back to 0 on other rows.
    /// </summary>
    private int _row, _col;
    private bool _holding;
    private string _status = "";
    /// <summary>
    /// These three hold the state of the previous frame while a frame is handled; a press is found
    /// by comparing the new state with them.
    /// </summary>
    private KeyboardState _keys;
    private GamePadState _pad;
    private MouseState _mouse;

    public OptionsOverlay(GraphicsDevice device, SpriteAtlas atlas, BitmapFont? font, PlayerSettings settings, ILog log)
    {
        _lazyBatch = new LazySpriteBatch(device);
        _atlas = atlas;
        _font = font;
        _settings = settings;
        _log = log;
    }

    /// <summary>Without a screen to draw on: the dialog's keys, pad and mouse only (tests).</summary>
    internal OptionsOverlay(PlayerSettings settings, ILog log)
    {
        _settings = settings;
        _log = log;
    }

    public bool IsOpen { get; private set; }

    /// <summary>True after closing until every key and button is let go (see <see cref="Update"/>).</summary>
    public bool Holding => _holding;

    /// <summary>True while a key or button is being captured (the window's own keys, M and F11, wait meanwhile).</summary>
    public bool Capturing => IsOpen && _mode is Mode.CaptureKey or Mode.CapturePad;

    /// <summary>The row and column with the focus, and the dialog shown; for tests and the log.</summary>
    public string State => $"{_mode} {Rows[_row].Label} {_col}";

    /// <summary>What the row of <paramref name="label"/> shows in <paramref name="column"/> (0, or 1 and 2 for a binding's second key and pad button).</summary>
    internal string Shown(string label, int column = 0)
    {
        // Brings the cache up to date first, so a test can change a setting and read the text
        // without running a frame. The label must be the English one from the table, whatever the
        // language; an unknown label gives index -1 and ends in an out-of-range exception.
        if (_revision != _settings.Revision || _language != Strings.Revision)
        {
            Refresh();
        }
        return _values[(Array.FindIndex(Rows, r => r.Label == label) * 3) + column];
    }

    // The press that opened the screen is not one of its own.
    public void Open() => Open(Keyboard.GetState(), Mouse.GetState());

    /// <summary>Opens the dialog with the keys and the mouse as they are now; remembers the settings in force.</summary>
    internal void Open(KeyboardState keys, MouseState mouse)
    {
        // A second call while open must not begin another edit or throw away the focus and status.
        if (IsOpen)
        {
            return;
        }
        // Has to come before any change is made: the edit begun here is what Close later keeps or
        // cancels.
        _settings.BeginEdit();
        IsOpen = true;
        _mode = Mode.Browse;
        _row = 0;
        _col = 0;
        _status = "";
        _lost.Clear();
        // Taking the mouse as it is now makes a button that is still down count as already seen,
        // so the click that opened the screen is not also a click on one of its rows.
        _keys = keys;
        _mouse = mouse;
        _log.Info("options: opened.");
    }

    /// <summary>Done keeps the changes (one write); Escape, B and Cancel put back the settings the dialog opened with.</summary>
    private void Close(bool keep)
    {
        // Either call answers the BeginEdit made in Open; its result only picks the log line.
        if (keep)
        {
            _log.Info(_settings.KeepEdit() ? "options: changes saved." : "options: nothing changed.");
        }
        else
        {
            _log.Info(_settings.CancelEdit() ? "options: changes taken back, nothing saved." : "options: nothing changed.");
        }
        IsOpen = false;
        // The key or button that closed the screen may still be down, so the input stays claimed
        // until Update sees it released.
        _holding = true;
        _log.Info("options: closed.");
    }

    /// <summary>
    /// Before each frame. Returns true while the options own the input: while open, and after closing until every
    /// key, button and the mouse are let go (so the Escape that closed them never reaches the pause button).
    /// </summary>
    /// <param name="presses">The keys that went down since the last frame, in order, without the system's key repeat.</param>
    /// <param name="mouseTaps">Left-button presses the window reported since the last frame (a quick click may be over already).</param>
    public bool Update(Rectangle screenInWindow, int logicalW, int logicalH, bool windowActive, int padIndex, IReadOnlyList<Keys> presses, int mouseTaps = 0)
    {
        // An inactive window or a missing pad (a negative index) reads as nothing pressed, so no
        // press is found in those states. It also means that losing the focus ends the holding
        // after a close.
        KeyboardState keys = windowActive ? Keyboard.GetState() : default;
        GamePadState pad = windowActive && padIndex >= 0 ? GamePad.GetState(padIndex) : default;
        MouseState mouse = windowActive ? Mouse.GetState() : default;
        return Update(keys, pad, mouse, screenInWindow, logicalW, logicalH, presses, mouseTaps);
    }

    /// <summary>One frame with the given keys, pad and mouse (<see cref="Update(Rectangle, int, int, bool, int, IReadOnlyList{Keys}, int)"/> reads them from the window).</summary>
    internal bool Update(KeyboardState keys, GamePadState pad, MouseState mouse, Rectangle screenInWindow, int logicalW, int logicalH, IReadOnlyList<Keys> presses, int mouseTaps = 0)
    {
        if (!IsOpen)
        {
            // Because of the &=, holding can only go from true to false here: once everything is
            // up it stays false until the next close, and later presses reach the game. On the pad
            // only the buttons listed in AnyPadButton are looked at, on the mouse only the left
            // one.
            _holding &= keys.GetPressedKeyCount() > 0 || mouse.LeftButton == ButtonState.Pressed || AnyPadButton(pad);
            return _holding;
        }
        // Handlers and hit tests below work on the table, but the texts they leave on the screen
        // come from the cache, which may be out of date through a change made elsewhere since the
        // last frame.
        if (_revision != _settings.Revision || _language != Strings.Revision)
        {
            Refresh();
        }
        Point? pointer = ToLogical(mouse, screenInWindow, logicalW, logicalH);
        // With the button down, a click is the change from released to pressed, so holding it does
        // not repeat. With the button up, a reported tap counts only if the previous frame also
        // saw it up: a press and release between two frames is one click, while the release of a
        // press already counted is not a second one.
        bool clicked = mouse.LeftButton == ButtonState.Pressed
            ? _mouse.LeftButton == ButtonState.Released
            : mouseTaps > 0 && _mouse.LeftButton == ButtonState.Released;
        // Lets a resting mouse leave the focus alone; otherwise the row under the pointer would
        // take it back after every arrow key.
        bool moved = mouse.X != _mouse.X || mouse.Y != _mouse.Y;

        // Exactly one handler runs in a frame. A handler that changes the mode therefore hands
        // over from the next frame on, so the Enter that chose a cell is not captured as its new
        // key.
        switch (_mode)
        {
            case Mode.CaptureKey:
                CaptureKey(presses, clicked);
                break;
            case Mode.CapturePad:
                CapturePad(presses, pad, clicked);
                break;
            case Mode.ConfirmReset:
                Confirm(presses, pad, clicked ? pointer : null);
                break;
            default:
                if (pointer is { } p && (moved || clicked))
                {
                    Hover(p);
                }
                // A click on a row uses up the frame: keys and pad are passed to Browse only when
                // there was no click or it hit no row.
                if (clicked && pointer is { } at && RowAt(at) is int r)
                {
                    Click(r, at);
                }
                else
                {
                    Browse(presses, pad);
                }
                break;
        }
        // Stored after the handlers, since Browse reads Shift from the old keys and Pressed
        // compares the new pad state with the old one.
        _keys = keys;
        _pad = pad;
        _mouse = mouse;
        // Takes in what the handlers have just changed, so that the new values are ready before
        // the frame is drawn.
        if (_revision != _settings.Revision || _language != Strings.Revision)
        {
            Refresh();
        }
        return true;
    }

    // ---- browsing -------------------------------------------------------------------------------------------

    private void Browse(IReadOnlyList<Keys> presses, GamePadState pad)
    {
        // Shift comes from the state stored at the end of the previous frame, because the list of
        // presses carries no modifiers.
        bool shift = _keys.IsKeyDown(Keys.LeftShift) || _keys.IsKeyDown(Keys.RightShift);
        foreach (Keys k in presses)
        {
            // An earlier press in the same list may have closed the screen, started a capture or
            // raised the reset question; the keys after it are dropped instead of being handled as
            // browsing.
            if (!IsOpen || _mode != Mode.Browse)
            {
                return;
            }
            switch (k)
            {
                case Keys.Up:
                    MoveRow(-1);
                    break;
                case Keys.Down:
                    MoveRow(1);
                    break;
                case Keys.Tab:
                    MoveRow(shift ? -1 : 1);
                    break;
                case Keys.Left:
                    Change(-1);
                    break;
                case Keys.Right:
                    Change(1);
                    break;
                case Keys.Enter:
                    Choose();
                    break;
                case Keys.Escape:
                    Close(keep: false);
                    return;
                default:
                    break;
            }
        }
        // D-pad and stick are tested together, so pushing both in the same frame moves one row,
        // not two. Pressed sees only the change to down, so a direction held on the pad does not
        // repeat.
        if (Pressed(pad, Buttons.DPadUp) || Pressed(pad, Buttons.LeftThumbstickUp))
        {
            MoveRow(-1);
        }
        if (Pressed(pad, Buttons.DPadDown) || Pressed(pad, Buttons.LeftThumbstickDown))
        {
            MoveRow(1);
        }
        if (Pressed(pad, Buttons.DPadLeft) || Pressed(pad, Buttons.LeftThumbstickLeft))
        {
            Change(-1);
        }
        if (Pressed(pad, Buttons.DPadRight) || Pressed(pad, Buttons.LeftThumbstickRight))
        {
            Change(1);
        }
        if (Pressed(pad, Buttons.A))
        {
            Choose();
        }
        else if (Pressed(pad, Buttons.B))
        {
            Close(keep: false);
        }
    }

    private void MoveRow(int by)
    {
        // Adding the length keeps the remainder from going negative: Up from row 0 gives Length -
        // 1, the DONE row, and Down from there returns to 0. Between two binding rows the column
        // is kept, so one can move straight down a column of cells.
        _row = (_row + by + Rows.Length) % Rows.Length;
        if (Rows[_row].Kind != Kind.Binding)
        {
            _col = 0;
        }
    }

    /// <summary>Left / Right: a level steps, a switch flips, on a binding row the focus moves between the cells.</summary>
    private void Change(int by)
    {
        Row row = Rows[_row];
        switch (row.Kind)
        {
            case Kind.Level:
                SetLevel(row, _settings.Number(row.Key) + (by * row.Step));
                break;
            case Kind.Switch:
                Flip(row);
                break;
            case Kind.Choice:
                Cycle(row, by);
                break;
            case Kind.Binding:
                // The cells stop at both ends, unlike the rows and the choices, which wrap.
                _col = Math.Clamp(_col + by, 0, 2);
                break;
            default:
                break;
        }
    }

    /// <summary>Enter / A: a switch flips, a binding cell waits for a key or button, reset asks, done and cancel close.</summary>
    private void Choose()
    {
        Row row = Rows[_row];
        switch (row.Kind)
        {
            case Kind.Switch:
                Flip(row);
                break;
            case Kind.Choice:
                Cycle(row, 1);
                break;
            case Kind.Binding:
                // Only the mode and the prompt change here; the capture handler takes the binding
                // from _row and _col, which stay put until it ends.
                _mode = _col < 2 ? Mode.CaptureKey : Mode.CapturePad;
                _status = F(_col < 2 ? "options.pressKey" : "options.pressPad", LabelOf(_row));
                break;
            case Kind.Reset:
                _mode = Mode.ConfirmReset;
                break;
            case Kind.Done:
                Close(keep: true);
                break;
            case Kind.Cancel:
                Close(keep: false);
                break;
            default:
                break;
        }
    }

    private void SetLevel(Row row, double value)
    {
        SettingDef def = PlayerSettings.Def(row.Key);
        // Snapping to whole steps stops rounding errors from adding up and puts a click on the bar
        // on a step: with a step of 0.1, a value of 0.74 becomes 7 steps, 0.7. The clamp comes
        // last, so the limits of the setting win over the step.
        value = Math.Clamp(Math.Round(value / row.Step) * row.Step, def.Min, def.Max);
        _settings.Set(row.Key, value);
    }

    private void Flip(Row row)
    {
        _settings.Set(row.Key, !_settings.Switch(row.Key));
        _log.Info($"options: {row.Key} = {PlayerSettings.Describe(_settings.Get(row.Key))}.");
    }

    /// <summary>The next (or, for -1, the previous) of a choice's names, round and round.</summary>
    private void Cycle(Row row, int by)
    {
        IReadOnlyList<string> choices = PlayerSettings.Def(row.Key).Choices;
        // A stored value that is not in the list is treated as the first one, so Right goes to the
        // second. Adding the count makes -1 wrap: from the first of four, (0 - 1 + 4) % 4 is 3,
        // the last.
        int at = Math.Max(0, IndexOf(choices, (string)_settings.Get(row.Key)));
        _settings.Set(row.Key, choices[(at + by + choices.Count) % choices.Count]);
        _log.Info($"options: {row.Key} = {PlayerSettings.Describe(_settings.Get(row.Key))}.");
    }

    private static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == item)
            {
                return i;
            }
        }
        return -1;
    }

    private void Hover(Point p)
    {
        if (RowAt(p) is int r)
        {
            _row = r;
            if (Rows[r].Kind == Kind.Binding)
            {
                // Over the label the division gives zero or less, clamped to the first cell. At x
                // = 330, (330 - 230) / 94 is 1, the second key.
                _col = Math.Clamp((p.X - ValueX) / CellW, 0, 2);
            }
        }
    }

    private void Click(int r, Point p)
    {
        _row = r;
        Row row = Rows[r];
        Rectangle value = ValueBox(r);
        switch (row.Kind)
        {
            case Kind.Level:
                // The arrows are 36 wide, as drawn in DrawRow. This test has no left limit, so a
                // click on the label of a level also steps it down.
                if (p.X < value.X + 36)
                {
                    Change(-1);
                }
                else if (p.X >= value.Right - 36)
                {
                    Change(1);
                }
                else
                {
                    SettingDef def = PlayerSettings.Def(row.Key);
                    // The part of the bar left of the pointer, between the arrows. The bar is 290
                    // - 72 = 218 wide and starts at 266, so x = 375 gives 109 / 218 = 0.5, halfway
                    // from Min to Max before SetLevel snaps it.
                    double t = (p.X - value.X - 36) / (double)(value.Width - 72);
                    SetLevel(row, def.Min + (Math.Clamp(t, 0, 1) * (def.Max - def.Min)));
                }
                break;
            case Kind.Choice:
                // The left arrow goes back; anywhere else on the row goes on to the next.
                Cycle(row, p.X >= value.X && p.X < value.X + 36 ? -1 : 1);
                break;
            case Kind.Binding:
                // A click on the label of a binding only moves the focus to the row; a capture
                // starts only from the cells.
                if (p.X >= ValueX)
                {
                    _col = Math.Clamp((p.X - ValueX) / CellW, 0, 2);
                    Choose();
                }
                break;
            default:
                Choose();
                break;
        }
    }

    // ---- dialogs --------------------------------------------------------------------------------------------

    private void CaptureKey(IReadOnlyList<Keys> presses, bool clicked)
    {
        // The row cannot change during a capture, because Hover, Click and Browse don't run in
        // this mode; so _row and _col still name the cell that was chosen.
        string action = Rows[_row].Key;
        if (clicked)
        {
            EndCapture("");
            return;
        }
        foreach (Keys k in presses)
        {
            // Escape and the two clearing keys are tested before the list of allowed names, so
            // they act as commands here and never become bindings.
            if (k == Keys.Escape)
            {
                EndCapture("");
                return;
            }
            if (k is Keys.Delete or Keys.Back)
            {
                _settings.BindKey(action, _col, "");
                EndCapture(F("options.keyCleared", LabelOf(_row), _col + 1));
                return;
            }
            string name = k.ToString();
            // A refused key only changes the status line. The capture goes on with the next press,
            // even one from the same frame.
            if (!PlayerSettings.KeyNames.Contains(name))
            {
                _status = k switch
                {
                    Keys.M => T("options.keptMute"),
                    Keys.F11 => T("options.keptFullscreen"),
                    Keys.Tab or Keys.Enter => F("options.keptMenus", name.ToUpperInvariant()),
                    _ => F("options.cannotBind", name.ToUpperInvariant()),
                };
                continue;
            }
            // The settings report which slots lost this key to the new binding. All of them are
            // marked, while the status line names just the first.
            IReadOnlyList<(string Action, int Slot)> lost = _settings.BindKey(action, _col, name);
            _lost.Clear();
            foreach ((string a, int s) in lost)
            {
                _lost.Add((a, s));
            }
            EndCapture(lost.Count > 0
                ? F("options.moved", name.ToUpperInvariant(), Label(lost[0].Action), LabelOf(_row))
                : F("options.boundKey", LabelOf(_row), name.ToUpperInvariant()));
            _log.Info($"options: {action} key {_col + 1} = {name}.");
            // The first accepted key ends the capture; later presses of the same frame are
            // ignored.
            return;
        }
    }

    private void CapturePad(IReadOnlyList<Keys> presses, GamePadState pad, bool clicked)
    {
        string action = Rows[_row].Key;
        // Back on the pad is the way out of this capture, which is also why the search below skips
        // its name. A click or Escape leaves the binding as it was too.
        if (clicked || presses.Contains(Keys.Escape) || Pressed(pad, Buttons.Back))
        {
            EndCapture("");
            return;
        }
        if (presses.Contains(Keys.Delete) || presses.Contains(Keys.Back))
        {
            _settings.BindPad(action, "");
            EndCapture(F("options.padCleared", LabelOf(_row)));
            return;
        }
        // Only a button that went down in this frame counts, so the A that started the capture is
        // not taken while it is still held. If several go down at once, the first in
        // PadButtonNames wins; names that are not a Buttons value are passed over.
        foreach (string name in PlayerSettings.PadButtonNames)
        {
            if (name != "Back" && Enum.TryParse(name, out Buttons b) && Pressed(pad, b))
            {
                string? lost = _settings.BindPad(action, name);
                _lost.Clear();
                if (lost is not null)
                {
                    // A pad button is given up by at most one action, and column 2 is the pad
                    // column.
                    _lost.Add((lost, 2));
                }
                EndCapture(lost is not null ? F("options.moved", name.ToUpperInvariant(), Label(lost), LabelOf(_row)) : F("options.boundPad", LabelOf(_row), name.ToUpperInvariant()));
                return;
            }
        }
    }

    private void EndCapture(string status)
    {
        _mode = Mode.Browse;
        _status = status;
    }

    private void Confirm(IReadOnlyList<Keys> presses, GamePadState pad, Point? click)
    {
        // Enter or A confirms, whichever button was last pointed at, as the question has no focus
        // of its own.
        bool yes = presses.Contains(Keys.Enter) || Pressed(pad, Buttons.A);
        bool no = presses.Contains(Keys.Escape) || Pressed(pad, Buttons.B);
        if (click is { } p)
        {
            yes |= YesBox.Contains(p);
            // A click outside the dialog counts as no; one inside it that misses both buttons does
            // nothing.
            no |= NoBox.Contains(p) || !DialogBox.Contains(p);
        }
        // No is tested first, so when both answers arrive in one frame nothing is reset.
        if (no)
        {
            _mode = Mode.Browse;
            _status = T("options.nothingChanged");
        }
        else if (yes)
        {
            // The screen stays open and the edit begun in Open goes on, so the defaults still pass
            // through Done or Cancel like any other change.
            _settings.ResetToDefaults();
            _lost.Clear();
            _mode = Mode.Browse;
            _status = T("options.allDefault");
            _log.Info("options: reset to the defaults.");
        }
    }

    /// <summary>
    /// Fixed logical coordinates, used both by Confirm for the clicks and by DrawAll for painting;
    /// moving a box here moves both.
    /// </summary>
    private static readonly Rectangle DialogBox = new(50, 360, 440, 200);
    private static readonly Rectangle YesBox = new(80, 480, 170, 50);
    private static readonly Rectangle NoBox = new(290, 480, 170, 50);

    // ---- layout ---------------------------------------------------------------------------------------------

    private static Rectangle RowBox(int r) => new(12, RowY(r), 516, RowHeight - 4);

    /// <summary>
    /// The one source of vertical positions for drawing and hit testing. The rows from the first
    /// binding on, including those after the bindings, move down 28 for the header, and the closing
    /// buttons 10 more. With ten rows before it, the first binding lies at 80 + 10 * 27 + 28 = 378.
    /// </summary>
    private static int RowY(int r)
    {
        int bindingsStart = Array.FindIndex(Rows, x => x.Kind == Kind.Binding);
        int extra = r >= bindingsStart ? 28 : 0; // the header of the bindings
        extra += Rows[r].Kind is Kind.Reset or Kind.Done or Kind.Cancel ? 10 : 0;
        return Top + (r * RowHeight) + extra;
    }

    private static Rectangle ValueBox(int r) => new(ValueX, RowY(r) + 2, ValueW, RowHeight - 8);

    private static Rectangle Cell(int r, int c) => new(ValueX + (c * CellW), RowY(r) + 2, CellW - 4, RowHeight - 8);

    /// <summary>
    /// Null between rows as well as outside them: a row box is 23 high in a pitch of 27, so 4
    /// pixels below each row belong to none.
    /// </summary>
    private static int? RowAt(Point p)
    {
        for (int r = 0; r < Rows.Length; r++)
        {
            if (RowBox(r).Contains(p))
            {
                return r;
            }
        }
        return null;
    }

    /// <summary>The middle of a row's value (or of a binding cell), in logical pixels from the top left; for tests.</summary>
    public static Point Spot(string label, int cell = -1)
    {
        // Without a cell this is the centre of the whole row box, x = 12 + 258 = 270. On a level
        // that is just right of the left arrow, which ends at 266, so a click there sets the level
        // close to its minimum; on a choice it goes on to the next.
        int r = Array.FindIndex(Rows, x => x.Label == label);
        return cell >= 0 ? Cell(r, cell).Center : RowBox(r).Center;
    }

    private static Point? ToLogical(MouseState m, Rectangle screen, int w, int h)
    {
        // With no area to map from (and to avoid dividing by zero) there is no pointer, and clicks
        // then hit no row.
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return null;
        }
        // Takes off the offset of the picture in the window, then scales. With the picture at X =
        // 100, 1080 wide, and a logical width of 540, a mouse at 640 gives 540 * 540 / 1080 = 270.
        // Points beside the picture come out negative or past the logical size rather than null.
        return new Point((int)((m.X - screen.X) * w / (float)screen.Width), (int)((m.Y - screen.Y) * h / (float)screen.Height));
    }

    // ---- drawing --------------------------------------------------------------------------------------------

    /// <summary>The value texts, made again only when a setting changes.</summary>
    private void Refresh()
    {
        _revision = _settings.Revision;
        // Labels depend on the language alone, so they survive a change of settings; the values
        // are always made anew because they hold translated words too.
        if (_language != Strings.Revision)
        {
            _language = Strings.Revision;
            Array.Clear(_labels);
        }
        for (int r = 0; r < Rows.Length; r++)
        {
            Row row = Rows[r];
            switch (row.Kind)
            {
                case Kind.Level:
                    double v = _settings.Number(row.Key);
                    // The step tells the two sorts of level apart: below 1 the value is a
                    // fraction, so 0.7 shows as "70%"; otherwise it is a whole rate, so 8 shows as
                    // "8 / S". The invariant culture keeps the form the same on every system.
                    _values[r * 3] = row.Step < 1
                        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Math.Round(v * 100):0}%")
                        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{v:0} / S");
                    break;
                case Kind.Switch:
                    _values[r * 3] = T(_settings.Switch(row.Key) ? "options.on" : "options.off");
                    break;
                case Kind.Choice:
                    _values[r * 3] = ChoiceText((string)_settings.Get(row.Key));
                    break;
                case Kind.Binding:
                    // Needs two entries for each action, an empty name standing for a free slot,
                    // which KeyText shows as "-".
                    IReadOnlyList<string> keys = _settings.Keys(row.Key);
                    _values[r * 3] = KeyText(keys[0]);
                    _values[(r * 3) + 1] = KeyText(keys[1]);
                    _values[(r * 3) + 2] = PadNames.Label(PadFamily, _settings.Pad(row.Key));
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>A choice as the row shows it: a language by its own name, anything else by its key's text.</summary>
    private string ChoiceText(string value)
    {
        // Tested first because this entry names the setting and, in the same text, the language
        // the system resolves to.
        if (value == PlayerSettings.SystemLanguage)
        {
            return F("options.choice.system", LanguageName(Strings.SystemLanguage()));
        }
        if (PlayerSettings.LanguageChoices.Contains(value))
        {
            return LanguageName(value);
        }
        string key = "options.choice." + value;
        // The English table decides whether a text exists for the key; a choice without one shows
        // its own name in capitals.
        return WindowTexts.English.ContainsKey(key) ? T(key) : value.ToUpperInvariant();
    }

    /// <summary>
    /// Looks the name up in the table of that language, not the current one, so each language is
    /// readable to those who speak it; the code itself is the fallback.
    /// </summary>
    private string LanguageName(string code) => (Strings.Lookup(code, Strings.NameKey) ?? code).ToUpperInvariant();

    private static string KeyText(string name) => name.Length == 0 ? "-" : Short(name);

    /// <summary>
    /// Shortens the names that would be too long for a cell 90 pixels wide. The status lines use
    /// the full name in capitals instead.
    /// </summary>
    private static string Short(string name) => name switch
    {
        "LeftControl" => "L CTRL",
        "RightControl" => "R CTRL",
        "LeftShift" => "L SHIFT",
        "RightShift" => "R SHIFT",
        "LeftAlt" => "L ALT",
        "RightAlt" => "R ALT",
        "Escape" => "ESC",
        "DPadLeft" => "D LEFT",
        "DPadRight" => "D RIGHT",
        "DPadUp" => "D UP",
        "DPadDown" => "D DOWN",
        "LeftShoulder" => "LB",
        "RightShoulder" => "RB",
        "LeftTrigger" => "LT",
        "RightTrigger" => "RT",
        "LeftStick" => "L STICK",
        "RightStick" => "R STICK",
        _ => name.ToUpperInvariant(),
    };

    private string Label(string action)
    {
        // Turns an action's name, as the settings report it, into its label in the current
        // language; an action without a row appears in capitals.
        int r = Array.FindIndex(Rows, r => r.Kind == Kind.Binding && r.Key == action);
        return r >= 0 ? LabelOf(r) : action.ToUpperInvariant();
    }

    /// <summary>From logical pixels into the current viewport: identity for a target of the logical size, the letterbox's scale in the window.</summary>
    public Matrix View { get; set; } = Matrix.Identity;

    /// <summary>The family of the pad in use: the pad column names its buttons as they are printed on it.</summary>
    public PadFamily PadFamily
    {
        get => _padFamily;
        set
        {
            if (_padFamily != value)
            {
                _padFamily = value;
                // The pad column depends on the family, which the settings' revision does not
                // cover, so the cached texts are marked as out of date by hand.
                _revision = -1;
            }
        }
    }

    private PadFamily _padFamily;

    /// <summary>The run's log file, shown at the foot of the screen; null for none.</summary>
    public string? LogPath { get; set; }

    public void Draw(int screenW, int screenH)
    {
        if (!IsOpen || _lazyBatch is null)
        {
            return;
        }
        // Settings, language or pad family may have changed after the last Update.
        if (_revision != _settings.Revision || _language != Strings.Revision)
        {
            Refresh();
        }
        _batch = _lazyBatch.Batch;
        // Deferred mode keeps the order of the calls, on which DrawAll relies to put the reset
        // question on top of the rows. Point sampling keeps the edges of the enlarged font sharp.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, transformMatrix: View);
        DrawAll(screenW, screenH);
        _batch.End();
    }

    /// <summary>
    /// Every text the screen can show in the language in use (every row, the reset question, each kind of status
    /// line with the longest names it can hold), with the font size it is drawn at and the width of its box: what a
    /// fit check measures.
    /// </summary>
    internal List<(string Text, int Pixel, int BoxWidth)> TextsToFit(BitmapFont font, int screenW, int screenH)
    {
        if (_revision != _settings.Revision || _language != Strings.Revision)
        {
            Refresh();
        }
        // While _record is set, Fill paints nothing and Text only notes its arguments, so DrawAll
        // runs here without a batch, an atlas or a device.
        var texts = new List<(string Text, int Pixel, int BoxWidth)>();
        (_record, _recordFont) = (texts, font);
        // The pass below walks through modes and status lines by setting the real fields; they are
        // saved here and put back in the finally block, so even a failure leaves the open dialog
        // as it was.
        Mode mode = _mode;
        string status = _status;
        try
        {
            // This mode makes DrawAll add the question and its two buttons to the rows and the
            // browsing hints.
            _mode = Mode.ConfirmReset;
            // The widest label as measured in the font, not the one with the most letters, and in
            // the language in use.
            string longest = Enumerable.Range(0, Rows.Length).Where(r => Rows[r].Kind == Kind.Binding).Select(LabelOf).MaxBy(l => font.Measure(l, 1).Width)!;
            foreach (string line in (string[])[F("options.pressKey", longest), F("options.pressPad", longest), F("options.keyCleared", longest, 2),
                F("options.padCleared", longest), T("options.keptMute"), T("options.keptFullscreen"), F("options.keptMenus", "ENTER"),
                F("options.cannotBind", "PRINTSCREEN"), F("options.moved", "R CTRL", longest, longest), F("options.boundKey", longest, "R CTRL"),
                F("options.boundPad", longest, "R STICK"), T("options.nothingChanged"), T("options.allDefault")])
            {
                _status = line;
                DrawAll(screenW, screenH);
            }
            // The two capture modes replace the browsing hints with one of their own each, so each
            // needs a pass.
            _mode = Mode.CaptureKey;
            DrawAll(screenW, screenH);
            _mode = Mode.CapturePad;
            DrawAll(screenW, screenH);
        }
        finally
        {
            (_record, _recordFont, _mode, _status) = (null, null, mode, status);
        }
        // The passes repeat every row and heading, so equal entries are merged.
        return [.. texts.Distinct()];
    }

    /// <summary>
    /// Not null only inside TextsToFit; it switches Fill and Text from painting to recording.
    /// </summary>
    private List<(string Text, int Pixel, int BoxWidth)>? _record;
    private BitmapFont? _recordFont;

    private void DrawAll(int screenW, int screenH)
    {
        Fill(new Rectangle(0, 0, screenW, screenH), Backdrop);
        Text(T("options.title"), 4, new Rectangle(0, 30, screenW, 50), Ink, centre: true);
        int bindingsStart = Array.FindIndex(Rows, x => x.Kind == Kind.Binding);
        // Uses 26 of the 28 pixels that RowY leaves free above the first binding.
        int headerY = RowY(bindingsStart) - 26;
        Text(T("options.keys"), 2, new Rectangle(LabelX, headerY, 150, 22), Dim, centre: false);
        Text(T("options.key1"), 2, new Rectangle(ValueX, headerY, CellW - 4, 22), Dim, centre: true);
        Text(T("options.key2"), 2, new Rectangle(ValueX + CellW, headerY, CellW - 4, 22), Dim, centre: true);
        Text(T("options.pad"), 2, new Rectangle(ValueX + (2 * CellW), headerY, CellW - 4, 22), Dim, centre: true);
        for (int r = 0; r < Rows.Length; r++)
        {
            DrawRow(r);
        }
        // Orange as long as a binding taken from another action is still marked, so the line
        // matches the colour of the cell that lost it.
        Text(_status, 2, new Rectangle(0, 876, screenW, 24), _lost.Count > 0 ? Warn : Accent, centre: true);
        if (_mode is Mode.CaptureKey or Mode.CapturePad)
        {
            // While a key or button is awaited, the way out (and, for a key, the way to clear the slot).
            Text(T(_mode == Mode.CaptureKey ? "options.hintCaptureKey" : "options.hintCapturePad"), 2, new Rectangle(0, 904, screenW, 24), Dim, centre: true);
        }
        else
        {
            Text(T("options.hintMove"), 2, new Rectangle(0, 904, screenW, 24), Dim, centre: true);
            Text(T("options.hintDone"), 2, new Rectangle(0, 930, screenW, 24), Dim, centre: true);
        }
        if (LogPath is { Length: > 0 } log)
        {
            // Where to look, or what to send, when something went wrong.
            Text(F("options.log", log), 1, new Rectangle(0, 950, screenW, 10), Dim, centre: true);
        }
        // Painted last so that it covers the rows.
        if (_mode == Mode.ConfirmReset)
        {
            Fill(DialogBox, Box);
            Frame(DialogBox, 3, Warn);
            Text(T("options.resetQuestion1"), 3, new Rectangle(DialogBox.X, DialogBox.Y + 30, DialogBox.Width, 30), Ink, centre: true);
            Text(T("options.resetQuestion2"), 3, new Rectangle(DialogBox.X, DialogBox.Y + 66, DialogBox.Width, 30), Ink, centre: true);
            Fill(YesBox, Warn);
            Text(T("options.resetYes"), 2, YesBox, Backdrop, centre: true);
            Fill(NoBox, Accent);
            Text(T("options.resetNo"), 2, NoBox, Backdrop, centre: true);
        }
    }

    private void DrawRow(int r)
    {
        Row row = Rows[r];
        // Behind the reset question no row shows the focus, since the keys no longer move it.
        bool focused = r == _row && _mode != Mode.ConfirmReset;
        Rectangle box = RowBox(r);
        if (focused && row.Kind != Kind.Binding)
        {
            Frame(box, 2, Accent);
        }
        if (row.Kind is Kind.Reset or Kind.Done or Kind.Cancel)
        {
            // Narrower than the area that reacts: a click anywhere in the row box chooses the
            // button.
            Fill(new Rectangle(box.X + 120, box.Y, box.Width - 240, box.Height), Box);
            Text(LabelOf(r), 2, new Rectangle(box.X + 120, box.Y, box.Width - 240, box.Height), focused ? Ink : Dim, centre: true);
            return;
        }
        Text(LabelOf(r), 2, new Rectangle(LabelX, box.Y, ValueX - LabelX, box.Height), focused ? Ink : Dim, centre: false);
        switch (row.Kind)
        {
            case Kind.Level:
                {
                    Rectangle v = ValueBox(r);
                    Fill(v, Box);
                    SettingDef def = PlayerSettings.Def(row.Key);
                    // The share of the range that is filled, which needs Max above Min. From 0 to
                    // 1, a value of 0.7 fills (int)(218 * 0.7) = 152 of the 218 pixels.
                    double t = (_settings.Number(row.Key) - def.Min) / (def.Max - def.Min);
                    var bar = new Rectangle(v.X + 36, v.Y + v.Height - 6, v.Width - 72, 3);
                    Fill(bar, Dim);
                    Fill(new Rectangle(bar.X, bar.Y, (int)(bar.Width * t), bar.Height), Accent);
                    Text("<", 2, new Rectangle(v.X, v.Y, 36, v.Height), Ink, centre: true);
                    Text(">", 2, new Rectangle(v.Right - 36, v.Y, 36, v.Height), Ink, centre: true);
                    Text(_values[r * 3], 2, new Rectangle(v.X + 36, v.Y - 2, v.Width - 72, v.Height), Ink, centre: true);
                    break;
                }
            case Kind.Choice:
                {
                    Rectangle v = ValueBox(r);
                    Fill(v, Box);
                    Text("<", 2, new Rectangle(v.X, v.Y, 36, v.Height), Ink, centre: true);
                    Text(">", 2, new Rectangle(v.Right - 36, v.Y, 36, v.Height), Ink, centre: true);
                    Text(_values[r * 3], 2, new Rectangle(v.X + 36, v.Y, v.Width - 72, v.Height), Ink, centre: true);
                    break;
                }
            case Kind.Switch:
                {
                    Rectangle v = ValueBox(r);
                    // Only the colour is read from the settings here; the word comes from the
                    // cache. The box is 90 wide, though a click anywhere on the row flips the
                    // switch.
                    bool on = _settings.Switch(row.Key);
                    Fill(new Rectangle(v.X, v.Y, 90, v.Height), on ? Accent : Box);
                    Text(_values[r * 3], 2, new Rectangle(v.X, v.Y, 90, v.Height), on ? Backdrop : Dim, centre: true);
                    break;
                }
            default:
                // Binding rows. The focus is a frame around one cell instead of the whole row, and
                // the cell being captured shows "?" in place of its value.
                for (int c = 0; c < 3; c++)
                {
                    Rectangle cell = Cell(r, c);
                    bool here = focused && c == _col;
                    bool capturing = here && _mode is Mode.CaptureKey or Mode.CapturePad;
                    bool lost = _lost.Contains((row.Key, c));
                    Fill(cell, capturing ? Accent : Box);
                    if (here)
                    {
                        Frame(cell, 2, capturing ? Ink : Accent);
                    }
                    Text(capturing ? "?" : _values[(r * 3) + c], 2, cell, capturing ? Backdrop : lost ? Warn : Ink, centre: true);
                }
                break;
        }
    }

    private void Fill(Rectangle r, Color c)
    {
        if (_record is null)
        {
            // Stretches the atlas's White region over the rectangle and tints it, so boxes and
            // text share one texture.
            _batch!.Draw(_atlas!.Texture, r, _atlas.White, c);
        }
    }

    /// <summary>
    /// The four bars lie inside the rectangle, so a frame never reaches beyond the box it marks.
    /// </summary>
    private void Frame(Rectangle r, int t, Color c)
    {
        Fill(new Rectangle(r.X, r.Y, r.Width, t), c);
        Fill(new Rectangle(r.X, r.Bottom - t, r.Width, t), c);
        Fill(new Rectangle(r.X, r.Y, t, r.Height), c);
        Fill(new Rectangle(r.Right - t, r.Y, t, r.Height), c);
    }

    private void Text(string text, int pixel, Rectangle box, Color colour, bool centre)
    {
        // Records the size asked for, before any shrinking, together with the width of the box, so
        // a check can see which texts would not fit as intended.
        if (_record is not null)
        {
            if (text.Length > 0)
            {
                _record.Add((text, pixel, box.Width));
            }
            return;
        }
        if (_font is null || text.Length == 0)
        {
            return;
        }
        int width = 0;
        foreach (char ch in text)
        {
            width += _font.Glyph(ch).Advance;
        }
        // Lowers the scale until the line fits: a text 120 wide at scale 2 needs 240, too much for
        // a box of 218, and is drawn at 1. At 1 the loop stops, even if the text is still wider
        // than its box.
        while (pixel > 1 && width * pixel > box.Width)
        {
            pixel--;
        }
        // Rounded to whole logical pixels, because a centred line can land on a half pixel.
        float x = centre ? MathF.Round(box.X + ((box.Width - (width * pixel)) / 2f)) : box.X;
        float y = MathF.Round(box.Y + ((box.Height - (_font.Baseline * pixel)) / 2f));
        _atlas!.DrawLine(_batch!, _font, text, x, y, pixel, colour);
    }

    /// <summary>
    /// True only in the frame in which the button goes down, since _pad is the state stored by the
    /// previous Update.
    /// </summary>
    private bool Pressed(GamePadState pad, Buttons b) => pad.IsButtonDown(b) && !_pad.IsButtonDown(b);

    /// <summary>
    /// The buttons that keep the input claimed after closing; directions, shoulders and triggers do
    /// not.
    /// </summary>
    private static bool AnyPadButton(GamePadState pad) =>
        pad.IsButtonDown(Buttons.A) || pad.IsButtonDown(Buttons.B) || pad.IsButtonDown(Buttons.Start) || pad.IsButtonDown(Buttons.Back);

    /// <summary>
    /// The order here is the order on the screen and of the focus. Code elsewhere finds rows by
    /// kind or label, not by a fixed index, but RowY puts the header above the first binding, so
    /// the bindings have to stay together.
    /// </summary>
    private static Row[] BuildRows()
    {
        var rows = new List<Row>
        {
            new(Kind.Level, "MUSIC", PlayerSettings.MusicVolumeKey, 0.1),
            new(Kind.Level, "EFFECTS", PlayerSettings.EffectsVolumeKey, 0.1),
            new(Kind.Switch, "MUTE (M)", PlayerSettings.MuteKey),
            new(Kind.Switch, "FULLSCREEN", PlayerSettings.FullscreenKey),
            new(Kind.Switch, "VSYNC", PlayerSettings.VsyncKey),
            new(Kind.Switch, "SCREEN SHAKE", PlayerSettings.ScreenShakeKey),
            new(Kind.Switch, "HOLD TO FIRE", PlayerSettings.HoldToFireKey),
            new(Kind.Level, "FIRE RATE", PlayerSettings.HoldToFireRateKey, 1),
            new(Kind.Switch, "PAUSE ON ALT-TAB", PlayerSettings.PauseOnFocusLossKey),
            new(Kind.Switch, "PIXEL PERFECT", PlayerSettings.PixelPerfectKey),
        };
        foreach (string action in PlayerSettings.Actions)
        {
            // The action's name serves as the label in capitals and, unchanged, as the key for the
            // binding calls.
            rows.Add(new(Kind.Binding, action.ToUpperInvariant(), action));
        }
        rows.Add(new(Kind.Switch, "BULLET CONTRAST", PlayerSettings.BulletContrastKey));
        rows.Add(new(Kind.Choice, "COLOUR VISION", PlayerSettings.ColourVisionKey));
        rows.Add(new(Kind.Switch, "LARGE TEXT", PlayerSettings.LargeTextKey));
        rows.Add(new(Kind.Switch, "REDUCE FLASHES", PlayerSettings.ReduceFlashesKey));
        rows.Add(new(Kind.Switch, "SHOW HITBOX", PlayerSettings.ShowHitboxKey));
        rows.Add(new(Kind.Level, "GAME SPEED", PlayerSettings.GameSpeedKey, 0.1));
        rows.Add(new(Kind.Choice, "LANGUAGE", PlayerSettings.LanguageKey));
        // The last three rows stand for no setting; they are told apart by their kind, and their
        // key is never looked up.
        rows.Add(new(Kind.Reset, "RESET TO DEFAULTS", ""));
        rows.Add(new(Kind.Cancel, "CANCEL", ""));
        rows.Add(new(Kind.Done, "DONE", ""));
        return [.. rows];
    }

    public void Dispose() => _lazyBatch?.Dispose();
}
