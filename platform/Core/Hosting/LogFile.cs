using System.Globalization;
using System.Text;

namespace Starlane.Platform.Hosting;

/// <summary>
/// The window's log on disk: every line of a run in <see cref="FileName"/> in the data folder, the runs before kept
/// as "starlane.log.1" (the last) to "starlane.log.5". A run writes at most <see cref="CapBytes"/>; past that one
/// closing line says so and the rest is dropped, so a long session never fills the disk. A log opened for a start
/// that may still fail (no display) holds its lines until <see cref="Begin"/>: a start that fails keeps the logs of
/// the runs before as they were, and its own lines go to <see cref="FailedStartName"/>.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "starlane.log";
    public const string FailedStartName = "starlane-failed-start.log";
    public const int CapBytes = 1 << 20;

    /// <summary>How many logs of earlier runs are kept beside the current one.</summary>
    public const int Kept = 5;

    private readonly Lock _gate = new();
    private readonly int _cap;
    private readonly string _dir;
    private StreamWriter? _writer;
    private List<string>? _held;
    private long _written;
    private bool _full;

    private LogFile(string dir, int cap)
    {
        _dir = dir;
        Path = System.IO.Path.Combine(dir, FileName);
        _cap = cap;
    }

    public string Path { get; }

    /// <summary>
    /// Starts the log of a run in <paramref name="dataDir"/>: the logs before move down one place (the oldest of
    /// <see cref="Kept"/> goes). With <paramref name="deferred"/> nothing moves until <see cref="Begin"/>. Returns
    /// null (and says why in <paramref name="problem"/>) if the folder cannot be written; the game then runs without
    /// a log file.
    /// </summary>
    public static LogFile? Open(string dataDir, out string? problem, int cap = CapBytes, bool deferred = false)
    {
        var log = new LogFile(dataDir, cap);
        try
        {
            Directory.CreateDirectory(dataDir);
            if (deferred)
            {
                log._held = [];
            }
            else
            {
                log.StartFile();
            }
            problem = null;
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not write the log file '{log.Path}': {e.Message}";
            return null;
        }
    }

    /// <summary>The game has really started: the logs before move down one place and the held lines are written.</summary>
    public void Begin()
    {
        lock (_gate)
        {
            if (_held is not List<string> held)
            {
                return;
            }
            _held = null;
            try
            {
                StartFile();
                foreach (string line in held)
                {
                    WriteText(line);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _full = true;
            }
        }
    }

    private void StartFile()
    {
        for (int k = Kept - 1; k >= 1; k--)
        {
            string older = Path + "." + k.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(older))
            {
                File.Move(older, Path + "." + (k + 1).ToString(CultureInfo.InvariantCulture), overwrite: true);
            }
        }
        if (File.Exists(Path))
        {
            File.Move(Path, Path + ".1", overwrite: true);
        }
        _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Writes one line: wall clock, game clock, level, message.</summary>
    public void Write(LogLine line)
    {
        lock (_gate)
        {
            string text = string.Create(CultureInfo.InvariantCulture,
                $"{line.WallClock:yyyy-MM-dd HH:mm:ss.fff} {line.GameClock,9:0.000} [{Log.LevelName(line.Level)}] {line.Message}");
            if (_held is List<string> held)
            {
                if (held.Count < 2000)
                {
                    held.Add(text);
                }
                return;
            }
            WriteText(text);
        }
    }

    private void WriteText(string text)
    {
        if (_writer is null || _full)
        {
            return;
        }
        try
        {
            if (_written + text.Length + 1 > _cap)
            {
                _full = true;
                _writer.WriteLine($"[info] the log reached its cap of {_cap} bytes; later lines of this run are not kept.");
                return;
            }
            _writer.WriteLine(text);
            _written += Encoding.UTF8.GetByteCount(text) + 1;
        }
        catch (IOException)
        {
            // A full disk: the log is a convenience, the game goes on without it.
            _full = true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_held is List<string> held && held.Count > 0)
            {
                // A start that never got going: its lines beside the logs of the runs before, which stay as they were.
                try
                {
                    File.WriteAllLines(System.IO.Path.Combine(_dir, FailedStartName), held, new UTF8Encoding(false));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            _held = null;
            _writer?.Dispose();
            _writer = null;
        }
    }
}
