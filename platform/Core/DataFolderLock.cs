namespace Starlane.Platform;

/// <summary>
/// One game per data folder: a lock on "starlane.lock" inside it, held while a session runs (the system lets it go
/// when the process ends, however it ends). A second copy of the game on the same folder does not get it and plays
/// without writing progress or settings, so the two never write over each other's wins. Sessions one after the other
/// in one process (tests, benches) share the lock; it is let go when the last of them closes.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "starlane.lock";

    private static readonly Dictionary<string, (FileStream Stream, int Holders)> s_held = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes the folder's lock, or a share of it when this process already holds it. Null when another process holds
    /// it. A folder that cannot hold the file has nothing to guard: the lease then guards nothing.
    /// </summary>
    public static IDisposable? TryAcquire(string dataDir)
    {
        string dir = Path.GetFullPath(dataDir);
        lock (s_held)
        {
            if (s_held.TryGetValue(dir, out (FileStream Stream, int Holders) held))
            {
                s_held[dir] = (held.Stream, held.Holders + 1);
                return new Lease(dir);
            }
            try
            {
                Directory.CreateDirectory(dir);
                var stream = new FileStream(Path.Combine(dir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                s_held[dir] = (stream, 1);
                return new Lease(dir);
            }
            catch (IOException) when (IsHeldElsewhere(dir))
            {
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new Lease(null);
            }
        }
    }

    private static void Release(string dir)
    {
        lock (s_held)
        {
            if (!s_held.TryGetValue(dir, out (FileStream Stream, int Holders) held))
            {
                return;
            }
            if (held.Holders > 1)
            {
                s_held[dir] = (held.Stream, held.Holders - 1);
                return;
            }
            held.Stream.Dispose();
            s_held.Remove(dir);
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

    private sealed class Lease(string? dir) : IDisposable
    {
        private string? _dir = dir;

        public void Dispose()
        {
            if (_dir is not null)
            {
                Release(_dir);
                _dir = null;
            }
        }
    }
}
