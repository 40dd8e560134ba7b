/*
 * Drives a loaded GameSession through a fixed number of frames as fast as the machine allows, each
 * with a step that does not depend on real time. A frame takes its input and step from the
 * session, advances the engine, is measured, and may then trigger a timed dump. After the loop the
 * outputs follow in order: the session's trace and recording, the replay check, the dumps, the
 * report. A recording or dump that fails with an I/O or access error changes the exit status but
 * leaves the later outputs to be tried. Timings go into a histogram whose size does not grow with
 * the run.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Starlane.Platform.Hosting;

/// <summary>Runs a game without a window at a simulated frame rate, then writes the dump and the report.</summary>
public static class HeadlessHost
{
    /// <summary>Frames at the start of a run that the report's timing and allocation figures leave out.</summary>
    public const int WarmUpFrames = 120;

    /// <summary>
    /// Returns 0, or 2 if the recording, the dumps or the report could not be written. A replay
    /// that ends in another state is logged and leaves the status as it is.
    /// </summary>
    public static int Run(GameSession session, TextWriter stdout, TextWriter? stderr = null)
    {
        HostOptions o = session.Options;
        Engine engine = session.Engine;
        float dt = (float)(1.0 / o.Fps);
        // An explicit --frames or --seconds wins over the replay's own length, so a replay can be
        // cut short.
        long frames = session.Player is { } player && o.Frames is null && o.Seconds is null
            ? player.Replay.Frames.Count
            : FramesOf(o);
        var dumps = new DumpSchedule(o);
        var times = new FrameTimes();
        double lastMs = 0;
        long allocAfterWarmUp = 0;
        long warmFrames = 0;
        // Starts from the objects the start scene loaded, so a run of zero frames still reports
        // them.
        int peakObjects = engine.Objects.Count;
        var recording = engine.Device as RecordingDevice;
        long ticks0 = Stopwatch.GetTimestamp();
        long ran = 0;
        // --demo: the demo starts at once; it goes back to the menu and comes again as in the window, never touched.
        DemoMode? demo = session.Options.Demo ? session.Demo : null;
        demo?.Start();
        for (long f = 0; f < frames; f++)
        {
            demo?.BeforeFrame(dt, playerActed: false, menuFree: true);
            // Checked before the session is asked for a step: a finished player yields steps of 0,
            // which would pad the run with empty frames when --frames exceeds the recording.
            if (session.Player?.Finished == true)
            {
                break;
            }
            if (session.Stop.Requested)
            {
                engine.Log.Info($"{session.Stop.Signal}: the run ends here, as at a normal end.");
                break;
            }
            // Stays outside the measured span, so input and recording do not count as frame time.
            // In a replay the recorded step comes back and dt is ignored.
            float step = session.BeforeFrame(dt);
            // Counts this thread alone; the two allocation readings enclose the two clock
            // readings, so their own cost stays out of the time.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(step);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            lastMs = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            if (f >= WarmUpFrames)
            {
                times.Add(lastMs);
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
        // Read before the outputs below are written, so their cost does not lower the reported
        // speed; dumps taken inside the loop do count.
        double wall = (Stopwatch.GetTimestamp() - ticks0) / (double)Stopwatch.Frequency;
        if (ran > 0 && ran <= WarmUpFrames)
        {
            // A run no longer than the warm-up reports its last frame.
            times.Add(lastMs);
        }
        engine.ReportRepeatedErrors();

        stderr ??= Console.Error;
        int status = 0;
        try
        {
            session.Finish();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The recording's place went away or filled up during the run.
            stderr.WriteLine($"starlane: --record '{ErrorText.Clip(o.RecordFile ?? "")}' could not be written: {ErrorText.Clip(e.Message, 200)}");
            status = 2;
        }
        // Compared only once the recording has played out, since a run stopped earlier is rightly
        // in another state.
        if (session.Player is { Replay.EndStateHash: { } recorded } && session.Player.Finished && recorded != StateHash.Compute(engine))
        {
            engine.Log.Error($"{o.ReplayFile}: the replay ended in another state than the recorded run ({StateHash.Compute(engine)} instead of {recorded}).");
        }
        try
        {
            dumps.WriteAll(engine, stdout);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"starlane: --dump '{ErrorText.Clip(o.DumpFile ?? "")}' could not be written: {ErrorText.Clip(e.Message, 200)}");
            status = 2;
        }
        // Matches the samples in times: 300 frames skip 120, while 50 frames skip 49 and report
        // the last one.
        int skip = ran > WarmUpFrames ? WarmUpFrames : (int)Math.Max(0, ran - 1);
        if (o.ReportFile is not null
            && OutputFile.Write("--report", o.ReportFile, stdout, s => WriteReport(s, engine, times, skip, warmFrames, allocAfterWarmUp, peakObjects, wall)) is string failed)
        {
            stderr.WriteLine(failed);
            status = 2;
        }
        return status;
    }

    /// <summary>The frames a run lasts: --frames, or --seconds (10 if neither) at --fps.</summary>
    public static long FramesOf(HostOptions o) => o.Frames ?? (long)Math.Round((o.Seconds ?? 10.0) * o.Fps);

    /// <summary>
    /// The zero checks keep NaN and infinity out, which Utf8JsonWriter refuses to write as numbers.
    /// A run within the warm-up has no warm frames and reports 0 bytes per frame.
    /// </summary>
    private static void WriteReport(Stream s, Engine engine, FrameTimes times, int skip, long warmFrames, long alloc, int peakObjects, double wall)
    {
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
        w.WriteNumber("median", Math.Round(times.Percentile(0.5), 4));
        w.WriteNumber("p99", Math.Round(times.Percentile(0.99), 4));
        w.WriteNumber("max", Math.Round(times.Max, 4));
        w.WriteEndObject();
        w.WriteNumber("bytesPerFrame", warmFrames == 0 ? 0 : Math.Round(alloc / (double)warmFrames, 1));
        w.WriteNumber("warmUpFrames", skip);
        w.WriteNumber("simulatedSecondsPerRealSecond", wall > 0 ? Math.Round(engine.RealClock / wall, 1) : 0);
        w.WriteString("stateHash", StateHash.Compute(engine));
        w.WriteEndObject();
    }

    /// <summary>
    /// Frame times in a fixed number of buckets, one percent wide, so a run of any length costs the same memory;
    /// percentiles are read to within a percent (and never above the largest time seen).
    /// </summary>
    private sealed class FrameTimes
    {
        private const double Smallest = 1e-4;
        private static readonly double s_logStep = Math.Log(1.01);
        /// <summary>
        /// The last bucket's upper edge is 0.0001 ms * 1.01^2399, about 39 minutes; longer times
        /// are counted there too.
        /// </summary>
        private readonly long[] _buckets = new long[2400];
        private long _count;

        public double Max { get; private set; }

        public void Add(double ms)
        {
            // Rounding up makes a bucket's index name its upper edge: 1 ms gives ln(10000) /
            // ln(1.01) = 925.6, so bucket 926. Times up to Smallest go to bucket 0, which also
            // keeps a zero away from the logarithm.
            int b = ms <= Smallest ? 0 : (int)Math.Min(_buckets.Length - 1, Math.Ceiling(Math.Log(ms / Smallest) / s_logStep));
            _buckets[b]++;
            _count++;
            Max = Math.Max(Max, ms);
        }

        public double Percentile(double p)
        {
            if (_count == 0)
            {
                return 0;
            }
            // The rank counts from 1 in ascending order: the median of 5 samples is the third, as
            // 2.5 rounds up.
            long rank = Math.Max(1, (long)Math.Ceiling(p * _count));
            long seen = 0;
            for (int b = 0; b < _buckets.Length; b++)
            {
                seen += _buckets[b];
                if (seen >= rank)
                {
                    // The upper edge can exceed what was measured, hence the cap: bucket 926 reads
                    // as 1.0037 ms, but as 1 if that was the longest frame.
                    return Math.Min(Max, Smallest * Math.Exp(b * s_logStep));
                }
            }
            return Max;
        }
    }
}
