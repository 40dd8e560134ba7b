using System.Diagnostics;
using System.Text.Json;

namespace Starlane.Platform.Hosting;

/// <summary>Runs a game without a window at a simulated frame rate, then writes the dump and the report.</summary>
public static class HeadlessHost
{
    /// <summary>Frames at the start of a run that the report's timing and allocation figures leave out.</summary>
    public const int WarmUpFrames = 120;

    public static int Run(GameSession session, TextWriter stdout)
    {
        HostOptions o = session.Options;
        Engine engine = session.Engine;
        float dt = (float)(1.0 / o.Fps);
        long frames = session.Player is { } player && o.Frames is null && o.Seconds is null
            ? player.Replay.Frames.Count
            : o.Frames ?? (long)Math.Round((o.Seconds ?? 10.0) * o.Fps);
        var dumps = new DumpSchedule(o);
        var times = new double[Math.Max(0, frames)];
        long allocAfterWarmUp = 0;
        long warmFrames = 0;
        int peakObjects = engine.Objects.Count;
        var recording = engine.Device as RecordingDevice;
        long ticks0 = Stopwatch.GetTimestamp();
        long ran = 0;
        for (long f = 0; f < frames; f++)
        {
            if (session.Player?.Finished == true)
            {
                break;
            }
            float step = session.BeforeFrame(dt);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(step);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            times[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            if (f >= WarmUpFrames)
            {
                allocAfterWarmUp += a1 - a0;
                warmFrames++;
            }
            peakObjects = Math.Max(peakObjects, engine.Objects.Count);
            ran++;
            dumps.AfterFrame(engine);
            if (recording?.QuitRequested == true)
            {
                break;
            }
        }
        double wall = (Stopwatch.GetTimestamp() - ticks0) / (double)Stopwatch.Frequency;

        session.Finish();
        if (session.Player is { Replay.EndStateHash: { } recorded } && session.Player.Finished && recorded != StateHash.Compute(engine))
        {
            engine.Log.Error($"{o.ReplayFile}: the replay ended in another state than the recorded run ({StateHash.Compute(engine)} instead of {recorded}).");
        }
        dumps.WriteAll(engine, stdout);
        if (o.ReportFile is not null)
        {
            WriteTo(o.ReportFile, stdout, s => WriteReport(s, engine, times.AsSpan(0, (int)ran), warmFrames, allocAfterWarmUp, peakObjects, wall));
        }
        return 0;
    }

    private static void WriteTo(string target, TextWriter stdout, Action<Stream> write)
    {
        if (target == "-")
        {
            using var ms = new MemoryStream();
            write(ms);
            stdout.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
            stdout.Flush();
            return;
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(target));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        using FileStream fs = File.Create(target);
        write(fs);
    }

    private static void WriteReport(Stream s, Engine engine, ReadOnlySpan<double> times, long warmFrames, long alloc, int peakObjects, double wall)
    {
        int skip = Math.Min(WarmUpFrames, Math.Max(0, times.Length - 1));
        double[] steady = times[skip..].ToArray();
        Array.Sort(steady);
        double Pct(double p) => steady.Length == 0 ? 0 : steady[Math.Min(steady.Length - 1, (int)Math.Ceiling(p * steady.Length) - 1)];
        using var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteStartObject("scene");
        w.WriteNumber("index", engine.Scenes.ActiveIndex);
        w.WriteString("name", engine.Scenes.ActiveName);
        w.WriteEndObject();
        w.WriteNumber("frames", engine.FrameCount);
        w.WriteNumber("clock", Math.Round(engine.Clock, 6));
        w.WriteNumber("objectCount", engine.Objects.Count);
        w.WriteNumber("peakObjectCount", peakObjects);
        w.WriteStartObject("frameMs");
        w.WriteNumber("median", Math.Round(Pct(0.5), 4));
        w.WriteNumber("p99", Math.Round(Pct(0.99), 4));
        w.WriteNumber("max", Math.Round(steady.Length == 0 ? 0 : steady[^1], 4));
        w.WriteEndObject();
        w.WriteNumber("bytesPerFrame", warmFrames == 0 ? 0 : Math.Round(alloc / (double)warmFrames, 1));
        w.WriteNumber("warmUpFrames", skip);
        w.WriteNumber("simulatedSecondsPerRealSecond", wall > 0 ? Math.Round(engine.RealClock / wall, 1) : 0);
        w.WriteString("stateHash", StateHash.Compute(engine));
        w.WriteEndObject();
    }
}
