/*
 * Runs ContentFolder.Files over a small temporary tree of three JSON files. xUnit makes a new
 * instance for each test case, so the constructor builds a fresh tree and Dispose removes it, and
 * links added by one case do not reach the next. The symbolic link checks are skipped on Windows.
 */
namespace Starlane.Platform.Tests;

/// <summary>Walking a content folder: every file once, links inside it followed, links out of it or in a loop refused.</summary>
public sealed class ContentFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "starlane-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes", "more"));
        File.WriteAllText(Path.Combine(_root, "scenes", "a.json"), "{}");
        File.WriteAllText(Path.Combine(_root, "scenes", "more", "b.json"), "{}");
        File.WriteAllText(Path.Combine(_root, "top.json"), "{}");
    }

    /// <summary>
    /// Recursive deletion removes a link itself without entering its target, which matters because
    /// one case links to the file system root.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Sorted by ordinal order because the order of a directory listing is not fixed. Duplicates
    /// are kept, so a file listed twice would show.
    /// </summary>
    private string[] Names(string root, bool recursive = true) =>
        [.. ContentFolder.Files(root, recursive).Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    [Fact]
    public void Every_file_is_listed_once_and_a_link_to_a_folder_inside_is_followed()
    {
        Assert.Equal(["scenes/a.json", "scenes/more/b.json", "top.json"], Names(_root));
        Assert.Equal(["top.json"], Names(_root, recursive: false));
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Directory.CreateSymbolicLink(Path.Combine(_root, "alias"), Path.Combine(_root, "scenes", "more"));
        // b.json appears under both paths: a file counts once for each path that reaches it.
        Assert.Equal(["alias/b.json", "scenes/a.json", "scenes/more/b.json", "top.json"], Names(_root));
    }

    [Theory]
    [InlineData("up", "..", "leads out of the content folder")]
    [InlineData("root", "/", "leads out of the content folder")]
    [InlineData("scenes/back", ".", "loop")]
    [InlineData("scenes/more/again", "..", "loop")]
    public void A_link_out_of_the_folder_or_round_in_a_loop_is_refused_in_one_line_naming_it(string link, string target, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string at = Path.Combine(_root, link);
        // The target is resolved from the link's own folder: "." for scenes/back gives scenes,
        // which holds the link, hence a loop.
        string to = target == "/" ? "/" : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(at)!, target));
        Directory.CreateSymbolicLink(at, to);
        // The result is not enumerated, so the refusal must come from the call itself.
        ContentException e = Assert.Throws<ContentException>(() => ContentFolder.Files(_root));
        Assert.StartsWith(at + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }
}
