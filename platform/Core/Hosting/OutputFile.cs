namespace Starlane.Platform.Hosting;

/// <summary>
/// The files a run writes at its end (--dump, --report). Their places are checked before the run starts, so a long
/// run is not lost to a typo; they are written to a temporary file beside the target and renamed over it, so a full
/// disk leaves the old file (or none) rather than half of one.
/// </summary>
public static class OutputFile
{
    /// <summary>Throws <see cref="UsageException"/> when <paramref name="target"/> ("-" is standard output) cannot be written.</summary>
    /// <param name="folderAllowed">Whether a folder may stand there (--dump with --dump-at writes one file per time).</param>
    public static void Check(string option, string? target, bool folderAllowed = false)
    {
        if (target is null || target == "-")
        {
            return;
        }
        string shown = ErrorText.Clip(target);
        if (target.Length == 0 || target.Contains('\0', StringComparison.Ordinal))
        {
            throw new UsageException($"{option} '{shown}': not a file name.");
        }
        string full;
        try
        {
            full = Path.GetFullPath(target);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} '{shown}': not a file name ({e.Message}).");
        }
        bool folder = Directory.Exists(full) || target.EndsWith('/') || target.EndsWith(Path.DirectorySeparatorChar);
        if (folder && !folderAllowed)
        {
            throw new UsageException($"{option} '{shown}': that is a directory; give a file name.");
        }
        if (BoundedFile.NotRegular(full) is string kind)
        {
            throw new UsageException($"{option} '{shown}': that is {kind}, not a file it can replace.");
        }
        string dir = folder ? full : Path.GetDirectoryName(full)!;
        string probe = Path.Combine(dir, $".{(folder ? "starlane" : Path.GetFileName(full))}.{Environment.ProcessId}.probe");
        try
        {
            Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option} '{shown}': cannot write there ({ErrorText.Clip(e.Message, 200)}).");
        }
    }

    /// <summary>
    /// Writes the output: to <paramref name="stdout"/> for "-", otherwise via a temporary file renamed over the target.
    /// Returns null, or the one line that says why it could not be written (the temporary file is then removed).
    /// </summary>
    public static string? Write(string option, string target, TextWriter stdout, Action<Stream> write)
    {
        if (target == "-")
        {
            using var ms = new MemoryStream();
            write(ms);
            stdout.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
            stdout.Flush();
            return null;
        }
        try
        {
            Replace(target, write);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"starlane: {option} '{ErrorText.Clip(target)}' could not be written: {ErrorText.Clip(e.Message, 200)}";
        }
    }

    /// <summary>
    /// Writes a file through a temporary one beside it, renamed over it once complete. Throws the I/O error, after
    /// removing the temporary file; the old file is then as it was.
    /// </summary>
    public static void Replace(string target, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(target);
        string temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }
}

/// <summary>Error lines for standard error: one line, and no unbounded echo of a file's or an argument's text.</summary>
public static class ErrorText
{
    /// <summary>At most about <paramref name="max"/> characters of <paramref name="text"/>, control characters escaped.</summary>
    public static string Clip(string text, int max = JsonText.MaxEcho) => JsonText.Clip(text, max);

    /// <summary>
    /// A message as one line: line breaks escaped, and cut at <paramref name="max"/> characters as a last guard (the
    /// readers already shorten the values they quote).
    /// </summary>
    public static string OneLine(string message, int max = 600) => JsonText.Clip(message, max);
}
