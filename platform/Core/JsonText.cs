using System.Text.Json;

namespace Starlane.Platform;

/// <summary>Shared wording for JSON syntax errors in content and settings files.</summary>
internal static class JsonText
{
    /// <summary>"line N: what is wrong", without the reader's own 0-based position suffix.</summary>
    public static string Describe(JsonException e)
    {
        string message = e.Message;
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        message = (cut > 0 ? message[..cut] : message).TrimEnd().TrimEnd('.');
        return $"line {(e.LineNumber ?? 0) + 1}: {message}";
    }
}
