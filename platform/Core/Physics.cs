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
    internal int ListIndex = -1;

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

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        ListIndex = -1;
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
    internal int ListIndex = -1;
    internal float MinX, MinY, MaxX, MaxY;
    // Where the physics keeps this collider's partners of the last pair search.
    internal int PartnerSearch, PartnerStart, PartnerCount;

    public bool isTrigger;
    public Vec2 offset;

    private string _layer = "";
    private string[] _meets = [];
    // The layer's bit and the mask of the layers met, as the physics numbered them; re-read after a change.
    internal int LayerBit, MeetsMask;
    internal bool LayersResolved;

    /// <summary>
    /// The collider's layer, by name ("" is the default layer, "Default"). Two colliders are a pair only when each
    /// one's <see cref="meets"/> takes the other's layer, so a scene leaves out the pairs no script acts on (rounds
    /// among themselves, enemies among themselves) before any bounds test.
    /// </summary>
    public string layer
    {
        get => _layer;
        set
        {
            _layer = value ?? "";
            LayersResolved = false;
        }
    }

    /// <summary>The layers this collider meets, by name; empty (the default) meets every layer. Assign a new array to change it.</summary>
    public string[] meets
    {
        get => _meets;
        set
        {
            _meets = value ?? [];
            LayersResolved = false;
        }
    }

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
        ListIndex = -1;
        PartnerSearch = 0;
        LayersResolved = false;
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

    // The last angle's cosine and sine: most boxes keep their rotation from step to step.
    private float _trigDegrees;
    private float _cos = 1f, _sin;

    internal override void ComputeBounds()
    {
        SceneObject o = SceneObject;
        Vec3 s = o.LossyScale;
        float degrees = o.Rotation.Degrees;
        Vec3 p = o.Position;
        if (degrees != _trigDegrees)
        {
            float rad = degrees * (MathF.PI / 180f);
            _cos = MathF.Cos(rad);
            _sin = MathF.Sin(rad);
            _trigDegrees = degrees;
        }
        float cos = _cos, sin = _sin;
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
        if (offset.X == 0 && offset.Y == 0)
        {
            Vec3 p = o.Position;
            C = new Vec2(p.X, p.Y);
        }
        else
        {
            C = Centre;
        }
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
    internal int ListIndex = -1;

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

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        PhysicsId = 0;
        ListIndex = -1;
    }

    internal override void DumpState(IDictionary<string, object?> into)
    {
        into["enabled"] = enabled;
        into["isTrigger"] = isTrigger;
    }
}

/// <summary>
/// The game's physics: integrates bodies, then finds overlapping collider pairs through a dense grid and reports a
/// trigger entry when a pair with a trigger begins to overlap. Allocation-free once its arrays have grown.
/// </summary>
public sealed class Physics2D
{
    /// <summary>The largest unit cell in world units: about the size of a ship (smaller for fields of small shapes).</summary>
    private const float CellSize = 1f;

    /// <summary>Colliders covering more cells than this are tested against the others one by one.</summary>
    private const int MaxCellsPerCollider = 64;

    /// <summary>
    /// Colliders reaching further from the origin than this are far outside any scene: they stay out of the grid
    /// (so a stray coordinate never makes it huge) and are swept against each other and the grid's outline.
    /// </summary>
    private const float WorldLimit = 1000f;

    private const int KindAxisAlignedBox = 0;
    private const int KindRotatedBox = 1;
    private const int KindCircle = 2;

    private readonly Engine _engine;
    private readonly List<Body2D?> _bodies = [];
    private int _removedBodies;
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Collider3D?> _colliders3D = [];
    private int _removed3D;

    // The live colliders of this step and their shapes, side by side.
    private Collider2D[] _live = new Collider2D[64];
    private Shape[] _shapes = new Shape[64];
    private int _liveCount;

    // Shapes in the grid, and the rest (too big for the grid, or far outside the world), by index into _shapes.
    private int[] _inGrid = new int[64];
    private int _inGridCount;
    private int[] _loose = new int[8];
    private float[] _looseMinX = new float[8];
    private int _looseCount;

