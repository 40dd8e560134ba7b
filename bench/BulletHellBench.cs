using System.Diagnostics;
using Starlane.Platform;

namespace Starlane.Bench;

/// <summary>A round in flight: flies straight on and goes back to its pool when it leaves the field or its time is up.</summary>
public sealed class HellRound : Script
{
    public Vec2 velocity;
    public float life;
    public HellPool? pool;

    protected internal override void EachFrame()
    {
        Vec3 p = Position;
        p = new Vec3(p.X + (velocity.X * FrameTime), p.Y + (velocity.Y * FrameTime), p.Z);
        Position = p;
        life -= FrameTime;
        if (life <= 0 || p.X is < -4f or > 4f || p.Y is < -6.5f or > 6.5f)
        {
            pool!.Return(SceneObject);
        }
    }

    protected internal override void OnTriggerEntry(Collider2D other)
    {
        // Rounds pass through their own side; the game's rounds look at the tag the same way.
        if (other.SceneObject.CompareTag("Player"))
        {
            pool!.Return(SceneObject);
        }
    }
}

/// <summary>The pool of rounds: switched-off copies made up front, switched on to fire and off again to return.</summary>
public sealed class HellPool : Script
{
    public ObjectTemplate? round;
    public int size = 5000;
    private readonly Stack<SceneObject> _free = new();
    public int Live;

    protected internal override void OnCreate()
    {
        for (int i = 0; i < size; i++)
        {
            SceneObject r = Engine.Spawn(round!, Vec3.Zero, Rotation.Identity);
            r.GetComponent<HellRound>()!.pool = this;
            r.SetActive(false);
            _free.Push(r);
        }
    }

    public void Fire(Vec3 at, float degrees, float speed, float life)
    {
        if (!_free.TryPop(out SceneObject? r))
        {
            return;
        }
        float rad = degrees * (MathF.PI / 180f);
        r.Position = at;
        r.Rotation = new Rotation(degrees);
        HellRound h = r.GetComponent<HellRound>()!;
        h.velocity = new Vec2(-MathF.Sin(rad) * speed, MathF.Cos(rad) * speed);
        h.life = life;
        r.SetActive(true);
        Live++;
    }

    public void Return(SceneObject r)
    {
        if (r.ActiveSelf)
        {
            r.SetActive(false);
            _free.Push(r);
            Live--;
        }
    }
}

/// <summary>An enemy that sways across the field and fires fans (a spread of rounds at once) or spirals (a turning stream).</summary>
public sealed class HellGun : Script
{
    public HellPool? pool;
    public bool spiral;
    public float interval = 1f;
    public int fanRounds = 12;
    public float phase;
    private float _due;
    private float _angle;
    private Vec3 _home;

    protected internal override void OnFirstFrame()
    {
        _home = Position;
        _due = phase;
    }

    protected internal override void EachFrame()
    {
        phase += FrameTime;
        Position = new Vec3(_home.X + (MathF.Sin(phase * 0.7f) * 0.4f), _home.Y, 0);
        _due -= FrameTime;
        while (_due <= 0)
        {
            _due += interval;
            if (spiral)
            {
                _angle += 23f;
                pool!.Fire(Position, 180f + _angle, 2.2f, 4f);
            }
            else
            {
                for (int i = 0; i < fanRounds; i++)
                {
                    pool!.Fire(Position, 180f - 60f + (120f * i / (fanRounds - 1)), 1.8f, 4f);
                }
            }
        }
    }
}

/// <summary>The HUD: a score label and a bar, changed every frame from ready-made strings (as the game's labels are).</summary>
public sealed class HellHud : Script
{
    public Text? score;
    public Image? bar;
    private static readonly string[] Digits = [.. Enumerable.Range(0, 100).Select(i => (i * 100).ToString(System.Globalization.CultureInfo.InvariantCulture))];
    private int _frame;

    protected internal override void EachFrame()
    {
        _frame++;
        score!.text = Digits[(_frame / 30) % Digits.Length];
        bar!.fillAmount = (_frame % 240) / 240f;
    }
}

/// <summary>
/// Bullet-hell scale: 300 enemies in rows firing fans and spirals from one pool of 6,000 switched-off rounds, about
/// 5,000 of them in flight at a time once the field is full, plus a HUD. Measures the engine's frame (median, p99),
/// bytes per frame, the cost of a pooled activation and of a template copy for non-pooled spawns.
/// </summary>
public static class BulletHellBench
{
    public const int Enemies = 300;
    public const int PoolSize = 6000;

    public readonly record struct Figures(double FrameMedian, double FrameP99, double BytesPerFrame, int LiveRounds, double FloorMedian,
        double ActivationBytes, double CopyMicroseconds, double CopyBytes);

