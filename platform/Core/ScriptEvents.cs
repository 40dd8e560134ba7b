/*
 * Resolves a timeline event to a live script member by reflection and applies it. Run finds the
 * object, then the script on it, and hands over to Call or Set, which look up the member, pass the
 * event's value through TryConvert and only then touch the script. Each step that finds nothing
 * logs one error and returns, so a script is never touched with an unconverted value. No state is
 * kept between events; the lookups are repeated on each run.
 */
using System.Globalization;
using System.Reflection;

namespace Starlane.Platform;

/// <summary>A script member a timeline event reaches: the object by name, the script by class name, the method or field.</summary>
internal sealed record ScriptTarget(string Object, string Script, string Member, object? Value, bool HasValue);

/// <summary>
/// Runs a timeline's call and set events: calls a public method of a script (with at most one number, string or
/// true/false argument, as buttons do) or sets a public field. A problem is one error line in the log naming the
/// timeline, the event and the field; the run goes on.
/// </summary>
internal static class ScriptEvents
{
    public static void Run(Engine engine, string source, int index, bool call, ScriptTarget target)
    {
        string kind = call ? "call" : "set";
        // Builds the prefix shared by the error lines: source "intro", index 2 and a call with
        // field "object" give "intro: events[2].call.object". Call and Set receive it as a
        // delegate, so they need neither source nor index.
        string Where(string field) => string.Create(CultureInfo.InvariantCulture, $"{source}: events[{index}].{kind}.{field}");
        SceneObject? o = engine.FindAnyByName(target.Object);
        if (o is null)
        {
            engine.Log.Error($"{Where("object")}: no object named '{target.Object}' in scene '{engine.Scenes.ActiveName}'.");
            return;
        }
        Script? script = null;
        foreach (Component c in o.Components)
        {
            // Compares the runtime class's simple name exactly, so a base class name or a
            // namespace-qualified name does not match. With two scripts of the same class, the
            // first in component order is taken.
            if (c is Script s && s.GetType().Name == target.Script)
            {
                script = s;
                break;
            }
        }
        if (script is null)
        {
            engine.Log.Error($"{Where("script")}: '{target.Object}' has no script {target.Script}.");
            return;
        }
        if (call)
        {
            Call(engine, script, target, Where);
        }
        else
        {
            Set(engine, script, target, Where);
        }
    }

    private static void Call(Engine engine, Script script, ScriptTarget target, Func<string, string> where)
    {
        // Matches on name and parameter count only, inherited methods included. The argument's
        // type plays no part in choosing an overload; it is checked afterwards against the method
        // found here.
        MethodInfo? method = script.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == target.Member && m.GetParameters().Length == (target.HasValue ? 1 : 0));
        if (method is null)
        {
            engine.Log.Error($"{where("method")}: {target.Script} has no public method {target.Member} taking {(target.HasValue ? "one argument" : "no arguments")}.");
            return;
        }
        object?[] args = [];
        if (target.HasValue)
        {
            if (!TryConvert(target.Value, method.GetParameters()[0].ParameterType, out object? arg))
            {
                engine.Log.Error($"{where("arg")}: {target.Script}.{target.Member} takes {Kind(method.GetParameters()[0].ParameterType)}, not {Describe(target.Value)}.");
                return;
            }
            args = [arg];
        }
        try
        {
            // Reflection wraps what the script throws in TargetInvocationException, so the catch
            // below logs the script's own exception and lets other kinds through. A return value
            // is dropped.
            method.Invoke(script, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            engine.Log.Error($"{where("method")}: {target.Script}.{target.Member} failed: {inner.GetType().Name}: {OneLine(inner.Message)}");
        }
    }

    private static void Set(Engine engine, Script script, ScriptTarget target, Func<string, string> where)
    {
        FieldInfo? field = script.GetType().GetField(target.Member, BindingFlags.Instance | BindingFlags.Public);
        // A property with a public setter will do too: the score is one, and setting it refreshes its label.
        PropertyInfo? property = field is null ? script.GetType().GetProperty(target.Member, BindingFlags.Instance | BindingFlags.Public) : null;
        // Stays null for a readonly field, or for a property without a public setter, and both end
        // in the error below. A property is looked up only when no field has the name.
        Type? type = field is { IsInitOnly: false } ? field.FieldType : property?.SetMethod is { IsPublic: true } ? property.PropertyType : null;
        if (type is null)
        {
            engine.Log.Error($"{where("field")}: {target.Script} has no public field {target.Member} that can be set.");
            return;
        }
        // HasValue is not consulted here: a null value fails the conversion and is reported as
        // "nothing".
        if (!TryConvert(target.Value, type, out object? value))
        {
            engine.Log.Error($"{where("value")}: {target.Script}.{target.Member} holds {Kind(type)}, not {Describe(target.Value)}.");
            return;
        }
        try
        {
            if (field is not null)
            {
                field.SetValue(script, value);
            }
            else
            {
                property!.SetValue(script, value);
            }
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            engine.Log.Error($"{where("field")}: setting {target.Script}.{target.Member} failed: {inner.GetType().Name}: {OneLine(inner.Message)}");
        }
    }

    /// <summary>
    /// Numbers are accepted only as double and narrowed to the member's type; a string never
    /// becomes a number, nor a number a string. A null value or an unlisted pairing returns false
    /// with a null result.
    /// </summary>
    private static bool TryConvert(object? value, Type type, out object? result)
    {
        result = null;
        switch (value)
        {
            case double d when type == typeof(float):
                result = (float)d;
                return true;
            case double d when type == typeof(double):
                result = d;
                return true;
            // A fraction is refused rather than rounded: 3.0 gives 3, while 2.5 falls through to
            // false. The range test runs before the cast, so 3e9 is refused too.
            case double d when type == typeof(int) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                result = (int)d;
                return true;
            case double d when type == typeof(long) && d == Math.Floor(d):
                result = (long)d;
                return true;
            case string s when type == typeof(string):
                result = s;
                return true;
            // Case must match: for a member named Red, "red" is refused.
            case string s when type.IsEnum && Enum.TryParse(type, s, ignoreCase: false, out object? e):
                result = e;
                return true;
            case bool b when type == typeof(bool):
                result = b;
                return true;
            default:
                return false;
        }
    }

    private static string Kind(Type t) =>
        t == typeof(int) || t == typeof(long) ? "a whole number"
        : t == typeof(float) || t == typeof(double) ? "a number"
        : t == typeof(string) ? "a string"
        : t == typeof(bool) ? "true or false"
        : t.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(t))
        : "a " + t.Name + " (which a timeline cannot give)";

    private static string Describe(object? value) => value switch
    {
        string s => $"the string \"{s}\"",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => "nothing",
    };

    private static string OneLine(string s)
    {
        // Cuts at the first line break of either kind, so "a\r\nb" becomes "a" and a multi-line
        // exception message still takes one log line.
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl >= 0 ? s[..nl] : s;
    }
}
