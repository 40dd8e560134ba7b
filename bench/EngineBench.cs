using System.Diagnostics;
using Starlane.Platform;

namespace Starlane.Bench;

/// <summary>Drifts in a straight line and bounces off the edges of its area; each object of the synthetic scene carries one.</summary>
public sealed class Drifter : Script
{
    public float speed = 1.5f;
    public Vec2 direction = new(1, 0.3f);
    public float halfWidth = 2.8f;
    public float halfHeight = 5f;

    protected internal override void EachFrame()
    {
        Vec3 p = Position + (Vec3)(direction * (speed * FrameTime));
        // Turn only when heading out, so an object never jitters on an edge.
        if ((p.X < -halfWidth && direction.X < 0) || (p.X > halfWidth && direction.X > 0))
        {
            direction = new Vec2(-direction.X, direction.Y);
        }
        if ((p.Y < -halfHeight && direction.Y < 0) || (p.Y > halfHeight && direction.Y > 0))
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
        PhysicsBench(TextWriter.Null, 3000, 10f, Motion.Drift);
        foreach (Motion m in new[] { Motion.Drift, Motion.Jiggle })
        {
            PhysicsBench(o, 300, 1f, m);
            // Ten (and a third of a hundred) times the objects over as many times the area: the same crowding.
            PhysicsBench(o, 3000, 10f, m);
            PhysicsBench(o, 10_000, 10_000f / 300f, m);
        }
        // Ten times the objects in the same view: ten times as crowded, with a hundred times the overlapping pairs.
        PhysicsBench(o, 3000, 1f, Motion.Drift);
    }

    /// <summary>
    /// How the physics bench moves its objects between steps. Drift: along straight paths at 1.5 units per second,
    /// bouncing off the area's edges, as the game's objects move. Jiggle: the old case, each object 0.01 to one side
    /// and back, so the scene repeats every two steps (kept to compare with earlier figures; it flatters).
    /// </summary>
    public enum Motion
    {
        Drift,
        Jiggle,
    }

    /// <summary>The synthetic scene: objects spread over the view times <paramref name="area"/>, the same crowding.</summary>
    internal static Engine Scene(int objects, int churn, float area = 1f)
    {
        var engine = new Engine(new EngineOptions { Seed = 7 });
        var roots = new List<SceneObject>();
        var rnd = new Random(3);
        float spread = MathF.Sqrt(area);
        for (int i = 0; i < objects; i++)
        {
            SceneObject s = engine.CreateObject("drifter" + i);
            s.LocalPosition = new Vec3((float)((rnd.NextDouble() * 5.4) - 2.7) * spread, (float)((rnd.NextDouble() * 9.6) - 4.8) * spread, 0);
            s.AddComponent(new BoxCollider2D { size = new Vec2(0.3f, 0.3f), isTrigger = true });
            s.AddComponent(new SpriteRenderer { sprite = "enemy_1" });
            s.AddComponent(new Drifter
            {
                direction = new Vec2((float)(rnd.NextDouble() - 0.5), (float)(rnd.NextDouble() - 0.5)).Normalized,
                halfWidth = 2.8f * spread,
                halfHeight = 5f * spread,
            });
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
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            allocTotal += GC.GetAllocatedBytesForCurrentThread() - a0;
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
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

    /// <summary>The figures of one physics run: step median and p99 (µs), the floor's median (µs), bytes per step, pairs.</summary>
    public readonly record struct PhysicsFigures(double Median, double P99, double FloorMedian, double BytesPerStep, int Pairs);

    /// <summary>
    /// Steps the physics alone, moving the objects between steps (untimed). The floor is the same moving loop timed
    /// on its own: what touching every object once per step costs at all.
    /// </summary>
    public static PhysicsFigures PhysicsBench(TextWriter o, int objects, float area, Motion motion, int steps = 5000)
    {
        Engine engine = Scene(objects, 0, area);
        for (int i = 0; i < 300; i++)
        {
            engine.Step(1f / 60f);
        }
        float spread = MathF.Sqrt(area);
        float halfW = 2.8f * spread, halfH = 5f * spread;
        SceneObject[] movers = [.. engine.Objects];
        var velocity = new Vec2[movers.Length];
        var rnd = new Random(5);
        for (int k = 0; k < movers.Length; k++)
        {
            velocity[k] = new Vec2((float)(rnd.NextDouble() - 0.5), (float)(rnd.NextDouble() - 0.5)).Normalized * (1.5f * 0.02f);
        }
        var times = new double[steps];
        var floor = new double[steps];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long m0 = Stopwatch.GetTimestamp();
            if (motion == Motion.Drift)
            {
                Move(movers, velocity, halfW, halfH);
            }
            else
            {
                for (int k = 0; k < movers.Length; k++)
                {
                    SceneObject s = movers[k];
                    Vec3 p = s.LocalPosition;
                    s.LocalPosition = new Vec3(p.X + (((i + s.Id) & 1) == 0 ? 0.01f : -0.01f), p.Y, p.Z);
                }
            }
            long t0 = Stopwatch.GetTimestamp();
            engine.Physics.Step(0.02f);
            long t1 = Stopwatch.GetTimestamp();
            floor[i] = (t0 - m0) * 1e6 / Stopwatch.Frequency;
            times[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Array.Sort(times);
        Array.Sort(floor);
        var f = new PhysicsFigures(times[steps / 2], times[(int)(steps * 0.99)], floor[steps / 2], bytes / (double)steps, engine.Physics.PairCount);
        string label = motion == Motion.Drift ? "drifting" : "old case: jiggling in place, repeats every two steps";
        o.WriteLine(FormattableString.Invariant($"physics step ({objects} trigger objects, area x{area:0.#}, {label}): median {f.Median:0.0} µs, p99 {f.P99:0.0} µs, {f.BytesPerStep:0.0} B/step, pairs {f.Pairs}; floor (moving the positions only) {f.FloorMedian:0.0} µs"));
        return f;
    }

    /// <summary>Moves each object along its velocity, bouncing off the area's edges.</summary>
    internal static void Move(SceneObject[] movers, Vec2[] velocity, float halfW, float halfH)
    {
        for (int k = 0; k < movers.Length; k++)
        {
            SceneObject s = movers[k];
            Vec3 p = s.LocalPosition;
            Vec2 v = velocity[k];
            float x = p.X + v.X, y = p.Y + v.Y;
            if ((x < -halfW && v.X < 0) || (x > halfW && v.X > 0))
            {
                v = new Vec2(-v.X, v.Y);
            }
            if ((y < -halfH && v.Y < 0) || (y > halfH && v.Y > 0))
            {
                v = new Vec2(v.X, -v.Y);
            }
            velocity[k] = v;
            s.LocalPosition = new Vec3(x, y, p.Z);
        }
    }
}
