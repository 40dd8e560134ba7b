namespace Starlane.Platform.Tests.Core;

/// <summary>A sound that plays on awake: when its object is created active, and each time the object is shown again.</summary>
public sealed class PlayOnAwakeTests
{
    [Theory]
    // active at load, shown through its parent, then the clip's starts after the load and after each change
    [InlineData(true, false, new[] { 1, 1, 2, 2, 3 })]
    [InlineData(false, false, new[] { 0, 1, 1, 2, 2 })] // hidden at first (a warning sign): it plays when shown
    [InlineData(false, true, new[] { 0, 1, 1, 2, 2 })] // the parent shown and hidden plays it too
    public void The_clip_starts_when_its_object_becomes_active_and_at_each_showing_after(bool activeAtLoad, bool viaParent, int[] starts)
    {
        var w = new World();
        SceneObject parent = w.Engine.CreateObject("Sign");
        SceneObject siren = w.Engine.CreateObject("Siren");
        siren.AddComponent(new AudioSource { clip = "warning", playOnAwake = true });
        siren.SetParent(parent);
        SceneObject toggled = viaParent ? parent : siren;
        toggled.SetActive(activeAtLoad);
        w.Load(parent);
        w.Frames(1);

        var seen = new List<int> { Starts(w) };
        // Hidden and shown in turn, starting with the change from how it was loaded.
        foreach (bool show in activeAtLoad ? new[] { false, true, false, true } : [true, false, true, false])
        {
            toggled.SetActive(show);
            w.Frames(1);
            seen.Add(Starts(w));
        }
        Assert.Equal(starts, seen);
    }

    private static int Starts(World w) => w.Engine.SoundStarts.GetValueOrDefault("warning");
}
