/*
 * Plays a fixed, seeded session headless inside a throwaway data folder and times the engine
 * alone. The loop advances by a constant 1/60 s for 36,000 frames, calling session.BeforeFrame and
 * then engine.Step, with clock and allocation readings taken tightly around the step. Time and
 * byte figures leave out the first 120 frames, while the object peak, the game-over count and the
 * speed cover the whole loop. The samples are sorted after the loop and reported as percentiles,
 * and the folder is deleted even when the run throws.
 */
using System.Diagnostics;
using Starlane.App;
using Starlane.Game;
using Starlane.Platform;
using Starlane.Platform.Hosting;

namespace Starlane.Bench;

/// <summary>
/// Level 1 as shipped, flown by the autopilot for 10 minutes of game time at 60 frames per second. The level's own
/// win (at 15000 points) is switched off so the whole run stays in level 1; everything else is the real scene.
/// Measures the engine's frame (as the headless host's report does): CPU time per frame, bytes allocated per frame
/// after warm-up, the peak object count and simulated seconds per real second.
/// </summary>
public static class LevelBench
{
    private const int Fps = 60;
    private const int Seconds = 600;
    /// <summary>
    /// Must stay below Fps * Seconds, because the sample array is sized by the difference and the
    /// byte average divides by it.
    /// </summary>
    private const int WarmUpFrames = 120;

    public static void Run(TextWriter output)
    {
        string data = Path.Combine(Path.GetTempPath(), "starlane-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            HostOptions options = HostOptions.Parse(["--headless", "--scene", "1", "--seed", "1", "--data-dir", data]);
            GameSession session = GameSession.Create(options, [typeof(GameManager).Assembly]);
            session.InputDriver = new Autopilot();
            Engine engine = session.Engine;
            // Found by type-name prefix, so a win script named otherwise would stay enabled and
            // could end the level early.
            foreach (Script end in engine.Objects.SelectMany(o => o.Components).OfType<Script>().Where(s => s.GetType().Name.StartsWith("LevelEnd", StringComparison.Ordinal)))
            {
                end.enabled = false;
            }
            GameManager manager = engine.FindObjectOfType<GameManager>()!;

            const float dt = 1f / Fps;
            int frames = Fps * Seconds;
            var times = new double[frames - WarmUpFrames];
            long bytes = 0;
            int peak = engine.Objects.Count;
            int gameOvers = 0;
            GameManagerState last = manager.State;
            long wall0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++)
            {
                session.BeforeFrame(dt);
                // The allocation counter is read outside the two clock readings so that its own
                // cost is not timed. It counts this thread's allocations, not those of other
                // threads.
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
                peak = Math.Max(peak, engine.Objects.Count);
                // Counts changes into GameOver, not frames spent there: a game over that lasts 200
                // frames adds one.
                if (manager.State != last)
                {
                    gameOvers += manager.State == GameManagerState.GameOver ? 1 : 0;
                    last = manager.State;
                }
            }
            double wall = (Stopwatch.GetTimestamp() - wall0) / (double)Stopwatch.Frequency;
            Array.Sort(times);
            // Nearest-rank percentile, which needs the sorted array: of 35,880 samples the median
            // is index 17,939 and p99 is index 35,521.
            double Pct(double p) => times[Math.Min(times.Length - 1, (int)Math.Ceiling(p * times.Length) - 1)];
            int score = engine.FindObjectOfType<GameScore>()?.Score ?? -1;

            output.WriteLine($"level 1, autopilot, {Seconds} s of game time at {Fps} fps ({frames} frames, scene '{engine.Scenes.ActiveName}' at the end)");
            output.WriteLine(FormattableString.Invariant($"  frame CPU: median {Pct(0.5):0.0000} ms, p99 {Pct(0.99):0.0000} ms, max {times[^1]:0.000} ms"));
            output.WriteLine(FormattableString.Invariant($"  allocated: {bytes / (double)(frames - WarmUpFrames):0.0} bytes per frame after {WarmUpFrames} warm-up frames"));
            output.WriteLine($"  objects: peak {peak}, at the end {engine.Objects.Count}");
            output.WriteLine(FormattableString.Invariant($"  speed: {engine.RealClock / wall:0} simulated seconds per real second"));
            output.WriteLine($"  play: score {score} at the end, {gameOvers} game over(s)");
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
