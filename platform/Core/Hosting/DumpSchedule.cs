using System.Globalization;
using System.Text;

namespace Starlane.Platform.Hosting;

/// <summary>
/// The dumps of one run: one at each --dump-at time (taken after the first frame whose game clock reaches it) and one
/// at the end. With no --dump-at, the end dump alone is written as before; otherwise --dump FILE holds a JSON array
/// of them in time order, and --dump DIR/ (or an existing folder) gets one file per time.
/// </summary>
public sealed class DumpSchedule
{
    private readonly double[] _times;
    private readonly List<(double At, byte[] Json)> _taken = [];
    private int _next;

    public DumpSchedule(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Target = options.DumpFile;
        _times = [.. options.DumpAt.Order()];
    }

    public string? Target { get; }

    /// <summary>Call after every frame: takes the dumps whose time has come.</summary>
    public void AfterFrame(Engine engine)
    {
        while (_next < _times.Length && engine.Clock + 1e-6 >= _times[_next])
        {
            using var ms = new MemoryStream();
            Dump.Write(engine, ms);
            _taken.Add((_times[_next], ms.ToArray()));
            _next++;
        }
    }

    /// <summary>Writes the dumps with the end one last; "-" is standard output.</summary>
    public void WriteAll(Engine engine, TextWriter stdout)
    {
        if (Target is null)
        {
            return;
        }
        for (int i = _next; i < _times.Length; i++)
        {
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"--dump-at {_times[i]} comes after the end of the run (game clock {engine.Clock:0.###}); not written."));
        }
        using var end = new MemoryStream();
        Dump.Write(engine, end);
        if (_times.Length == 0)
        {
            Write(Target, stdout, end.ToArray());
            return;
        }
        if (Target != "-" && (Target.EndsWith('/') || Target.EndsWith(Path.DirectorySeparatorChar) || Directory.Exists(Target)))
        {
            Directory.CreateDirectory(Target);
            foreach ((double at, byte[] json) in _taken)
            {
                Write(Path.Combine(Target, string.Create(CultureInfo.InvariantCulture, $"dump-at-{at:0.######}.json")), stdout, json);
            }
            Write(Path.Combine(Target, "dump-end.json"), stdout, end.ToArray());
            return;
        }
        using var all = new MemoryStream();
        all.Write("[\n"u8);
        foreach ((_, byte[] json) in _taken)
        {
            all.Write(json);
            all.Write(",\n"u8);
        }
        all.Write(end.ToArray());
        all.Write("\n]"u8);
        Write(Target, stdout, all.ToArray());
    }

    private static void Write(string target, TextWriter stdout, byte[] bytes)
    {
        if (target == "-")
        {
            stdout.WriteLine(Encoding.UTF8.GetString(bytes));
            stdout.Flush();
            return;
        }
        OutputFile.Replace(target, s => s.Write(bytes));
    }
}
