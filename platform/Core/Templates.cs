using System.Collections;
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
    private static readonly Dictionary<Type, FieldInfo[]> s_fieldCache = [];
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

    /// <summary>Builds a copy (not yet live) in the given engine.</summary>
    public SceneObject Instantiate(Engine engine)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CloneTree(engine, Prototype, map);
        copy.TemplateName = Name;
        foreach (object o in map.Values)
        {
            if (o is Component c)
            {
                FixReferences(c, map);
            }
        }
        return copy;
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

    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Engine components are copied whole. A script copy is a new instance (its constructor and field initialisers
    /// run, so private working state such as queues is its own) with the template's public fields copied over.
    /// </summary>
    private static Component CloneComponent(Component c)
    {
        if (c is Script script)
        {
            var fresh = (Script)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            foreach (FieldInfo f in PublicFieldsOf(c.GetType()))
            {
                f.SetValue(fresh, f.GetValue(script));
            }
            fresh.enabled = script.enabled;
            return fresh;
        }
        var copy = (Component)s_memberwiseClone.Invoke(c, null)!;
        copy.ResetForCopy();
        return copy;
    }

    private static readonly Dictionary<Type, FieldInfo[]> s_publicFields = [];

    private static FieldInfo[] PublicFieldsOf(Type t)
    {
        lock (s_gate)
        {
            if (!s_publicFields.TryGetValue(t, out FieldInfo[]? f))
            {
                f = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
                s_publicFields[t] = f;
            }
            return f;
        }
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_gate)
        {
            if (s_fieldCache.TryGetValue(t, out FieldInfo[]? f))
            {
                return f;
            }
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
            f = [.. list];
            s_fieldCache[t] = f;
            return f;
        }
    }

    private static void FixReferences(Component c, Dictionary<object, object> map)
    {
        foreach (FieldInfo f in FieldsOf(c.GetType()))
        {
            if (f.Name == "<SceneObject>k__BackingField" || f.Name == "_sceneObject")
            {
                continue;
            }
            object? v = f.GetValue(c);
            if (v is null)
            {
                continue;
            }
            object? mapped = MapValue(v, map);
            if (!ReferenceEquals(mapped, v))
            {
                f.SetValue(c, mapped);
            }
        }
    }

    private static object? MapValue(object v, Dictionary<object, object> map)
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
                    var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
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
