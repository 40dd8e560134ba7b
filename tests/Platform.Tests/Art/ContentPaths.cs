/*
 * Gives the art, font and sound tests absolute paths to the game's real content, whatever
 * directory the test run starts in.
 */
namespace Starlane.Platform.Tests.Art;

/// <summary>Finds the repository's content folders by walking up from the test binaries.</summary>
internal static class ContentPaths
{
    /// <summary>
    /// Searched once, when the class is initialised; a failed search therefore reaches callers
    /// wrapped in a TypeInitializationException.
    /// </summary>
    public static string RepoRoot { get; } = FindRoot();

    public static string ArtDirectory => Path.Combine(RepoRoot, "game", "art");

    public static string FontFile => Path.Combine(ArtDirectory, "font.txt");

    public static string SoundFile => Path.Combine(RepoRoot, "game", "sounds", "sounds.json");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Looks for game/art together, so a folder that merely contains "game" does not end
            // the search.
            if (Directory.Exists(Path.Combine(dir.FullName, "game", "art")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"no folder above {AppContext.BaseDirectory} holds game/art");
    }
}
