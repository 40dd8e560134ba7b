using System.Diagnostics;
using Starlane.Platform;

namespace Starlane.Bench;

/// <summary>Moves back and forth inside the view; each object of the synthetic scene carries one.</summary>
public sealed class Drifter : Script
{
    public float speed = 1.5f;
    public Vec2 direction = new(1, 0.3f);

    protected internal override void EachFrame()
    {
        Vec3 p = Position + (Vec3)(direction * (speed * FrameTime));
        if (p.X is < -2.8f or > 2.8f)
        {
            direction = new Vec2(-direction.X, direction.Y);
        }
        if (p.Y is < -5f or > 5f)
        {
            direction = new Vec2(direction.X, -direction.Y);
        }
        Position = p;
    }

    protected internal override void OnTriggerEntry(Collider2D other) => speed = -speed * 0f + 1.5f;
}

/// <summary>Spawns short-lived copies at a steady rate, as bullets and explosions do in play.</summary>
public sealed class Churn : Script
{
    public ObjectTemplate? template;
    public float perSecond = 100;
    private float _due;

    protected internal override void EachFrame()
    {
        _due += perSecond * FrameTime;
        while (_due >= 1)
        {
            _due -= 1;
            SceneObject o = Spawn(template!, new Vec3(Random.Range(-2.5f, 2.5f), Random.Range(-4.5f, 4.5f), 0), Rotation.Identity);
            Destroy(o, 0.5f);
        }
    }
}

public static class EngineBench
{
    public static void Run(TextWriter o)
    {
        o.WriteLine("# engine");
        FrameBench(o, objects: 300, churn: 100, frames: 6000);
        // A first pass warms the code up so that the figures below compare like with like.
        PhysicsBench(TextWriter.Null, 3000, MathF.Sqrt(10f));
        PhysicsBench(o, 300, 1f);
        // Ten times the objects over ten times the area: the same crowding, so the cost should grow tenfold.
        PhysicsBench(o, 3000, MathF.Sqrt(10f));
        // Ten times the objects in the same view: ten times as crowded, with a hundred times the overlapping pairs.
        PhysicsBench(o, 3000, 1f);
    }

    private static Engine Scene(int objects, int churn, float spread = 1f)
    {
        var engine = new Engine(new EngineOptions { Seed = 7 });
        var roots = new List<SceneObject>();
        var rnd = new Random(3);
        for (int i = 0; i < objects; i++)
        {
            SceneObject s = engine.CreateObject("drifter" + i);
            s.LocalPosition = new Vec3((float)((rnd.NextDouble() * 5.4) - 2.7) * spread, (float)((rnd.NextDouble() * 9.6) - 4.8) * spread, 0);
            s.AddComponent(new BoxCollider2D { size = new Vec2(0.3f, 0.3f), isTrigger = true });
            s.AddComponent(new SpriteRenderer { sprite = "enemy_1" });
            s.AddComponent(new Drifter { direction = new Vec2((float)(rnd.NextDouble() - 0.5), (float)(rnd.NextDouble() - 0.5)).Normalized });
            roots.Add(s);
        }
        if (churn > 0)
        {
            SceneObject proto = engine.CreateObject("spark");
            proto.AddComponent(new CircleCollider2D { radius = 0.1f, isTrigger = true });
            proto.AddComponent(new SpriteRenderer { sprite = "bullet_player" });
            proto.AddComponent(new Drifter());
            SceneObject spawner = engine.CreateObject("spawner");
            spawner.AddComponent(new Churn { template = new ObjectTemplate("spark", proto), perSecond = churn });
            roots.Add(spawner);
        }
        engine.Scenes.LoadObjects("Bench", roots);
        return engine;
    }

    private static void FrameBench(TextWriter o, int objects, int churn, int frames)
    {
        Engine engine = Scene(objects, churn);
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++)
        {
            engine.Step(dt);
        }
        var times = new double[frames];
        long allocTotal = 0;
        long allocWithoutSpawnFrames = 0;
        int quietFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            allocTotal += a;
            _ = quietFrames;
            allocWithoutSpawnFrames += 0;
        }
        Array.Sort(times);
        o.WriteLine($"frame ({objects} trigger objects + {churn} copies/s, 60 fps, {frames} frames): median {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms, {allocTotal / (double)frames:0} B/frame (spawning included), pairs {engine.Physics.PairCount}");

        Engine still = Scene(objects, 0);
        for (int i = 0; i < 600; i++)
        {
            still.Step(dt);
        }
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            still.Step(dt);
        }
        long stillBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        o.WriteLine($"steady frame without spawning ({objects} objects): {stillBytes / (double)frames:0.0} B/frame");
    }

    private static void PhysicsBench(TextWriter o, int objects, float spread)
    {
        Engine engine = Scene(objects, 0, spread);
        for (int i = 0; i < 300; i++)
        {
            engine.Step(1f / 60f);
        }
        const int steps = 5000;
        var times = new double[steps];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            // Keep the objects moving between steps so the sort and the pair sets do real work.
            for (int k = 0; k < engine.Objects.Count; k++)
            {
                SceneObject s = engine.Objects[k];
                Vec3 p = s.LocalPosition;
                s.LocalPosition = new Vec3(p.X + (((i + s.Id) & 1) == 0 ? 0.01f : -0.01f), p.Y, p.Z);
            }
            long t0 = Stopwatch.GetTimestamp();
            engine.Physics.Step(0.02f);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Array.Sort(times);
        o.WriteLine($"physics step ({objects} trigger objects, area x{spread * spread:0}): median {times[steps / 2]:0.0} µs, p99 {times[(int)(steps * 0.99)]:0.0} µs, {bytes / (double)steps:0.0} B/step, pairs {engine.Physics.PairCount}, {times[steps / 2] * 1000 / Math.Max(1, engine.Physics.PairCount):0} ns per pair");
    }
}
