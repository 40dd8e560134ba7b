namespace Starlane.Platform.Tests.Core;

/// <summary>
/// The pair search against the plain answer: every pair tested on its own. Scenes mix axis-aligned and turned boxes,
/// circles, solid colliders, colliders too big for the grid and colliders far outside the world.
/// </summary>
public class PairSearchTests
{
    /// <summary>Counts entries instead of journalling them, for scenes with very many.</summary>
    private sealed class Counter : Script
    {
        public List<(int, int)> seen = [];

        protected internal override void OnTriggerEntry(Collider2D other) => seen.Add((SceneObject.Id, other.SceneObject.Id));
    }

    /// <summary>The entries a step should deliver, in delivery order: pairs touching now and not before, by id.</summary>
    private static List<string> Expected(List<Collider2D> colliders, HashSet<(int, int)> before, HashSet<(int, int)> now)
    {
        var fresh = new List<(Collider2D A, Collider2D B)>();
        foreach (Collider2D a in colliders)
        {
            foreach (Collider2D b in colliders)
            {
                if (a.PhysicsId < b.PhysicsId && Physics2D.Touching(a, b))
                {
                    now.Add((a.PhysicsId, b.PhysicsId));
                    if (!before.Contains((a.PhysicsId, b.PhysicsId)))
                    {
                        fresh.Add((a, b));
                    }
                }
            }
        }
        var lines = new List<string>();
        foreach ((Collider2D a, Collider2D b) in fresh.OrderBy(p => p.A.PhysicsId).ThenBy(p => p.B.PhysicsId))
        {
            lines.Add($"{a.SceneObject.Name}:trigger:{b.SceneObject.Name}");
            lines.Add($"{b.SceneObject.Name}:trigger:{a.SceneObject.Name}");
        }
        return lines;
    }

    private static Vec3 RandomPlace(Random rnd, float spread) =>
        new((float)((rnd.NextDouble() - 0.5) * spread), (float)((rnd.NextDouble() - 0.5) * spread), 0);

    [Theory]
    [InlineData(1, 300, 6f)] // crowded: many pairs in every cell
    [InlineData(2, 300, 40f)] // sparse
    [InlineData(3, 150, 6000f)] // spread past the world's edge: many shapes out of the grid
    public void Finds_every_touching_pair_once_and_delivers_new_ones_in_id_order(int seed, int count, float spread)
    {
        var rnd = new Random(seed);
        var w = new World();
        var roots = new List<SceneObject>();
        var colliders = new List<Collider2D>();
        for (int i = 0; i < count; i++)
        {
            SceneObject o = w.Make("o" + i, at: RandomPlace(rnd, spread));
            o.LocalRotation = new Rotation(rnd.Next(4) == 0 ? (float)(rnd.NextDouble() * 360) : 0);
            bool trigger = rnd.Next(5) != 0;
            float size = rnd.Next(20) == 0 ? 12f : (float)(0.1 + rnd.NextDouble());
            Collider2D c = rnd.Next(3) == 0
                ? new CircleCollider2D { radius = size / 2, isTrigger = trigger, offset = new Vec2(0.1f, 0) }
                : new BoxCollider2D { size = new Vec2(size, (float)(0.1 + rnd.NextDouble())), isTrigger = trigger };
            o.AddComponent(c);
            colliders.Add(c);
            roots.Add(o);
        }
        w.Load([.. roots]);
        var before = new HashSet<(int, int)>();
        for (int step = 0; step < 4; step++)
        {
            var now = new HashSet<(int, int)>();
            List<string> expected = Expected(colliders, before, now);
            List<string> got = w.During(() => w.Engine.Physics.Step(0.02f)).Where(e => e.Contains(":trigger:")).ToList();
            Assert.Equal(expected, got);
            Assert.Equal(now.Count, w.Engine.Physics.PairCount);
            before = now;
            // Drift everything a little, so some pairs end, some begin and some stay.
            foreach (SceneObject o in roots)
            {
                o.Position += new Vec3((float)(rnd.NextDouble() - 0.5) * 0.6f, (float)(rnd.NextDouble() - 0.5) * 0.6f, 0);
            }
        }
    }

    [Theory]
    [InlineData(3e9f, true)] // far outside the world, but two overlapping shapes there still meet
    [InlineData(-3e9f, true)]
    [InlineData(1500f, true)]
    [InlineData(float.PositiveInfinity, false)] // no finite place: meets nothing
    [InlineData(float.NegativeInfinity, false)]
    [InlineData(float.NaN, false)]
    public void Far_and_non_finite_places_never_break_the_step(float x, bool farPairMeets)
    {
        var w = new World();
        SceneObject a = w.Make("a", box: new Vec2(1, 1));
        SceneObject b = w.Make("b", box: new Vec2(1, 1), at: new Vec3(0.5f, 0, 0));
        SceneObject far1 = w.Make("far1", box: new Vec2(1, 1), at: new Vec3(x, 0, 0));
        SceneObject far2 = w.Make("far2", box: new Vec2(1, 1), at: new Vec3(x, 0.25f, 0));
        SceneObject wide = w.Make("wide", box: new Vec2(1, 1), at: new Vec3(0, 0.5f, 0));
        wide.LocalScale = new Vec3(x, 1, 1);
        w.Load(a, b, far1, far2, wide);
        w.Frames(3);
        Assert.Equal(1, w.Journal.Count(e => e == "a:trigger:b"));
        Assert.Equal(farPairMeets ? 1 : 0, w.Journal.Count(e => e == "far1:trigger:far2"));
        Assert.DoesNotContain(w.Journal, e => e.StartsWith("far1:trigger:a", StringComparison.Ordinal));

        // Back from far away, the shapes meet the ones at the origin as ever.
        far1.Position = new Vec3(0, 0.25f, 0);
        w.Frames(1);
        Assert.Equal(1, w.Journal.Count(e => e == "a:trigger:far1"));
    }

    [Fact]
    public void Hundreds_of_shapes_overlapping_at_once_all_enter_in_id_order()
    {
        var w = new Starlane.Platform.Engine(new EngineOptions());
        const int n = 600;
        var counters = new List<Counter>();
        var roots = new List<SceneObject>();
        for (int i = 0; i < n; i++)
        {
            SceneObject o = w.CreateObject("o" + i);
            o.LocalPosition = new Vec3(i * 0.0001f, 0, 0);
            o.AddComponent(new CircleCollider2D { radius = 1, isTrigger = true });
            var c = new Counter();
            o.AddComponent(c);
            counters.Add(c);
            roots.Add(o);
        }
        w.Scenes.LoadObjects("Crowd", roots);
        for (int f = 0; f < 3; f++)
        {
            w.Step(1f / 60f);
        }
        Assert.Equal(n * (n - 1) / 2, w.Physics.PairCount);
        // The lowest object hears of everyone else first, in order of their ids, and only once.
        int first = roots[0].Id;
        Assert.Equal(roots.Skip(1).Select(o => o.Id), counters[0].seen.Select(s => s.Item2));
        Assert.All(counters, c => Assert.Equal(n - 1, c.seen.Count));
        Assert.All(counters.Skip(1), c => Assert.Equal(first, c.seen[0].Item2));
    }
}
