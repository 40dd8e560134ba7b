namespace Starlane.Platform;

/// <summary>
/// Replaces small files so that a crash or kill at any moment leaves either the old contents or the new ones,
/// never a half-written file: the bytes go to a temp file next to the target, are flushed to disk, and the temp
/// file is then renamed over the target.
/// </summary>
public static class AtomicFile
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
        string full = Path.GetFullPath(path);
        string? directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        string temp = TempPathFor(full);
        // Whatever is at the temp name (a leftover, or a link planted there to redirect the write) goes first; the
        // new one is then created exclusively, which also refuses to follow a link put there in between.
        if (File.Exists(temp) || IsLink(temp))
        {
            File.Delete(temp);
        }
        bool created = false;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                stream.Write(contents);
                // Flush past the OS cache so the rename never exposes a file whose data is not on disk yet.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            if (created)
            {
                TryDelete(temp);
            }
            throw;
        }
        // The rename lives in the directory: flush it too, or a power cut can bring back the old file.
        if (!string.IsNullOrEmpty(directory))
        {
            SyncDirectory(directory);
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Flushes a directory's entries to disk (Linux and macOS; Windows has no such call for directories).</summary>
    internal static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        int fd = Native.open(directory, 0);
        if (fd < 0)
        {
            return;
        }
        _ = Native.fsync(fd);
        _ = Native.close(fd);
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern int fsync(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        public static extern int close(int fd);
    }

    /// <summary>
    /// Removes a temp file left by an interrupted write. Its contents are never trusted: the rename had not
    /// happened, so the target still holds the last complete write. Returns whether there was one.
    /// </summary>
    public static bool RemoveLeftoverTemp(string path)
    {
        string temp = TempPathFor(path);
        if (!File.Exists(temp) && !IsLink(temp))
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

    /// <summary>
    /// What reading a player's own file found: its bytes; or <see cref="NotAFile"/>, the reason something other
    /// than a file stands in its place (left alone); or <see cref="Damage"/>, why the file cannot be used (it is to
    /// be set aside); or <see cref="Unreadable"/>, why a file that may well be good could not be read now (busy
    /// under another process's lock, or not readable by this user): it is left alone and not written over. All
    /// null: there is no file yet.
    /// </summary>
    public readonly record struct StoredRead(byte[]? Bytes, string? NotAFile, string? Damage, string? Unreadable = null);

    /// <summary>How often, and how far apart, a busy file is tried again before it is left alone.</summary>
    public const int BusyTries = 10;

    public static readonly TimeSpan BusyWait = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Reads a file the game itself keeps (progress, settings) for loading: removes a temp file left by an
    /// interrupted write (calling <paramref name="leftoverRemoved"/> with its path), leaves a directory, FIFO or
    /// device in the file's place alone (a FIFO would block the read), and reads at most
    /// <paramref name="maxBytes"/>.
    /// </summary>
    public static StoredRead ReadStored(string path, long maxBytes, Action<string> leftoverRemoved)
    {
        ArgumentNullException.ThrowIfNull(leftoverRemoved);
        try
        {
            if (RemoveLeftoverTemp(path))
            {
                leftoverRemoved(TempPathFor(path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temp file we cannot inspect is harmless: the next write replaces it.
        }

        if (BoundedFile.NotRegular(path) is string kind)
        {
            return new StoredRead(null, $"it is {kind}, not a file", null);
        }
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return File.Exists(path) ? new StoredRead(BoundedFile.ReadAllBytes(path, maxBytes), null, null) : default;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return default;
            }
            catch (FileRefusedException e) when (BoundedFile.NotRegular(path) is string swapped)
            {
                return new StoredRead(null, $"it is {swapped}, not a file ({e.Message})", null);
            }
            catch (FileRefusedException e)
            {
                return new StoredRead(null, null, e.Message);
            }
            catch (Exception e) when (FileBusyException.Means(e) && attempt < BusyTries)
            {
                // Another process is writing or holds it: a moment later it is usually free.
                Thread.Sleep(BusyWait);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing says the bytes are bad: the file stays as it is, for a later start to read.
                return new StoredRead(null, null, null, FileBusyException.Means(e) ? "another program holds it" : e.Message);
            }
        }
    }

    /// <summary>
    /// Reads a file the game keeps without repairing anything (no temp file removed, nothing set aside): for a copy
    /// of the game that does not own the data folder. Damage comes back as <see cref="StoredRead.Damage"/> to be
    /// reported, never acted on.
    /// </summary>
    public static StoredRead PeekStored(string path, long maxBytes)
    {
        if (BoundedFile.NotRegular(path) is string kind)
        {
            return new StoredRead(null, $"it is {kind}, not a file", null);
        }
        try
        {
            return File.Exists(path) ? new StoredRead(BoundedFile.ReadAllBytes(path, maxBytes), null, null) : default;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return default;
        }
        catch (FileRefusedException e)
        {
            return new StoredRead(null, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StoredRead(null, null, null, FileBusyException.Means(e) ? "another program holds it" : e.Message);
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
