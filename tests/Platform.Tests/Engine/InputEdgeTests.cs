namespace Starlane.Platform.Tests.Core;

/// <summary>What a frame sees of presses written between two frames.</summary>
public class InputEdgeTests
{
    public enum Write
    {
        Nothing,
        Press,
        Release,
        PressRelease,
        ReleasePress,
        PressReleasePress,
    }

    [Theory]
    // held before, what was written since, then: held, went down, went up
    [InlineData(false, Write.Nothing, false, false, false)]
    [InlineData(false, Write.Press, true, true, false)]
    [InlineData(false, Write.PressRelease, false, true, true)] // a tap inside one frame is still a press
    [InlineData(false, Write.PressReleasePress, true, true, false)]
    [InlineData(true, Write.Nothing, true, false, false)]
    [InlineData(true, Write.Release, false, false, true)]
    [InlineData(true, Write.ReleasePress, true, true, false)] // let go and pressed again: a new press
    public void A_frame_counts_every_press_written_since_the_last_one(bool heldBefore, Write write, bool held, bool down, bool up)
    {
        var input = new InputState();
        input.SetMouseButton(0, heldBefore);
        input.SetKey("space", heldBefore);
        input.BeginFrame();

        foreach (bool d in write switch
        {
            Write.Press => [true],
            Write.Release => [false],
            Write.PressRelease => [true, false],
            Write.ReleasePress => [false, true],
            Write.PressReleasePress => [true, false, true],
            _ => (bool[])[],
        })
        {
            input.SetMouseButton(0, d);
            input.SetKey("space", d);
        }
        input.BeginFrame();

        Assert.Equal((held, down, up), (input.GetMouseButton(0), input.GetMouseButtonDown(0), input.GetMouseButtonUp(0)));
        Assert.Equal((held, down), (input.GetKey("space"), input.GetKeyDown("space")));

        // The next frame with nothing written has no edges left over.
        input.BeginFrame();
        Assert.False(input.GetKeyDown("space") || input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0));
    }
}
