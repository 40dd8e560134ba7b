namespace Starlane.Platform;

/// <summary>
/// An object of the running scene: name, tag, active flag, transform, parent and children, and its components.
/// Positions are stored local to the parent; the world values are derived on demand.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private Vec3 _localPosition;
    private float _localRotation;
    private Vec3 _localScale = Vec3.One;
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, int id, string name)
    {
        Engine = engine;
        Id = id;
        Name = name;
    }

    public Engine Engine { get; }

    /// <summary>Unique within one engine run, never reused; the order of creation.</summary>
    public int Id { get; }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>The template this object was copied from, or null for scene objects.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>The id the object has in its scene or template file, if any.</summary>
    public string? FileId { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once destroy has been requested and carried out or is pending this frame.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool Removed { get; set; }
    internal bool SurvivesSceneLoad { get; set; }
    internal bool Created { get; set; }

    /// <summary>When the object came to life, counted over the engine's run: its place in the object list's order.</summary>
    /// <summary>When the object came to life, as a count that only rises: two objects' order of creation in the engine's list.</summary>
    public long Registration { get; internal set; }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Rotation about z relative to the parent, in degrees counterclockwise.</summary>
    public Rotation LocalRotation
    {
        get => new(_localRotation);
        set => _localRotation = value.Degrees;
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>The world position.</summary>
    public Vec3 Position
    {
        get
        {
            if (Parent is null)
            {
                return _localPosition;
            }
            Vec3 pp = Parent.Position;
            Rotation pr = Parent.Rotation;
            Vec3 ps = Parent.LossyScale;
            Vec2 local = new(_localPosition.X * ps.X, _localPosition.Y * ps.Y);
            Vec2 w = pr.Rotate(local);
            return new Vec3(pp.X + w.X, pp.Y + w.Y, pp.Z + (_localPosition.Z * ps.Z));
        }
        set
        {
            if (Parent is null)
            {
                _localPosition = value;
                return;
            }
            Vec3 pp = Parent.Position;
            Rotation pr = Parent.Rotation;
            Vec3 ps = Parent.LossyScale;
            Vec2 d = new Rotation(-pr.Degrees).Rotate(new Vec2(value.X - pp.X, value.Y - pp.Y));
            _localPosition = new Vec3(
                ps.X != 0 ? d.X / ps.X : 0,
                ps.Y != 0 ? d.Y / ps.Y : 0,
                ps.Z != 0 ? (value.Z - pp.Z) / ps.Z : 0);
        }
    }

    /// <summary>The world rotation.</summary>
    public Rotation Rotation
    {
        get => Parent is null ? new Rotation(_localRotation) : new Rotation(Parent.Rotation.Degrees + _localRotation);
        set => _localRotation = Parent is null ? value.Degrees : value.Degrees - Parent.Rotation.Degrees;
    }

    /// <summary>The local +y axis in world axes.</summary>
    public Vec2 Up => Rotation.Up;

    /// <summary>The local +x axis in world axes.</summary>
    public Vec2 Right => Rotation.Right;

    public Vec3 LossyScale
    {
        get
        {
            if (Parent is null)
            {
                return _localScale;
            }
            Vec3 p = Parent.LossyScale;
            return new Vec3(p.X * _localScale.X, p.Y * _localScale.Y, p.Z * _localScale.Z);
        }
    }

    /// <summary>Moves the object by a world-space offset.</summary>
    public void Translate(Vec3 delta) => Position += delta;

    /// <summary>Turns the object by an angle in degrees (counterclockwise).</summary>
    public void Rotate(float degrees) => _localRotation += degrees;

    /// <summary>Re-parents the object; by default its world position and rotation stay where they are.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (SceneObject? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }
        Vec3 wp = Position;
        Rotation wr = Rotation;
        Vec3 ws = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            Vec3 ps = parent?.LossyScale ?? Vec3.One;
            _localScale = new Vec3(
                ps.X != 0 ? ws.X / ps.X : ws.X,
                ps.Y != 0 ? ws.Y / ps.Y : ws.Y,
                ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
        }
        if (Created)
        {
            Engine.OnHierarchyActivityMayHaveChanged(this);
        }
        else
        {
            ActiveInHierarchy = ComputeActiveInHierarchy();
        }
    }

    /// <summary>Shows or hides the object and, through it, its children; on enable and on disable follow.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        if (Created)
        {
            Engine.OnHierarchyActivityMayHaveChanged(this);
        }
        else
        {
            ActiveInHierarchy = ComputeActiveInHierarchy();
        }
    }

    internal bool ComputeActiveInHierarchy() => _activeSelf && (Parent is null || Parent.ActiveInHierarchy) && !Removed;

    internal void SetActiveInHierarchyFlag(bool value) => ActiveInHierarchy = value;

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The component of exactly this type, or null.</summary>
    public Component? GetComponentExact(Type t)
    {
        foreach (Component c in _components)
        {
            if (c.GetType() == t)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>All components of type T on this object, added to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first T on this object or any descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            T? own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }
        foreach (SceneObject child in _children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? o = this; o is not null; o = o.Parent)
        {
            T? c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The direct child with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (SceneObject c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Adds an engine component or a script. Scripts added to a live object get on creation at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"The {component.GetType().Name} is already attached to '{component.SceneObject.Name}'.");
        }
        component.Attach(this);
        _components.Add(component);
        if (component is Script { TakesContacts: true })
        {
            ContactScripts++;
        }
        if (Created)
        {
            Engine.OnComponentAdded(component);
        }
        return component;
    }

    internal void RemoveComponentInternal(Component c)
    {
        if (_components.Remove(c) && c is Script { TakesContacts: true })
        {
            ContactScripts--;
        }
    }

    /// <summary>How many of the object's scripts have a trigger entry hook: the physics skips an object without any.</summary>
    internal int ContactScripts;

    internal void SetParentDetached(SceneObject child) => _children.Remove(child);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => $"{Name}#{Id}";
}
