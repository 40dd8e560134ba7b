namespace Starlane.Platform;

/// <summary>
/// One game per data folder: a lock on "starlane.lock" inside it, held for the life of the process (the system lets
/// it go when the process ends, however it ends). A second copy of the game on the same folder does not get it and
/// plays without writing progress or settings, so the two never write over each other's wins.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "starlane.lock";

    private static readonly Dictionary<string, FileStream> s_held = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes the folder's lock, or finds this process already holds it (sessions one after the other in one
    /// process share it). False when another process holds it; a folder that cannot hold the file has nothing to
    /// guard and gives true.
    /// </summary>
    public static bool TryAcquire(string dataDir)
    {
        string dir = Path.GetFullPath(dataDir);
        lock (s_held)
        {
            if (s_held.ContainsKey(dir))
            {
                return true;
            }
            try
            {
                Directory.CreateDirectory(dir);
                var stream = new FileStream(Path.Combine(dir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                s_held[dir] = stream;
                return true;
            }
            catch (IOException e) when (FileBusyException.Means(e) || e.GetType() == typeof(IOException))
            {
                return !IsHeldElsewhere(dir);
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
        }
    }

    private static bool IsHeldElsewhere(string dir)
    {
        // The open failed: held by another process if the file is there and still cannot be opened exclusively.
        string path = Path.Combine(dir, FileName);
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
