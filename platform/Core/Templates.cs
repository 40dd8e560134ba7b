using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace Starlane.Platform;

/// <summary>
/// A stored object (with its children) from which copies are made. A copy takes over everything the template holds,
/// its active flag included: a copy of a switched-off template starts switched off. References between the
/// template's own objects and components point, in a copy, to the copy's counterparts. Scripts are copied by their
/// public fields (the ones scene files set); their private state starts fresh in every copy.
/// </summary>
public sealed class ObjectTemplate
{
    private static readonly Lock s_gate = new();

    public ObjectTemplate(string name, SceneObject prototype)
    {
        Name = name;
        Prototype = prototype;
    }

    public string Name { get; }

    /// <summary>The stored object; never live in the engine.</summary>
    public SceneObject Prototype { get; }

    public Vec3 Position => Prototype.LocalPosition;
    public Rotation Rotation => Prototype.LocalRotation;

    // The map from the template's objects and components to the copy's, kept per thread between copies.
    [ThreadStatic]
    private static Dictionary<object, object>? s_spareMap;

    /// <summary>Builds a copy (not yet live) in the given engine.</summary>
    public SceneObject Instantiate(Engine engine)
    {
        Dictionary<object, object> map = s_spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        s_spareMap = null;
        try
        {
            SceneObject copy = CloneTree(engine, Prototype, map);
            copy.TemplateName = Name;
            foreach (object o in map.Values)
            {
                if (o is Component c)
                {
                    CopierOf(ComponentClass.Of(c)).FixReferences(c, map);
                }
            }
            return copy;
        }
        finally
        {
            map.Clear();
            s_spareMap = map;
        }
    }

    private static SceneObject CloneTree(Engine engine, SceneObject src, Dictionary<object, object> map)
    {
        SceneObject dst = engine.CreateObject(src.Name);
        map[src] = dst;
        dst.Tag = src.Tag;
        dst.FileId = src.FileId;
        dst.SetActiveSelfSilently(src.ActiveSelf);
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        foreach (Component c in src.Components)
        {
            Component cc = CloneComponent(c);
            map[c] = cc;
            dst.AddComponent(cc);
        }
        foreach (SceneObject child in src.Children)
        {
            SceneObject cc = CloneTree(engine, child, map);
            cc.SetParent(dst, worldPositionStays: false);
        }
        return dst;
    }

    /// <summary>
    /// Engine components are copied whole. A script copy is a new instance (its constructor and field initialisers
    /// run, so private working state such as queues is its own) with the template's public fields copied over.
    /// </summary>
    private static Component CloneComponent(Component c)
    {
        if (c is Script script)
        {
            Script fresh = CopierOf(c.GetType()).CopyScript(script);
            fresh.enabled = script.enabled;
            return fresh;
        }
        Component copy = c.ShallowCopy();
        copy.ResetForCopy();
        return copy;
    }

    // Read without a lock on every copy; a new type's copier replaces the whole table (types are few, copies many).
    private static Dictionary<Type, Copier> s_copiers = [];

