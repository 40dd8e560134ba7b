using System.Globalization;
using System.Reflection;
using System.Text;

namespace Starlane.Platform.Hosting;

/// <summary>A command line that cannot be run; the message is one line for standard error.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>
/// One command-line option: its name, the value it takes (null for a switch), what it does, and how it is applied.
/// The parser and --help both read <see cref="HostOptions.Table"/>, so a row added there is parsed and listed.
/// </summary>
/// <param name="Name">The option as typed, for example "--seed".</param>
/// <param name="Value">The value's placeholder for --help ("N", "FILE"), or null for a switch.</param>
/// <param name="Help">One line for --help.</param>
/// <param name="Apply">Sets the option on the options being built; reads its value through the reader.</param>
/// <param name="Repeatable">Whether giving it more than once makes sense (every other option given twice is an error).</param>
/// <param name="Alias">Another spelling, for example "-h".</param>
public sealed record HostOption(string Name, string? Value, string Help, Action<HostOptions, OptionReader> Apply, bool Repeatable = false, string? Alias = null);

/// <summary>Hands an option its value (and lets it look at what follows, as --screenshot does with --at).</summary>
public sealed class OptionReader
{
    private readonly IReadOnlyList<string> _args;
    private int _i;

    internal OptionReader(IReadOnlyList<string> args) => _args = args;

    /// <summary>The option being applied, as typed (the alias if that was used).</summary>
    public string Option { get; private set; } = "";

    internal bool More => _i < _args.Count;

    internal string Take()
    {
        Option = _args[_i++];
        return Option;
    }

    /// <summary>The option's value: the next argument.</summary>
    public string Value()
    {
        if (_i >= _args.Count)
        {
            throw new UsageException($"{Option} needs a value.");
        }
        return _args[_i++];
    }

    /// <summary>Takes the next argument if it is <paramref name="option"/>, so it can be read with <see cref="Value"/>.</summary>
    public bool TakeIf(string option)
    {
        if (_i < _args.Count && _args[_i] == option)
        {
            Take();
            return true;
        }
        return false;
    }

    public double Number(bool allowZero)
    {
        string value = Value();
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || double.IsNaN(v) || double.IsInfinity(v)
            || v < 0 || (!allowZero && v == 0))
        {
            throw new UsageException($"{Option} takes a {(allowZero ? "non-negative" : "positive")} number, not '{value}'.");
        }
        return v;
    }

    public long WholeNumber(long min)
    {
        string value = Value();
        if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) || v < min || v > int.MaxValue)
        {
            throw new UsageException($"{Option} takes a whole number{(min == 0 ? " from 0" : "")}, not '{value}'.");
        }
        return v;
    }
}