    // The grid: cell counts, then their running sums as starts into _cellItems (a counting sort of the shapes).
    private int[] _cellStart = new int[1024];
    private CellEntry[] _cellItems = new CellEntry[256];

    /// <summary>
    /// A shape's bounds as filed in one cell, so the pair test reads the cell's entries one after another. Tag holds
    /// the shape's index shifted up by two, bit 0 set if the shape's first column is this cell's, bit 1 if its first
    /// row is: a pair belongs to the cell that holds the corner of its overlap, that is when between them both bits
    /// are set.
    /// </summary>
    private struct CellEntry
    {
        public float MinX, MinY, MaxX, MaxY;
        public int Tag;
    }

    // The pairs found this step, by live index: the lower id's shape ("owner") and the other.
    private int[] _pairOwner = new int[64];
    private int[] _pairOther = new int[64];
    private int _pairCount;
    private int[] _ownerStart = new int[65];
    private int[] _byOwner = new int[64];

    // Each collider's partners (of higher id) in the last search, as a slice of _partnerIds named by the collider's
    // PartnerStart, PartnerCount and PartnerSearch; _lastPartnerIds holds the search before it.
    private int[] _partnerIds = new int[64];
    private int[] _lastPartnerIds = new int[64];
    private int _search = 1;

    // The pairs that began to overlap this step.
    private long[] _newKeys = new long[64];
    private int[] _newOrder = new int[64];
    private Collider2D[] _newA = new Collider2D[64];
    private Collider2D[] _newB = new Collider2D[64];
    private int _newCount;
    private readonly List<(Collider2D A, Collider2D B)> _entries = [];

    private HashSet<long> _previous3D = [];
    private HashSet<long> _current3D = [];
    private readonly List<(Collider3D A, Collider3D B)> _entries3D = [];
    private int _nextId = 1;

    internal Physics2D(Engine engine) => _engine = engine;

    public Vec2 Gravity { get; set; } = new(0, -9.81f);

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count - _removedBodies;

    /// <summary>Overlapping pairs found in the last step.</summary>
    public int PairCount => _pairCount;

    // Bodies and 3D colliders keep their order of registration (bodies of nested objects move in that order, and 3D
    // entries are delivered in it): a removal leaves a gap that the next step closes. 2D colliders are unordered
    // (their entries are ordered by id), so a removal moves the last one into the gap.
    internal void Add(Body2D b)
    {
        b.ListIndex = _bodies.Count;
        _bodies.Add(b);
    }

    internal void Remove(Body2D b)
    {
        int i = b.ListIndex;
        if (i >= 0 && i < _bodies.Count && _bodies[i] == b)
        {
            _bodies[i] = null;
            b.ListIndex = -1;
            _removedBodies++;
        }
    }

    internal void Add(Collider2D c)
    {
        c.PhysicsId = _nextId++;
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider2D c) => SwapList.Remove(_colliders, c, c.ListIndex, static (x, i) => x.ListIndex = i);

    internal void Add(Collider3D c)
    {
        c.PhysicsId = _nextId++;
        c.ListIndex = _colliders3D.Count;
        _colliders3D.Add(c);
    }

    internal void Remove(Collider3D c)
    {
        int i = c.ListIndex;
        if (i >= 0 && i < _colliders3D.Count && _colliders3D[i] == c)
        {
            _colliders3D[i] = null;
            c.ListIndex = -1;
            _removed3D++;
        }
    }

