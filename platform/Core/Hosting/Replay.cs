using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Starlane.Platform.Hosting;

/// <summary>
/// One frame of a recorded run: the time step the host passed to the engine and what of the input changed since the
/// frame before (null where nothing did), plus a press on the ad covering the game, if any, and the taps: inputs
/// pressed and let go again between two frames, which the held state of neither frame shows.
/// </summary>
public readonly record struct ReplayFrame(
    float Dt,
    string[]? Held = null,
    KeyValuePair<string, float>[]? Axes = null,
    Vec3? Mouse = null,
    Touch[]? Touches = null,
    Vec2? AdClick = null,
    bool AdPress = false,
    string[]? Taps = null);

/// <summary>
/// A recorded run (format: docs/replays.md): what the game started from (version, content, seed, start scene,
/// settings, preferences), every frame's time step and input, and how it ended (clock, state hash, best score of each
/// level played). Played back with the same build and content, it ends in exactly the recorded state.
/// </summary>
public sealed class Replay
{
    /// <summary>The version of the file layout.</summary>
    public const int FormatVersion = 1;

    public string GameVersion { get; init; } = "";
    public string Content { get; init; } = "";
    public int Seed { get; init; }
    public int Scene { get; init; }
    public Dictionary<string, string> Settings { get; init; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> Preferences { get; init; } = new(StringComparer.Ordinal);
    public List<ReplayFrame> Frames { get; init; } = [];
    public double EndClock { get; set; }
    public string? EndStateHash { get; set; }

    /// <summary>The levels (scene indexes from 1) the run played.</summary>
    public SortedSet<int> LevelsPlayed { get; init; } = [];

    /// <summary>The highest score seen on each level played (scene index → score).</summary>
    public SortedDictionary<int, long> Scores { get; init; } = [];

    /// <summary>
    /// A short fingerprint of what the game is made of: the content folder's scenes, templates, art, sounds and its
    /// own settings files, and the scenes folder given with --scenes. A replay of edited levels would not play back
    /// alike, so it counts as another version.
    /// </summary>
    public static string ContentFingerprint(string contentDir, string? scenesDir = null)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = new List<(string Name, string Path)>();
        void Add(string root, string label, SearchOption depth)
        {
            if (Directory.Exists(root))
            {
                foreach (string f in ContentFolder.Files(root, depth == SearchOption.AllDirectories))
                {
                    files.Add((label + "/" + Path.GetRelativePath(root, f).Replace('\\', '/'), f));
                }
            }
        }
        foreach (string part in new[] { "scenes", "templates", "art", "sounds" })
        {
            Add(Path.Combine(contentDir, part), part, SearchOption.AllDirectories);
        }
        Add(contentDir, ".", SearchOption.TopDirectoryOnly);
        if (scenesDir is not null)
        {
            Add(scenesDir, "--scenes", SearchOption.AllDirectories);
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach ((string name, string path) in files)
        {
            if (name.StartsWith("./", StringComparison.Ordinal) && !name.EndsWith(".json", StringComparison.Ordinal))
            {
                continue;
            }
            hash.AppendData(Encoding.UTF8.GetBytes(name));
            try
            {
                hash.AppendData(BoundedFile.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not a file the game reads as it is (a FIFO, a device, something huge, a link to nothing): why stands
                // in for it.
                hash.AppendData(Encoding.UTF8.GetBytes(e is FileNotFoundException ? "missing" : e.Message));
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..12];
    }

    // ---- writing ----------------------------------------------------------------------------------------------

    public void Save(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        string temp = path + ".part";
        // Whatever stands at the temporary name (a leftover, or a link planted to send the write elsewhere) goes
        // first, and the new file is created exclusively, which never follows a link put there in between.
        if (File.Exists(temp) || new FileInfo(temp).LinkTarget is not null)
        {
            File.Delete(temp);
        }
        bool created = false;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                Write(fs);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A full disk or a vanished folder leaves no empty or half-written .part behind.
            if (created)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            throw;
        }
    }

    public void Write(Stream output)
    {
        var options = new JsonWriterOptions { SkipValidation = false };
        using var w = new Utf8JsonWriter(output, options);
        w.WriteStartObject();
        w.WriteNumber("replay", FormatVersion);
        w.WriteString("version", GameVersion);
        w.WriteString("content", Content);
        w.WriteNumber("seed", Seed);
        w.WriteNumber("scene", Scene);
        w.WriteStartObject("settings");
        foreach ((string k, string v) in Settings.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteString(k, v);
        }
        w.WriteEndObject();
        w.WriteStartObject("preferences");
        foreach ((string k, int v) in Preferences.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteNumber(k, v);
        }
        w.WriteEndObject();
        w.WriteNumber("frames", Frames.Count);
        w.WriteNumber("clock", Math.Round(EndClock, 6));
        if (EndStateHash is not null)
        {
            w.WriteString("stateHash", EndStateHash);
        }
        w.WriteStartArray("levels");
        foreach (int level in LevelsPlayed)
        {
            w.WriteNumberValue(level);
        }
        w.WriteEndArray();
        w.WriteStartObject("scores");
        foreach ((int level, long score) in Scores)
        {
            w.WriteNumber(level.ToString(CultureInfo.InvariantCulture), score);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        NewLine(w, output);
        foreach (ReplayFrame f in Frames)
        {
            w.WriteStartObject();
            w.WriteNumber("dt", f.Dt);
            if (f.Held is { } held)
            {
                w.WriteStartArray("held");
                foreach (string h in held)
                {
                    w.WriteStringValue(h);
                }
                w.WriteEndArray();
            }
            if (f.Axes is { } axes)
            {
                w.WriteStartObject("axes");
                foreach ((string k, float v) in axes)
                {
                    w.WriteNumber(k, v);
                }
                w.WriteEndObject();
            }
            if (f.Mouse is { } m)
            {
                w.WriteStartArray("mouse");
                w.WriteNumberValue(m.X);
                w.WriteNumberValue(m.Y);
                w.WriteEndArray();
            }
            if (f.Touches is { } touches)
            {
                w.WriteStartArray("touches");
                foreach (Touch t in touches)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(t.FingerId);
                    w.WriteStringValue(t.Phase.ToString());
                    w.WriteNumberValue(t.Position.X);
                    w.WriteNumberValue(t.Position.Y);
                    w.WriteNumberValue(t.DeltaPosition.X);
                    w.WriteNumberValue(t.DeltaPosition.Y);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }
            if (f.AdClick is { } click)
            {
                w.WriteStartArray("adClick");
                w.WriteNumberValue(click.X);
                w.WriteNumberValue(click.Y);
                w.WriteEndArray();
            }
            if (f.AdPress)
            {
                w.WriteBoolean("adPress", true);
            }
            if (f.Taps is { } taps)
            {
                w.WriteStartArray("taps");
                foreach (string t in taps)
                {
                    w.WriteStringValue(t);
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            NewLine(w, output);
        }
    }

    private static void NewLine(Utf8JsonWriter w, Stream output)
    {
        w.Flush();
        output.WriteByte((byte)'\n');
        w.Reset();
    }

    // ---- reading ----------------------------------------------------------------------------------------------

    /// <summary>The largest replay read: about sixteen hours of play.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The longest line of a replay; a header or a frame is far shorter.</summary>
    public const int MaxLineBytes = 64 << 10;

    /// <summary>Reads a replay; any problem is one <see cref="ContentException"/> line naming the file and the line.</summary>
    public static Replay Load(string path)
    {
        List<string> lines;
        try
        {
            // A FIFO or device is refused rather than read forever; the size is capped, and so is each line.
            lines = SplitLines(BoundedFile.ReadAllBytes(path, MaxFileBytes), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ContentException($"{path}: the replay could not be read: {e.Message}", e);
        }
        return Parse(lines, path);
    }

    /// <summary>The file's lines as UTF-8 text ("\r\n" or "\n"), each at most <see cref="MaxLineBytes"/>.</summary>
    private static List<string> SplitLines(byte[] bytes, string path)
    {
        var lines = new List<string>();
        ReadOnlySpan<byte> rest = bytes;
        if (rest.StartsWith("\uFEFF"u8))
        {
            rest = rest[3..];
        }
        while (rest.Length > 0)
        {
            int end = rest.IndexOf((byte)'\n');
            ReadOnlySpan<byte> line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            if (line.Length > MaxLineBytes)
            {
                throw new ContentException($"{path}: line {lines.Count + 1}: longer than the {MaxLineBytes} bytes a replay line may hold; not a replay.");
            }
            if (line.EndsWith("\r"u8))
            {
                line = line[..^1];
            }
            if (!System.Text.Unicode.Utf8.IsValid(line))
            {
                throw new ContentException($"{path}: line {lines.Count + 1}: not valid UTF-8 text; not a replay.");
            }
            lines.Add(Encoding.UTF8.GetString(line));
        }
        return lines;
    }

    /// <summary>Reads only the first line (what the run started from and how it ended).</summary>
    public static Replay LoadHeader(string path)
    {
        string? first;
        try
        {
            // A FIFO or device among the kept replays would block or never end the read.
            if (BoundedFile.NotRegular(path) is string kind)
            {
                throw new FileRefusedException($"it is {kind}, not a regular file");
            }
            // Only as far as the first line's end, and never past the longest line a replay may hold.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            var buffer = new byte[MaxLineBytes + 1];
            int n = 0, end = -1;
            while (n < buffer.Length && end < 0)
            {
                int got = stream.Read(buffer, n, buffer.Length - n);
                if (got == 0)
                {
                    break;
                }
                end = Array.IndexOf(buffer, (byte)'\n', n, got);
                n += got;
            }
            if (end < 0 && n > MaxLineBytes)
            {
                throw new ContentException($"{path}: line 1: longer than the {MaxLineBytes} bytes a replay line may hold; not a replay.");
            }
            ReadOnlySpan<byte> line = buffer.AsSpan(0, end < 0 ? n : end);
            if (line.StartsWith("\uFEFF"u8))
            {
                line = line[3..];
            }
            first = n == 0 ? null : Encoding.UTF8.GetString(line.TrimEnd((byte)'\r'));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: the replay could not be read: {e.Message}", e);
        }
        return Parse(first is null ? [] : [first], path, headerOnly: true);
    }

    public static Replay Parse(IReadOnlyList<string> lines, string source, bool headerOnly = false)
    {
        if (lines.Count == 0)
        {
            throw new ContentException($"{source}: not a replay: the file is empty.");
        }
        Replay r;
        int expected;
        try
        {
            using JsonDocument head = JsonDocument.Parse(lines[0]);
            JsonElement h = head.RootElement;
            if (h.ValueKind != JsonValueKind.Object || !h.TryGetProperty("replay", out JsonElement fmt) || fmt.ValueKind != JsonValueKind.Number)
            {
                throw new ContentException($"{source}: line 1: not a replay (no \"replay\" field).");
            }
            if (fmt.GetInt32() != FormatVersion)
            {
                throw new ContentException($"{source}: line 1: replay layout {fmt.GetInt32()}, this build reads layout {FormatVersion}; not played.");
            }
            r = new Replay
            {
                GameVersion = Str(h, "version", source),
                Content = Str(h, "content", source),
                Seed = Int(h, "seed", source),
                Scene = Int(h, "scene", source),
            };
            foreach (JsonProperty p in Obj(h, "settings", source).EnumerateObject())
            {
                r.Settings[p.Name] = p.Value.GetString() ?? "";
            }
            foreach (JsonProperty p in Obj(h, "preferences", source).EnumerateObject())
            {
                r.Preferences[p.Name] = p.Value.GetInt32();
            }
            if (h.TryGetProperty("scores", out JsonElement scores) && scores.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in scores.EnumerateObject())
                {
                    if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
                    {
                        throw new FormatException($"the score key \"{ErrorText.Clip(p.Name)}\" is not a level number");
                    }
                    r.Scores[level] = p.Value.GetInt64();
                }
            }
            if (h.TryGetProperty("levels", out JsonElement levels) && levels.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement l in levels.EnumerateArray())
                {
                    r.LevelsPlayed.Add(l.GetInt32());
                }
            }
            expected = Int(h, "frames", source);
            r.EndClock = h.TryGetProperty("clock", out JsonElement clock) ? clock.GetDouble() : 0;
            r.EndStateHash = h.TryGetProperty("stateHash", out JsonElement sh) ? sh.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new ContentException($"{source}: line 1: not a replay header: {OneLine(e.Message)}", e);
        }
        if (headerOnly)
        {
            return r;
        }
        for (int i = 1; i < lines.Count; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }
            try
            {
                r.Frames.Add(ParseFrame(lines[i]));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or IndexOutOfRangeException)
            {
                throw new ContentException($"{source}: line {i + 1}: not a replay frame: {OneLine(e.Message)}", e);
            }
        }
        if (r.Frames.Count != expected)
        {
            throw new ContentException($"{source}: the header says {expected} frames but the file holds {r.Frames.Count}; it is cut short, not played.");
        }
        return r;
    }

    private static ReplayFrame ParseFrame(string line)
    {
        using JsonDocument d = JsonDocument.Parse(line);
        JsonElement e = d.RootElement;
        float dt = e.GetProperty("dt").GetSingle();
        string[]? held = e.TryGetProperty("held", out JsonElement h) ? [.. h.EnumerateArray().Select(x => x.GetString() ?? "")] : null;
        KeyValuePair<string, float>[]? axes = e.TryGetProperty("axes", out JsonElement a)
            ? [.. a.EnumerateObject().Select(p => new KeyValuePair<string, float>(p.Name, p.Value.GetSingle()))]
            : null;
        Vec3? mouse = e.TryGetProperty("mouse", out JsonElement m) ? new Vec3(m[0].GetSingle(), m[1].GetSingle(), 0) : null;
        Touch[]? touches = e.TryGetProperty("touches", out JsonElement t)
            ? [.. t.EnumerateArray().Select(x => new Touch(
                x[0].GetInt32(),
                Phase(x[1]),
                new Vec2(x[2].GetSingle(), x[3].GetSingle()),
                new Vec2(x[4].GetSingle(), x[5].GetSingle())))]
            : null;
        Vec2? click = e.TryGetProperty("adClick", out JsonElement c) ? new Vec2(c[0].GetSingle(), c[1].GetSingle()) : null;
        bool press = e.TryGetProperty("adPress", out JsonElement p2) && p2.GetBoolean();
        string[]? taps = e.TryGetProperty("taps", out JsonElement tp) ? [.. tp.EnumerateArray().Select(x => x.GetString() ?? "")] : null;
        return new ReplayFrame(dt, held, axes, mouse, touches, click, press, taps);
    }

    /// <summary>A touch phase by its name only (not a number, not another case); anything else is a damaged frame.</summary>
    private static TouchPhase Phase(JsonElement e)
    {
        string? name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        foreach (TouchPhase p in Enum.GetValues<TouchPhase>())
        {
            if (string.Equals(p.ToString(), name, StringComparison.Ordinal))
            {
                return p;
            }
        }
        throw new FormatException($"the touch phase {ErrorText.Clip(e.GetRawText())} is not one of {string.Join(", ", Enum.GetNames<TouchPhase>())}");
    }

    private static string Str(JsonElement h, string name, string source) =>
        h.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new ContentException($"{source}: line 1: \"{name}\" is missing or not a string.");

    private static int Int(JsonElement h, string name, string source) =>
        h.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)
            ? i
            : throw new ContentException($"{source}: line 1: \"{name}\" is missing or not a whole number.");

    private static JsonElement Obj(JsonElement h, string name, string source) =>
        h.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Object
            ? v
            : throw new ContentException($"{source}: line 1: \"{name}\" is missing or not an object.");

    private static string OneLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl >= 0 ? s[..nl] : s;
    }
}

/// <summary>
/// Records each frame's time step and input (what changed of it) as the host runs the game. A frame without a change
/// costs 8 bytes of a list sized for ten minutes up front, so a recorded window frame allocates nothing until its
/// input changes; the replay's frames are put together when the recording finishes.
/// </summary>
public sealed class ReplayRecorder
{
    private const int FramesSizedFor = 60 * 60 * 10;

