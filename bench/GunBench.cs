using System.Diagnostics;
using Starlane.App;
using Starlane.Game;
using Starlane.Platform;
using Starlane.Platform.Hosting;

namespace Starlane.Bench;

/// <summary>
/// Level 20's boss summoned and left to fire for 5 minutes of game time at 60 frames per second: its fan (11 rounds
/// every 2 s) and spiral (a round every 0.1 s) draw on the level's bullet pool. The enemy spawner and the ship are
/// off, so the only traffic is the pooled rounds. Measures frame CPU, bytes allocated per frame once the pool has
/// grown, and the pool's size.
/// </summary>
public static class GunBench
{
    private const int Fps = 60;
    private const int Seconds = 300;
    // The pool reaches its size within the first bullets' 3 s of flight; a little more covers the fan's rhythm.
    private const int WarmUpFrames = 10 * Fps;

    public static void Run(TextWriter output)
    {
        string data = Path.Combine(Path.GetTempPath(), "starlane-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            HostOptions options = HostOptions.Parse(["--headless", "--scene", "20", "--seed", "1", "--data-dir", data]);
            GameSession session = GameSession.Create(options, [typeof(GameManager).Assembly]);
            Engine engine = session.Engine;
            const float dt = 1f / Fps;
            engine.Step(dt);
            engine.Destroy(engine.FindByName("EnemySpawner")!);
            engine.FindByName("PlayerGO")!.SetActive(false);
            engine.FindObjectOfType<GameScore>()!.Score = 50000;

            int frames = Fps * Seconds;
            var times = new double[frames - WarmUpFrames];
            long bytes = 0;
            int poolAfterWarmUp = 0;
            for (int f = 0; f < frames; f++)
            {
                session.BeforeFrame(dt);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                engine.Step(dt);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (f == WarmUpFrames)
                {
                    poolAfterWarmUp = BulletPool.bulletPoolInstanse!.bullets.Count;
                }
                if (f >= WarmUpFrames)
                {
                    times[f - WarmUpFrames] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                    bytes += a1 - a0;
                }
            }
            Array.Sort(times);
            double Pct(double p) => times[Math.Min(times.Length - 1, (int)Math.Ceiling(p * times.Length) - 1)];
            List<SceneObject> pool = BulletPool.bulletPoolInstanse!.bullets;

            output.WriteLine($"level 20 boss guns (fan + spiral), {Seconds} s of game time at {Fps} fps ({frames} frames)");
            output.WriteLine(FormattableString.Invariant($"  frame CPU: median {Pct(0.5):0.0000} ms, p99 {Pct(0.99):0.0000} ms, max {times[^1]:0.000} ms"));
            output.WriteLine(FormattableString.Invariant($"  allocated: {bytes / (double)(frames - WarmUpFrames):0.0} bytes per frame after {WarmUpFrames} warm-up frames"));
            output.WriteLine($"  pool: {poolAfterWarmUp} rounds after warm-up, {pool.Count} at the end, {pool.Count(b => b.ActiveSelf)} in flight");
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
