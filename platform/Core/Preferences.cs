using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Starlane.Platform;

/// <summary>
/// The persisted integer store: one JSON object of key → integer in a small file (normally
/// <see cref="FileName"/> in <see cref="DefaultDirectory"/>).
/// </summary>
/// <remarks>
/// <para>Every change is written at once and atomically (temp file, flush to disk, rename), so a kill at any moment
/// loses nothing that was set. Setting a key to the value it already holds writes nothing.</para>
/// <para>A file that cannot be read or is not a JSON object of integers is reported in one error line, renamed to
/// "preferences.json.corrupt-&lt;UTC time&gt;" and the store starts empty; the bad file is never overwritten. If it
/// cannot even be moved aside, the store stays in memory only for the session. A failed write is logged and the
/// value is kept in memory; nothing here throws into game code except for a null key.</para>
/// <para>Not thread-safe: use it from the main thread only, like everything the scripts touch.</para>
/// </remarks>
public sealed class Preferences
{
    /// <summary>The store's file name inside <see cref="DefaultDirectory"/>.</summary>
    public const string FileName = "preferences.json";

    /// <summary>Files larger than this are not preferences of ours; they are treated as corrupt rather than read.</summary>
    private const int MaxFileBytes = 1 << 20;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private ILog? _log;

    /// <summary>False for the in-memory store, and when a bad file could not be moved out of the way.</summary>
    private bool _persist;

    /// <summary>True after a failed write, until a write succeeds: memory then holds changes the file lacks.</summary>
    private bool _unsaved;

    /// <summary>Opens the store at <paramref name="filePath"/> and loads it at once. A missing file is an empty store.</summary>
    public Preferences(string filePath, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePathOrNull = Path.GetFullPath(filePath);
        _log = log;
        _persist = true;
        Load();
    }

    private Preferences()
    {
    }

    /// <summary>
    /// Opens the store at <paramref name="filePath"/> for reading only, while another copy of the game owns the data
    /// folder: it loads what is stored, plays from memory and never writes; <see cref="SaveProblem"/> says why.
    /// </summary>
    public static Preferences ReadOnly(string filePath, ILog log, LocalText why)
    {
        var p = new Preferences();
        p._log = log;
        p.FilePathOrNull = Path.GetFullPath(filePath);
        foreach ((string k, int v) in Peek(p.FilePathOrNull))
        {
            p._values[k] = v;
        }
        p.SetProblem(why);
        return p;
    }