    private readonly List<(float Dt, int Change)> _steps = new(FramesSizedFor);
    private readonly List<ReplayFrame> _changes = new(1024);
    private readonly List<string> _held = [];
    private readonly List<KeyValuePair<string, float>> _axes = [];
    private readonly List<Touch> _touches = [];
    private readonly Func<Engine, long?>? _score;
    private Vec3 _mouse;
    private bool _first = true;
    private Vec2? _adClick;
    private bool _adPress;
    private int _lastScene = -1;

    public ReplayRecorder(Replay replay, Func<Engine, long?>? score)
    {
        Replay = replay;
        _score = score;
    }

    public Replay Replay { get; }

    /// <summary>A press on the ad covering the game, made by the window before this frame's input was captured.</summary>
    public void NoteAdClick(Vec2 screenPoint) => _adClick = screenPoint;

    public void NoteAdPress() => _adPress = true;

    /// <summary>Inputs pressed and let go since the last frame that are not held now: the held state misses them.</summary>
    private static string[]? Taps(InputState input)
    {
        string[]? taps = null;
        int n = 0;
        foreach (string p in input.PressedSinceNames)
        {
            if (input.ReleasedSinceNames.Contains(p) && !input.HeldNames.Contains(p))
            {
                taps ??= new string[input.PressedSinceNames.Count];
                taps[n++] = p;
            }
        }
        if (taps is null)
        {
            return null;
        }
        Array.Resize(ref taps, n);
        Array.Sort(taps, StringComparer.Ordinal);
        return taps;
    }

