using System.Diagnostics;
using System.Text.Json;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>
/// The window's --report: CPU time of each frame (input, engine frame and drawing, not the wait for the display)
/// and the bytes the whole loop allocated per frame, after a warm-up. Kept in preallocated arrays: measuring does
/// not allocate.
/// </summary>
internal sealed class FrameStats
{
    public const int WarmUpFrames = 120;
    private double[] _ms = new double[60 * 60 * 10];
    private long _count, _ticks, _bytesAtWarmUp, _bytesNow, _framesAfterWarmUp;
    private int _peakObjects;
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    public void FrameStart()
    {
        _ticks = Stopwatch.GetTimestamp();
        if (_count == WarmUpFrames)
        {
            _bytesAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    public void FrameEnd(Engine engine)
    {
        double ms = (Stopwatch.GetTimestamp() - _ticks) * 1000.0 / Stopwatch.Frequency;
        if (_count >= WarmUpFrames)
        {
            int i = (int)(_framesAfterWarmUp % _ms.Length);
            if (_framesAfterWarmUp == _ms.Length && _ms.Length < 1 << 22)
            {
                Array.Resize(ref _ms, _ms.Length * 2); // once in ten minutes: the figures keep every frame
                i = (int)_framesAfterWarmUp;
            }
            _ms[i] = ms;
            _framesAfterWarmUp++;
        }
        _count++;
        _bytesNow = GC.GetAllocatedBytesForCurrentThread();
        _peakObjects = Math.Max(_peakObjects, engine.Objects.Count);
    }

    public void Write(Stream s, Engine engine)
    {
        int n = (int)Math.Min(_framesAfterWarmUp, _ms.Length);
        double[] sorted = _ms[..n];
        Array.Sort(sorted);
        double Pct(double p) => n == 0 ? 0 : sorted[Math.Min(n - 1, (int)Math.Ceiling(p * n) - 1)];
        // Up to the end of the last frame: closing the window and writing this report are not frames.
        long bytes = _framesAfterWarmUp > 0 ? _bytesNow - _bytesAtWarmUp : 0;
        using var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("host", "window");
        w.WriteStartObject("scene");
        w.WriteNumber("index", engine.Scenes.ActiveIndex);
        w.WriteString("name", engine.Scenes.ActiveName);
        w.WriteEndObject();
        w.WriteNumber("frames", engine.FrameCount);
        w.WriteNumber("clock", Math.Round(engine.Clock, 6));
        w.WriteNumber("objectCount", engine.Objects.Count);
        w.WriteNumber("peakObjectCount", _peakObjects);
        w.WriteStartObject("frameMs");
        w.WriteNumber("median", Math.Round(Pct(0.5), 4));
        w.WriteNumber("p99", Math.Round(Pct(0.99), 4));
        w.WriteNumber("max", Math.Round(n == 0 ? 0 : sorted[^1], 4));
        w.WriteEndObject();
        w.WriteNumber("bytesPerFrame", _framesAfterWarmUp > 0 ? Math.Round(bytes / (double)_framesAfterWarmUp, 1) : 0);
        w.WriteNumber("warmUpFrames", Math.Min(_count, WarmUpFrames));
        w.WriteNumber("framesPerSecond", _wall.Elapsed.TotalSeconds > 0 ? Math.Round(_count / _wall.Elapsed.TotalSeconds, 1) : 0);
        w.WriteString("stateHash", Starlane.Platform.Hosting.StateHash.Compute(engine));
        w.WriteEndObject();
    }
}
