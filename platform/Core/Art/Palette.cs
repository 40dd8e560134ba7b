/*
 * Turns palette text into a lookup from one character to a packed colour. Load reads the file and
 * hands its text to Parse, which checks the opening line and lets ReadAll collect the entries.
 * ReadEntry holds the rules for a single entry and also serves the colour lines of sprite files. A
 * palette does not change once built: With copies the dictionary and returns a new one. Content
 * errors come out as ContentException with the file name and line number.
 */
namespace Starlane.Platform;

/// <summary>
/// The colours that sprite rows are written in: one character per colour, '.' always transparent.
/// A palette file starts with the line <c>palette</c>, then one <c>CHAR RRGGBB[AA]</c> per line.
/// </summary>
public sealed class Palette
{
    public const char Transparent = '.';

    private readonly Dictionary<char, uint> _colours;

    /// <summary>
    /// Keeps the dictionary it is given without copying, so callers must pass one that nobody
    /// changes afterwards.
    /// </summary>
    private Palette(Dictionary<char, uint> colours) => _colours = colours;

    public int Count => _colours.Count;

    public IEnumerable<char> Keys => _colours.Keys;

    /// <summary>The colour of a palette character as packed 0xRRGGBBAA ('.' gives 0).</summary>
    public bool TryGet(char key, out uint rgba)
    {
        // ReadEntry refuses '.' as an entry, so it is answered here; returning true makes it count
        // as a known character in pixel rows.
        if (key == Transparent)
        {
            rgba = 0;
            return true;
        }

        return _colours.TryGetValue(key, out rgba);
    }

    public static Palette Load(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{Path.GetFileName(path)}: cannot be read: {e.Message}", e);
        }
        return Parse(text, Path.GetFileName(path));
    }

    public static Palette Parse(string text, string fileName)
    {
        List<ContentLine> lines = ContentLine.Read(text);
        if (lines.Count == 0 || lines[0].Words is not ["palette"])
        {
            int at = lines.Count == 0 ? 1 : lines[0].Number;
            throw new ContentException($"{fileName}:{at}: a palette file starts with the line 'palette'");
        }

        return new Palette(ReadAll(lines.Skip(1), fileName));
    }

    /// <summary>A copy of this palette with extra or replaced colours (a sprite file's own <c>colour</c> lines).</summary>
    internal Palette With(IReadOnlyDictionary<char, uint> extra)
    {
        var d = new Dictionary<char, uint>(_colours);
        foreach ((char k, uint v) in extra)
        {
            d[k] = v;
        }

        return new Palette(d);
    }

    private static Dictionary<char, uint> ReadAll(IEnumerable<ContentLine> lines, string fileName)
    {
        var colours = new Dictionary<char, uint>();
        foreach (ContentLine line in lines)
        {
            string[] w = line.Words;
            // The key must be added only after this call, because ReadEntry treats a key already
            // in the dictionary as defined twice.
            char key = ReadEntry(line, fileName, "palette", colours);
            colours[key] = ContentParse.Rgba(w[1], m => new ContentException($"{fileName}:{line.Number}: palette entry '{key}': {m}"));
        }

        return colours;
    }

    /// <summary>Checks one <c>CHAR RRGGBB[AA]</c> entry's shape and returns its character.</summary>
    internal static char ReadEntry(ContentLine line, string fileName, string where, IReadOnlyDictionary<char, uint> seen)
    {
        string[] w = line.Words;
        if (w.Length != 2 || w[0].Length != 1)
        {
            throw new ContentException($"{fileName}:{line.Number}: {where} entry '{JsonText.Clip(line.Text)}': expected a single character and a colour, like 'r d63b3b'");
        }

        char key = w[0][0];
        if (key == Transparent)
        {
            throw new ContentException($"{fileName}:{line.Number}: {where} entry '.': '.' is always transparent and cannot be redefined");
        }

        if (key == '/')
        {
            throw new ContentException($"{fileName}:{line.Number}: {where} entry '/': '/' starts comments and cannot be a colour");
        }

        if (seen.ContainsKey(key))
        {
            throw new ContentException($"{fileName}:{line.Number}: {where} entry '{key}': defined twice");
        }

        // Parsed only to reject a bad colour with the caller's wording in the message; the value
        // is dropped and callers parse the word themselves.
        _ = ContentParse.Rgba(w[1], m => new ContentException($"{fileName}:{line.Number}: {where} entry '{key}': {m}"));
        return key;
    }
}
