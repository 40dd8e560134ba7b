using System.Diagnostics;
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Bench;

/// <summary>
/// The simulated ad networks' cost to a frame: an idle frame with both networks set up and everything loaded (the
/// frame hook runs, decides nothing), and frames that carry a batch of events through the SDK thread and back to the
/// main-thread queue (the hop's latency is part of the frame).
/// </summary>
public static class AdBench
{
    private const float Dt = 1f / 60f;

    public static void Run(TextWriter output)
    {
        var engine = new Engine();
        AdNetworks ads = AdNetworks.Attach(engine, new AdSettings { NetworkA = { LoadLatency = 0, InitLatency = 0 } });
        ads.A.Initialize("bench");
        ads.B.Initialize("bench");
        var inter = new InterstitialAd(ads.A, "bench-unit");
        int delivered = 0;
        inter.OnAdLoaded += (_, _) => delivered++;
        for (int i = 0; i < 300; i++)
        {
            engine.Step(Dt);
        }

        (double median, double p99, double bytes) idle = Measure(engine, 6000, () => { });
        output.WriteLine("ad networks, both set up and loaded");
        output.WriteLine(FormattableString.Invariant($"  idle frame: median {idle.median * 1000:0.0} µs, p99 {idle.p99 * 1000:0.0} µs, {idle.bytes:0.0} bytes per frame"));
        foreach (int batch in new[] { 1, 50 })
        {
            int before = delivered;
            (double median, double p99, double bytes) r = Measure(engine, 2000, () =>
            {
                for (int k = 0; k < batch; k++)
                {
                    inter.LoadAd(AdRequest.CreateDefault());
                }
            });
            // Each load decided at the next frame boundary is raised on the SDK thread and handled in that frame.
            if (delivered - before != 2000 * batch)
            {
                throw new InvalidOperationException($"expected {2000 * batch} deliveries, got {delivered - before}");
            }
            output.WriteLine(FormattableString.Invariant($"  frame with a batch of {batch,2} event(s) through the SDK thread: median {r.median * 1000:0.0} µs, p99 {r.p99 * 1000:0.0} µs, {r.bytes:0} bytes per frame"));
        }
    }

    private static (double Median, double P99, double Bytes) Measure(Engine engine, int frames, Action beforeFrame)
    {
        var times = new double[frames];
        long bytes = 0;
        for (int f = 0; f < frames; f++)
        {
            beforeFrame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            times[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(times);
        return (times[frames / 2], times[Math.Min(frames - 1, (int)Math.Ceiling(0.99 * frames) - 1)], bytes / (double)frames);
    }
}
