namespace Starlane.Platform.Tests.Core;

/// <summary>
/// Contacts held against geometry written here alone: every shape turned into its world corners or centre and radius
/// from the object's place, turn and scale, and tested by separating axes and closest points. Random scenes mix boxes
/// and circles with offsets in both axes, turns and scales (negative ones too), in 2D and 3D, compared pair for pair.
/// </summary>
public sealed class ContactOracleTests
{
    private sealed class Entries : Script
    {
        public HashSet<(int, int)> seen = [];

        protected internal override void OnTriggerEntry(Collider2D other) => Note(other.SceneObject);

        protected internal override void OnTriggerEntry3D(Collider3D other) => Note(other.SceneObject);

        private void Note(SceneObject other) =>
            seen.Add((Math.Min(SceneObject.Id, other.Id), Math.Max(SceneObject.Id, other.Id)));
    }

    /// <summary>A shape in world space, as the oracle sees it: four corners, or a centre and a radius.</summary>
    private sealed record Geometry(Vec2[]? Corners, Vec2 Centre, float Radius);

    private static Vec2 Turn(Vec2 v, float degrees)
    {
        double r = degrees * Math.PI / 180;
        return new Vec2((float)((v.X * Math.Cos(r)) - (v.Y * Math.Sin(r))), (float)((v.X * Math.Sin(r)) + (v.Y * Math.Cos(r))));
    }

    /// <summary>A local point of the object carried to the world: scaled, turned, moved.</summary>
    private static Vec2 ToWorld(SceneObject o, Vec2 local)
    {
        Vec3 s = o.LossyScale;
        Vec2 t = Turn(new Vec2(local.X * s.X, local.Y * s.Y), o.Rotation.Degrees);
        return new Vec2(o.Position.X + t.X, o.Position.Y + t.Y);
    }

    private static Geometry Of(Collider2D c)
    {
        SceneObject o = c.SceneObject;
        if (c is BoxCollider2D b)
        {
            float hx = b.size.X / 2, hy = b.size.Y / 2;
            Vec2[] corners = [.. new[] { new Vec2(-hx, -hy), new Vec2(hx, -hy), new Vec2(hx, hy), new Vec2(-hx, hy) }
                .Select(k => ToWorld(o, new Vec2(b.offset.X + k.X, b.offset.Y + k.Y)))];
            return new Geometry(corners, ToWorld(o, b.offset), 0);
        }
        var ci = (CircleCollider2D)c;
        Vec3 s = o.LossyScale;
        return new Geometry(null, ToWorld(o, ci.offset), Math.Abs(ci.radius) * Math.Max(Math.Abs(s.X), Math.Abs(s.Y)));
    }

    /// <summary>How far apart two shapes are along their best separating direction: negative when they overlap.</summary>
    private static double Gap(Geometry a, Geometry b)
    {
        if (a.Corners is null && b.Corners is null)
        {
            return Dist(a.Centre, b.Centre) - a.Radius - b.Radius;
        }
        if (a.Corners is null || b.Corners is null)
        {
            Geometry box = a.Corners is null ? b : a, circle = a.Corners is null ? a : b;
            return DistanceToPolygon(circle.Centre, box.Corners!) - circle.Radius;
        }
        double best = double.NegativeInfinity;
        foreach (Vec2[] poly in new[] { a.Corners, b.Corners })
        {
            for (int i = 0; i < 4; i++)
            {
                Vec2 e = poly[(i + 1) % 4] - poly[i];
                double len = Math.Sqrt((e.X * e.X) + (e.Y * e.Y));
                if (len < 1e-9)
                {
                    continue;
                }
                var n = new Vec2((float)(-e.Y / len), (float)(e.X / len));
                (double a0, double a1) = Project(a.Corners, n);
                (double b0, double b1) = Project(b.Corners, n);
                best = Math.Max(best, Math.Max(b0 - a1, a0 - b1));
            }
        }
        return best;
    }

    private static (double, double) Project(Vec2[] poly, Vec2 n)
    {
        double lo = double.PositiveInfinity, hi = double.NegativeInfinity;
        foreach (Vec2 p in poly)
        {
            double d = ((double)p.X * n.X) + ((double)p.Y * n.Y);
            lo = Math.Min(lo, d);
            hi = Math.Max(hi, d);
        }
        return (lo, hi);
    }