    /// <summary>Takes the frame about to run: its time step and the input as the engine will see it.</summary>
    public void Capture(Engine engine, float dt)
    {
        InputState input = engine.Input;
        string[]? held = HeldChanged(input.HeldNames) ? [.. _held] : null;
        KeyValuePair<string, float>[]? axes = AxesChanged(input.AxisValues) ? [.. _axes] : null;
        Vec3? mouse = null;
        if (_first || input.MousePosition != _mouse)
        {
            _mouse = input.MousePosition;
            mouse = _mouse;
        }
        Touch[]? touches = TouchesChanged(input.TouchList) ? [.. _touches] : null;
        string[]? taps = Taps(input);
        _first = false;
        int change = -1;
        if (held is not null || axes is not null || mouse is not null || touches is not null || _adClick is not null || _adPress || taps is not null)
        {
            change = _changes.Count;
            _changes.Add(new ReplayFrame(dt, held, axes, mouse, touches, _adClick, _adPress, taps));
        }
        _steps.Add((dt, change));
        _adClick = null;
        _adPress = false;
        if (engine.Scenes.ActiveIndex != _lastScene)
        {
            _lastScene = engine.Scenes.ActiveIndex;
            if (_lastScene > 0)
            {
                Replay.LevelsPlayed.Add(_lastScene);
            }
        }
        if (_steps.Count % 30 == 0)
        {
            NoteScore(engine);
        }
    }

