namespace Starlane.Platform;

/// <summary>
/// Replaces small files so that a crash or kill at any moment leaves either the old contents or the new ones,
/// never a half-written file: the bytes go to a temp file next to the target, are flushed to disk, and the temp
/// file is then renamed over the target.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Appended to the target's name for the temp file; a leftover one is an interrupted write.</summary>
    public const string TempSuffix = ".tmp";

    public static string TempPathFor(string path) => path + TempSuffix;

    /// <summary>
    /// Writes <paramref name="contents"/> to <paramref name="path"/> atomically, creating the directory if missing.
    /// Throws the I/O error on failure, after removing its own temp file; the old file is then untouched.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents)
    {
        string? directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        string temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                // Flush past the OS cache so the rename never exposes a file whose data is not on disk yet.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Removes a temp file left by an interrupted write. Its contents are never trusted: the rename had not
    /// happened, so the target still holds the last complete write. Returns whether there was one.
    /// </summary>
    public static bool RemoveLeftoverTemp(string path)
    {
        string temp = TempPathFor(path);
        if (!File.Exists(temp))
        {
            return false;
        }
        TryDelete(temp);
        return true;
    }

    /// <summary>
    /// Renames a bad file to "NAME.corrupt-yyyyMMddHHmmss" (UTC), adding "-2", "-3", ... when an earlier copy
    /// already has that name, so no kept-aside copy is ever overwritten. Returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        string stem = path + ".corrupt-" + utcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string candidate = n == 1 ? stem : stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }
            // overwrite: false also guards the race with another process picking the same name.
            try
            {
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) && n < 1000)
            {
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
