using System.Globalization;
using System.Text.Json;

namespace Starlane.Platform;

/// <summary>
/// Every text a player sees, one table per language: <c>strings/CODE.json</c> in the content folder, a JSON object
/// of keys and texts (comments allowed), "en.json" the one every other falls back to. Scene texts name a key (a
/// Text's <c>key</c>, with <c>args</c> for its {0}, {1}...), scripts and the window's screens ask by key. The
/// language in use follows the <c>window.language</c> setting; "system" takes the system's language where a table
/// has it, English otherwise.
/// </summary>
public sealed class Strings
{
    /// <summary>The language every table falls back to for a key it lacks.</summary>
    public const string Fallback = "en";

    /// <summary>The key each table names its own language by ("Deutsch").</summary>
    public const string NameKey = "language.name";

    private readonly Dictionary<string, Dictionary<string, string>> _tables;
    private readonly HashSet<string> _missing = [];
    private Dictionary<string, string> _current;
    private readonly Dictionary<string, string> _fallback;

    private Strings(Dictionary<string, Dictionary<string, string>> tables)
    {
        _tables = tables;
        _fallback = tables.TryGetValue(Fallback, out Dictionary<string, string>? en) ? en : [];
        _current = _fallback;
        Languages = [.. tables.Keys.OrderBy(k => k == Fallback ? 0 : 1).ThenBy(k => k, StringComparer.Ordinal)];
    }

    /// <summary>No tables: every key reads as itself (tests and fixtures with literal texts).</summary>
    public static Strings None => new([]);

    /// <summary>The language codes there are tables for, English first.</summary>
    public IReadOnlyList<string> Languages { get; }

    /// <summary>The language in use.</summary>
    public string Language { get; private set; } = Fallback;

    /// <summary>Goes up by one each time the language changes, for texts that are written once and kept.</summary>
    public int Revision { get; private set; }

    /// <summary>Logs a key that no table has, once per key.</summary>
    public ILog? Log { get; set; }

    /// <summary>The keys of a language's table (none for a language without one).</summary>
    public IReadOnlyCollection<string> KeysOf(string language) =>
        _tables.TryGetValue(language, out Dictionary<string, string>? t) ? t.Keys : [];

    /// <summary>A language's own text for a key, or null where its table lacks it.</summary>
    public string? Lookup(string language, string key) =>
        _tables.TryGetValue(language, out Dictionary<string, string>? t) && t.TryGetValue(key, out string? s) ? s : null;

    /// <summary>Switches to a language (a code with a table; any other keeps English).</summary>
    public void Use(string language)
    {
        string code = _tables.ContainsKey(language) ? language : Fallback;
        if (code != Language)
        {
            Language = code;
            _current = _tables.TryGetValue(code, out Dictionary<string, string>? t) ? t : _fallback;
            Revision++;
        }
    }

    /// <summary>The text of a key in the language in use, else in English, else the key itself (logged once).</summary>
    public string Get(string key)
    {
        if (_current.TryGetValue(key, out string? s) || _fallback.TryGetValue(key, out s))
        {
            return s;
        }
        if (_tables.Count > 0 && _missing.Add(key))
        {
            Log?.Warning($"strings: no text for the key '{key}' in any table; the key is shown.");
        }
        return key;
    }

    /// <summary>The text of a key in the language in use, else in English, else <paramref name="english"/> (for texts
    /// a host draws itself, which must read well with no tables at all).</summary>
    public string GetOr(string key, string english) =>
        _current.TryGetValue(key, out string? s) || _fallback.TryGetValue(key, out s) ? s : english;

    /// <summary>The key's text with {0}, {1}... filled in (numbers as the game writes them everywhere).</summary>
    public string Format(string key, params object?[] args)
    {
        string text = Get(key);
        if (args.Length == 0)
        {
            return text;
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Log?.Warning($"strings: the text of '{key}' in '{Language}' does not fit its {args.Length} value(s); shown as it is.");
            return text;
        }
    }

