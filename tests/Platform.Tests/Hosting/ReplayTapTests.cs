using Starlane.Platform.Hosting;

namespace Starlane.Platform.Tests.Hosting;

/// <summary>A replay plays back every press the live run counted, a tap inside one frame too.</summary>
public sealed class ReplayTapTests
{
    public static TheoryData<string, bool[]> Writes => new()
    {
        // what the player did between two frames, as held states written in order
        { "nothing", [] },
        { "a press", [true] },
        { "a quick tap", [true, false] },
        { "a tap and a press", [true, false, true] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Recorded_and_played_back_a_frame_sees_the_same_presses_and_releases(string what, bool[] writes)
    {
        var live = new Engine(new EngineOptions());
        var recorder = new ReplayRecorder(new Replay(), null);
        var seen = new List<(bool Held, bool Down, bool Up, bool Key, bool KeyDown)>();
        // Two frames: the writes before the first, a release (if still held) before the second.
        for (int frame = 0; frame < 2; frame++)
        {
            foreach (bool d in frame == 0 ? writes : [false])
            {
                live.Input.SetMouseButton(0, d);
                live.Input.SetKey("space", d);
            }
            recorder.Capture(live, 0.02f);
            live.Step(0.02f);
            seen.Add(Edges(live.Input));
        }
        Replay replay = recorder.Finish(live);
        using var text = new MemoryStream();
        replay.Write(text);
        Replay loaded = Replay.Parse(System.Text.Encoding.UTF8.GetString(text.ToArray()).Split('\n'), "tap.replay");

        var again = new Engine(new EngineOptions());
        var player = new ReplayPlayer(loaded);
        var replayed = new List<(bool, bool, bool, bool, bool)>();
        while (!player.Finished)
        {
            again.Step(player.Next(again));
            replayed.Add(Edges(again.Input));
        }
        Assert.True(seen.SequenceEqual(replayed), $"{what}: live {string.Join(" ", seen)}, replayed {string.Join(" ", replayed)}");
        Assert.Equal(writes.Length > 0, seen[0].Down);
    }

    private static (bool, bool, bool, bool, bool) Edges(IInput i) =>
        (i.GetMouseButton(0), i.GetMouseButtonDown(0), i.GetMouseButtonUp(0), i.GetKey("space"), i.GetKeyDown("space"));
}
