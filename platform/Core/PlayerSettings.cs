using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Starlane.Platform;

/// <summary>What kind of value a setting holds.</summary>
public enum SettingKind
{
    /// <summary>A number from <see cref="SettingDef.Min"/> to <see cref="SettingDef.Max"/>.</summary>
    Number,
    /// <summary>On or off (JSON true / false).</summary>
    Switch,
    /// <summary>Two keyboard keys (JSON array of two key names, "" for an empty slot).</summary>
    Keys,
    /// <summary>One gamepad button (a button name, "" for none).</summary>
    PadButton,
    /// <summary>One of the names in <see cref="SettingDef.Choices"/>.</summary>
    Choice,
}

/// <summary>One setting: its key in settings.json, kind, range, default and a line for docs/settings.md and --help.</summary>
public sealed record SettingDef(string Key, SettingKind Kind, object Default, string Help, double Min = 0, double Max = 0)
{
    /// <summary>The names a <see cref="SettingKind.Choice"/> may take, in the order the options cycle through them.</summary>
    public IReadOnlyList<string> Choices { get; init; } = [];
}

/// <summary>
/// The player's options (volumes, window, firing, key bindings), kept in <see cref="FileName"/> beside the progress
/// file but apart from it.
/// </summary>
/// <remarks>
/// <para>Every change is written at once and atomically, like the progress file, except during an edit
/// (<see cref="BeginEdit"/>): then changes hold in memory at once and are written only when the edit is kept, or
/// taken back all together. Keys this version does not know
/// are kept as they are and written back. A known key with a bad value gets its default and one warning naming the
/// key; a file that is not a JSON object is kept aside as "settings.json.corrupt-&lt;UTC time&gt;" and the defaults
/// are used.</para>
/// <para>Values given on the command line (--set KEY=VALUE) hold for the run only and are never written; changing
/// such a key in the options stores the new value.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    /// <summary>The actions a player binds, in the order the options list them.</summary>
    public static IReadOnlyList<string> Actions { get; } = ["left", "right", "up", "down", "shoot", "missiles", "pause"];

    /// <summary>Keyboard key names a binding may use (the window's key names).</summary>
    public static IReadOnlySet<string> KeyNames { get; } = new HashSet<string>(KeyNameList(), StringComparer.Ordinal);

    /// <summary>Gamepad button names a binding may use.</summary>
    public static IReadOnlySet<string> PadButtonNames { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "A", "B", "X", "Y", "Start", "Back", "LeftShoulder", "RightShoulder", "LeftTrigger", "RightTrigger",
        "DPadUp", "DPadDown", "DPadLeft", "DPadRight", "LeftStick", "RightStick",
    };

    public const string MusicVolumeKey = "audio.musicVolume";
    public const string EffectsVolumeKey = "audio.effectsVolume";
    public const string MuteKey = "audio.mute";
    public const string FullscreenKey = "window.fullscreen";
    public const string VsyncKey = "window.vsync";
    public const string PixelPerfectKey = "window.pixelPerfect";
    public const string ScreenShakeKey = "window.screenShake";
    public const string PauseOnFocusLossKey = "window.pauseOnFocusLoss";
    public const string HoldToFireKey = "play.holdToFire";
    public const string HoldToFireRateKey = "play.holdToFireRate";
    public const string ShowHitboxKey = "play.showHitbox";
    public const string GameSpeedKey = "play.gameSpeed";
    public const string BulletContrastKey = "play.bulletContrast";
    public const string LargeTextKey = "window.largeText";
    public const string ReduceFlashesKey = "window.reduceFlashes";
    public const string ColourVisionKey = "window.colourVision";
    public const string LanguageKey = "window.language";

    /// <summary>The language setting that follows the system's.</summary>
    public const string SystemLanguage = "system";

    /// <summary>The languages the game's texts come in (its string tables), after "system".</summary>
    public static IReadOnlyList<string> LanguageChoices { get; } = [SystemLanguage, "en", "de", "es"];

    /// <summary>The kinds of colour vision the art may have other colours for; "standard" draws the usual ones.</summary>
    public static IReadOnlyList<string> ColourVisions { get; } = ["standard", "protanopia", "deuteranopia", "tritanopia"];

    /// <summary>Every setting, in the order of the file and of docs/settings.md.</summary>
    public static IReadOnlyList<SettingDef> Defs { get; } = BuildDefs();

    private static readonly Dictionary<string, SettingDef> s_byKey = Defs.ToDictionary(d => d.Key, StringComparer.Ordinal);
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };
    private const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, object> _stored = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _override = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _unknown = new(StringComparer.Ordinal);
    private readonly ILog? _log;
    private bool _persist;
    private Snapshot? _edit;
    private bool _editChanged;

    /// <summary>The values an edit started from: what <see cref="CancelEdit"/> puts back.</summary>
    private sealed record Snapshot(Dictionary<string, object> Stored, Dictionary<string, object> Override);

    /// <summary>Opens the settings at <paramref name="filePath"/> and loads them; a missing file gives the defaults.</summary>
    public PlayerSettings(string filePath, ILog log)
        : this(filePath, log, readOnly: false)
    {
    }

    /// <summary>
    /// The settings at <paramref name="filePath"/>; with <paramref name="readOnly"/> (another copy of the game owns
    /// the data folder) they are read as they are, never repaired or written, and changes hold for this run only.
    /// </summary>
    public PlayerSettings(string filePath, ILog log, bool readOnly)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _readOnly = readOnly;
        _persist = !readOnly;
        Load();
    }

    private readonly bool _readOnly;

    private PlayerSettings()
    {
    }

    /// <summary>Settings that are never written (tests, and engines made without a data folder).</summary>
    public static PlayerSettings InMemory() => new();

    /// <summary>The backing file, or null in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Goes up by one at every change, so a reader can notice changes without comparing values.</summary>
    public int Revision { get; private set; }

    /// <summary>Null while the settings are saved; after a failed write, until a write succeeds, one sentence saying so.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary><see cref="SaveProblem"/> for the player: by its key in the string tables, with its values.</summary>
    public LocalText? SaveProblemText { get; private set; }

    /// <summary>How many times the file has been written; for tests.</summary>
    internal int WriteCount { get; private set; }

    public static bool IsKnown(string key) => s_byKey.ContainsKey(key);

    public static SettingDef Def(string key) => s_byKey.TryGetValue(key, out SettingDef? d) ? d : throw new ArgumentException($"no setting '{key}'", nameof(key));

    public static string KeysKey(string action) => "keys." + action;

    public static string PadKey(string action) => "pad." + action;

    public float MusicVolume => (float)Number(MusicVolumeKey);
    public float EffectsVolume => (float)Number(EffectsVolumeKey);
    public bool Mute => Switch(MuteKey);
    public bool Fullscreen => Switch(FullscreenKey);
    public bool Vsync => Switch(VsyncKey);
    public bool PixelPerfect => Switch(PixelPerfectKey);
    public bool ScreenShake => Switch(ScreenShakeKey);
    public bool PauseOnFocusLoss => Switch(PauseOnFocusLossKey);
    public bool HoldToFire => Switch(HoldToFireKey);
    public float HoldToFireRate => (float)Number(HoldToFireRateKey);
    public bool ShowHitbox => Switch(ShowHitboxKey);
    public bool BulletContrast => Switch(BulletContrastKey);
    public bool LargeText => Switch(LargeTextKey);
    public bool ReduceFlashes => Switch(ReduceFlashesKey);

    /// <summary>The kind of colour vision the sprites are drawn for (one of <see cref="ColourVisions"/>).</summary>
    public string ColourVision => (string)Get(ColourVisionKey);

    /// <summary>The language of the texts: a code of <see cref="LanguageChoices"/>, or "system".</summary>
    public string Language => (string)Get(LanguageKey);

    /// <summary>How fast a level plays, 0.6 to 1 (1 is the designed speed).</summary>
    public float GameSpeed => (float)Number(GameSpeedKey);

    /// <summary>The value in force: the command line's, else the stored one, else the default.</summary>
    public object Get(string key)
    {
        if (_override.TryGetValue(key, out object? o) || _stored.TryGetValue(key, out o))
        {
            return o;
        }
        return Def(key).Default;
    }

    public double Number(string key) => (double)Get(key);

    public bool Switch(string key) => (bool)Get(key);

    /// <summary>The two keyboard slots of an action ("" where empty).</summary>
    public IReadOnlyList<string> Keys(string action) => (string[])Get(KeysKey(action));

    /// <summary>The gamepad button of an action ("" for none).</summary>
    public string Pad(string action) => (string)Get(PadKey(action));

    /// <summary>Stores a new value (checked against the key's kind and range) and writes the file.</summary>
    public void Set(string key, object value)
    {
        SettingDef def = Def(key);
        string? problem = Check(def, value, out object clean);
        if (problem is not null)
        {
            throw new ArgumentException($"{key}: {problem}", nameof(value));
        }
        bool wasOverridden = _override.Remove(key);
        if (_stored.TryGetValue(key, out object? old) ? Same(old, clean) : Same(def.Default, clean))
        {
            _stored[key] = clean;
            if (wasOverridden)
            {
                // The file holds this value already, but the command line's value no longer holds.
                Revision++;
                _editChanged |= _edit is not null;
            }
            return;
        }
        _stored[key] = clean;
        Revision++;
        Changed();
    }

    /// <summary>
    /// Binds a keyboard key to one slot of an action. A key can serve one action only: wherever else it was bound,
    /// that slot becomes empty. Returns the (action, slot) pairs that lost it.
    /// </summary>
    public IReadOnlyList<(string Action, int Slot)> BindKey(string action, int slot, string key)
    {
        var lost = new List<(string, int)>();
        if (key.Length > 0)
        {
            foreach (string other in Actions)
            {
                string[] keys = [.. Keys(other)];
                for (int s = 0; s < keys.Length; s++)
                {
                    if (keys[s] == key && !(other == action && s == slot))
                    {
                        keys[s] = "";
                        lost.Add((other, s));
                        Set(KeysKey(other), keys);
                    }
                }
            }
        }
        string[] mine = [.. Keys(action)];
        mine[slot] = key;
        Set(KeysKey(action), mine);
        return lost;
    }

    /// <summary>Binds a pad button to an action; the action that had it before loses it. Returns that action, if any.</summary>
    public string? BindPad(string action, string button)
    {
        string? lost = null;
        if (button.Length > 0)
        {
            foreach (string other in Actions)
            {
                if (other != action && Pad(other) == button)
                {
                    Set(PadKey(other), "");
                    lost = other;
                }
            }
        }
        Set(PadKey(action), button);
        return lost;
    }

    /// <summary>Every known setting back to its default (unknown keys stay); one write.</summary>
    public void ResetToDefaults()
    {
        _stored.Clear();
        _override.Clear();
        Revision++;
        Changed();
    }

    /// <summary>True between <see cref="BeginEdit"/> and <see cref="KeepEdit"/> or <see cref="CancelEdit"/>.</summary>
    public bool Editing => _edit is not null;

    /// <summary>
    /// Starts an edit (the options dialog): remembers the values in force; from now on changes hold at once but are
    /// not written. Does nothing if an edit is already going on.
    /// </summary>
    public void BeginEdit()
    {
        if (_edit is not null)
        {
            return;
        }
        _edit = new Snapshot(Copy(_stored), Copy(_override));
        _editChanged = false;
    }

    /// <summary>Ends the edit keeping its changes: one write if anything changed. Returns whether something did.</summary>
    public bool KeepEdit()
    {
        if (_edit is null)
        {
            return false;
        }
        bool changed = _editChanged;
        _edit = null;
        _editChanged = false;
        if (changed)
        {
            Save();
        }
        return changed;
    }

    /// <summary>
    /// Ends the edit taking its changes back: the values in force when it began (the command line's ones included)
    /// hold again and nothing is written. Returns whether something had changed.
    /// </summary>
    public bool CancelEdit()
    {
        if (_edit is not { } before)
        {
            return false;
        }
        bool changed = _editChanged;
        _edit = null;
        _editChanged = false;
        if (changed)
        {
            _stored.Clear();
            _override.Clear();
            foreach ((string k, object v) in before.Stored)
            {
                _stored[k] = v;
            }
            foreach ((string k, object v) in before.Override)
            {
                _override[k] = v;
            }
            Revision++;
        }
        return changed;
    }

    private void Changed()
    {
        if (_edit is not null)
        {
            _editChanged = true;
            return;
        }
        Save();
    }

    // Values are never changed in place (Set stores a clean copy), so a shallow copy keeps them.
    private static Dictionary<string, object> Copy(Dictionary<string, object> from) => new(from, StringComparer.Ordinal);

    /// <summary>
    /// A value for this run only, from the command line; null if accepted, else what is wrong (one line).
    /// </summary>
    public string? Override(string key, string text)
    {
        if (!s_byKey.TryGetValue(key, out SettingDef? def))
        {
            return $"there is no setting '{key}'";
        }
        object clean = def.Default;
        object? parsed = ParseText(def, text);
        string? problem = parsed is null ? Expected(def) : Check(def, parsed, out clean);
        if (problem is not null)
        {
            return $"{key}: {problem}, not '{text}'";
        }
        _override[key] = clean;
        Revision++;
        return null;
    }

    /// <summary>The settings in force, for dumps: every known key in order with its value.</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        foreach (SettingDef def in Defs)
        {
            WriteValue(w, def.Key, Get(def.Key));
        }
    }

    /// <summary>A value as text for --help and docs ("0.8", "on", "Left A").</summary>
    public static string Describe(object value) => value switch
    {
        bool b => b ? "true" : "false",
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        string[] keys => "[" + string.Join(", ", keys.Select(k => "\"" + k + "\"")) + "]",
        string s => "\"" + s + "\"",
        _ => value.ToString() ?? "",
    };

    // ---- the file -------------------------------------------------------------------------------------------

    private void Load()
    {
        string path = FilePath!;
        AtomicFile.StoredRead read = _readOnly
            ? AtomicFile.PeekStored(path, MaxFileBytes)
            : AtomicFile.ReadStored(path, MaxFileBytes,
                temp => _log!.Info($"Settings: removed '{temp}' left by an interrupted write; '{path}' holds the last complete one."));
        // A directory, FIFO or device in the file's place is left alone.
        if (read.NotAFile is string notAFile)
        {
            _persist = false;
            _log!.Error($"Settings file '{path}' is unusable: {notAFile}; it is left as it is, and this session's settings stay in memory.");
            return;
        }
        if (read.Unreadable is string busy)
        {
            _persist = false;
            _log!.Error($"Settings file '{path}' could not be read: {busy}; it is left as it is, and this session's settings stay in memory.");
            return;
        }
        if (read.Damage is string damage)
        {
            SetAside(path, damage);
            return;
        }
        if (read.Bytes is not byte[] bytes)
        {
            return;
        }
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }
        if (!System.Text.Unicode.Utf8.IsValid(span))
        {
            SetAside(path, "it is not valid UTF-8 text");
            return;
        }
        if (JsonText.FindUnreadable(span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is string unreadable)
        {
            SetAside(path, unreadable);
            return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            SetAside(path, "it is not valid JSON at " + JsonText.Describe(e));
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside(path, $"the top level is {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of settings");
                return;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (!s_byKey.TryGetValue(p.Name, out SettingDef? def))
                {
                    _unknown[p.Name] = p.Value.GetRawText();
                    continue;
                }
                object clean = def.Default;
                object? value = FromJson(def, p.Value);
                string? problem = value is null ? Expected(def) : Check(def, value, out clean);
                if (problem is not null)
                {
                    _stored.Remove(def.Key);
                    _log!.Warning($"Settings file '{path}': {def.Key}: {problem}, found {Shorten(p.Value.GetRawText())}; using the default {Describe(def.Default)}.");
                    continue;
                }
                _stored[def.Key] = clean;
            }
        }
    }

    private void SetAside(string path, string problem)
    {
        if (_readOnly)
        {
            _log!.Error($"Settings file '{path}' is unusable: {problem}; another copy of the game owns it, so it is left as it is and this run uses the defaults.");
            return;
        }
        string fate;
        try
        {
            string aside = AtomicFile.MoveAside(path, DateTime.UtcNow);
            fate = $"kept it as '{aside}' and started with the default settings";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _persist = false;
            fate = $"could not move it aside ({e.Message}), so it is left untouched and this session's settings stay in memory";
        }
        _log!.Error($"Settings file '{path}' is unusable: {problem}; {fate}.");
    }

    private void Save()
    {
        if (!_persist)
        {
            return;
        }
        string path = FilePath!;
        WriteCount++;
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize());
            SaveProblem = null;
            SaveProblemText = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log!.Error($"Could not save settings to '{path}': {e.Message}; they stay in memory for this session.");
            SaveProblemText = new LocalText("save.settingsFailed", path, JsonText.Clip(e.Message, 160));
            SaveProblem = SaveProblemText.ToString();
        }
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (SettingDef def in Defs)
            {
                WriteValue(w, def.Key, _stored.TryGetValue(def.Key, out object? v) ? v : def.Default);
            }
            foreach ((string key, string raw) in _unknown)
            {
                w.WritePropertyName(key);
                w.WriteRawValue(raw, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object value)
    {
        switch (value)
        {
            case bool b:
                w.WriteBoolean(key, b);
                break;
            case double d:
                w.WriteNumber(key, Math.Round(d, 4));
                break;
            case string[] keys:
                w.WriteStartArray(key);
                foreach (string k in keys)
                {
                    w.WriteStringValue(k);
                }
                w.WriteEndArray();
                break;
            case string s:
                w.WriteString(key, s);
                break;
            default:
                break;
        }
    }

    // ---- values ---------------------------------------------------------------------------------------------

    private static object? FromJson(SettingDef def, JsonElement e) => def.Kind switch
    {
        SettingKind.Number => e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) ? d : null,
        SettingKind.Switch => e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : null,
        SettingKind.Keys => e.ValueKind == JsonValueKind.Array && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String)
            ? e.EnumerateArray().Select(x => x.GetString()!).ToArray()
            : null,
        SettingKind.PadButton or SettingKind.Choice => e.ValueKind == JsonValueKind.String ? e.GetString() : null,
        _ => null,
    };

    private static object? ParseText(SettingDef def, string text) => def.Kind switch
    {
        SettingKind.Number => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : null,
        SettingKind.Switch => text switch
        {
            "true" or "on" or "1" => true,
            "false" or "off" or "0" => false,
            _ => null,
        },
        SettingKind.Keys => text.Split(',').Select(k => k.Trim()).ToArray(),
        SettingKind.PadButton or SettingKind.Choice => text.Trim(),
        _ => null,
    };

    /// <summary>What is wrong with a value of the right JSON type, or null; <paramref name="clean"/> is the value to keep.</summary>
    private static string? Check(SettingDef def, object value, out object clean)
    {
        clean = value;
        switch (def.Kind)
        {
            case SettingKind.Number when value is double d:
                return double.IsFinite(d) && d >= def.Min && d <= def.Max ? null : Expected(def);
            case SettingKind.Switch when value is bool:
                return null;
            case SettingKind.Keys when value is string[] keys:
                if (keys.Length != 2)
                {
                    return Expected(def);
                }
                foreach (string k in keys)
                {
                    if (k.Length > 0 && !KeyNames.Contains(k))
                    {
                        return $"'{k}' is not a key that can be bound";
                    }
                }
                if (keys[0].Length > 0 && keys[0] == keys[1])
                {
                    return "the same key twice";
                }
                clean = keys.ToArray();
                return null;
            case SettingKind.PadButton when value is string s:
                return s.Length == 0 || PadButtonNames.Contains(s) ? null : $"'{s}' is not a gamepad button";
            case SettingKind.Choice when value is string s:
                return def.Choices.Contains(s) ? null : Expected(def);
            default:
                return Expected(def);
        }
    }

    private static string Expected(SettingDef def) => def.Kind switch
    {
        SettingKind.Number => string.Create(CultureInfo.InvariantCulture, $"expected a number from {def.Min} to {def.Max}"),
        SettingKind.Switch => "expected true or false",
        SettingKind.Keys => "expected an array of two key names (\"\" for an empty slot)",
        SettingKind.Choice => "expected one of " + string.Join(", ", def.Choices.Select(c => "\"" + c + "\"")),
        _ => "expected a gamepad button name (\"\" for none)",
    };

    private static bool Same(object a, object b) => a switch
    {
        string[] x => b is string[] y && x.SequenceEqual(y),
        _ => a.Equals(b),
    };

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    private static List<SettingDef> BuildDefs()
    {
        var defs = new List<SettingDef>
        {
            new(MusicVolumeKey, SettingKind.Number, 0.8, "volume of the music (the looping sounds)", 0, 1),
            new(EffectsVolumeKey, SettingKind.Number, 1.0, "volume of the sound effects", 0, 1),
            new(MuteKey, SettingKind.Switch, false, "all sound off (the M key toggles it anywhere)"),
            new(FullscreenKey, SettingKind.Switch, false, "the window fills the screen (F11 or Alt+Enter toggle it; remembered)"),
            new(VsyncKey, SettingKind.Switch, true, "frames wait for the display's refresh"),
            new(PixelPerfectKey, SettingKind.Switch, false, "the picture at the largest whole multiple of its size that fits the window, bars around it"),
            new(ScreenShakeKey, SettingKind.Switch, true, "the picture shakes when the ship is hit"),
            new(ReduceFlashesKey, SettingKind.Switch, false, "explosions drawn dimmer and smaller and the picture never shakes, so no burst lights up much of the screen at once"),
            new(LargeTextKey, SettingKind.Switch, false, "the HUD's and the menus' labels half as big again where their boxes allow"),
            new(PauseOnFocusLossKey, SettingKind.Switch, true, "the pause panel opens when the window loses focus during a level"),
            new(HoldToFireKey, SettingKind.Switch, true, "on the upgradeable ships, holding the shoot key repeats the volley"),
            new(HoldToFireRateKey, SettingKind.Number, 6.0, "volleys per second while the shoot key is held on the upgradeable ships", 1, 20),
            new(ShowHitboxKey, SettingKind.Switch, false, "the ship's hitbox (the small box that a hit must reach) drawn over the ship"),
            new(BulletContrastKey, SettingKind.Switch, false, "enemy fire drawn as a white core inside a black edge, which stands out from every backdrop"),
            new(LanguageKey, SettingKind.Choice, SystemLanguage, "the language of every text: English (en), German (de) or Spanish (es); \"system\" takes the system's where it is one of them, English otherwise")
            {
                Choices = LanguageChoices,
            },
            new(ColourVisionKey, SettingKind.Choice, "standard", "the pickups, enemy fire and HUD bars drawn in colours that stay apart for protanopia, deuteranopia or tritanopia")
            {
                Choices = ColourVisions,
            },
            new(GameSpeedKey, SettingKind.Number, 1.0, "how fast a level plays, for players who need more time; a level won below full speed keeps no best", 0.6, 1),
        };
        string[][] keys = [["Left", "A"], ["Right", "D"], ["Up", "W"], ["Down", "S"], ["Space", ""], ["LeftControl", "RightControl"], ["Escape", ""]];
        string[] pad = ["DPadLeft", "DPadRight", "DPadUp", "DPadDown", "A", "B", "Start"];
        for (int i = 0; i < Actions.Count; i++)
        {
            defs.Add(new(KeysKey(Actions[i]), SettingKind.Keys, keys[i], $"the two keyboard keys of '{Actions[i]}'"));
        }
        for (int i = 0; i < Actions.Count; i++)
        {
            defs.Add(new(PadKey(Actions[i]), SettingKind.PadButton, pad[i], $"the gamepad button of '{Actions[i]}' (the left stick always steers too)"));
        }
        return defs;
    }

    private static IEnumerable<string> KeyNameList()
    {
        for (char c = 'A'; c <= 'Z'; c++)
        {
            if (c != 'M')
            {
                yield return c.ToString();
            }
        }
        for (int i = 0; i <= 9; i++)
        {
            yield return "D" + i.ToString(CultureInfo.InvariantCulture);
            yield return "NumPad" + i.ToString(CultureInfo.InvariantCulture);
        }
        for (int i = 1; i <= 12; i++)
        {
            if (i != 11)
            {
                yield return "F" + i.ToString(CultureInfo.InvariantCulture);
            }
        }
        foreach (string k in (string[])["Left", "Right", "Up", "Down", "Space", "Escape", "Insert", "Home", "End",
            "PageUp", "PageDown", "LeftControl", "RightControl", "LeftShift", "RightShift", "LeftAlt", "RightAlt",
            "OemComma", "OemPeriod", "OemMinus", "OemPlus", "OemQuestion", "OemSemicolon", "OemQuotes",
            "OemOpenBrackets", "OemCloseBrackets", "OemPipe", "OemTilde", "Multiply", "Add", "Subtract", "Divide", "Decimal"])
        {
            yield return k;
        }
    }
}
