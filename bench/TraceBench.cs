using System.Diagnostics;
using Starlane.App;
using Starlane.Game;
using Starlane.Platform;
using Starlane.Platform.Hosting;

namespace Starlane.Bench;

/// <summary>
/// What the event trace costs: level 1 flown by the autopilot for 3 minutes of game time, once with no trace (the
/// engine holds no tracer; each hook is a null check) and once tracing every kind to a stream that only counts the
/// bytes. The level's win is switched off so both runs stay in level 1. Reports the engine's frame CPU time, bytes
/// allocated per frame after warm-up, and the trace's lines and bytes.
/// </summary>
public static class TraceBench
{
    private const int Fps = 60;
    private const int Seconds = 180;
    private const int WarmUpFrames = 120;

    public static void Run(TextWriter output)
    {
        output.WriteLine($"trace: level 1, autopilot, {Seconds} s of game time at {Fps} fps, seed 1");
        // One unmeasured round first, so both measured rounds run jitted code.
        Measure(trace: false, Seconds / 6);
        foreach (bool trace in new[] { false, true, false, true })
        {
            (double median, double p99, double bytes, long lines, long traceBytes) = Measure(trace, Seconds);
            output.WriteLine(FormattableString.Invariant(
                $"  trace {(trace ? "on " : "off")}: frame CPU median {median:0.0000} ms, p99 {p99:0.0000} ms; allocated {bytes:0.0} bytes per frame")
                + (trace ? FormattableString.Invariant($"; {lines} lines, {traceBytes} bytes ({traceBytes / (double)Math.Max(1, lines):0} per line, {traceBytes / (double)(Fps * Seconds):0} per frame)") : ""));
        }
    }

    private static (double Median, double P99, double Bytes, long Lines, long TraceBytes) Measure(bool trace, int seconds)
    {
        string data = Path.Combine(Path.GetTempPath(), "starlane-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            HostOptions options = HostOptions.Parse(["--headless", "--scene", "1", "--seed", "1", "--data-dir", data]);
            GameSession session = GameSession.Create(options, [typeof(GameManager).Assembly]);
            session.InputDriver = new Autopilot();
            Engine engine = session.Engine;
            foreach (Script end in engine.Objects.SelectMany(o => o.Components).OfType<Script>().Where(s => s.GetType().Name.StartsWith("LevelEnd", StringComparison.Ordinal)))
            {
                end.enabled = false;
            }
            var sink = new CountingStream();
            if (trace)
            {
                engine.Trace = new Tracer(sink);
            }
            const float dt = 1f / Fps;
            int frames = Fps * seconds;
            var times = new double[frames - WarmUpFrames];
            long bytes = 0;
            for (int f = 0; f < frames; f++)
            {
                session.BeforeFrame(dt);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                engine.Step(dt);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (f >= WarmUpFrames)
                {
                    times[f - WarmUpFrames] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                    bytes += a1 - a0;
                }
            }
            long lines = engine.Trace?.Lines ?? 0;
            engine.Trace?.Dispose();
            Array.Sort(times);
            double Pct(double p) => times[Math.Min(times.Length - 1, (int)Math.Ceiling(p * times.Length) - 1)];
            return (Pct(0.5), Pct(0.99), bytes / (double)(frames - WarmUpFrames), lines, sink.Length);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>Takes the trace's bytes and keeps only their count.</summary>
    private sealed class CountingStream : Stream
    {
        private long _length;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;

        public override long Position
        {
            get => _length;
            set => throw new NotSupportedException();
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => _length += count;
        public override void Write(ReadOnlySpan<byte> buffer) => _length += buffer.Length;
        public override void WriteByte(byte value) => _length++;
    }
}