    /// <summary>Closes the gaps removals left, keeping the order, and renumbers what moved.</summary>
    private static void Compact<T>(List<T?> list, ref int removed, Action<T, int> setIndex) where T : class
    {
        if (removed == 0)
        {
            return;
        }
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            T? x = list[r];
            if (x is not null)
            {
                setIndex(x, w);
                list[w++] = x;
            }
        }
        list.RemoveRange(w, list.Count - w);
        removed = 0;
    }

    internal void ResetContacts()
    {
        // Every collider's partner slice belongs to an older search now, so every overlap enters again.
        _search += 2;
        _pairCount = 0;
        _previous3D.Clear();
        _current3D.Clear();
    }

    private static bool IsLive(Collider2D c) =>
        c.enabled && !c.SceneObject.IsDestroyed && c.SceneObject.ActiveInHierarchy;

    /// <summary>One fixed step: move bodies, find overlaps, deliver the entries of pairs that began to overlap.</summary>
    public void Step(float dt)
    {
        Compact(_bodies, ref _removedBodies, static (b, i) => b.ListIndex = i);
        for (int i = 0; i < _bodies.Count; i++)
        {
            Body2D b = _bodies[i]!;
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

    /// <summary>What the pair search needs of one collider, gathered once per step into one contiguous array.</summary>
    private struct Shape
    {
        public float MinX, MinY, MaxX, MaxY;
        // Centre, the box's x axis (cosine, sine), half extents; a circle keeps its radius in HalfW.
        public float Cx, Cy, Ax, Ay, HalfW, HalfH;
        public int Id, ObjectId, Kind;
        // The layer's bit and the layers it meets.
        public int Bit, Mask;
        public bool Trigger;
        // The first and last grid cells the shape covers.
        public int X0, Y0, X1, Y1;
    }

    private void CollectLive()
    {
        int count = _colliders.Count;
        EnsureCapacity(ref _live, count);
        EnsureCapacity(ref _shapes, count);
        int n = 0;
        bool layered = false;
        for (int i = 0; i < count; i++)
        {
            Collider2D c = _colliders[i];
            if (!IsLive(c))
            {
                continue;
            }
            // A collider at no finite place (a script wrote infinity or NaN into its position) meets nothing.
            if (!FillShape(c, ref _shapes[n]))
            {
                continue;
            }
            Resolve(c);
            _shapes[n].Bit = c.LayerBit;
            _shapes[n].Mask = c.MeetsMask;
            layered |= c.MeetsMask != -1;
            _live[n++] = c;
        }
        for (int i = n; i < _liveCount; i++)
        {
            _live[i] = null!;
        }
        _liveCount = n;
        _layered = layered;
    }

    // Layer names as numbered in this engine: the default layer is bit 0, the others in order of first use.
    private readonly Dictionary<string, int> _layerBits = new(StringComparer.Ordinal) { [""] = 0, ["Default"] = 0 };
    private int _layerCount = 1;
    // Whether any live collider of this step leaves a layer out: if none does, the grid tests no masks.
    private bool _layered;

    /// <summary>The bit of a layer name, numbering a new one; -1 when all 32 are taken.</summary>
    private int LayerIndex(string name)
    {
        if (_layerBits.TryGetValue(name, out int i))
        {
            return i;
        }
        if (_layerCount == 32)
        {
            return -1;
        }
        _layerBits[name] = _layerCount;
        return _layerCount++;
    }

    /// <summary>Numbers the collider's layer and the layers it meets, once after each change of them.</summary>
    private void Resolve(Collider2D c)
    {
        if (!c.LayersResolved)
        {
            ResolveLayers(c);
        }
    }

    /// <summary>Numbers the collider's layer and the layers it meets; a 33rd name is reported and taken as the default layer.</summary>
    private void ResolveLayers(Collider2D c)
    {
        int bit = LayerIndex(c.layer);
        if (bit < 0)
        {
            TooManyLayers(c, c.layer);
            bit = 0;
        }
        int mask = c.meets.Length == 0 ? -1 : 0;
        foreach (string name in c.meets)
        {
            int m = LayerIndex(name ?? "");
            if (m < 0)
            {
                TooManyLayers(c, name ?? "");
                m = 0;
            }
            mask |= 1 << m;
        }
        c.LayerBit = 1 << bit;
        c.MeetsMask = mask;
        c.LayersResolved = true;
    }

    private void TooManyLayers(Collider2D c, string name) =>
        _engine.Log.Error($"'{c.SceneObject.Name}': collider layer '{name}' is one more than the 32 a scene can have; it is taken as the default layer.");

    /// <summary>True when each of the two shapes meets the other's layer.</summary>
    private static bool Meet(int bitA, int maskA, int bitB, int maskB) => ((maskA & bitB) != 0) & ((maskB & bitA) != 0);

    /// <summary>Computes the collider's world shape; false when its bounds are not all finite numbers.</summary>
    private static bool FillShape(Collider2D c, ref Shape s)
    {
        c.ComputeBounds();
        s.MinX = c.MinX;
        s.MinY = c.MinY;
        s.MaxX = c.MaxX;
        s.MaxY = c.MaxY;
        if (!float.IsFinite(s.MinX) || !float.IsFinite(s.MinY) || !float.IsFinite(s.MaxX) || !float.IsFinite(s.MaxY))
        {
            return false;
        }
        if (c is BoxCollider2D b)
        {
            s.Cx = b.C.X;
            s.Cy = b.C.Y;
            s.Ax = b.AxisX.X;
            s.Ay = b.AxisX.Y;
            s.HalfW = b.HalfW;
            s.HalfH = b.HalfH;
            s.Kind = MathF.Abs(b.AxisX.Y) < 1e-6f ? KindAxisAlignedBox : KindRotatedBox;
        }
        else
        {
            var ci = (CircleCollider2D)c;
            s.Cx = ci.C.X;
            s.Cy = ci.C.Y;
            s.HalfW = ci.R;
            s.Kind = KindCircle;
        }
        s.Id = c.PhysicsId;
        s.ObjectId = c.SceneObject.Id;
        s.Trigger = c.isTrigger;
        return true;
    }

    /// <summary>
    /// Whether the pair search would keep this pair now, tested on its own (one of them a trigger, different objects,
    /// finite shapes that touch): the check the grid's answers are held against.
    /// </summary>
    internal static bool Touching(Collider2D a, Collider2D b)
    {
        Shape sa = default, sb = default;
        if (!FillShape(a, ref sa) || !FillShape(b, ref sb) || !(sa.Trigger || sb.Trigger) || sa.ObjectId == sb.ObjectId)
        {
            return false;
        }
        Physics2D physics = a.Engine.Physics;
        physics.Resolve(a);
        physics.Resolve(b);
        if (!Meet(a.LayerBit, a.MeetsMask, b.LayerBit, b.MeetsMask))
        {
            return false;
        }
        bool bounds = (sb.MinX <= sa.MaxX) & (sa.MinX <= sb.MaxX) & (sb.MinY <= sa.MaxY) & (sa.MinY <= sb.MaxY);
        return bounds && Overlap(ref sa, ref sb);
    }

    /// <summary>The unit cell's column or row of a coordinate; the unit cell is a power of two (exact scaling).</summary>
    private int Cell(float v) => (int)MathF.Floor(v * _perCell);

    private float _perCell = 1f / CellSize;

    /// <summary>
    /// The unit cell for this step: halved from the largest size while the colliders' mean extent is well under
    /// half of it, so a field of small rounds gets small cells rather than crowds in each.
    /// </summary>
    private void ChooseCellSize()
    {
        double sum = 0;
        int counted = 0;
        for (int i = 0; i < _liveCount; i++)
        {
            ref Shape s = ref _shapes[i];
            float w = s.MaxX - s.MinX, h = s.MaxY - s.MinY;
            if (w < CellSize * 8 && h < CellSize * 8)
            {
                sum += w + h;
                counted++;
            }
        }
        float mean = counted == 0 ? CellSize : (float)(sum / (2 * counted));
        float cell = CellSize;
        while (cell > CellSize / 16 && cell * 0.5f >= mean * 1.5f)
        {
            cell *= 0.5f;
        }
        _perCell = 1f / cell;
    }

    /// <summary>
    /// Dense grid: the shapes are counted into the cells their bounds cover, then sorted into them by those counts; a
    /// pair is tested in the one cell that holds the lower-left corner of the two bounds' overlap, so it is found once
    /// however many cells they share. The grid covers the shapes' outline; when that outline would need many more
    /// cells than there are shapes, the cells double in size until it does not. Which pairs are found does not depend
    /// on the grid, only the time it takes.
    /// </summary>
    private void FindPairs()
    {
        _pairCount = 0;
        _newCount = 0;
        _entries.Clear();

        int n = _liveCount;
        ChooseCellSize();
        EnsureCapacity(ref _inGrid, n);
        _inGridCount = 0;
        _looseCount = 0;
        int gx0 = int.MaxValue, gy0 = int.MaxValue, gx1 = int.MinValue, gy1 = int.MinValue;
        float outlineMinX = float.MaxValue, outlineMinY = float.MaxValue, outlineMaxX = float.MinValue, outlineMaxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            ref Shape s = ref _shapes[i];
            bool far = s.MinX < -WorldLimit || s.MinY < -WorldLimit || s.MaxX > WorldLimit || s.MaxY > WorldLimit;
            if (!far)
            {
                int x0 = Cell(s.MinX), x1 = Cell(s.MaxX), y0 = Cell(s.MinY), y1 = Cell(s.MaxY);
                if ((x1 - x0 + 1) * (y1 - y0 + 1) <= MaxCellsPerCollider)
                {
                    s.X0 = x0;
                    s.Y0 = y0;
                    s.X1 = x1;
                    s.Y1 = y1;
                    gx0 = Math.Min(gx0, x0);
                    gy0 = Math.Min(gy0, y0);
                    gx1 = Math.Max(gx1, x1);
                    gy1 = Math.Max(gy1, y1);
                    outlineMinX = MathF.Min(outlineMinX, s.MinX);
                    outlineMinY = MathF.Min(outlineMinY, s.MinY);
                    outlineMaxX = MathF.Max(outlineMaxX, s.MaxX);
                    outlineMaxY = MathF.Max(outlineMaxY, s.MaxY);
                    _inGrid[_inGridCount++] = i;
                    continue;
                }
            }
            EnsureCapacity(ref _loose, _looseCount + 1);
            _loose[_looseCount++] = i;
        }

        if (_inGridCount > 0)
        {
            SearchGrid(gx0, gy0, gx1, gy1);
        }
        if (_looseCount > 0)
        {
            SearchLoose(outlineMinX, outlineMinY, outlineMaxX, outlineMaxY);
        }
        CompareWithLastSearch();
        OrderEntries();
    }

    private void SearchGrid(int gx0, int gy0, int gx1, int gy1)
    {
        // Cells double (a shift of the unit cells) until the grid needs at most a few cells per shape.
        int budget = Math.Max(1024, _inGridCount * 4);
        int shift = 0;
        while (((long)((gx1 - gx0) >> shift) + 1) * (((gy1 - gy0) >> shift) + 1) > budget)
        {
            shift++;
        }
        int width = ((gx1 - gx0) >> shift) + 1;
        int height = ((gy1 - gy0) >> shift) + 1;
        int cells = width * height;
        EnsureCapacity(ref _cellStart, cells + 1);
        int[] start = _cellStart;
        Array.Clear(start, 0, cells + 1);
        Shape[] shapes = _shapes;

        // Count each shape into the cells it covers (relative to the grid's first cell, at the chosen size).
        int entries = 0;
        for (int k = 0; k < _inGridCount; k++)
        {
            ref Shape s = ref shapes[_inGrid[k]];
            int x0 = (s.X0 - gx0) >> shift, y0 = (s.Y0 - gy0) >> shift;
            int x1 = (s.X1 - gx0) >> shift, y1 = (s.Y1 - gy0) >> shift;
            s.X0 = x0;
            s.Y0 = y0;
            s.X1 = x1;
            s.Y1 = y1;
            for (int y = y0; y <= y1; y++)
            {
                int row = (y * width) + 1;
                for (int x = x0; x <= x1; x++)
                {
                    start[row + x]++;
                }
            }
            entries += (x1 - x0 + 1) * (y1 - y0 + 1);
        }
        for (int c = 0; c < cells; c++)
        {
            start[c + 1] += start[c];
        }
        EnsureCapacity(ref _cellItems, entries);
        CellEntry[] items = _cellItems;
        // Fill: start[c] walks forward as its cell fills, ending at the next cell's start; shifted back below.
        for (int k = 0; k < _inGridCount; k++)
        {
            int i = _inGrid[k];
            ref Shape s = ref shapes[i];
            var entry = new CellEntry { MinX = s.MinX, MinY = s.MinY, MaxX = s.MaxX, MaxY = s.MaxY };
            int tag = i << 2;
            for (int y = s.Y0; y <= s.Y1; y++)
            {
                int row = y * width;
                int rowBit = y == s.Y0 ? 2 : 0;
                for (int x = s.X0; x <= s.X1; x++)
                {
                    entry.Tag = tag | rowBit | (x == s.X0 ? 1 : 0);
                    items[start[row + x]++] = entry;
                }
            }
        }
        for (int c = cells; c > 0; c--)
        {
            start[c] = start[c - 1];
        }
        start[0] = 0;

        if (!_layered)
        {
            PairCells(items, start, cells);
            return;
        }
        for (int c = 0; c < cells; c++)
        {
            int to = start[c + 1];
            for (int p = start[c]; p < to - 1; p++)
            {
                ref CellEntry a = ref items[p];
                ref Shape sa = ref shapes[a.Tag >> 2];
                int aBit = sa.Bit, aMask = sa.Mask;
                for (int q = p + 1; q < to; q++)
                {
                    ref CellEntry b = ref items[q];
                    // Layers that do not meet are no pair, whatever their bounds.
                    ref Shape sb = ref shapes[b.Tag >> 2];
                    if (((aMask & sb.Bit) == 0) | ((sb.Mask & aBit) == 0))
                    {
                        continue;
                    }
                    // Bounds overlap, and this cell is the pair's own: one test, no early branch.
                    bool hit = (b.MinX <= a.MaxX) & (a.MinX <= b.MaxX) & (b.MinY <= a.MaxY) & (a.MinY <= b.MaxY)
                        & (((a.Tag | b.Tag) & 3) == 3);
                    if (hit)
                    {
                        Consider(a.Tag >> 2, b.Tag >> 2);
                    }
                }
            }
        }
    }

    /// <summary>The cells' pairs when every collider meets every layer: the same search without the masks.</summary>
    private void PairCells(CellEntry[] items, int[] start, int cells)
    {
        for (int c = 0; c < cells; c++)
        {
            int to = start[c + 1];
            for (int p = start[c]; p < to - 1; p++)
            {
                ref CellEntry a = ref items[p];
                for (int q = p + 1; q < to; q++)
                {
                    ref CellEntry b = ref items[q];
                    // Bounds overlap, and this cell is the pair's own: one test, no early branch.
                    bool hit = (b.MinX <= a.MaxX) & (a.MinX <= b.MaxX) & (b.MinY <= a.MaxY) & (a.MinY <= b.MaxY)
                        & (((a.Tag | b.Tag) & 3) == 3);
                    if (hit)
                    {
                        Consider(a.Tag >> 2, b.Tag >> 2);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Shapes out of the grid: each one that reaches into the grid's outline is tested against the grid's shapes;
    /// among themselves they are swept along x.
    /// </summary>
    private void SearchLoose(float minX, float minY, float maxX, float maxY)
    {
        Shape[] shapes = _shapes;
        EnsureCapacity(ref _looseMinX, _looseCount);
        for (int k = 0; k < _looseCount; k++)
        {
            ref Shape s = ref shapes[_loose[k]];
            _looseMinX[k] = s.MinX;
            if (_inGridCount == 0 || s.MinX > maxX || s.MaxX < minX || s.MinY > maxY || s.MaxY < minY)
            {
                continue;
            }
            int si = _loose[k];
            for (int g = 0; g < _inGridCount; g++)
            {
                int gi = _inGrid[g];
                ref Shape o = ref shapes[gi];
                if ((o.MinX <= s.MaxX) & (s.MinX <= o.MaxX) & (o.MinY <= s.MaxY) & (s.MinY <= o.MaxY))
                {
                    Consider(si, gi);
                }
            }
        }
        Array.Sort(_looseMinX, _loose, 0, _looseCount);
        for (int k = 0; k < _looseCount; k++)
        {
            int ai = _loose[k];
            ref Shape a = ref shapes[ai];
            for (int m = k + 1; m < _looseCount && _looseMinX[m] <= a.MaxX; m++)
            {
                int bi = _loose[m];
                ref Shape b = ref shapes[bi];
                if ((b.MinY <= a.MaxY) & (a.MinY <= b.MaxY))
                {
                    Consider(ai, bi);
                }
            }
        }
    }

    /// <summary>A candidate pair whose bounds overlap: kept if one of them is a trigger and the shapes touch.</summary>
    private void Consider(int ai, int bi)
    {
        ref Shape a = ref _shapes[ai];
        ref Shape b = ref _shapes[bi];
        if (!(a.Trigger || b.Trigger) || a.ObjectId == b.ObjectId || !Meet(a.Bit, a.Mask, b.Bit, b.Mask) || !Overlap(ref a, ref b))
        {
            return;
        }
        if (_pairCount == _pairOwner.Length)
        {
            Array.Resize(ref _pairOwner, _pairCount * 2);
            Array.Resize(ref _pairOther, _pairCount * 2);
        }
        bool aFirst = a.Id < b.Id;
        _pairOwner[_pairCount] = aFirst ? ai : bi;
        _pairOther[_pairCount] = aFirst ? bi : ai;
        _pairCount++;
    }

    /// <summary>
    /// Files this step's pairs under their owners (a counting sort by live index) and looks each one up among the
    /// owner's partners of the last search: those not there began to overlap now. Each search finds a pair once.
    /// </summary>
    private void CompareWithLastSearch()
    {
        int n = _liveCount;
        EnsureCapacity(ref _ownerStart, n + 1);
        int[] start = _ownerStart;
        Array.Clear(start, 0, n + 1);
        for (int p = 0; p < _pairCount; p++)
        {
            start[_pairOwner[p] + 1]++;
        }
        for (int i = 0; i < n; i++)
        {
            start[i + 1] += start[i];
        }
        EnsureCapacity(ref _byOwner, _pairCount);
        for (int p = 0; p < _pairCount; p++)
        {
            _byOwner[start[_pairOwner[p]]++] = _pairOther[p];
        }
        // start[i] is now the end of owner i's run; the run begins at start[i - 1] (or 0).
        (_lastPartnerIds, _partnerIds) = (_partnerIds, _lastPartnerIds);
        EnsureCapacity(ref _partnerIds, _pairCount);
        int lastSearch = _search;
        _search++;
        int from = 0;
        for (int i = 0; i < n; i++)
        {
            int to = start[i];
            Collider2D owner = _live[i];
            bool known = owner.PartnerSearch == lastSearch;
            int lastFrom = owner.PartnerStart, lastTo = known ? lastFrom + owner.PartnerCount : lastFrom;
            int ownerId = _shapes[i].Id;
            for (int p = from; p < to; p++)
            {
                _partnerIds[p] = _shapes[_byOwner[p]].Id;
            }
            // Both slices in order of id: one merge tells which partners are new.
            if (to - from > 1)
            {
                Array.Sort(_partnerIds, _byOwner, from, to - from);
            }
            int q = lastFrom;
            for (int p = from; p < to; p++)
            {
                int otherId = _partnerIds[p];
                while (q < lastTo && _lastPartnerIds[q] < otherId)
                {
                    q++;
                }
                if (q == lastTo || _lastPartnerIds[q] != otherId)
                {
                    AddNew(ownerId, otherId, owner, _live[_byOwner[p]]);
                }
            }
            owner.PartnerSearch = _search;
            owner.PartnerStart = from;
            owner.PartnerCount = to - from;
            from = to;
        }
    }

    private void AddNew(int aId, int bId, Collider2D a, Collider2D b)
    {
        if (_newCount == _newKeys.Length)
        {
            int size = _newCount * 2;
            Array.Resize(ref _newKeys, size);
            Array.Resize(ref _newOrder, size);
            Array.Resize(ref _newA, size);
            Array.Resize(ref _newB, size);
        }
        _newKeys[_newCount] = ((long)aId << 32) | (uint)bId;
        _newOrder[_newCount] = _newCount;
        _newA[_newCount] = a;
        _newB[_newCount] = b;
        _newCount++;
    }

    /// <summary>New overlaps are delivered in order of collider ids, whatever cells they were found in.</summary>
    private void OrderEntries()
    {
        Array.Sort(_newKeys, _newOrder, 0, _newCount);
        for (int i = 0; i < _newCount; i++)
        {
            int k = _newOrder[i];
            _entries.Add((_newA[k], _newB[k]));
            _newA[k] = null!;
            _newB[k] = null!;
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
        SceneObject o = self.SceneObject;
        if (o.ContactScripts == 0)
        {
            return;
        }
        IReadOnlyList<Component> comps = o.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is Script { TakesContacts: true } s && s.IsActiveAndEnabled)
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

    /// <summary>The exact test of two shapes whose bounds overlap.</summary>
    private static bool Overlap(ref Shape a, ref Shape b)
    {
        if (a.Kind == KindCircle)
        {
            return b.Kind == KindCircle ? CircleCircle(ref a, ref b) : CircleBox(ref a, ref b);
        }
        if (b.Kind == KindCircle)
        {
            return CircleBox(ref b, ref a);
        }
        // Axis-aligned boxes (the common case) are settled by the bounds already tested.
        return (a.Kind == KindAxisAlignedBox && b.Kind == KindAxisAlignedBox) || BoxBox(ref a, ref b);
    }

    private static bool CircleCircle(ref Shape a, ref Shape b)
    {
        float r = a.HalfW + b.HalfW;
        float dx = a.Cx - b.Cx, dy = a.Cy - b.Cy;
        return (dx * dx) + (dy * dy) <= r * r;
    }

    private static bool CircleBox(ref Shape c, ref Shape b)
    {
        // The box's point closest to the circle's centre, in the box's axes (x = (ax, ay), y = (-ay, ax)).
        float dx = c.Cx - b.Cx, dy = c.Cy - b.Cy;
        float lx = MathF.Min(MathF.Max((dx * b.Ax) + (dy * b.Ay), -b.HalfW), b.HalfW);
        float ly = MathF.Min(MathF.Max((dx * -b.Ay) + (dy * b.Ax), -b.HalfH), b.HalfH);
        float px = b.Cx + (b.Ax * lx) + (-b.Ay * ly);
        float py = b.Cy + (b.Ay * lx) + (b.Ax * ly);
        float ex = c.Cx - px, ey = c.Cy - py;
        return (ex * ex) + (ey * ey) <= c.HalfW * c.HalfW;
    }

    private static bool BoxBox(ref Shape a, ref Shape b)
    {
        float dx = b.Cx - a.Cx, dy = b.Cy - a.Cy;
        return !Separated(a.Ax, a.Ay, dx, dy, ref a, ref b) && !Separated(-a.Ay, a.Ax, dx, dy, ref a, ref b)
            && !Separated(b.Ax, b.Ay, dx, dy, ref a, ref b) && !Separated(-b.Ay, b.Ax, dx, dy, ref a, ref b);
    }

    private static bool Separated(float ux, float uy, float dx, float dy, ref Shape a, ref Shape b)
    {
        float ra = (a.HalfW * MathF.Abs((a.Ax * ux) + (a.Ay * uy))) + (a.HalfH * MathF.Abs((-a.Ay * ux) + (a.Ax * uy)));
        float rb = (b.HalfW * MathF.Abs((b.Ax * ux) + (b.Ay * uy))) + (b.HalfH * MathF.Abs((-b.Ay * ux) + (b.Ax * uy)));
        return MathF.Abs((dx * ux) + (dy * uy)) > ra + rb;
    }

    private void Step3D()
    {
        Compact(_colliders3D, ref _removed3D, static (c, i) => c.ListIndex = i);
        if (_colliders3D.Count == 0 && _current3D.Count == 0)
        {
            return;
        }
        (_previous3D, _current3D) = (_current3D, _previous3D);
        _current3D.Clear();
        _entries3D.Clear();
        for (int i = 0; i < _colliders3D.Count; i++)
        {
            Collider3D a = _colliders3D[i]!;
            if (!Live3D(a))
            {
                continue;
            }
            for (int j = i + 1; j < _colliders3D.Count; j++)
            {
                Collider3D b = _colliders3D[j]!;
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
