using System.Globalization;
using System.Text;

namespace Starlane.Platform.Hosting;

/// <summary>
/// The window's log on disk: every line of a run in <see cref="FileName"/> in the data folder, the previous run's
/// kept as "starlane.log.1". A run writes at most <see cref="CapBytes"/>; past that one closing line says so and
/// the rest is dropped, so a long session never fills the disk.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "starlane.log";
    public const int CapBytes = 1 << 20;

    private readonly Lock _gate = new();
    private readonly int _cap;
    private StreamWriter? _writer;
    private long _written;
    private bool _full;

    private LogFile(string path, StreamWriter writer, int cap)
    {
        Path = path;
        _writer = writer;
        _cap = cap;
    }

    public string Path { get; }

    /// <summary>
    /// Starts the log of a run in <paramref name="dataDir"/>: the old log becomes starlane.log.1. Returns null (and
    /// says why in <paramref name="problem"/>) if the folder cannot be written; the game then runs without a log file.
    /// </summary>
    public static LogFile? Open(string dataDir, out string? problem, int cap = CapBytes)
    {
        string path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            if (File.Exists(path))
            {
                File.Move(path, path + ".1", overwrite: true);
            }
            var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            problem = null;
            return new LogFile(path, writer, cap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not write the log file '{path}': {e.Message}";
            return null;
        }
    }

    /// <summary>Writes one line: wall clock, game clock, level, message.</summary>
    public void Write(LogLine line)
    {
        lock (_gate)
        {
            if (_writer is null || _full)
            {
                return;
            }
            string text = string.Create(CultureInfo.InvariantCulture,
                $"{line.WallClock:yyyy-MM-dd HH:mm:ss.fff} {line.GameClock,9:0.000} [{Log.LevelName(line.Level)}] {line.Message}");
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
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
