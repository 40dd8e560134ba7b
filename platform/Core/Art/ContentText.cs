using System.Globalization;

namespace Starlane.Platform;

/// <summary>
/// One line of a hand-written content file, with its 1-based line number and text without leading/trailing blanks.
/// Shared by the sprite, palette and font readers so that they agree on comments and error positions.
/// </summary>
internal readonly record struct ContentLine(int Number, string Text)
{
    /// <summary>The words of a directive line, a trailing "//" comment removed.</summary>
    public string[] Words
    {
        get
        {
            string t = Text;
            int c = t.IndexOf("//", StringComparison.Ordinal);
            if (c >= 0)
            {
                t = t[..c];
            }

            return t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        }
    }

    /// <summary>Splits a file into lines; blank lines and lines starting with "//" are kept out.</summary>
    public static List<ContentLine> Read(string text)
    {
        var lines = new List<ContentLine>();
        int n = 0;
        foreach (string raw in text.Split('\n'))
        {
            n++;
            string t = raw.Trim();
            if (t.Length == 0 || t.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            lines.Add(new ContentLine(n, t));
        }

        return lines;
    }
}

/// <summary>Number parsing for content readers: invariant culture, errors as <see cref="ContentException"/>.</summary>
internal static class ContentParse
{
    public static int Int(string word, Func<string, ContentException> fail)
    {
        if (!int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
        {
            throw fail($"'{JsonText.Clip(word)}' is not a whole number");
        }

        return v;
    }

    public static float Float(string word, Func<string, ContentException> fail)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            throw fail($"'{JsonText.Clip(word)}' is not a number");
        }

        return v;
    }

    /// <summary>Parses RRGGBB or RRGGBBAA (an optional leading '#') into packed RGBA bytes.</summary>
    public static uint Rgba(string word, Func<string, ContentException> fail)
    {
        string h = word.StartsWith('#') ? word[1..] : word;
        if ((h.Length != 6 && h.Length != 8) ||
            !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            throw fail($"'{JsonText.Clip(word)}' is not a colour (expected RRGGBB or RRGGBBAA hex)");
        }

        return h.Length == 6 ? (v << 8) | 0xFF : v;
    }
}