    /// <summary>The stored values, read without any repair (no temp removed, nothing moved aside).</summary>
    private static Dictionary<string, int> Peek(string path)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (AtomicFile.PeekStored(path, MaxFileBytes).Bytes is byte[] bytes && Parse(bytes, values) is not null)
        {
            values.Clear();
        }
        return values;
    }

    /// <summary>A store that keeps everything in memory, for tests and scenes without storage.</summary>
    public static Preferences InMemory() => new();

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath => FilePathOrNull;

    private string? FilePathOrNull { get; set; }

    /// <summary>
    /// Null while progress is saved; otherwise one sentence for the player saying that it cannot be and why (the
    /// path is not a regular file, or a bad file there could not be moved aside). Play goes on from memory.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary><see cref="SaveProblem"/> for the player: by its key in the string tables, with its values.</summary>
    public LocalText? SaveProblemText { get; private set; }

    private void SetProblem(LocalText? problem)
    {
        SaveProblemText = problem;
        SaveProblem = problem?.ToString();
    }

    /// <summary>Counts the changes of <see cref="SaveProblem"/>, so a notice can show each new one.</summary>
    public int SaveProblemRevision { get; private set; }

    // The problem a failed write set, cleared by the next good one; a file problem found at start stays.
    private string? _writeProblem;

    /// <summary>How many times the file has been written (successfully or not); for tests.</summary>
    internal int WriteCount { get; private set; }

    /// <summary>The engine's trace while one is written; reads and writes go there.</summary>
    internal Tracer? Tracer { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool found = _values.TryGetValue(key, out int value);
        Tracer?.PrefRead(key, found ? value : null);
        return found ? value : defaultValue;
    }

    /// <summary>Stores the value and writes the file at once, unless the key already holds it.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool had = _values.TryGetValue(key, out int old);
        if (had && old == value)
        {
            return;
        }
        Tracer?.PrefWrite(key, had ? old : null, value);
        _values[key] = value;
        Save();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>Removes the key and writes the file at once; nothing happens if the key is absent.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key, out int old))
        {
            Tracer?.PrefWrite(key, old, null);
            Save();
        }
    }

    /// <summary>Removes every key and writes the (empty) file at once.</summary>
    public void DeleteAll()
    {
        // Empty in memory and nothing unsaved: the file is already empty or absent, so a reset has nothing to write.
        if (_values.Count == 0 && !_unsaved)
        {
            return;
        }
        if (Tracer is not null)
        {
            foreach ((string key, int old) in Snapshot())
            {
                Tracer.PrefWrite(key, old, null);
            }
        }
        _values.Clear();
        Save();
    }

    /// <summary>A copy of every key and value, sorted by key (ordinal), for dumps.</summary>
    public IReadOnlyDictionary<string, int> Snapshot() => new SortedDictionary<string, int>(_values, StringComparer.Ordinal);

    /// <summary>
    /// The user's data directory for the game: $XDG_DATA_HOME/starlane or ~/.local/share/starlane on Linux,
    /// %APPDATA%\Starlane on Windows, ~/Library/Application Support/Starlane on macOS. Not created here.
    /// </summary>
    public static string DefaultDirectory()
    {
        string home = HomeDirectory();
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Starlane");
        }
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Starlane");
        }
        return UnixDataDirectory(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    /// <summary>
    /// $HOME when it names an existing folder; otherwise (unset, empty, or pointing nowhere) the home folder of the
    /// user's passwd entry, so progress never lands in whatever folder the game happened to be started from.
    /// </summary>
    internal static string HomeDirectory() =>
        ChooseHome(Environment.GetEnvironmentVariable("HOME"), Directory.Exists, PasswdHome)
        ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>Why the data folder is not under $HOME (it is unset, empty or names no folder), or null when it is.</summary>
    public static string? HomeFallback()
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        string? home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? "HOME is not set"
            : !Path.IsPathRooted(home) || !Directory.Exists(home) ? $"HOME ('{JsonText.Clip(home)}') is not a folder"
            : null;
    }

    internal static string? ChooseHome(string? home, Func<string, bool> exists, Func<string?> passwdHome)
    {
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && exists(home))
        {
            return home;
        }
        string? fromPasswd = passwdHome();
        return !string.IsNullOrEmpty(fromPasswd) && Path.IsPathRooted(fromPasswd) ? fromPasswd : null;
    }

    /// <summary>The home folder of the user's passwd entry (Linux), or null.</summary>
    private static string? PasswdHome()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            IntPtr entry = Native.getpwuid(Native.getuid());
            // struct passwd on 64-bit Linux: pw_name, pw_passwd (pointers), pw_uid, pw_gid (4 bytes each), pw_gecos,
            // then pw_dir at byte 32.
            return entry == IntPtr.Zero || IntPtr.Size != 8
                ? null
                : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(System.Runtime.InteropServices.Marshal.ReadIntPtr(entry, 32));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern uint getuid();

        [System.Runtime.InteropServices.DllImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern IntPtr getpwuid(uint uid);
    }

    /// <summary>The Linux (XDG) rule: a relative or empty $XDG_DATA_HOME is ignored, as the XDG base directory rules say.</summary>
    internal static string UnixDataDirectory(string? xdgDataHome, string home) =>
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, "starlane")
            : Path.Combine(home, ".local", "share", "starlane");

    private void Load()
    {
        string path = FilePath!;
        AtomicFile.StoredRead read = AtomicFile.ReadStored(path, MaxFileBytes,
            temp => _log!.Info($"Preferences: removed '{temp}' left by an interrupted write; '{path}' holds the last complete one."));
        // A directory, FIFO or device in the file's place is not ours to move or replace: it stays, and this
        // session's progress stays in memory.
        if (read.NotAFile is string notAFile)
        {
            KeepInMemory(path, notAFile);
            return;
        }
        if (read.Unreadable is string unreadable)
        {
            _persist = false;
            SetProblem(new LocalText("save.unreadable", path, unreadable));
            _log!.Error($"Preferences file '{path}' could not be read: {unreadable}; it is left as it is, and this session's progress stays in memory and will not be saved.");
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

        string? problem = Parse(bytes, _values);
        if (problem is not null)
        {
            _values.Clear();
            SetAside(path, problem);
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns what is wrong with them, or null.</summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, int> into)
    {
        // A byte-order mark is what an editor may add; it is not a fault.
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }
        // The reader checks UTF-8 only where it decodes a string, and throws a non-JSON error there.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            return "it is not valid UTF-8 text";
        }
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read())
            {
                return "it is empty";
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return $"the top level is {Describe(reader.TokenType)}, not an object of key → integer";
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number)
                {
                    return $"key \"{key}\" holds {Describe(reader.TokenType)}, not an integer";
                }
                if (!reader.TryGetInt32(out int value))
                {
                    string text = System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
                    return reader.TryGetInt64(out _) || IsWholeNumberText(text)
                        ? $"key \"{key}\" holds {text}, outside the integer range {int.MinValue}..{int.MaxValue}"
                        : $"key \"{key}\" holds {text}, not an integer";
                }
                if (!into.TryAdd(key, value))
                {
                    return $"key \"{key}\" appears twice";
                }
            }
            // Anything after the closing brace other than whitespace is an error the reader reports here.
            while (reader.Read())
            {
            }
            return null;
        }
        catch (JsonException e)
        {
            return "it is not valid JSON at " + JsonText.Describe(e);
        }
        catch (InvalidOperationException)
        {
            // GetString on a "\uD800"-style escape: half of a UTF-16 pair, which no key can hold.
            return "a key holds a string escape (\\uD800 to \\uDFFF) that is half of a UTF-16 pair";
        }
    }

    private static bool IsWholeNumberText(string text)
    {
        int start = text.StartsWith('-') ? 1 : 0;
        return text.Length > start && text.AsSpan(start).IndexOfAnyExceptInRange('0', '9') < 0;
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    /// <summary>Moves the bad file out of the way and says so, with the problem, in one error line.</summary>
    private void SetAside(string path, string problem)
    {
        string fate;
        try
        {
            string aside = AtomicFile.MoveAside(path, DateTime.UtcNow);
            fate = $"kept it as '{aside}' and started with empty preferences";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing now would overwrite the only copy; keep this session's changes in memory instead.
            _persist = false;
            fate = $"could not move it aside ({e.Message}), so it is left untouched and this session's preferences stay in memory";
            SetProblem(new LocalText("save.damaged", path));
        }
        _log!.Error($"Preferences file '{path}' is unusable: {problem}; {fate}.");
    }

    /// <summary>Leaves what is at the path alone, says so in one line, and keeps the session's progress in memory.</summary>
    private void KeepInMemory(string path, string problem)
    {
        _persist = false;
        SetProblem(new LocalText("save.notAFile", path));
        _log!.Error($"Preferences file '{path}' is unusable: {problem}; it is left as it is, and this session's progress stays in memory and will not be saved.");
    }

    private Dictionary<string, int>? _beforeScratch;

    /// <summary>True between <see cref="BeginScratch"/> and <see cref="EndScratch"/>.</summary>
    public bool InScratch => _beforeScratch is not null;

    /// <summary>
    /// From now on changes stay in memory and the file is not written, until <see cref="EndScratch"/> puts every value
    /// back as it was: for a run that must leave no trace (the demo that plays itself).
    /// </summary>
    public void BeginScratch() => _beforeScratch ??= new Dictionary<string, int>(_values, StringComparer.Ordinal);

    /// <summary>Puts back the values of <see cref="BeginScratch"/>, unwritten; nothing happens outside a scratch.</summary>
    public void EndScratch()
    {
        if (_beforeScratch is null)
        {
            return;
        }
        _values.Clear();
        foreach ((string key, int value) in _beforeScratch)
        {
            _values[key] = value;
        }
        _beforeScratch = null;
    }

    private void Save()
    {
        if (!_persist || _beforeScratch is not null)
        {
            return;
        }
        string path = FilePath!;
        WriteCount++;
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize());
            _unsaved = false;
            if (SaveProblem is not null && SaveProblem == _writeProblem)
            {
                SetProblem(null);
                _writeProblem = null;
                SaveProblemRevision++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _unsaved = true;
            _log!.Error($"Could not save preferences to '{path}': {e.Message}; the values stay in memory for this session.");
            // Said where the player looks, until a later save succeeds.
            SetProblem(new LocalText("save.writeFailed", path, JsonText.Clip(e.Message, 160)));
            _writeProblem = SaveProblem;
            SaveProblemRevision++;
        }
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, int> pair in Snapshot())
            {
                writer.WriteNumber(pair.Key, pair.Value);
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    public override string ToString() =>
        FilePath is null ? "Preferences (in memory)" : string.Create(CultureInfo.InvariantCulture, $"Preferences '{FilePath}' ({_values.Count} keys)");
}