    private static Copier CopierOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t)
    {
        if (Volatile.Read(ref s_copiers).TryGetValue(t, out Copier? known))
        {
            return known;
        }
        lock (s_gate)
        {
            if (!s_copiers.TryGetValue(t, out Copier? c))
            {
                c = new Copier(t);
                Volatile.Write(ref s_copiers, new Dictionary<Type, Copier>(s_copiers) { [t] = c });
            }
            return c;
        }
    }

    /// <summary>
    /// Waits until the copying code of every type that has asked for it so far is made (tests use it to reach the
    /// generated path for sure). False if it took longer than the timeout.
    /// </summary>
    internal static bool WaitForGeneratedCode(TimeSpan timeout)
    {
        Task[] pending = [.. Volatile.Read(ref s_copiers).Values.Select(c => c.Generation).OfType<Task>()];
        return Task.WaitAll(pending, timeout);
    }

    /// <summary>Whether copies of the type go through generated code now.</summary>
    internal static bool UsesGeneratedCode(Type t) => Volatile.Read(ref s_copiers).TryGetValue(t, out Copier? c) && c.Ready;

    /// <summary>
    /// The copying code of one component type, generated once the type has been copied a few times: a script's
    /// constructor and public field copies, and the pass that points a copy's references at the copy's own objects.
    /// Until then, and for fields a generated assignment cannot write (readonly ones), reflection does the same.
    /// The code is made on a worker thread (the first compiles in a process take milliseconds, which would land in
    /// the middle of a frame: 7 ms in the menu's first one); copies go by reflection until it is there.
    /// </summary>
    private sealed class Copier
    {
        /// <summary>Copies of a type before its code is generated: a start copies most types only a few times, and
        /// generating costs far more than a few reflective copies.</summary>
        private const int GenerateAfter = 16;

        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
        private readonly Type _type;
        private readonly FieldInfo[] _publicFields;
        private readonly FieldInfo[] _references;
        private int _copies;
        private Generated? _generated;
        private Task? _generation;

        /// <summary>The making of the generated code, once begun.</summary>
        public Task? Generation => Volatile.Read(ref _generation);

        public bool Ready => Volatile.Read(ref _generated) is not null;

        public Copier([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t)
        {
            _type = t;
            _publicFields = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
            _references = [.. FieldsOf(t).Where(f => f.Name is not ("<SceneObject>k__BackingField" or "_sceneObject"))];
        }

        private sealed class Generated(Func<Script, Script>? copyScript, FieldInfo[] readonlyPublic, Action<Component, Dictionary<object, object>> fix, FieldInfo[] readonlyReferences)
        {
            public Func<Script, Script>? CopyScript { get; } = copyScript;
            public FieldInfo[] ReadonlyPublic { get; } = readonlyPublic;
            public Action<Component, Dictionary<object, object>> Fix { get; } = fix;
            public FieldInfo[] ReadonlyReferences { get; } = readonlyReferences;
        }

        public Script CopyScript(Script template)
        {
            Generated? g = Volatile.Read(ref _generated);
            if (g?.CopyScript is null)
            {
                var fresh = (Script)Activator.CreateInstance(_type, nonPublic: true)!;
                foreach (FieldInfo f in _publicFields)
                {
                    f.SetValue(fresh, f.GetValue(template));
                }
                return fresh;
            }
            Script copy = g.CopyScript(template);
            foreach (FieldInfo f in g.ReadonlyPublic)
            {
                f.SetValue(copy, f.GetValue(template));
            }
            return copy;
        }

        public void FixReferences(Component c, Dictionary<object, object> map)
        {
            Generated? g = Volatile.Read(ref _generated);
            if (g is null && Interlocked.Increment(ref _copies) == GenerateAfter)
            {
                Volatile.Write(ref _generation, Task.Run(Generate));
            }
            if (g is not null)
            {
                g.Fix(c, map);
            }
            FieldInfo[] reflective = g is null ? _references : g.ReadonlyReferences;
            foreach (FieldInfo f in reflective)
            {
                object? v = f.GetValue(c);
                if (v is not null)
                {
                    object? mapped = MapValue(v, map);
                    if (!ReferenceEquals(mapped, v))
                    {
                        f.SetValue(c, mapped);
                    }
                }
            }
        }

        private void Generate()
        {
            Func<Script, Script>? copyScript = null;
            FieldInfo[] readonlyPublic = [];
            if (typeof(Script).IsAssignableFrom(_type))
            {
                copyScript = BuildScriptCopy(_type, out readonlyPublic);
            }
            Action<Component, Dictionary<object, object>> fix = BuildFix(_type, out FieldInfo[] readonlyReferences);
            Volatile.Write(ref _generated, new Generated(copyScript, readonlyPublic, fix, readonlyReferences));
        }

        private static Func<Script, Script>? BuildScriptCopy([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t, out FieldInfo[] readonlyFields)
        {
            var ro = new List<FieldInfo>();
            ConstructorInfo? ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor is null || t.IsAbstract)
            {
                readonlyFields = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
                return null;
            }
            ParameterExpression src = Expression.Parameter(typeof(Script), "template");
            ParameterExpression from = Expression.Variable(t, "from");
            ParameterExpression to = Expression.Variable(t, "to");
            var body = new List<Expression>
            {
                Expression.Assign(from, Expression.Convert(src, t)),
                Expression.Assign(to, Expression.New(ctor)),
            };
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (f.IsInitOnly)
                {
                    ro.Add(f);
                    continue;
                }
                body.Add(Expression.Assign(Expression.Field(to, f), Expression.Field(from, f)));
            }
            body.Add(Expression.Convert(to, typeof(Script)));
            readonlyFields = [.. ro];
            return Expression.Lambda<Func<Script, Script>>(Expression.Block([from, to], body), src).Compile();
        }

        private static readonly MethodInfo s_mapValue =
            typeof(ObjectTemplate).GetMethod(nameof(MapValue), BindingFlags.Static | BindingFlags.NonPublic)!;

        private static Action<Component, Dictionary<object, object>> BuildFix([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t, out FieldInfo[] readonlyFields)
        {
            var ro = new List<FieldInfo>();
            ParameterExpression comp = Expression.Parameter(typeof(Component), "copy");
            ParameterExpression map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
            ParameterExpression self = Expression.Variable(t, "self");
            ParameterExpression value = Expression.Variable(typeof(object), "value");
            ParameterExpression mapped = Expression.Variable(typeof(object), "mapped");
            var body = new List<Expression> { Expression.Assign(self, Expression.Convert(comp, t)) };
            foreach (FieldInfo f in FieldsOf(t))
            {
                if (f.Name == "<SceneObject>k__BackingField" || f.Name == "_sceneObject")
                {
                    continue;
                }
                if (f.IsInitOnly)
                {
                    ro.Add(f);
                    continue;
                }
                MemberExpression field = Expression.Field(self, f);
                body.Add(Expression.Assign(value, Expression.Convert(field, typeof(object))));
                body.Add(Expression.IfThen(
                    Expression.NotEqual(value, Expression.Constant(null)),
                    Expression.Block(
                        Expression.Assign(mapped, Expression.Call(s_mapValue, value, map)),
                        Expression.IfThen(
                            Expression.Not(Expression.ReferenceEqual(mapped, value)),
                            Expression.Assign(field, Expression.Convert(mapped, f.FieldType))))));
            }
            body.Add(Expression.Empty());
            readonlyFields = [.. ro];
            return Expression.Lambda<Action<Component, Dictionary<object, object>>>(
                Expression.Block([self, value, mapped], body), comp, map).Compile();
        }
    }

    /// <summary>The reference fields of a type and its bases (not strings or delegates): what a copy may need to re-point.</summary>
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t)
    {
        var list = new List<FieldInfo>();
        for (Type? x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            foreach (FieldInfo fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!fi.FieldType.IsValueType && fi.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(fi.FieldType))
                {
                    list.Add(fi);
                }
            }
        }
        return [.. list];
    }

    internal static object? MapValue(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out object? m))
        {
            return m;
        }
        switch (v)
        {
            case Array arr:
                {
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++)
                    {
                        if (copy.GetValue(i) is { } e)
                        {
                            copy.SetValue(MapValue(e, map), i);
                        }
                    }
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(v.GetType().GetGenericArguments()[0]), list.Count)!;
                    foreach (object? e in list)
                    {
                        copy.Add(e is null ? null : MapValue(e, map));
                    }
                    return copy;
                }
            case ButtonBinding b when map.TryGetValue(b.Target, out object? t):
                return new ButtonBinding((SceneObject)t, b.ScriptType, b.Method, b.Argument);
            default:
                return v;
        }
    }
}
