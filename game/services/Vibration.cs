/*
 * Wraps the system vibrator in static calls that share one service object, fetched on first use of
 * the class and then kept.
 */
using Starlane.Platform.Device;

namespace Starlane.Game;

/// <summary>The phone's vibrator service, reached through the platform's bridge to the system classes.</summary>
public static class Vibration
{
    public static readonly BridgeClass playerActivityClass;
    public static readonly BridgeObject currentActivity;
    public static readonly BridgeObject vibrator;

#pragma warning disable CA1810 // The set-up is three dependent bridge calls, run once before the first use.
    /// <summary>
    /// Each step needs the result of the one before: class, activity, service. An exception here
    /// surfaces as TypeInitializationException whenever the class is used.
    /// </summary>
    static Vibration()
    {
        playerActivityClass = new BridgeClass(AndroidBridge.PlayerActivityClass);
        currentActivity = playerActivityClass.GetStatic("currentActivity");
        vibrator = currentActivity.CallObject("getSystemService", "vibrator");
    }
#pragma warning restore CA1810

    public static void Vibrate() => vibrator.Call("vibrate");

    public static void Vibrate(long milliseconds) => vibrator.Call("vibrate", milliseconds);

    /// <summary>
    /// The pattern alternates pauses and buzzes in milliseconds; repeat is the index to loop from,
    /// or -1 to play once. {0, 200, 100, 200} with -1 buzzes twice.
    /// </summary>
    public static void Vibrate(long[] pattern, int repeat) => vibrator.Call("vibrate", pattern, repeat);

    /// <summary>True without asking the device.</summary>
    public static bool HasVibrator() => true;

    public static void Cancel() => vibrator.Call("cancel");

    public static bool isAndroid() => true;
}