    /// <summary>
    /// The scene: <paramref name="scale"/> times the fire of the standard one (1: about 5,000 rounds in flight), from a
    /// pool big enough for it. With <paramref name="layers"/> the rounds, the enemies and the ship are on layers as the
    /// game's are, so only round-ship and enemy-ship pairs are searched for.
    /// </summary>
    public static Engine Scene(out HellPool pool, float scale = 1f, bool layers = false, bool withShip = false)
    {
        var engine = new Engine(new EngineOptions { Seed = 11 });
        var roots = new List<SceneObject>();

        SceneObject proto = engine.CreateObject("round");
        proto.Tag = "EnemyBullet";
        proto.AddComponent(layers
            ? new CircleCollider2D { radius = 0.06f, isTrigger = true, layer = "EnemyRounds", meets = ["Ship"] }
            : new CircleCollider2D { radius = 0.06f, isTrigger = true });
        proto.AddComponent(new SpriteRenderer { sprite = "bullet_enemy" });
        proto.AddComponent(new HellRound());
        SceneObject poolObject = engine.CreateObject("pool");
        var hellPool = new HellPool { round = new ObjectTemplate("round", proto), size = (int)(PoolSize * scale) };
        poolObject.AddComponent(hellPool);
        roots.Add(poolObject);

        var rnd = new Random(5);
        for (int i = 0; i < Enemies; i++)
        {
            SceneObject e = engine.CreateObject("enemy" + i);
            e.Tag = "Enemy";
            e.LocalPosition = new Vec3(-2.5f + (5f * (i % 20) / 19f), 1f + (4f * (i / 20) / 14f), 0);
            e.AddComponent(layers
                ? new BoxCollider2D { size = new Vec2(0.3f, 0.3f), isTrigger = true, layer = "Enemies", meets = ["Ship"] }
                : new BoxCollider2D { size = new Vec2(0.3f, 0.3f), isTrigger = true });
            e.AddComponent(new SpriteRenderer { sprite = "enemy_1" });
            bool spiral = i % 3 == 0;
            // 100 spirals at 6 rounds a second and 200 fans of 12 every 2.1 s: about 1,750 rounds a second, 4 s each at most.
            e.AddComponent(new HellGun { pool = hellPool, spiral = spiral, interval = (spiral ? 1f / 6f : 2.1f) / scale, phase = (float)(rnd.NextDouble() * 2.1) });
            roots.Add(e);
        }

        if (withShip)
        {
            // The ship the rounds are fired at, low in the field.
            SceneObject ship = engine.CreateObject("ship");
            ship.Tag = "Player";
            ship.LocalPosition = new Vec3(0, -4f, 0);
            ship.AddComponent(new BoxCollider2D { size = new Vec2(0.4f, 0.45f), isTrigger = true, layer = layers ? "Ship" : "" });
            roots.Add(ship);
        }

        SceneObject hud = engine.CreateObject("hud");
        SceneObject label = engine.CreateObject("score");
        label.AddComponent(new UiRect { anchor = new Vec2(0.5f, 1f), offset = new Vec2(0, -40), size = new Vec2(200, 40) });
        Text text = label.AddComponent<Text>();
        label.SetParent(hud, false);
        SceneObject barObject = engine.CreateObject("bar");
        barObject.AddComponent(new UiRect { anchor = new Vec2(0.5f, 1f), offset = new Vec2(0, -80), size = new Vec2(300, 12) });
        Image bar = barObject.AddComponent<Image>();
        bar.fillMethod = FillMethod.Horizontal;
        barObject.SetParent(hud, false);
        hud.AddComponent(new HellHud { score = text, bar = bar });
        roots.Add(hud);

        engine.Scenes.LoadObjects("BulletHell", roots);
        pool = hellPool;
        return engine;
    }

    /// <summary>One scale of the scene with physics on: frame median and p99, rounds in flight and pairs found, the mean of a frame.</summary>
    public readonly record struct Scaled(double FrameMedian, double FrameP99, int LiveRounds, double Pairs, double BytesPerFrame);

    public static Scaled RunScaled(float scale, bool layers, int frames = 1200)
    {
        Engine engine = Scene(out HellPool pool, scale, layers, withShip: true);
        Measured m = Measure(engine, pool, 600, frames);
        return new Scaled(m.Times[frames / 2], m.Times[(int)(frames * 0.99)], (int)(m.Live / frames), m.Pairs / (double)frames, m.Bytes / (double)frames);
    }

    /// <summary>Frame times (sorted, ms), bytes allocated, rounds in flight and pairs found, summed over the frames.</summary>
    private readonly record struct Measured(double[] Times, long Bytes, long Live, long Pairs);