    private static double Dist(Vec2 a, Vec2 b) => Math.Sqrt(((double)(a.X - b.X) * (a.X - b.X)) + ((double)(a.Y - b.Y) * (a.Y - b.Y)));

    /// <summary>0 inside the polygon, else the distance to its nearest edge.</summary>
    private static double DistanceToPolygon(Vec2 p, Vec2[] poly)
    {
        bool inside = true;
        double nearest = double.PositiveInfinity;
        double sign = 0;
        for (int i = 0; i < 4; i++)
        {
            Vec2 a = poly[i], b = poly[(i + 1) % 4];
            double cross = ((double)(b.X - a.X) * (p.Y - a.Y)) - ((double)(b.Y - a.Y) * (p.X - a.X));
            if (cross != 0)
            {
                if (sign == 0)
                {
                    sign = Math.Sign(cross);
                }
                else if (Math.Sign(cross) != sign)
                {
                    inside = false;
                }
            }
            double ex = b.X - a.X, ey = b.Y - a.Y;
            double len2 = (ex * ex) + (ey * ey);
            double t = len2 == 0 ? 0 : Math.Clamp((((p.X - a.X) * ex) + ((p.Y - a.Y) * ey)) / len2, 0, 1);
            double dx = p.X - (a.X + (t * ex)), dy = p.Y - (a.Y + (t * ey));
            nearest = Math.Min(nearest, Math.Sqrt((dx * dx) + (dy * dy)));
        }
        return inside ? -nearest : nearest;
    }

    /// <summary>Loads the scene, runs one physics step and gathers the pairs that entered, by object id.</summary>
    private static HashSet<(int, int)> Contacts(World w, List<SceneObject> roots)
    {
        w.Load([.. roots]);
        w.Engine.Physics.Step(0.02f);
        var found = new HashSet<(int, int)>();
        foreach (SceneObject o in roots)
        {
            found.UnionWith(o.GetComponent<Entries>()!.seen);
        }
        return found;
    }

    private static float R(Random rnd, float lo, float hi) => (float)(lo + (rnd.NextDouble() * (hi - lo)));

    private static readonly string[] s_layers = ["", "Default", "Rounds", "Ships", "Pickups"];

    /// <summary>The layer rule, written apart from the engine's bit masks: each side lists the other's layer, or lists none.</summary>
    private static bool LayersMeet(Collider2D a, Collider2D b)
    {
        static string Name(string n) => n.Length == 0 ? "Default" : n;
        static bool Takes(Collider2D self, Collider2D other) => self.meets.Length == 0 || self.meets.Select(Name).Contains(Name(other.layer));
        return Takes(a, b) && Takes(b, a);
    }

