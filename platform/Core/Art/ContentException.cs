namespace Starlane.Platform;

/// <summary>
/// Bad content data (art, font, sound recipes, scenes). The message names the file, the object and the field or line,
/// so that whoever edits the data can find the mistake without a debugger.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException()
    {
    }

    public ContentException(string message) : base(message)
    {
    }

    public ContentException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
