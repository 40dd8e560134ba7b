/*
 * Checks the helpers that reach the device: vibration goes through AndroidBridge and links go to
 * the engine's device, and both record their calls. The bridge's record is static and outlasts a
 * test, so a test notes its length first and compares only what comes after. An engine is created
 * before vibrating because its device is the one that receives the calls.
 */
using Starlane.Platform;
using Starlane.Platform.Device;

namespace Starlane.Game.Tests.Ads;

public sealed class DeviceServicesTests
{
    [Fact]
    public void Vibration_sets_up_through_the_bridge_and_passes_every_argument_through_unchanged()
    {
        var engine = new Engine();
        var device = (RecordingDevice)engine.Device;
        int before = AndroidBridge.Calls.Count;
        // Extreme and negative values would be changed by any clamping or check on the way.
        long[] pattern = [0, long.MaxValue, -5];

        Vibration.Vibrate();
        Vibration.Vibrate(250L);
        Vibration.Vibrate(pattern, -1);
        Vibration.Cancel();

        IReadOnlyList<BridgeCall> calls = AndroidBridge.Calls;
        Assert.Same(Vibration.vibrator, Vibration.currentActivity.CallObject("getSystemService", "vibrator"));
        // Searched in the whole record, because the static set-up may have run in an earlier test,
        // before the count was taken.
        Assert.Contains(calls, c => c is { Target: AndroidBridge.PlayerActivityClass, Member: "currentActivity" });
        BridgeCall[] mine = [.. calls.Skip(before).Where(c => c.Target == "android.os.Vibrator")];
        Assert.Equal(["vibrate", "vibrate", "vibrate", "cancel"], mine.Select(c => c.Member));
        Assert.Empty(mine[0].Args);
        Assert.Equal([250L], mine[1].Args);
        Assert.Same(pattern, mine[2].Args[0]);
        Assert.Equal(-1, mine[2].Args[1]);
        Assert.Empty(mine[3].Args);
        Assert.Equal(3, device.Calls.Count(c => c == "vibrate"));
    }

    [Fact]
    public void HasVibrator_and_isAndroid_are_true_without_asking_and_a_bad_call_is_the_bridges_error()
    {
        // Touching the field first runs the static set-up, so that its bridge calls are not
        // counted below.
        Assert.NotNull(Vibration.vibrator);
        int before = AndroidBridge.Calls.Count;
        Assert.True(Vibration.HasVibrator());
        Assert.True(Vibration.isAndroid());
        Assert.Equal(before, AndroidBridge.Calls.Count);

        // The literal 3 is an Int32, and the bridge matches argument types exactly instead of
        // widening it to the long that vibrate accepts.
        BridgeException e = Assert.Throws<BridgeException>(() => Vibration.vibrator.Call("vibrate", 3));
        Assert.Equal("no method vibrate(Int32) in class android.os.Vibrator", e.Message);
        Assert.Throws<BridgeException>(() => Vibration.currentActivity.CallObject("getSystemService", "camera"));
    }

    [Fact]
    public void Each_press_of_a_link_button_opens_its_link_again()
    {
        var engine = new Engine();
        SceneObject o = engine.CreateObject("Links");
        LinkClick2 store = o.AddComponent<LinkClick2>();
        LinkClick5 site = o.AddComponent<LinkClick5>();
        engine.Activate(o);

        store.linkFunc();
        store.linkFunc();
        site.linkFunc();

        Assert.Equal([$"open {LinkClick2.Link}", $"open {LinkClick2.Link}", $"open {LinkClick5.Link}"], ((RecordingDevice)engine.Device).Calls);
        Assert.NotEqual(LinkClick2.Link, LinkClick5.Link);
    }
}