    /// <summary>Notes the score of the level on screen (the best per level is what the replay keeps).</summary>
    public void NoteScore(Engine engine)
    {
        int level = engine.Scenes.ActiveIndex;
        if (level <= 0 || _score?.Invoke(engine) is not { } score)
        {
            return;
        }
        if (!Replay.Scores.TryGetValue(level, out long best) || score > best)
        {
            Replay.Scores[level] = score;
        }
    }

    /// <summary>Closes the recording with how the run ended.</summary>
    public Replay Finish(Engine engine)
    {
        NoteScore(engine);
        Replay.Frames.Clear();
        Replay.Frames.Capacity = _steps.Count;
        foreach ((float dt, int change) in _steps)
        {
            Replay.Frames.Add(change < 0 ? new ReplayFrame(dt) : _changes[change]);
        }
        Replay.EndClock = engine.Clock;
        Replay.EndStateHash = StateHash.Compute(engine);
        return Replay;
    }

    private bool HeldChanged(HashSet<string> now)
    {
        bool same = !_first && now.Count == _held.Count;
        if (same)
        {
            foreach (string h in _held)
            {
                if (!now.Contains(h))
                {
                    same = false;
                    break;
                }
            }
        }
        if (same)
        {
            return false;
        }
        _held.Clear();
        _held.AddRange(now);
        _held.Sort(StringComparer.Ordinal);
        return true;
    }

