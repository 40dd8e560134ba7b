using System.Diagnostics;
using Starlane.App;
using Starlane.Game;
using Starlane.Platform;
using Starlane.Platform.Hosting;

namespace Starlane.Bench;

/// <summary>
/// Level 7's formation: the first frame, in which <see cref="GMControl7"/> lays its 255 ships, against level 6's
/// first frame (the same level without a field), each over repeated loads; then a minute of level 7 with the field
/// coming down, the enemy spawner and the ship off so the only traffic is the field. Measures frame CPU and bytes.
/// </summary>
public static class FormationBench
{
    private const int Fps = 60;
    private const int Loads = 30;
    private const int Seconds = 60;
    private const int WarmUpFrames = 2 * Fps;

    public static void Run(TextWriter output)
    {
        string data = Path.Combine(Path.GetTempPath(), "starlane-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            HostOptions options = HostOptions.Parse(["--headless", "--scene", "7", "--seed", "1", "--data-dir", data]);
            GameSession session = GameSession.Create(options, [typeof(GameManager).Assembly]);
            Engine engine = session.Engine;
            const float dt = 1f / Fps;

            output.WriteLine($"formation placer: the first frame of a level, {Loads} loads each (the first load left out)");
            foreach (int level in new[] { 6, 7 })
            {
                var times = new double[Loads];
                long bytes = 0;
                for (int i = 0; i <= Loads; i++)
                {
                    engine.Scenes.LoadNow(level);
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    engine.Step(dt);
                    long t1 = Stopwatch.GetTimestamp();
                    long a1 = GC.GetAllocatedBytesForCurrentThread();
                    if (i > 0)
                    {
                        times[i - 1] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                        bytes += a1 - a0;
                    }
                }
                Array.Sort(times);
                output.WriteLine(FormattableString.Invariant(
                    $"  level {level}: first frame median {times[Loads / 2]:0.000} ms, max {times[^1]:0.000} ms, {bytes / (double)Loads / 1024:0.0} KB, {engine.Objects.Count} objects"));
            }

            engine.Scenes.LoadNow(7);
            engine.Step(dt);
            engine.Destroy(engine.FindByName("EnemySpawner")!);
            engine.FindByName("PlayerGO")!.SetActive(false);
            // Two windows: while the whole field is still above the bottom edge (its lowest row leaves at 12.5 s),
            // and the whole minute, in which the rows leave one by one.
            int frames = Fps * Seconds;
            var frameMs = new double[frames];
            var frameBytes = new long[frames];
            int peak = 0;
            for (int f = 0; f < frames; f++)
            {
                session.BeforeFrame(dt);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                engine.Step(dt);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                peak = Math.Max(peak, engine.Objects.Count);
                frameMs[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                frameBytes[f] = a1 - a0;
            }
            output.WriteLine($"level 7 with its field coming down at {Fps} fps, spawner and ship off; peak {peak} objects, {engine.Objects.Count} at the end");
            foreach ((string label, int last) in new[] { ("whole field, 2 s to 12 s", 12 * Fps), ("2 s to 60 s", frames) })
            {
                double[] w = frameMs[WarmUpFrames..last];
                Array.Sort(w);
                double Pct(double p) => w[Math.Min(w.Length - 1, (int)Math.Ceiling(p * w.Length) - 1)];
                double perFrame = frameBytes[WarmUpFrames..last].Sum() / (double)w.Length;
                output.WriteLine(FormattableString.Invariant(
                    $"  {label}: frame CPU median {Pct(0.5):0.0000} ms, p99 {Pct(0.99):0.0000} ms, max {w[^1]:0.000} ms; {perFrame:0.0} bytes per frame"));
            }
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
