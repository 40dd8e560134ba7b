namespace Starlane.Platform;

public enum BodyType
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>A 2D physics body: moves its object by velocity, forces, gravity and drag at each physics step.</summary>
public sealed class Body2D : Component
{
    private Vec2? _moveTarget;
    private Vec2 _force;

    public BodyType bodyType = BodyType.Dynamic;
    public Vec2 velocity;
    /// <summary>Degrees per second, counterclockwise positive.</summary>
    public float angularVelocity;
    public float mass = 1f;
    /// <summary>Linear drag: the velocity shrinks by 1 / (1 + drag · step) each step.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    /// <summary>Multiplies the world gravity; 0 for most of the game's bodies.</summary>
    public float gravityScale;
    public bool freezeRotation;

    public Vec2 position
    {
        get => (Vec2)SceneObject.Position;
        set => SceneObject.Position = new Vec3(value.X, value.Y, SceneObject.Position.Z);
    }

    /// <summary>Moves the body to the point at the next physics step.</summary>
    public void MovePosition(Vec2 target) => _moveTarget = target;

    /// <summary>Adds a force (ordinary force mode) applied over the next physics step.</summary>
    public void AddForce(Vec2 force) => _force += force;

    /// <summary>Adds an instant change of momentum.</summary>
    public void AddImpulse(Vec2 impulse) => velocity += impulse / (mass > 0 ? mass : 1f);

    internal void Integrate(float dt, Vec2 gravity)
    {
        SceneObject o = SceneObject;
        if (_moveTarget is Vec2 target)
        {
            Vec3 p = o.Position;
            o.Position = new Vec3(target.X, target.Y, p.Z);
            _moveTarget = null;
            _force = Vec2.Zero;
            return;
        }
        if (bodyType == BodyType.Static)
        {
            _force = Vec2.Zero;
            return;
        }
        if (bodyType == BodyType.Dynamic)
        {
            float invMass = mass > 0 ? 1f / mass : 0f;
            velocity += ((gravity * gravityScale) + (_force * invMass)) * dt;
            if (drag > 0)
            {
                velocity *= 1f / (1f + (drag * dt));
            }
            if (angularDrag > 0)
            {
                angularVelocity *= 1f / (1f + (angularDrag * dt));
            }
        }
        _force = Vec2.Zero;
        if (velocity.X != 0 || velocity.Y != 0)
        {
            Vec3 p = o.Position;
            o.Position = new Vec3(p.X + (velocity.X * dt), p.Y + (velocity.Y * dt), p.Z);
        }
        if (!freezeRotation && angularVelocity != 0)
        {
            o.Rotate(angularVelocity * dt);
        }
    }

    internal override void DumpState(IDictionary<string, object?> into)
    {
        into["bodyType"] = bodyType.ToString();
        into["velocity"] = new[] { velocity.X, velocity.Y };
        into["angularVelocity"] = angularVelocity;
    }
}

/// <summary>The base of the 2D colliders. Overlaps with a trigger report trigger entries; there is no solid response.</summary>
public abstract class Collider2D : Component
{
    private bool _enabled = true;

    internal int PhysicsId;
    internal float MinX, MinY, MaxX, MaxY;
    internal bool Live;

    public bool isTrigger;
    public Vec2 offset;

    /// <summary>A switched-off collider takes part in no contact; switching it on while overlapping enters again.</summary>
    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public Body2D? AttachedBody => SceneObject.GetComponentInParent<Body2D>();

    /// <summary>The world centre of the collider.</summary>
    public Vec2 Centre
    {
        get
        {
            SceneObject o = SceneObject;
            Vec3 s = o.LossyScale;
            Vec2 off = o.Rotation.Rotate(new Vec2(offset.X * s.X, offset.Y * s.Y));
            Vec3 p = o.Position;
            return new Vec2(p.X + off.X, p.Y + off.Y);
        }
    }

