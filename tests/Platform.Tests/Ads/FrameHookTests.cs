/*
 * Checks that a frame hook can halt the whole game and let it go on later without a gap. Switch is
 * the hook and records the frame times it is given, while Counter counts script updates and
 * sequence resumes. The test takes a snapshot of clocks and counters, steps while suspended, and
 * compares before and after.
 */
namespace Starlane.Platform.Tests.Ads;

public sealed class FrameHookTests
{
    private sealed class Switch : IFrameHook
    {
        public bool Suspend { get; set; }
        public List<float> Seen { get; } = [];

        /// <summary>
        /// Returning true suspends the frame. The time is recorded first, so suspended frames show
        /// up in Seen too.
        /// </summary>
        public bool BeforeFrame(float frameSeconds)
        {
            Seen.Add(frameSeconds);
            return Suspend;
        }
    }

    private sealed class Counter : Script
    {
        public int Frames { get; private set; }
        public int Resumes { get; private set; }

        protected internal override void EachFrame() => Frames++;

        /// <summary>
        /// An endless sequence that waits one frame at a time, so Resumes grows by one for each
        /// frame in which sequences run.
        /// </summary>
        public System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                Resumes++;
            }
        }
    }

    [Fact]
    public void A_suspended_frame_runs_nothing_of_the_game_and_the_next_one_goes_on_where_it_was()
    {
        var engine = new Engine();
        var hook = new Switch();
        engine.AddFrameHook(hook);
        SceneObject o = engine.CreateObject("o");
        Counter c = o.AddComponent<Counter>();
        engine.Activate(o);
        c.StartSequence(c.Tick());
        engine.Step(0.05f);
        int posted = 0;
        (double clock, long frames, double real, int each, int resumes) = (engine.Clock, engine.FrameCount, engine.RealClock, c.Frames, c.Resumes);

        hook.Suspend = true;
        // Posted during the suspension, so the action has to wait: the count stays 0 through ten
        // frames and becomes 1 in the first frame that runs.
        engine.Post(() => posted++);
        for (int i = 0; i < 10; i++)
        {
            engine.Step(0.5f);
        }

        Assert.True(engine.Suspended);
        Assert.Equal((clock, frames, real, each, resumes, 0), (engine.Clock, engine.FrameCount, engine.RealClock, c.Frames, c.Resumes, posted));
        // The hook saw every frame, clamped like the engine's clock.
        Assert.Equal(Engine.MaxFrameTime, hook.Seen[^1]);

        hook.Suspend = false;
        engine.Step(0.05f);
        Assert.False(engine.Suspended);
        // The clock moves by just this one frame of 0.05 s, so the suspended steps are not made up
        // for. The comparison allows for float rounding.
        Assert.Equal(clock + 0.05, engine.Clock, 5);
        Assert.Equal((frames + 1, each + 1, resumes + 1, 1), (engine.FrameCount, c.Frames, c.Resumes, posted));
    }
}
