using System.Text.Json;

namespace Starlane.Platform;

/// <summary>Shared wording and checks for JSON content and settings files.</summary>
internal static class JsonText
{
    /// <summary>Longest piece of a file's own text an error line repeats.</summary>
    public const int MaxEcho = 80;

    /// <summary>"line N: what is wrong", without the reader's own 0-based position suffix.</summary>
    public static string Describe(JsonException e)
    {
        string message = e.Message;
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        message = (cut > 0 ? message[..cut] : message).TrimEnd().TrimEnd('.');
        return $"line {(e.LineNumber ?? 0) + 1}: {Clip(message, 200)}";
    }

    /// <summary>
    /// A value from a file as an error line may repeat it: control characters (line breaks included) escaped, and cut
    /// to about <paramref name="max"/> characters with the length of the rest.
    /// </summary>
    public static string Clip(string text, int max = MaxEcho)
    {
        bool clean = text.Length <= max;
        foreach (char c in text)
        {
            clean &= !char.IsControl(c) && !char.IsSurrogate(c);
        }
        if (clean)
        {
            return text;
        }
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 32);
        int i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            if (char.IsControl(c) || (char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))))
            {
                sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
            }
            else if (char.IsHighSurrogate(c))
            {
                sb.Append(c).Append(text[++i]);
            }
            else
            {
                sb.Append(c);
            }
        }
        if (i < text.Length)
        {
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"… ({text.Length - i} more characters)");
        }
        return sb.ToString();
    }

    /// <summary>
    /// What the JSON readers would otherwise throw on long after parsing: a "\uD800"-style escape that leaves half of a
    /// UTF-16 pair (no text can hold it). Returns "line N: ..." for the first one, or null. Syntax errors are left to the parser.
    /// </summary>
    public static string? FindUnreadable(ReadOnlySpan<byte> json, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(json, options);
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName or JsonTokenType.String when reader.ValueIsEscaped:
                        try
                        {
                            _ = reader.GetString();
                        }
                        catch (InvalidOperationException)
                        {
                            return $"line {LineOf(json, reader.TokenStartIndex)}: a string escape (\\uD800 to \\uDFFF) that is half of a UTF-16 pair";
                        }
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // The parser reports syntax errors with its own wording.
        }
        return null;
    }

    private static int LineOf(ReadOnlySpan<byte> json, long index)
    {
        int end = (int)Math.Min(index, json.Length);
        return json[..end].Count((byte)'\n') + 1;
    }

    /// <summary>
    /// Parses a content file's text into a document, first refusing what <see cref="FindUnreadable"/> finds; any
    /// problem is a <see cref="ContentException"/> starting with <paramref name="source"/>.
    /// </summary>
    public static JsonDocument ParseContent(string json, string source, JsonDocumentOptions options, string syntaxLead = "not valid JSON at")
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var readerOptions = new JsonReaderOptions
        {
            CommentHandling = options.CommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = options.MaxDepth,
        };
        if (FindUnreadable(bytes, readerOptions) is string problem)
        {
            throw new ContentException($"{source}: {problem}.");
        }
        try
        {
            return JsonDocument.Parse(bytes, options);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{source}: {syntaxLead} {Describe(e)}.", e);
        }
    }
}