    /// <summary>A text with its {0}, {1}... filled in; one whose marks do not fit the values falls back to <paramref name="english"/>.</summary>
    public static string FormatOr(string text, string english, IReadOnlyList<object?> args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, [.. args]);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, english, [.. args]);
        }
    }

    /// <summary>The language a "system" setting stands for: the first of LC_ALL, LC_MESSAGES, LANG that a table has.</summary>
    public string SystemLanguage(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (string variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE"])
        {
            if (environment(variable) is { Length: >= 2 } value)
            {
                string code = value[..2].ToLowerInvariant();
                if (_tables.ContainsKey(code))
                {
                    return code;
                }
                if (value is not ("C" or "POSIX") && !value.StartsWith("C.", StringComparison.Ordinal))
                {
                    // The first language the system names decides, even when the game has no table for it.
                    return Fallback;
                }
            }
        }
        return Fallback;
    }

    /// <summary>
    /// Reads every <c>*.json</c> of a strings folder; all or nothing, a mistake a <see cref="ContentException"/>
    /// naming the file, line and key. A folder that is not there gives no tables.
    /// </summary>
    public static Strings LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
        {
            return None;
        }
        var tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (string path in Directory.GetFiles(directory, "*.json").Order(StringComparer.Ordinal))
        {
            string code = Path.GetFileNameWithoutExtension(path);
            string text;
            try
            {
                text = BoundedFile.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"{path}: cannot be read: {e.Message}", e);
            }
            tables[code] = Parse(text, Path.GetFileName(path));
        }
        return new Strings(tables);
    }

    /// <summary>Tables from (language code, JSON text) pairs, as <see cref="LoadDirectory"/> reads them.</summary>
    public static Strings FromTexts(IEnumerable<(string Language, string Json)> tables) =>
        new(tables.ToDictionary(t => t.Language, t => Parse(t.Json, t.Language + ".json"), StringComparer.Ordinal));

    private static Dictionary<string, string> Parse(string text, string fileName)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{fileName}: a strings file is one JSON object of keys and texts");
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    throw new ContentException($"{fileName}: key '{JsonText.Clip(p.Name)}': expected a text in quotes");
                }
                if (!table.TryAdd(p.Name, p.Value.GetString()!))
                {
                    throw new ContentException($"{fileName}: key '{JsonText.Clip(p.Name)}' is given twice");
                }
            }
        }
        catch (JsonException e)
        {
            throw new ContentException($"{fileName}: {JsonText.Describe(e)}", e);
        }
        return table;
    }
}

/// <summary>
/// A text for the player that the engine itself makes (a save that fails): its key in the string tables, the English
/// it reads as without them (and in the log), and the values for its marks.
/// </summary>
public sealed class LocalText(string key, params object?[] args)
{
    public string Key { get; } = key;

    public IReadOnlyList<object?> Args { get; } = args;

    /// <summary>The text in the language in use; a translation whose marks do not fit falls back to English.</summary>
    public string In(Strings strings) => Strings.FormatOr(strings.GetOr(Key, EngineTexts.English[Key]), EngineTexts.English[Key], Args);

    /// <summary>The English text, as the log writes it.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, EngineTexts.English[Key], [.. Args]);
}

/// <summary>The texts the engine makes for the player, by key, with their English.</summary>
public static class EngineTexts
{
    public static IReadOnlyDictionary<string, string> English { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["save.unreadable"] = "Progress cannot be saved: {0} could not be read ({1}). It is left as it is; this session plays from memory.",
        ["save.damaged"] = "Progress cannot be saved: {0} is damaged and could not be moved aside.",
        ["save.notAFile"] = "Progress cannot be saved: {0} is not a file.",
        ["save.writeFailed"] = "Progress could not be saved to {0}: {1}",
        ["save.settingsFailed"] = "Settings could not be saved to {0}: {1}",
        ["save.anotherCopy"] = "Another Starlane is using {0}: this one plays without saving progress or settings.",
    };
}