    private bool AxesChanged(Dictionary<string, float> now)
    {
        bool same = !_first && now.Count == _axes.Count;
        if (same)
        {
            foreach ((string k, float v) in _axes)
            {
                if (!now.TryGetValue(k, out float x) || x.CompareTo(v) != 0)
                {
                    same = false;
                    break;
                }
            }
        }
        if (same)
        {
            return false;
        }
        _axes.Clear();
        foreach (KeyValuePair<string, float> p in now)
        {
            _axes.Add(p);
        }
        _axes.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return true;
    }

    private bool TouchesChanged(List<Touch> now)
    {
        bool same = !_first && now.Count == _touches.Count;
        for (int i = 0; same && i < now.Count; i++)
        {
            same = now[i] == _touches[i];
        }
        // A touch that stays exactly where it was is still written: its phase says Stationary every frame.
        if (same)
        {
            return false;
        }
        _touches.Clear();
        _touches.AddRange(now);
        return true;
    }
}

/// <summary>Plays a replay's frames back: each call sets the input the recorded frame saw and gives its time step.</summary>
public sealed class ReplayPlayer(Replay replay)
{
    private int _next;

    public Replay Replay { get; } = replay;

    public bool Finished => _next >= Replay.Frames.Count;

    /// <summary>Frames played so far.</summary>
    public int Position => _next;