/// <summary>The command-line options shared by the headless host and the window.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Every option, in the order --help lists them. To add one: a property below and one row here.
    /// </summary>
    public static IReadOnlyList<HostOption> Table { get; } =
    [
        new("--headless", null, "run without a window, at a simulated frame rate, as fast as the machine goes", (o, r) => o.Headless = true),
        new("--scene", "N|NAME", "the start scene, by index (0 = main menu, 1..20 = levels) or by name (default 0)", (o, r) => o.Scene = r.Value()),
        new("--seconds", "S", "headless: how long to run in game seconds (default 10)", (o, r) => o.Seconds = r.Number(allowZero: true)),
        new("--frames", "N", "headless: how many frames to run (instead of --seconds)", (o, r) => o.Frames = r.WholeNumber(min: 0)),
        new("--fps", "F", "headless: simulated frames per second (default 60)", (o, r) => o.Fps = r.Number(allowZero: false)),
        new("--seed", "N", "the seed of the game's random numbers (default 0)", (o, r) => o.Seed = (int)r.WholeNumber(min: int.MinValue)),
        new("--data-dir", "DIR", "where progress, settings and the log live (default: the user's data folder)", (o, r) => o.DataDir = r.Value()),
        new("--content", "DIR", "the content folder: scenes, templates, art, sounds, ads.json (default: content/ beside the binary)", (o, r) => o.ContentDir = r.Value()),
        new("--scenes", "DIR", "read scenes.json and the scene files from DIR (templates from DIR/templates if there)", (o, r) => o.ScenesDir = r.Value()),
        new("--input", "FILE", "a timeline of scripted input (docs/input.md)", (o, r) => o.InputFile = r.Value()),
        new("--autopilot", null, "let a modest computer player fly", (o, r) => o.Autopilot = true),
        new("--demo", null, "start the demo that plays itself (the window also starts one after 25 s idle on the menu)", (o, r) => o.Demo = true),
        new("--set", "KEY=VALUE", "a setting for this run only: a settings key (docs/settings.md) or ads.FIELD (docs/ads.md); repeatable", ApplySet, Repeatable: true),
        new("--dump", "FILE|-|DIR/", "at the end, write the live game as JSON (- for standard output; with --dump-at, an array, or one file per time in DIR/)", (o, r) => o.DumpFile = r.Value()),
        new("--dump-at", "S", "also dump at game clock S; repeatable (docs/trace.md)", (o, r) => o.DumpAt.Add(r.Number(allowZero: true)), Repeatable: true),
        new("--trace", "FILE|-", "write one JSON line per event of the run (docs/trace.md)", (o, r) => o.TraceFile = r.Value()),
        new("--trace-only", "KIND,KIND", "trace only these kinds of event", ApplyTraceOnly),
        new("--record", "FILE", "record the run as a replay to FILE (the window also records each run to DATA-DIR/replays; docs/replays.md)", (o, r) => o.RecordFile = r.Value()),
        new("--replay", "FILE", "play a recorded run back, in the window or with --headless", (o, r) => o.ReplayFile = r.Value()),
        new("--report", "FILE|-", "at the end, write a JSON summary: frames, frame times, bytes per frame", (o, r) => o.ReportFile = r.Value()),
        new("--screenshot", "FILE [--at S]", "window: save a PNG of the frame at game clock S (default 0); repeatable", ApplyScreenshot, Repeatable: true),
        new("--exit-after", "S", "window: close after S seconds of game clock", (o, r) => o.ExitAfter = r.Number(allowZero: true)),
        new("--verbose", null, "window: print every log line on the console, not only warnings and errors", (o, r) => o.Verbose = true),
        new("--write-icons", "DIR", "write the game's icons (PNGs at the desktop sizes and a Windows .ico) into DIR and stop", (o, r) => o.IconsDir = r.Value()),
        new("--version", null, "print the version and stop", (o, r) => o.ShowVersion = true),
        new("--help", null, "print this list and stop", (o, r) => o.ShowHelp = true, Alias: "-h"),
    ];

    /// <summary>
    /// Which --set keys exist: a key is accepted if it equals one of these or, for an entry ending in '.', starts
    /// with it and goes on.
    /// </summary>
    public static IReadOnlyList<string> SetKeys { get; } = ["ads.", .. PlayerSettings.Defs.Select(d => d.Key)];

    public bool Headless { get; set; }
    public string Scene { get; set; } = "0";
    public double? Seconds { get; set; }
    public long? Frames { get; set; }
    public double Fps { get; set; } = 60;
    public int Seed { get; set; }
    public string? DataDir { get; set; }
    public string? ScenesDir { get; set; }
    public string? ContentDir { get; set; }
    public string? InputFile { get; set; }
    public bool Autopilot { get; set; }

    /// <summary>Start the demo at once (--demo).</summary>
    public bool Demo { get; set; }

    public string? DumpFile { get; set; }
    public string? ReportFile { get; set; }

    /// <summary>Game clock times at which a dump is written as well as at the end (--dump-at), in the order given.</summary>
    public List<double> DumpAt { get; } = [];

    /// <summary>The event trace's file, "-" for standard output, or null for none.</summary>
    public string? TraceFile { get; set; }

    /// <summary>The kinds of event traced (all when empty).</summary>
    public List<TraceKind> TraceOnly { get; } = [];

    public string? RecordFile { get; set; }
    public string? ReplayFile { get; set; }
    /// <summary>The first screenshot asked for (see <see cref="Screenshots"/> for all of them).</summary>
    public string? ScreenshotFile => Screenshots.Count > 0 ? Screenshots[0].File : null;
    public double? ScreenshotAt => Screenshots.Count > 0 ? Screenshots[0].At : null;

    /// <summary>Every --screenshot FILE --at S pair, in the order given; each is taken once, at game clock S.</summary>
    public List<(string File, double At)> Screenshots { get; } = [];
    public double? ExitAfter { get; set; }
    public bool Verbose { get; set; }
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }

    /// <summary>Where --write-icons puts the icons, or null.</summary>
    public string? IconsDir { get; set; }

    /// <summary>Settings for this run, passed as --set KEY=VALUE (for example "ads.networkA.fillRate=0").</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    /// <summary>The game's version, as the build stamped it.</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>The first line of --help.</summary>
    public const string UsageLine = "usage: Starlane [options]   (the window by default; --headless for none)";

    /// <summary>The --help text: the usage line and one line per option of <see cref="Table"/>.</summary>
    public static string Usage
    {
        get
        {
            var sb = new StringBuilder(UsageLine).Append('\n');
            var heads = Table.Select(t => (Row: t, Head: (t.Alias is null ? "" : t.Alias + ", ") + t.Name + (t.Value is null ? "" : " " + t.Value))).ToList();
            int width = heads.Max(h => h.Head.Length) + 2;
            foreach ((HostOption row, string head) in heads)
            {
                sb.Append("  ").Append(head.PadRight(width)).Append(row.Help).Append('\n');
            }
            sb.Append("settings for --set KEY=VALUE (kept in settings.json; docs/settings.md):\n");
            int keyWidth = PlayerSettings.Defs.Max(d => d.Key.Length) + 2;
            foreach (SettingDef d in PlayerSettings.Defs)
            {
                string range = d.Kind switch
                {
                    SettingKind.Number => string.Create(CultureInfo.InvariantCulture, $"{d.Min} to {d.Max}, default {PlayerSettings.Describe(d.Default)}"),
                    SettingKind.Choice => $"{string.Join(", ", d.Choices)}; default {PlayerSettings.Describe(d.Default)}",
                    _ => $"default {PlayerSettings.Describe(d.Default)}",
                };
                sb.Append("  ").Append(d.Key.PadRight(keyWidth)).Append(d.Help).Append(" (").Append(range).Append(")\n");
            }
            return sb.ToString().TrimEnd('\n');
        }
    }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var reader = new OptionReader(args);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.More)
        {
            string a = reader.Take();
            HostOption? row = Find(a);
            if (row is null)
            {
                throw new UsageException(a == "--at"
                    ? "--at goes with --screenshot FILE, right after it."
                    : $"unknown option '{a}'; --help lists them.");
            }
            if (!seen.Add(row.Name) && !row.Repeatable)
            {
                throw new UsageException($"{row.Name} is given twice; give it once.");
            }
            row.Apply(o, reader);
        }
        if (o.Seconds is not null && o.Frames is not null)
        {
            throw new UsageException("give --seconds or --frames, not both.");
        }
        if (o.TraceOnly.Count > 0 && o.TraceFile is null)
        {
            throw new UsageException("--trace-only narrows --trace FILE; give --trace too.");
        }
        if (o.DumpAt.Count > 0 && o.DumpFile is null)
        {
            throw new UsageException("--dump-at needs --dump FILE|-|DIR/ to write to.");
        }
        if (o.ReplayFile is not null && (o.InputFile is not null || o.Autopilot))
        {
            throw new UsageException("--replay plays the recorded input; --input and --autopilot cannot join it.");
        }
        if (o.Demo && (o.ReplayFile is not null || o.Autopilot || o.InputFile is not null))
        {
            throw new UsageException("--demo flies the pilot itself; --replay, --input and --autopilot cannot join it.");
        }
        if (o.ReplayFile is not null && o.RecordFile is not null)
        {
            throw new UsageException("--replay plays a recording; it is not recorded again (copy the file instead of --record).");
        }
        return o;
    }

    private static HostOption? Find(string arg)
    {
        foreach (HostOption row in Table)
        {
            if (row.Name == arg || row.Alias == arg)
            {
                return row;
            }
        }
        return null;
    }

    /// <summary>Whether --set accepts <paramref name="key"/> (see <see cref="SetKeys"/>).</summary>
    public static bool IsKnownSetKey(string key) =>
        SetKeys.Any(k => k.EndsWith('.') ? key.StartsWith(k, StringComparison.Ordinal) && key.Length > k.Length : key == k);

    private static void ApplySet(HostOptions o, OptionReader r)
    {
        string kv = r.Value();
        int eq = kv.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            throw new UsageException($"--set takes KEY=VALUE, not '{kv}'.");
        }
        string key = kv[..eq];
        if (!IsKnownSetKey(key))
        {
            throw new UsageException($"--set {key}: there is no such setting (docs/settings.md lists them).");
        }
        if (!o.Settings.TryAdd(key, kv[(eq + 1)..]))
        {
            throw new UsageException($"--set {key} is given twice; give it once.");
        }
    }

    private static void ApplyTraceOnly(HostOptions o, OptionReader r)
    {
        string list = r.Value();
        foreach (string name in list.Split(',', StringSplitOptions.TrimEntries))
        {
            if (Tracer.Parse(name) is not { } kind)
            {
                throw new UsageException($"--trace-only: there is no event kind '{name}'; known: {string.Join(", ", Tracer.KindNames)}.");
            }
            o.TraceOnly.Add(kind);
        }
    }

    private static void ApplyScreenshot(HostOptions o, OptionReader r)
    {
        string file = r.Value();
        if (file.Trim().Length == 0)
        {
            throw new UsageException("--screenshot needs a file name, not an empty one.");
        }
        double at = r.TakeIf("--at") ? r.Number(allowZero: true) : 0;
        o.Screenshots.Add((file, at));
    }

    private static string ReadVersion()
    {
        Assembly a = typeof(HostOptions).Assembly;
        string? v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v))
        {
            return a.GetName().Version?.ToString(3) ?? "0.0.0";
        }
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? v[..plus] : v;
    }
}
