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
/// The game's physics: integrates bodies, then finds overlapping collider pairs through a uniform grid and reports a
/// trigger entry when a pair with a trigger begins to overlap. Allocation-free once its arrays have grown.
/// </summary>
public sealed class Physics2D
{
    private readonly Engine _engine;
    private readonly List<Body2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Collider3D> _colliders3D = [];
    /// <summary>Broadphase cell size in world units: about the size of a ship.</summary>
    private const float CellSize = 1f;

    /// <summary>Bigger colliders are tested against everything instead of filling many cells.</summary>
    private const int MaxCellsPerCollider = 64;

    private Collider2D[] _live = new Collider2D[64];
    private int _liveCount;
    private Collider2D[] _oversized = new Collider2D[8];
    private int _oversizedCount;
    private Box[] _bounds = new Box[64];
    private int[] _entryCollider = new int[256];
    private long[] _entryCell = new long[256];
    private int[] _entryNext = new int[256];
    private int[] _head = new int[64];
    private int[] _headStamp = new int[64];
    private int _stamp;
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
        FindPairs();
        Deliver();
        Step3D();
    }

    private void CollectLive()
    {
        if (_live.Length < _colliders.Count)
        {
            Array.Resize(ref _live, Math.Max(_colliders.Count, _live.Length * 2));
        }
        int n = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider2D c = _colliders[i];
            if (IsLive(c))
            {
                c.ComputeBounds();
                _live[n++] = c;
            }
        }
        EnsureCapacity(ref _bounds, n);
        for (int i = 0; i < n; i++)
        {
            Collider2D c = _live[i];
            _bounds[i] = new Box { MinX = c.MinX, MinY = c.MinY, MaxX = c.MaxX, MaxY = c.MaxY };
        }
        for (int i = n; i < _liveCount; i++)
        {
            _live[i] = null!;
        }
        _liveCount = n;
    }

    private struct Box
    {
        public float MinX, MinY, MaxX, MaxY;
    }

    private static int Cell(float v) => (int)MathF.Floor(v * (1f / CellSize));

    /// <summary>
    /// Uniform grid broadphase: each collider goes into every cell its bounds cover; a pair is tested in the one cell
    /// that holds the lower-left corner of the two bounds' overlap, so it is found once however many cells they share.
    /// </summary>
    private void FindPairs()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _entries.Clear();
        _stamp++;
        int cellEntries = 0;
        _oversizedCount = 0;
        for (int i = 0; i < _liveCount; i++)
        {
            ref Box c = ref _bounds[i];
            int x0 = Cell(c.MinX), x1 = Cell(c.MaxX), y0 = Cell(c.MinY), y1 = Cell(c.MaxY);
            long span = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
            if (span > MaxCellsPerCollider)
            {
                EnsureCapacity(ref _oversized, _oversizedCount + 1);
                _oversized[_oversizedCount++] = _live[i];
                continue;
            }
            cellEntries += (int)span;
        }
        int buckets = 64;
        while (buckets < cellEntries * 2)
        {
            buckets <<= 1;
        }
        if (_head.Length < buckets)
        {
            _head = new int[buckets];
            _headStamp = new int[buckets];
        }
        else
        {
            buckets = _head.Length;
        }
        int mask = buckets - 1;
        EnsureCapacity(ref _entryCollider, cellEntries);
        EnsureCapacity(ref _entryCell, cellEntries);
        EnsureCapacity(ref _entryNext, cellEntries);
        int e = 0;
        for (int i = 0; i < _liveCount; i++)
        {
            ref Box c = ref _bounds[i];
            int x0 = Cell(c.MinX), x1 = Cell(c.MaxX), y0 = Cell(c.MinY), y1 = Cell(c.MaxY);
            if (((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > MaxCellsPerCollider)
            {
                continue;
            }
            for (int cx = x0; cx <= x1; cx++)
            {
                for (int cy = y0; cy <= y1; cy++)
                {
                    long key = ((long)cx << 32) | (uint)cy;
                    int bucket = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;
                    _entryCollider[e] = i;
                    _entryCell[e] = key;
                    _entryNext[e] = _headStamp[bucket] == _stamp ? _head[bucket] : -1;
                    _head[bucket] = e;
                    _headStamp[bucket] = _stamp;
                    e++;
                }
            }
        }
        for (int i = 0; i < e; i++)
        {
            int ai = _entryCollider[i];
            ref Box a = ref _bounds[ai];
            long cell = _entryCell[i];
            for (int j = _entryNext[i]; j >= 0; j = _entryNext[j])
            {
                if (_entryCell[j] != cell)
                {
                    continue;
                }
                int bi = _entryCollider[j];
                ref Box b = ref _bounds[bi];
                if (b.MinX > a.MaxX || b.MaxX < a.MinX || b.MinY > a.MaxY || b.MaxY < a.MinY)
                {
                    continue;
                }
                long refCell = ((long)Cell(MathF.Max(a.MinX, b.MinX)) << 32) | (uint)Cell(MathF.Max(a.MinY, b.MinY));
                if (refCell == cell)
                {
                    Consider(_live[ai], _live[bi]);
                }
            }
        }
        for (int i = 0; i < _oversizedCount; i++)
        {
            Collider2D big = _oversized[i];
            for (int j = 0; j < _liveCount; j++)
            {
                Collider2D other = _live[j];
                if (other == big || (IsOversized(other) && other.PhysicsId < big.PhysicsId))
                {
                    continue;
                }
                if (other.MinX > big.MaxX || other.MaxX < big.MinX || other.MinY > big.MaxY || other.MaxY < big.MinY)
                {
                    continue;
                }
                Consider(big, other);
            }
        }
        SortEntries();
    }

    private bool IsOversized(Collider2D c)
    {
        for (int i = 0; i < _oversizedCount; i++)
        {
            if (_oversized[i] == c)
            {
                return true;
            }
        }
        return false;
    }

    private void Consider(Collider2D a, Collider2D b)
    {
        if (!(a.isTrigger || b.isTrigger) || a.SceneObject == b.SceneObject || !Overlap(a, b))
        {
            return;
        }
        long key = Key(a.PhysicsId, b.PhysicsId);
        if (_current.Add(key) && !_previous.Contains(key))
        {
            _entries.Add(a.PhysicsId < b.PhysicsId ? (a, b) : (b, a));
        }
    }

    /// <summary>New overlaps are delivered in order of collider ids, whatever cells they were found in.</summary>
    private void SortEntries()
    {
        for (int i = 1; i < _entries.Count; i++)
        {
            (Collider2D A, Collider2D B) item = _entries[i];
            long k = Key(item.A.PhysicsId, item.B.PhysicsId);
            int j = i - 1;
            while (j >= 0 && Key(_entries[j].A.PhysicsId, _entries[j].B.PhysicsId) > k)
            {
                _entries[j + 1] = _entries[j];
                j--;
            }
            _entries[j + 1] = item;
        }
    }

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    private void Deliver()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            (Collider2D a, Collider2D b) = _entries[i];
            // A pair whose object was destroyed or switched off by an earlier pair of this step is dropped.
            if (!IsLive(a) || !IsLive(b))
            {
                continue;
            }
            // Both sides hear of a contact whatever the first side's hook does to its own object: a bullet that
            // destroys itself or goes back to its pool on the hit still hurts what it hit. Only scripts that are
            // themselves still live at their turn are called.
            _engine.Trace?.Contact(a.SceneObject, b.SceneObject);
            DeliverTo(a, b);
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
            if (Live3D(a) && Live3D(b))
            {
                _engine.Trace?.Contact(a.SceneObject, b.SceneObject);
            }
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
