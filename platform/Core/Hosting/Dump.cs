/*
 * Walks a running engine and writes its state to a stream as one indented JSON object. Write opens
 * the root object and drives the rest in a fixed order; the helpers receive the same writer and
 * add to whatever object or array is open, so each must close exactly what it opens. Engine parts
 * with their own format write themselves, while scripts are read by reflection through FieldsOf,
 * whose result is cached per type under a lock. Field values and component state both end in
 * WriteValue, which turns references to scene objects into ids, so the output stays a flat list
 * and cannot loop through objects that point at each other.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Starlane.Platform.Hosting;

/// <summary>Writes the live game as JSON: scene, clock, every object with its components and script fields, preferences, log.</summary>
public static class Dump
{
    /// <summary>
    /// Field lists by script type, kept for the life of the process because reflection would
    /// otherwise run again for each script on each dump. Read and filled only while s_gate is held.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = [];
    private static readonly Lock s_gate = new();

    /// <summary>
    /// The caller keeps ownership of the stream: disposing the writer flushes the JSON into it but
    /// leaves it open. Wall-clock times are left out unless asked for, since they differ between
    /// two runs that are otherwise the same.
    /// </summary>
    public static void Write(Engine engine, Stream output, bool includeWallClock = false)
    {
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteStartObject("scene");
        w.WriteNumber("index", engine.Scenes.ActiveIndex);
        w.WriteString("name", engine.Scenes.ActiveName);
        w.WriteEndObject();
        // Six decimals drop the noise of adding up frame times: 0.30000000000000004 is written as
        // 0.3. The other times below are rounded the same way.
        w.WriteNumber("clock", Math.Round(engine.Clock, 6));
        w.WriteNumber("timeScale", engine.TimeScale);
        w.WriteNumber("frames", engine.FrameCount);
        w.WriteStartArray("objects");
        foreach (SceneObject o in engine.Objects)
        {
            WriteObject(w, o);
        }
        w.WriteEndArray();
        w.WriteStartObject("preferences");
        foreach ((string k, int v) in engine.Preferences.Snapshot())
        {
            w.WriteNumber(k, v);
        }
        w.WriteEndObject();
        w.WriteStartObject("settings");
        // The settings write only their properties; the braces around them belong to this method.
        engine.PlayerSettings.WriteJson(w);
        w.WriteEndObject();
        // Writes straight into the root object, and adds nothing when Find returns null, so a
        // reader must accept that this part is absent.
        Ads.AdNetworks.Find(engine)?.WriteDump(w);
        WriteClassState(w);
        WriteSchedule(w, engine);
        w.WriteStartArray("device");
        foreach (DeviceCall c in engine.DeviceJournal.Calls)
        {
            w.WriteStartObject();
            w.WriteNumber("clock", Math.Round(c.Clock, 6));
            w.WriteString("call", c.Call);
            if (c.Detail is not null)
            {
                w.WriteString("detail", c.Detail);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("soundStarts");
        // Sorted by ordinal name, so the output depends neither on the order in which clips first
        // played nor on the machine's culture.
        foreach ((string clip, int n) in engine.SoundStarts.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteNumber(clip, n);
        }
        w.WriteEndObject();
        w.WriteStartArray("log");
        // Lines can be read only from the Log class itself; with another logger the array is still
        // written, but empty.
        if (engine.Log is Log log)
        {
            foreach (LogLine line in log.Lines)
            {
                w.WriteStartObject();
                w.WriteString("level", Log.LevelName(line.Level));
                w.WriteString("message", line.Message);
                w.WriteNumber("clock", Math.Round(line.GameClock, 6));
                if (includeWallClock)
                {
                    w.WriteString("wallClock", line.WallClock.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                }
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The static fields of every script class marked <see cref="DumpStaticsAttribute"/>.</summary>
    private static void WriteClassState(Utf8JsonWriter w)
    {
        w.WriteStartObject("classState");
        foreach (KnownType k in TypeRegistry.All())
        {
            Type t = k.Type;
            // The mark is not inherited: a class derived from a marked one needs its own to appear
            // here.
            if (!t.IsDefined(typeof(DumpStaticsAttribute), inherit: false))
            {
                continue;
            }
            w.WriteStartObject(t.Name);
            foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants are skipped because they cannot change. Names with '<' are generated
                // ones, which here includes the backing fields of static auto-properties; for
                // instance fields, AddDeclared keeps those.
                if (f.IsLiteral || f.Name.Contains('<', StringComparison.Ordinal))
                {
                    continue;
                }
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(null), 0);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes two arrays side by side into the root object: calls waiting for their time, then
    /// sequences under way.
    /// </summary>
    private static void WriteSchedule(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartArray("delayedCalls");
        foreach ((Script owner, string method, double due, float interval) in engine.Scheduler.PendingCalls())
        {
            w.WriteStartObject();
            WriteOwner(w, owner);
            w.WriteString("method", method);
            w.WriteNumber("due", Math.Round(due, 6));
            // The key is present either way: a positive interval is written as a number, while
            // zero or less means a single call and gives null.
            if (interval > 0)
            {
                w.WriteNumber("repeat", interval);
            }
            else
            {
                w.WriteNull("repeat");
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("sequences");
        foreach ((Script owner, string routine, string waiting) in engine.Scheduler.RunningSequences())
        {
            w.WriteStartObject();
            WriteOwner(w, owner);
            w.WriteString("routine", routine);
            w.WriteString("waiting", waiting);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Adds three properties to the object the caller has already opened. The id tells apart
    /// objects that share a name.
    /// </summary>
    private static void WriteOwner(Utf8JsonWriter w, Script owner)
    {
        w.WriteNumber("object", owner.SceneObject.Id);
        w.WriteString("objectName", owner.SceneObject.Name);
        w.WriteString("script", owner.GetType().Name);
    }

    /// <summary>
    /// Parent is written as null for a root object, whereas template and survivesSceneLoad appear
    /// only when they apply. Components are walked twice, so that scripts get an array of their own
    /// with their fields.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteNumber("id", o.Id);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        Vec3 p = o.Position;
        w.WriteStartArray("position");
        Float(w, p.X);
        Float(w, p.Y);
        Float(w, p.Z);
        w.WriteEndArray();
        w.WritePropertyName("rotation");
        Float(w, o.Rotation.Degrees);
        if (o.Parent is null)
        {
            w.WriteNull("parent");
        }
        else
        {
            w.WriteNumber("parent", o.Parent.Id);
        }
        if (o.TemplateName is not null)
        {
            w.WriteString("template", o.TemplateName);
        }
        if (o.SurvivesSceneLoad)
        {
            w.WriteBoolean("survivesSceneLoad", true);
        }
        w.WriteStartArray("components");
        var state = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (Component c in o.Components)
        {
            if (c is Script)
            {
                continue;
            }
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            // One dictionary serves the object's components in turn; without the clear, keys of
            // the previous component would show up in the next. Being sorted, it also makes the
            // key order independent of how DumpState fills it.
            state.Clear();
            c.DumpState(state);
            foreach ((string k, object? v) in state)
            {
                w.WritePropertyName(k);
                WriteValue(w, v, 0);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("scripts");
        foreach (Component c in o.Components)
        {
            if (c is not Script s)
            {
                continue;
            }
            w.WriteStartObject();
            w.WriteString("type", s.GetType().Name);
            w.WriteBoolean("enabled", s.enabled);
            w.WriteStartObject("fields");
            foreach (FieldInfo f in FieldsOf(s.GetType()))
            {
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(s), 0);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The script's own fields, public and private, from the most derived class up to (not including) Script.</summary>
    internal static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t)
    {
        // The cache is static and may be reached from several threads, so lookup and fill happen
        // under one lock. The array returned is the cached one itself: callers must only read it.
        lock (s_gate)
        {
            if (s_fields.TryGetValue(t, out FieldInfo[]? cached))
            {
                return cached;
            }
            var list = new List<FieldInfo>();
            AddDeclared(list, t);
            cached = [.. list];
            s_fields[t] = cached;
            return cached;
        }
    }

    /// <summary>The fields each class declares, from the class below Script down to this one.</summary>
    private static void AddDeclared(List<FieldInfo> list, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type x)
    {
        // Ends at Script, whose own fields stay out, or at a type without a base, which covers
        // types that do not derive from Script.
        if (x == typeof(Script) || x.BaseType is null)
        {
            return;
        }
        // The base goes first: for C deriving from B deriving from Script, the fields of B come
        // before those of C. The recursion is needed because GetFields on C does not return the
        // private fields of B.
        AddDeclared(list, x.BaseType);
        foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            // Drops generated fields but keeps those behind auto-properties, since they hold
            // script state. Such a field appears under its raw name, so a property Speed is listed
            // as <Speed>k__BackingField.
            if (!f.Name.Contains('<', StringComparison.Ordinal) || f.Name.EndsWith("k__BackingField", StringComparison.Ordinal))
            {
                list.Add(f);
            }
        }
    }

    /// <summary>A number as JSON has it; a value a script pushed to infinity or NaN is written as the string "Infinity", "NaN".</summary>
    private static void Float(Utf8JsonWriter w, float f)
    {
        // The writer throws on NaN and infinity, which would cut the dump off halfway.
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Writes exactly one value, so a property name or an open array must come before it. Case
    /// order matters: the guarded float and double cases take finite numbers, leaving only NaN and
    /// infinities for the shared case after them. Depth counts the lists already entered and starts
    /// at 0.
    /// </summary>
    internal static void WriteValue(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            case float or double:
                w.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            case Vec2 v2:
                w.WriteStartArray();
                Float(w, v2.X);
                Float(w, v2.Y);
                w.WriteEndArray();
                break;
            case Vec3 v3:
                w.WriteStartArray();
                Float(w, v3.X);
                Float(w, v3.Y);
                Float(w, v3.Z);
                w.WriteEndArray();
                break;
            case Colour c:
                w.WriteStartArray();
                Float(w, c.R);
                Float(w, c.G);
                Float(w, c.B);
                Float(w, c.A);
                w.WriteEndArray();
                break;
            case Rotation r:
                Float(w, r.Degrees);
                break;
            case SceneObject o:
                // A script may still hold an object that has been removed; null avoids an id that
                // a reader could not find in the objects array.
                if (o.Removed)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteNumberValue(o.Id);
                }
                break;
            // A component, scripts included, is written as the id of the object it sits on, so the
            // value does not tell which component of that object is meant.
            case Component comp:
                if (comp.SceneObject is null || comp.SceneObject.Removed)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteNumberValue(comp.SceneObject.Id);
                }
                break;
            case ObjectTemplate t:
                // Wrapped in an object so that a template cannot be mistaken for a plain string
                // field with the same text.
                w.WriteStartObject();
                w.WriteString("template", t.Name);
                w.WriteEndObject();
                break;
            // Lists open at depths 0, 1 and 2; a fourth level falls through to the type name. This
            // also ends the recursion for a list that contains itself.
            case IList list when depth < 3:
                w.WriteStartArray();
                foreach (object? e in list)
                {
                    WriteValue(w, e, depth + 1);
                }
                w.WriteEndArray();
                break;
            default:
                // Types without a case, such as dictionaries or a byte, give only their type name,
                // so a change inside them does not show in the dump.
                w.WriteStringValue(v.GetType().Name);
                break;
        }
    }
}
