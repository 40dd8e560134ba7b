using Starlane.Game.Tests.Support;
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game.Tests.Ads;

/// <summary>Measures the process's memory, so it runs alone.</summary>
[CollectionDefinition(nameof(MenuRoundTrip), DisableParallelization = true)]
public sealed class MenuRoundTrip;

/// <summary>Many visits of the shipped menu, the way a player makes them: into level 1, pause, back to the menu.</summary>
[Collection(nameof(MenuRoundTrip))]
public sealed class MenuRoundTripTests
{
    /// <summary>A larger run behind a switch: STARLANE_SOAK=1 makes it 500 visits.</summary>
    private static int Visits => Environment.GetEnvironmentVariable("STARLANE_SOAK") == "1" ? 500 : 100;

    private static void Click(Engine e, string name)
    {
        Assert.True(e.FindByName(name)!.GetComponent<Button>()!.Click(), $"'{name}' did not take the click");
        e.Frames(2);
    }

    private static void Visit(Engine e)
    {
        Click(e, "level01");
        Assert.Equal("Level1", e.Scenes.ActiveName);
        e.Frames(10);
        Click(e, "PauseButton");
        Assert.Equal(0f, e.TimeScale);
        Click(e, "MenuButton");
        Assert.Equal("MainMenu", e.Scenes.ActiveName);
        e.Frames(3);
    }

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void Menu_level_pause_menu_many_times_over_ends_with_one_manager_the_same_objects_and_flat_memory()
    {
        Engine e = GameHarness.Load("MainMenu");
        AdNetworks ads = AdNetworks.For(e);
        e.Seconds(2);
        AdsManager first = AdsManager.Instance!;
        int aCalls = ads.A.Calls.Count;

        const int WarmUp = 20;
        for (int i = 0; i < WarmUp; i++)
        {
            Visit(e);
        }
        int objects = e.Objects.Count;
        long before = Memory();
        for (int i = WarmUp; i < Visits; i++)
        {
            Visit(e);
        }
        long after = Memory();

        List<AdsManager> managers = [];
        e.FindObjectsOfType(managers);
        Assert.Equal([first], managers);
        Assert.Same(first, AdsManager.Instance);
        // Nothing asked network A for anything more: no second initialisation, no second set of loads.
        Assert.Equal(aCalls, ads.A.Calls.Count);
        Assert.Equal(objects, e.Objects.Count);
        Assert.True(after - before < 4_000_000, $"memory grew by {(after - before) / 1e6:0.0} MB over {Visits - WarmUp} visits");
        Assert.Empty(e.Errors());
    }
}