    /// <summary>Steps the scene <paramref name="warmUp"/> frames, then times <paramref name="frames"/> frames one by one.</summary>
    private static Measured Measure(Engine engine, HellPool pool, int warmUp, int frames)
    {
        const float dt = 1f / 60f;
        for (int i = 0; i < warmUp; i++)
        {
            engine.Step(dt);
        }
        var times = new double[frames];
        long bytes = 0, live = 0, pairs = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            live += pool.Live;
            pairs += engine.Physics.PairCount;
        }
        Array.Sort(times);
        return new Measured(times, bytes, live, pairs);
    }

    /// <summary>5,000, 10,000 and 20,000 rounds in flight, with and without layers: what the layers save the pair search.</summary>
    public static void RunScales(TextWriter o)
    {
        foreach (float scale in new[] { 1f, 2f, 4f })
        {
            foreach (bool layers in new[] { false, true })
            {
                Scaled r = RunScaled(scale, layers);
                o.WriteLine(FormattableString.Invariant(
                    $"  physics on, {r.LiveRounds,6} rounds in flight, {(layers ? "layers   " : "no layers")}: frame median {r.FrameMedian:0.000} ms, p99 {r.FrameP99:0.000} ms, {r.Pairs:0} pairs found a frame, {r.BytesPerFrame:0.0} B/frame"));
            }
        }
    }

    public static Figures Run(TextWriter o, int frames = 3600)
    {
        Engine engine = Scene(out HellPool pool);
        // The field fills in the rounds' 4 s of flight; the rest lets the pair search's arrays reach their size (they
        // grow at each new peak of pairs, and the peaks come with the fans' rhythm).
        (double[] times, long bytes, long live, _) = Measure(engine, pool, 3600, frames);
        if (engine.Log is Log log && log.Lines.Count > 0)
        {
            o.WriteLine($"  the log holds {log.Lines.Count} lines; the first: {log.Lines[0]}");
        }

        // The floor: the same number of objects moved by a plain loop over their positions, once per frame.
        SceneObject[] movers = [.. engine.Objects.Where(x => x.ActiveInHierarchy)];
        var velocity = new Vec2[movers.Length];
        for (int k = 0; k < movers.Length; k++)
        {
            velocity[k] = new Vec2(0.001f * ((k % 7) - 3), -0.03f);
        }
        var floor = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            EngineBench.Move(movers, velocity, 4f, 6.5f);
            floor[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(floor);

        // A pooled activation and return, and a template copy for spawns that do not come from a pool.
        SceneObject spare = pool.SceneObject;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        const int activations = 1000;
        for (int i = 0; i < activations; i++)
        {
            pool.Fire(new Vec3(0, -20, 0), 0, 0, 1);
            pool.Fire(new Vec3(0, -20, 0), 0, 0, 1);
            engine.Step(0);
        }
        double activationBytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)(2 * activations);
        _ = spare;

        // Copies as short-lived spawns are: each one let go a thousand copies later.
        ObjectTemplate template = pool.round!;
        const int copies = 200_000;
        var made = new SceneObject[1000];
        for (int i = 0; i < 20_000; i++)
        {
            made[i % made.Length] = template.Instantiate(engine);
        }
        long c0 = GC.GetAllocatedBytesForCurrentThread();
        long ct0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < copies; i++)
        {
            made[i % made.Length] = template.Instantiate(engine);
        }
        long ct1 = Stopwatch.GetTimestamp();
        double copyBytes = (GC.GetAllocatedBytesForCurrentThread() - c0) / (double)copies;
        double copyUs = (ct1 - ct0) * 1e6 / Stopwatch.Frequency / copies;

        var f = new Figures(times[frames / 2], times[(int)(frames * 0.99)], bytes / (double)frames, (int)(live / frames), floor[frames / 2],
            activationBytes, copyUs, copyBytes);
        o.WriteLine(FormattableString.Invariant(
            $"bullet hell ({Enemies} enemies, pool of {PoolSize}, {f.LiveRounds} rounds in flight on average, HUD; {frames} frames at 60 fps): frame median {f.FrameMedian:0.000} ms, p99 {f.FrameP99:0.000} ms, {f.BytesPerFrame:0.0} B/frame; floor (moving the positions only) {f.FloorMedian:0.000} ms"));
        o.WriteLine(FormattableString.Invariant(
            $"  pooled activation and return: {f.ActivationBytes:0.0} B each; template copy (collider, sprite, script): {f.CopyMicroseconds:0.00} µs, {f.CopyBytes:0} B"));
        return f;
    }
}