    internal abstract void ComputeBounds();

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        PhysicsId = 0;
        Live = false;
    }

    internal override void DumpState(IDictionary<string, object?> into)
    {
        into["enabled"] = enabled;
        into["isTrigger"] = isTrigger;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vec2 size = Vec2.One;

    internal Vec2 C, AxisX, AxisY;
    internal float HalfW, HalfH;

    internal override void ComputeBounds()
    {
        SceneObject o = SceneObject;
        Vec3 s = o.LossyScale;
        Rotation r = o.Rotation;
        Vec3 p = o.Position;
        float rad = r.Degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float ox = offset.X * s.X, oy = offset.Y * s.Y;
        C = new Vec2(p.X + (ox * cos) - (oy * sin), p.Y + (ox * sin) + (oy * cos));
        AxisX = new Vec2(cos, sin);
        AxisY = new Vec2(-sin, cos);
        HalfW = MathF.Abs(size.X * s.X) * 0.5f;
        HalfH = MathF.Abs(size.Y * s.Y) * 0.5f;
        float ex = (MathF.Abs(cos) * HalfW) + (MathF.Abs(sin) * HalfH);
        float ey = (MathF.Abs(sin) * HalfW) + (MathF.Abs(cos) * HalfH);
        MinX = C.X - ex;
        MaxX = C.X + ex;
        MinY = C.Y - ey;
        MaxY = C.Y + ey;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal Vec2 C;
    internal float R;

    internal override void ComputeBounds()
    {
        SceneObject o = SceneObject;
        Vec3 s = o.LossyScale;
        C = Centre;
        R = MathF.Abs(radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        MinX = C.X - R;
        MaxX = C.X + R;
        MinY = C.Y - R;
        MaxY = C.Y + R;
    }
}

/// <summary>A 3D box trigger collider, for the one script that listens to 3D trigger entries.</summary>
public sealed class Collider3D : Component
{
    internal int PhysicsId;

    public bool enabled = true;
    public bool isTrigger = true;
    public Vec3 size = Vec3.One;
    public Vec3 center;

    internal bool Overlaps(Collider3D other)
    {
        Vec3 a = SceneObject.Position + center, b = other.SceneObject.Position + other.center;
        Vec3 sa = SceneObject.LossyScale, sb = other.SceneObject.LossyScale;
        return MathF.Abs(a.X - b.X) * 2 <= (MathF.Abs(size.X * sa.X) + MathF.Abs(other.size.X * sb.X))
            && MathF.Abs(a.Y - b.Y) * 2 <= (MathF.Abs(size.Y * sa.Y) + MathF.Abs(other.size.Y * sb.Y))
            && MathF.Abs(a.Z - b.Z) * 2 <= (MathF.Abs(size.Z * sa.Z) + MathF.Abs(other.size.Z * sb.Z));
    }

    internal override void DumpState(IDictionary<string, object?> into)
    {
        into["enabled"] = enabled;
        into["isTrigger"] = isTrigger;
    }
}

/// <summary>
/// The game's physics: integrates bodies, then finds overlapping collider pairs by sweep and prune along x and
/// reports a trigger entry when a pair with a trigger begins to overlap. Allocation-free once its lists have grown.
/// </summary>
public sealed class Physics2D
{
    private readonly Engine _engine;
    private readonly List<Body2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Collider3D> _colliders3D = [];
    private Collider2D[] _sorted = new Collider2D[64];
    private int _sortedCount;
    private HashSet<long> _previous = [];
    private HashSet<long> _current = [];
    private readonly List<(Collider2D A, Collider2D B)> _entries = [];
    private HashSet<long> _previous3D = [];
    private HashSet<long> _current3D = [];
    private readonly List<(Collider3D A, Collider3D B)> _entries3D = [];
    private int _nextId = 1;

    internal Physics2D(Engine engine) => _engine = engine;

    public Vec2 Gravity { get; set; } = new(0, -9.81f);

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    /// <summary>Overlapping pairs found in the last step.</summary>
    public int PairCount => _current.Count;

    internal void Add(Body2D b) => _bodies.Add(b);
    internal void Remove(Body2D b) => _bodies.Remove(b);

    internal void Add(Collider2D c)
    {
        c.PhysicsId = _nextId++;
        _colliders.Add(c);
    }

    internal void Remove(Collider2D c) => _colliders.Remove(c);

    internal void Add(Collider3D c)
    {
        c.PhysicsId = _nextId++;
        _colliders3D.Add(c);
    }

    internal void Remove(Collider3D c) => _colliders3D.Remove(c);

    internal void ResetContacts()
    {
        _previous.Clear();
        _current.Clear();
        _previous3D.Clear();
        _current3D.Clear();
    }

    private static bool IsLive(Collider2D c) =>
        c.enabled && !c.SceneObject.IsDestroyed && c.SceneObject.ActiveInHierarchy;

    /// <summary>Whether a contact being delivered still reaches this collider: switched off or hidden ends it, a pending destroy does not.</summary>
    private static bool StillInContact(Collider2D c) => c.enabled && c.SceneObject.ActiveInHierarchy;

    /// <summary>One fixed step: move bodies, find overlaps, deliver the entries of pairs that began to overlap.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Body2D b = _bodies[i];
            if (b.SceneObject.ActiveInHierarchy && !b.SceneObject.IsDestroyed)
            {
                b.Integrate(dt, Gravity);
            }
        }

        CollectLive();
        SortByMinX();
        FindPairs();
        Deliver();
        Step3D();
    }

    private void CollectLive()
    {
        if (_sorted.Length < _colliders.Count)
        {
            Array.Resize(ref _sorted, Math.Max(_colliders.Count, _sorted.Length * 2));
        }
        // Keep the previous order for the insertion sort: objects barely move between steps.
        int n = 0;
        for (int i = 0; i < _sortedCount; i++)
        {
            Collider2D c = _sorted[i];
            if (c.Live && IsLive(c) && !c.SceneObject.Removed)
            {
                _sorted[n++] = c;
            }
            else
            {
                c.Live = false;
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider2D c = _colliders[i];
            if (!c.Live && IsLive(c))
            {
                c.Live = true;
                _sorted[n++] = c;
            }
        }
        for (int i = n; i < _sortedCount; i++)
        {
            _sorted[i] = null!;
        }
        _sortedCount = n;
        for (int i = 0; i < n; i++)
        {
            _sorted[i].ComputeBounds();
        }
    }

    private void SortByMinX()
    {
        Collider2D[] a = _sorted;
        for (int i = 1; i < _sortedCount; i++)
        {
            Collider2D key = a[i];
            float k = key.MinX;
            int j = i - 1;
            while (j >= 0 && (a[j].MinX > k || (a[j].MinX == k && a[j].PhysicsId > key.PhysicsId)))
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = key;
        }
    }

    private void FindPairs()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _entries.Clear();
        Collider2D[] a = _sorted;
        for (int i = 0; i < _sortedCount; i++)
        {
            Collider2D ci = a[i];
            float maxX = ci.MaxX;
            for (int j = i + 1; j < _sortedCount; j++)
            {
                Collider2D cj = a[j];
                if (cj.MinX > maxX)
                {
                    break;
                }
                if (cj.MaxY < ci.MinY || cj.MinY > ci.MaxY)
                {
                    continue;
                }
                if (!(ci.isTrigger || cj.isTrigger) || ci.SceneObject == cj.SceneObject)
                {
                    continue;
                }
                if (!Overlap(ci, cj))
                {
                    continue;
                }
                long key = Key(ci.PhysicsId, cj.PhysicsId);
                _current.Add(key);
                if (!_previous.Contains(key))
                {
                    _entries.Add(ci.PhysicsId < cj.PhysicsId ? (ci, cj) : (cj, ci));
                }
            }
        }
    }

    private void Deliver()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            (Collider2D a, Collider2D b) = _entries[i];
            if (!IsLive(a) || !IsLive(b))
            {
                continue;
            }
            // A destroy asked for by the first side takes effect at the end of the frame, so the second side still
            // hears of this contact (an enemy bullet that removes itself on hitting the ship still costs a life).
            DeliverTo(a, b);
            if (!StillInContact(a) || !StillInContact(b))
            {
                continue;
            }
            DeliverTo(b, a);
        }
    }

    private void DeliverTo(Collider2D self, Collider2D other)
    {
        IReadOnlyList<Component> comps = self.SceneObject.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is Script s && s.IsActiveAndEnabled)
            {
                try
                {
                    s.OnTriggerEntry(other);
                }
                catch (Exception e)
                {
                    _engine.ReportException(s, "on trigger entry", e);
                }
                if (!StillInContact(self) || !StillInContact(other))
                {
                    return;
                }
            }
        }
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca)
        {
            return b is CircleCollider2D cb ? CircleCircle(ca, cb) : CircleBox(ca, (BoxCollider2D)b);
        }
        BoxCollider2D ba = (BoxCollider2D)a;
        return b is CircleCollider2D cb2 ? CircleBox(cb2, ba) : BoxBox(ba, (BoxCollider2D)b);
    }

    private static bool CircleCircle(CircleCollider2D a, CircleCollider2D b)
    {
        float r = a.R + b.R;
        return (a.C - b.C).SqrMagnitude <= r * r;
    }

    private static bool CircleBox(CircleCollider2D c, BoxCollider2D b)
    {
        Vec2 d = c.C - b.C;
        float lx = Math.Clamp(Vec2.Dot(d, b.AxisX), -b.HalfW, b.HalfW);
        float ly = Math.Clamp(Vec2.Dot(d, b.AxisY), -b.HalfH, b.HalfH);
        Vec2 closest = b.C + (b.AxisX * lx) + (b.AxisY * ly);
        return (c.C - closest).SqrMagnitude <= c.R * c.R;
    }

    private static bool BoxBox(BoxCollider2D a, BoxCollider2D b)
    {
        // Axis-aligned boxes (the common case) are settled by the bounds already tested.
        if (MathF.Abs(a.AxisX.Y) < 1e-6f && MathF.Abs(b.AxisX.Y) < 1e-6f)
        {
            return true;
        }
        Vec2 d = b.C - a.C;
        return !Separated(a.AxisX, d, a, b) && !Separated(a.AxisY, d, a, b)
            && !Separated(b.AxisX, d, a, b) && !Separated(b.AxisY, d, a, b);
    }

    private static bool Separated(Vec2 axis, Vec2 d, BoxCollider2D a, BoxCollider2D b)
    {
        float ra = (a.HalfW * MathF.Abs(Vec2.Dot(a.AxisX, axis))) + (a.HalfH * MathF.Abs(Vec2.Dot(a.AxisY, axis)));
        float rb = (b.HalfW * MathF.Abs(Vec2.Dot(b.AxisX, axis))) + (b.HalfH * MathF.Abs(Vec2.Dot(b.AxisY, axis)));
        return MathF.Abs(Vec2.Dot(d, axis)) > ra + rb;
    }

    private void Step3D()
    {
        if (_colliders3D.Count == 0 && _current3D.Count == 0)
        {
            return;
        }
        (_previous3D, _current3D) = (_current3D, _previous3D);
        _current3D.Clear();
        _entries3D.Clear();
        for (int i = 0; i < _colliders3D.Count; i++)
        {
            Collider3D a = _colliders3D[i];
            if (!Live3D(a))
            {
                continue;
            }
            for (int j = i + 1; j < _colliders3D.Count; j++)
            {
                Collider3D b = _colliders3D[j];
                if (!Live3D(b) || !(a.isTrigger || b.isTrigger) || a.SceneObject == b.SceneObject || !a.Overlaps(b))
                {
                    continue;
                }
                long key = Key(a.PhysicsId, b.PhysicsId);
                _current3D.Add(key);
                if (!_previous3D.Contains(key))
                {
                    _entries3D.Add((a, b));
                }
            }
        }
        foreach ((Collider3D a, Collider3D b) in _entries3D)
        {
            Deliver3D(a, b);
            Deliver3D(b, a);
        }
    }

    private static bool Live3D(Collider3D c) => c.enabled && !c.SceneObject.IsDestroyed && c.SceneObject.ActiveInHierarchy;

    private void Deliver3D(Collider3D self, Collider3D other)
    {
        if (!Live3D(self) || !Live3D(other))
        {
            return;
        }
        foreach (Component comp in self.SceneObject.Components)
        {
            if (comp is Script s && s.IsActiveAndEnabled)
            {
                try
                {
                    s.OnTriggerEntry3D(other);
                }
                catch (Exception e)
                {
                    _engine.ReportException(s, "on trigger entry", e);
                }
            }
        }
    }
}
