using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Starlane.Platform;

/// <summary>Anything attached to a <see cref="SceneObject"/>: engine components and scripts.</summary>
/// <remarks>
/// Scene files, templates, dumps and named calls reach a component's fields and methods by reflection, so a trimmed
/// build keeps every member of every component class (the annotation is inherited by each subclass).
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject!;

    public Engine Engine => _sceneObject!.Engine;

    /// <summary>The string tables in the language in use.</summary>
    public Strings Strings => Engine.Strings;

    internal void Attach(SceneObject o) => _sceneObject = o;

    /// <summary>A field-by-field copy, for template copies of engine components.</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Clears engine bookkeeping on a fresh copy made from a template.</summary>
    internal virtual void ResetForCopy() => _sceneObject = null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Writes the component's state for dumps.</summary>
    internal virtual void DumpState(IDictionary<string, object?> into) { }

    /// <summary>Called when the component's object comes to life in the engine.</summary>
    internal virtual void OnRegistered() { }

    /// <summary>The object became active in the hierarchy after its creation (engine components; scripts get OnEnable).</summary>
    internal virtual void OnActivated() { }
}

/// <summary>
/// The base of every game script. The engine calls the moment hooks (see docs/engine.md for their order) while the
/// script's object is active; the helpers below are the script's way into the engine.
/// </summary>
public abstract class Script : Component
{
    private bool _enabled = true;

    internal bool Started;
    internal bool PendingStart;
    internal int EngineIndex = -1;
    internal bool Dead;

    /// <summary>Whether this script's class (or a base under Script) has its own trigger entry hook: only those hear of contacts.</summary>
    internal readonly bool TakesContacts;

    protected Script() => TakesContacts = ContactHooks.Takes(GetType());

    /// <summary>A disabled script gets no moment calls; its public methods can still be called.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (SceneObject is not null && SceneObject.Created)
            {
                Engine.OnScriptEnabledChanged(this);
            }
        }
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Started = false;
        PendingStart = false;
        EngineIndex = -1;
        Dead = false;
    }

    /// <summary>True when the script receives moment calls.</summary>
    public bool IsActiveAndEnabled => _enabled && !Dead && SceneObject.ActiveInHierarchy;

    // ---- moments -------------------------------------------------------------------------------------------

    /// <summary>Once, when the object is created or its scene loads (also when it starts inactive).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the object becomes active (and once at creation when it starts active).</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the first each-frame call; for an object that starts inactive, in the frame it is first activated.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Once per frame while active.</summary>
    protected internal virtual void EachFrame() { }

    /// <summary>Once per fixed physics step (0.02 s) while active; none while the time scale is 0.</summary>
    protected internal virtual void EachPhysicsStep() { }

    /// <summary>When another collider begins to overlap one of this object's colliders and either is a trigger.</summary>
    protected internal virtual void OnTriggerEntry(Collider2D other) { }

    /// <summary>The same for 3D trigger colliders.</summary>
    protected internal virtual void OnTriggerEntry3D(Collider3D other) { }

    /// <summary>Each time the object becomes inactive, and before it is destroyed if it was active.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the object is destroyed (also by a scene load).</summary>
    protected internal virtual void OnDestroy() { }

    // ---- time -----------------------------------------------------------------------------------------------

    /// <summary>Scaled seconds since the application started.</summary>
    protected double Clock => Engine.Clock;

    /// <summary>The scaled duration of this frame; 0 while the time scale is 0.</summary>
    protected float FrameTime => Engine.FrameTime;

    /// <summary>The fixed physics step in seconds.</summary>
    protected float PhysicsStep => Engine.FixedStep;

    // ---- services -------------------------------------------------------------------------------------------

    protected IInput Input => Engine.Input;
    protected ILog Log => Engine.Log;
    protected Preferences Preferences => Engine.Preferences;
    protected GameRandom Random => Engine.Random;
    protected IDevice Device => Engine.Device;
    protected Camera? MainCamera => Engine.MainCamera;
    protected Scenes Scenes => Engine.Scenes;

    /// <summary>Tells the trace (if one is written) that this script's state changed, e.g. a run going from play to over.</summary>
    protected void NoteStateChange<T>(T state) where T : struct, Enum
    {
        if (Engine.Trace is { } trace)
        {
            trace.State(this, state.ToString());
        }
    }

    // ---- delayed calls and sequences ------------------------------------------------------------------------

    /// <summary>Calls the named method of this script after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Scheduler.AddCall(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval) =>
        Engine.Scheduler.AddCall(this, methodName, delay, interval);

    /// <summary>Cancels this script's delayed calls of the named method.</summary>
    public void CancelInvoke(string methodName) => Engine.Scheduler.CancelCalls(this, methodName);

    /// <summary>Cancels all of this script's delayed calls.</summary>
    public void CancelInvoke() => Engine.Scheduler.CancelCalls(this, null);

    public bool IsInvoking(string methodName) => Engine.Scheduler.HasCall(this, methodName);

    /// <summary>Starts a timed sequence; its first step runs now, up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Scheduler.StartSequence(this, routine);

    public void StopSequence(Sequence sequence) => Engine.Scheduler.StopSequence(sequence);

    public void StopAllSequences() => Engine.Scheduler.StopSequences(this);

    // ---- objects --------------------------------------------------------------------------------------------

    /// <summary>A copy of the template at its own stored position and rotation.</summary>
    public SceneObject Spawn(ObjectTemplate template) => Engine.Spawn(template);

    /// <summary>A copy of the template at the given place.</summary>
    public SceneObject Spawn(ObjectTemplate template, Vec3 position, Rotation rotation) => Engine.Spawn(template, position, rotation);

    /// <summary>A copy of the template as a child of <paramref name="parent"/>, keeping the template's local values.</summary>
    public SceneObject Spawn(ObjectTemplate template, SceneObject parent) => Engine.Spawn(template, parent);

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject target, float delay = 0f) => Engine.Destroy(target, delay);

    /// <summary>Removes a component (or script) at the end of this frame.</summary>
    public void Destroy(Component target) => Engine.DestroyComponent(target);

    public SceneObject? FindByName(string name) => Engine.FindByName(name);
    public SceneObject? FindWithTag(string tag) => Engine.FindWithTag(tag);
    public T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject target) => Engine.DontDestroyOnLoad(target);

    /// <summary>Shorthands for the script's own object.</summary>
    protected Vec3 Position
    {
        get => SceneObject.Position;
        set => SceneObject.Position = value;
    }

    protected Rotation Rotation
    {
        get => SceneObject.Rotation;
        set => SceneObject.Rotation = value;
    }
}

/// <summary>
/// Shows the class-wide (static) fields of a script class in dumps, for singletons and state its instances share.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DumpStaticsAttribute : Attribute;

/// <summary>The class of a component, with the members reflection reaches (every component class keeps them all).</summary>
internal static class ComponentClass
{
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
    public static Type Of(Component c) => c.GetType();
}

/// <summary>Which script classes override the trigger entry hook, found once per class.</summary>
internal static class ContactHooks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_takes = new();

    public static bool Takes([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        if (s_takes.TryGetValue(t, out bool takes))
        {
            return takes;
        }
        System.Reflection.MethodInfo? m = t.GetMethod(nameof(Script.OnTriggerEntry),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, [typeof(Collider2D)]);
        takes = m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
        s_takes[t] = takes;
        return takes;
    }
}
