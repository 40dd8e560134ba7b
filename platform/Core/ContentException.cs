namespace Starlane.Platform;

/// <summary>
/// Bad game content or host input (scene, template, art or input files). The message names the file, the object
/// and the field, so it can be shown as it is.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
