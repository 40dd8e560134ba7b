namespace Starlane.Platform;

/// <summary>
/// Walks a content folder once, bounded: links to folders inside it are followed once, a link that leads out of it
/// or round in a loop is refused in one line naming the path, and a folder too deep or too full is refused too.
/// </summary>
public static class ContentFolder
{
    /// <summary>The most files one walk lists; the game's own content has a few hundred.</summary>
    public const int MaxFiles = 20_000;

    /// <summary>The deepest a walk goes below its root.</summary>
    public const int MaxDepth = 16;

    /// <summary>Every file under <paramref name="root"/> (with <paramref name="recursive"/>, in its folders too).</summary>
    public static List<string> Files(string root, bool recursive = true)
    {
        var files = new List<string>();
        string top = Real(root);
        Walk(root, top, recursive, 0, [top], files);
        return files;
    }

    private static void Walk(string dir, string top, bool recursive, int depth, HashSet<string> onPath, List<string> files)
    {
        if (depth > MaxDepth)
        {
            throw new ContentException($"{dir}: folders nested more than {MaxDepth} deep; not read.");
        }
        foreach (string f in Directory.EnumerateFiles(dir))
        {
            if (files.Count >= MaxFiles)
            {
                throw new ContentException($"{dir}: more than {MaxFiles} files in the content folder; not read.");
            }
            files.Add(f);
        }
        if (!recursive)
        {
            return;
        }
        foreach (string sub in Directory.EnumerateDirectories(dir))
        {
            string real = Real(sub);
            if (!IsWithin(real, top))
            {
                throw new ContentException($"{sub}: a link that leads out of the content folder; refused.");
            }
            if (!onPath.Add(real))
            {
                throw new ContentException($"{sub}: a link that leads back into a folder above it (a loop); refused.");
            }
            Walk(sub, top, recursive, depth + 1, onPath, files);
            onPath.Remove(real);
        }
    }

    /// <summary>The folder's real path, every link on the way resolved.</summary>
    private static string Real(string dir)
    {
        var info = new DirectoryInfo(Path.GetFullPath(dir));
        if (info.ResolveLinkTarget(returnFinalTarget: true) is FileSystemInfo target)
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(target.FullName));
        }
        string? parent = info.Parent is null ? null : Real(info.Parent.FullName);
        return parent is null ? Path.TrimEndingDirectorySeparator(info.FullName) : Path.Combine(parent, info.Name);
    }

    private static bool IsWithin(string path, string top) =>
        path == top || path.StartsWith(top + Path.DirectorySeparatorChar, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