    [Theory]
    [InlineData(1, 120, 5f, false)]
    [InlineData(2, 120, 9f, false)]
    [InlineData(3, 60, 3f, false)]
    [InlineData(4, 160, 5f, true)]
    [InlineData(5, 90, 3f, true)]
    public void Two_d_contacts_are_the_pairs_the_geometry_says_touch(int seed, int count, float spread, bool layered)
    {
        var rnd = new Random(seed);
        var w = new World();
        var colliders = new List<Collider2D>();
        var roots = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            SceneObject o = w.Engine.CreateObject("o" + i);
            o.LocalPosition = new Vec3(R(rnd, -spread, spread), R(rnd, -spread, spread), 0);
            o.LocalRotation = new Rotation(rnd.Next(3) == 0 ? 0 : R(rnd, -180, 180));
            o.LocalScale = rnd.Next(3) == 0 ? new Vec3(R(rnd, -2, 2), R(rnd, 0.3f, 2), 1) : Vec3.One;
            var offset = new Vec2(R(rnd, -0.8f, 0.8f), R(rnd, -0.8f, 0.8f));
            Collider2D c = rnd.Next(3) == 0
                ? new CircleCollider2D { radius = R(rnd, 0.1f, 0.8f), offset = offset, isTrigger = true }
                : new BoxCollider2D { size = new Vec2(R(rnd, 0.1f, 1.6f), R(rnd, 0.1f, 1.6f)), offset = offset, isTrigger = true };
            if (layered)
            {
                // A random layer, and a random set of layers met (a third of them meet every layer).
                c.layer = s_layers[rnd.Next(s_layers.Length)];
                c.meets = rnd.Next(3) == 0 ? [] : [.. s_layers.Where(_ => rnd.Next(2) == 0)];
            }
            o.AddComponent(c);
            o.AddComponent<Entries>();
            colliders.Add(c);
            roots.Add(o);
        }
        HashSet<(int, int)> found = Contacts(w, roots);
        int checkedPairs = 0;
        foreach (Collider2D a in colliders)
        {
            foreach (Collider2D b in colliders)
            {
                if (a.SceneObject.Id >= b.SceneObject.Id)
                {
                    continue;
                }
                double gap = Gap(Of(a), Of(b));
                // A pair within a hair of touching is left out: float and double may round it either way.
                if (Math.Abs(gap) < 1e-3)
                {
                    continue;
                }
                checkedPairs++;
                bool touch = gap < 0 && (!layered || LayersMeet(a, b));
                Assert.True(touch == found.Contains((a.SceneObject.Id, b.SceneObject.Id)),
                    $"{a.SceneObject.Name} ({a.GetType().Name}) and {b.SceneObject.Name} ({b.GetType().Name}): the geometry says {(touch ? "touching" : "apart")} (gap {gap:0.####})");
            }
        }
        Assert.True(found.Count > 5, $"only {found.Count} contacts: the scene says little");
        Assert.True(checkedPairs > count, "too few pairs checked");
    }

    [Fact]
    public void Three_d_contacts_are_the_boxes_the_geometry_says_overlap()
    {
        var rnd = new Random(7);
        var w = new World();
        var roots = new List<SceneObject>();
        var boxes = new List<Collider3D>();
        for (int i = 0; i < 80; i++)
        {
            SceneObject o = w.Engine.CreateObject("b" + i);
            o.LocalPosition = new Vec3(R(rnd, -3, 3), R(rnd, -3, 3), R(rnd, -3, 3));
            o.LocalScale = rnd.Next(3) == 0 ? new Vec3(R(rnd, -2, 2), R(rnd, 0.5f, 2), R(rnd, -2, 2)) : Vec3.One;
            var c = new Collider3D { size = new Vec3(R(rnd, 0.2f, 1.5f), R(rnd, 0.2f, 1.5f), R(rnd, 0.2f, 1.5f)), center = new Vec3(R(rnd, -0.5f, 0.5f), R(rnd, -0.5f, 0.5f), R(rnd, -0.5f, 0.5f)) };
            o.AddComponent(c);
            o.AddComponent<Entries>();
            boxes.Add(c);
            roots.Add(o);
        }
        HashSet<(int, int)> found = Contacts(w, roots);

        // Each box's extent along each axis, from its centre (the object's place plus the centre offset) and its size
        // scaled by the object's scale; two boxes touch when their extents meet on all three axes.
        static (double Lo, double Hi) Extent(Collider3D c, int axis)
        {
            Vec3 p = c.SceneObject.Position, s = c.SceneObject.LossyScale;
            double centre = axis switch { 0 => p.X + c.center.X, 1 => p.Y + c.center.Y, _ => p.Z + c.center.Z };
            double half = Math.Abs(axis switch { 0 => c.size.X * s.X, 1 => c.size.Y * s.Y, _ => c.size.Z * s.Z }) / 2;
            return (centre - half, centre + half);
        }
        int overlaps = 0;
        foreach (Collider3D a in boxes)
        {
            foreach (Collider3D b in boxes.Where(b => a.SceneObject.Id < b.SceneObject.Id))
            {
                double gap = Enumerable.Range(0, 3).Max(k =>
                {
                    (double a0, double a1) = Extent(a, k);
                    (double b0, double b1) = Extent(b, k);
                    return Math.Max(b0 - a1, a0 - b1);
                });
                if (Math.Abs(gap) < 1e-3)
                {
                    continue;
                }
                overlaps += gap < 0 ? 1 : 0;
                Assert.True(gap < 0 == found.Contains((a.SceneObject.Id, b.SceneObject.Id)), $"{a.SceneObject.Name} and {b.SceneObject.Name}: gap {gap:0.####}");
            }
        }
        Assert.True(overlaps > 5, $"only {overlaps} overlaps");
    }
}