    /// <summary>Applies the next frame's input to the engine and returns its time step.</summary>
    public float Next(Engine engine)
    {
        ReplayFrame f = Replay.Frames[_next++];
        InputState input = engine.Input;
        if (f.Held is { } held)
        {
            input.HeldNames.Clear();
            input.HeldNames.UnionWith(held);
        }
        if (f.Taps is { } taps)
        {
            // Down and up again before the frame, as the live run had them: the frame sees the press and the release.
            input.Tap(taps);
        }
        if (f.Axes is { } axes)
        {
            input.AxisValues.Clear();
            foreach ((string k, float v) in axes)
            {
                input.AxisValues[k] = v;
            }
        }
        if (f.Mouse is { } m)
        {
            input.MousePosition = m;
        }
        if (f.Touches is { } touches)
        {
            input.SetTouches(touches);
        }
        if (f.AdClick is { } click)
        {
            Ads.AdNetworks.Find(engine)?.Presentation.Click(click);
        }
        else if (f.AdPress)
        {
            Ads.AdNetworks.Find(engine)?.Presentation.PressButton();
        }
        return f.Dt;
    }
}

/// <summary>
/// The folder of kept replays: every run that played a level, the last <see cref="Kept"/> of them, and beside them in
/// best/ the run with the highest score on each level.
/// </summary>
public sealed class ReplayStore(string directory)
{
    /// <summary>How many of the latest runs are kept.</summary>
    public const int Kept = 20;

    public string Directory { get; } = directory;

    /// <summary>The best run of a level, if one is kept.</summary>
    public string BestPath(int level) => Path.Combine(Directory, "best", string.Create(CultureInfo.InvariantCulture, $"level-{level:00}.replay"));

    /// <summary>Keeps a finished run; returns its file.</summary>
    public string Add(Replay replay, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(replay);
        int last = replay.LevelsPlayed.Count > 0 ? replay.LevelsPlayed.Max : 0;
        string path = Path.Combine(Directory, string.Create(CultureInfo.InvariantCulture, $"run-{utcNow:yyyyMMdd-HHmmss-fff}-level-{last:00}.replay"));
        replay.Save(path);
        // The oldest go, by when they were really written (a name can say anything); the run just kept stays.
        var runs = new List<(DateTime Written, string Path)>();
        foreach (string run in System.IO.Directory.GetFiles(Directory, "run-*.replay"))
        {
            if (!string.Equals(run, path, StringComparison.Ordinal) && BoundedFile.NotRegular(run) is null)
            {
                runs.Add((File.GetLastWriteTimeUtc(run), run));
            }
        }
        runs.Sort((a, b) => a.Written != b.Written ? a.Written.CompareTo(b.Written) : string.CompareOrdinal(a.Path, b.Path));
        for (int i = 0; i < runs.Count - (Kept - 1); i++)
        {
            File.Delete(runs[i].Path);
        }
        foreach (int level in replay.LevelsPlayed)
        {
            long score = replay.Scores.GetValueOrDefault(level);
            string best = BestPath(level);
            if (!File.Exists(best) || BestScore(best, level) < score)
            {
                replay.Save(best);
            }
        }
        return path;
    }

    private static long BestScore(string path, int level)
    {
        try
        {
            return Replay.LoadHeader(path).Scores.GetValueOrDefault(level, long.MinValue);
        }
        catch (ContentException)
        {
            // An unreadable best is replaced by any run.
            return long.MinValue;
        }
    }
}
