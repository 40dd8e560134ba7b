namespace Starlane.Platform.Device;

/// <summary>A failure of the bridge: a class, field, service or method that does not exist.</summary>
public sealed class BridgeException(string message) : Exception(message);

/// <summary>One call made through the bridge, with its arguments exactly as passed.</summary>
public sealed record BridgeCall(string Target, string Member, object?[] Args);

/// <summary>
/// A desktop stand-in for the bridge to the phone's system classes: the player activity class, its static field
/// "currentActivity", "getSystemService" with "vibrator", and the vibrator's "vibrate" and "cancel". Every call is
/// recorded; each "vibrate" becomes the engine's short vibration (<see cref="IDevice.Vibrate"/>).
/// </summary>
public static class AndroidBridge
{
    /// <summary>The class name of the platform's player activity.</summary>
    public const string PlayerActivityClass = "dev.starlane.player.PlayerActivity";

    private static readonly List<BridgeCall> s_calls = [];
    private static readonly Lock s_gate = new();

    /// <summary>Every call made so far in this process, oldest first.</summary>
    public static IReadOnlyList<BridgeCall> Calls
    {
        get
        {
            lock (s_gate)
            {
                return [.. s_calls];
            }
        }
    }

    internal static void Record(string target, string member, object?[] args)
    {
        lock (s_gate)
        {
            s_calls.Add(new BridgeCall(target, member, args));
        }
    }
}

/// <summary>A handle of a class reached through the bridge.</summary>
public sealed class BridgeClass
{
    private static readonly BridgeObject s_activity = new("android.app.Activity", BridgeObject.Role.Activity);

    public BridgeClass(string className)
    {
        AndroidBridge.Record(className, "<class>", []);
        if (className != AndroidBridge.PlayerActivityClass)
        {
            throw new BridgeException($"class '{className}' not found");
        }
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Reads a static field holding an object ("currentActivity").</summary>
    public BridgeObject GetStatic(string field)
    {
        AndroidBridge.Record(ClassName, field, []);
        return field == "currentActivity"
            ? s_activity
            : throw new BridgeException($"no static field '{field}' in class {ClassName}");
    }
}

/// <summary>A handle of an object reached through the bridge: the activity or the vibrator service.</summary>
public sealed class BridgeObject
{
    private static readonly BridgeObject s_vibrator = new("android.os.Vibrator", Role.Vibrator);

    private readonly Role _role;

    internal BridgeObject(string className, Role role)
    {
        ClassName = className;
        _role = role;
    }

    internal enum Role
    {
        Activity,
        Vibrator,
    }

    public string ClassName { get; }

    /// <summary>Calls a method that returns an object ("getSystemService" on the activity).</summary>
    public BridgeObject CallObject(string method, params object?[] args)
    {
        AndroidBridge.Record(ClassName, method, args);
        if (_role == Role.Activity && method == "getSystemService" && args is [string name])
        {
            return name == "vibrator"
                ? s_vibrator
                : throw new BridgeException($"no system service '{name}' in this stand-in");
        }
        throw NoMethod(method, args);
    }

    /// <summary>Calls a method without a result ("vibrate", "cancel" on the vibrator); arguments pass through unchanged.</summary>
    public void Call(string method, params object?[] args)
    {
        AndroidBridge.Record(ClassName, method, args);
        if (_role != Role.Vibrator)
        {
            throw NoMethod(method, args);
        }
        switch (method, args)
        {
            case ("vibrate", []):
                Engine.Current?.Device.Vibrate();
                return;
            case ("vibrate", [long ms]):
                Engine.Current?.NoteVibratePattern(ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms");
                Engine.Current?.Device.Vibrate();
                return;
            case ("vibrate", [long[] pattern, int repeat]):
                Engine.Current?.NoteVibratePattern(
                    "[" + string.Join(", ", pattern.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "] repeat "
                    + repeat.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Engine.Current?.Device.Vibrate();
                return;
            case ("cancel", []):
                return;
            default:
                throw NoMethod(method, args);
        }
    }

    private BridgeException NoMethod(string method, object?[] args) =>
        new($"no method {method}({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}) in class {ClassName}");
}
