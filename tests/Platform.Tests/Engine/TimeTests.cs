/*
 * Checks the engine's timing: delayed and repeating calls, sequences, time scale, the fixed
 * physics step and the clock. World drives an engine frame by frame, and Recorder scripts write
 * what happens to them into World's journal as "name:event", so most tests compare journal entries
 * before and after a number of frames. StepTimes instead records the frame time a script sees.
 */
namespace Starlane.Platform.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// Gives a world whose only object "o" has already lived through one frame, so its first-frame
    /// work is done before a test starts to count.
    /// </summary>
    private static (World W, Recorder R) One()
    {
        var w = new World();
        SceneObject o = w.Make("o");
        w.Load(o);
        w.Frames(1);
        return (w, o.GetComponent<Recorder>()!);
    }

    [Fact]
    public void Delayed_call_with_zero_delay_runs_at_the_next_delayed_call_pass_and_only_once()
    {
        (World w, Recorder r) = One();
        r.Invoke("Ping", 0);
        // Even a delay of 0 does not run inside Invoke itself. The three frames after it show that
        // the call is not repeated.
        Assert.DoesNotContain("o:ping", w.Journal);
        w.Frames(3);
        Assert.Single(w.Journal, "o:ping");
    }

    [Fact]
    public void Repeating_call_runs_after_the_delay_then_every_interval_until_cancelled_by_name()
    {
        (World w, Recorder r) = One();
        r.InvokeRepeating("Ping", 0.5f, 0.25f);
        w.Frames(29, 1f / 60f); // 0.483 s
        Assert.DoesNotContain("o:ping", w.Journal);
        // In all 89 frames, or 1.483 s, have passed, just short of the fifth ping due at 1.5 s.
        w.Frames(60, 1f / 60f); // to 1.483 s: pings at 0.5, 0.75, 1.0, 1.25
        Assert.Equal(4, w.Journal.Count(e => e == "o:ping"));
        Assert.True(r.IsInvoking("Ping"));

        r.CancelInvoke("Ping");
        w.Frames(60);
        Assert.Equal(4, w.Journal.Count(e => e == "o:ping"));
        Assert.False(r.IsInvoking("Ping"));
    }

    [Fact]
    public void Cancel_all_stops_every_call_of_that_script_only()
    {
        var w = new World();
        SceneObject a = w.Make("a"), b = w.Make("b");
        w.Load(a, b);
        Recorder ra = a.GetComponent<Recorder>()!, rb = b.GetComponent<Recorder>()!;
        ra.Invoke("Ping", 0.1f);
        ra.InvokeRepeating("Ping", 0.2f, 0.1f);
        rb.Invoke("Ping", 0.1f);
        // Without a name this drops both of a's calls, the single and the repeating one; b has the
        // same method name pending and must keep it.
        ra.CancelInvoke();
        w.Frames(30);
        Assert.DoesNotContain("a:ping", w.Journal);
        Assert.Single(w.Journal, "b:ping");
    }

    /// <summary>
    /// The method is looked up by name, so a misspelt one shows only when the call falls due. It
    /// has to cost one log line and leave the frame running.
    /// </summary>
    [Fact]
    public void Missing_method_is_one_error_line_not_an_exception()
    {
        (World w, Recorder r) = One();
        r.Invoke("NoSuchMethod", 0);
        w.Frames(2);
        Assert.Single(((Log)w.Engine.Log).Lines, l => l.Level == LogLevel.Error && l.Message.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void Sequence_runs_its_first_step_inside_the_start_call_and_waits_game_time()
    {
        (World w, Recorder r) = One();
        Sequence s = r.StartSequence(r.Steps(0.5f, 2));
        Assert.Equal("o:step0", w.Journal[^1]);
        // 29 frames make 0.483 s, under the wait of 0.5 s; two more make 0.517 s and let step1
        // through. The 31 frames after that cover the second wait.
        w.Frames(29, 1f / 60f);
        Assert.DoesNotContain("o:step1", w.Journal);
        w.Frames(2, 1f / 60f);
        Assert.Contains("o:step1", w.Journal);
        w.Frames(31, 1f / 60f);
        Assert.Contains("o:done", w.Journal);
        Assert.False(s.IsRunning);
    }

    /// <summary>
    /// Guards against a zero wait that resumes in the frame it began in, which would let a loop of
    /// zero waits run on without end.
    /// </summary>
    [Fact]
    public void A_wait_of_zero_lasts_until_the_next_frame()
    {
        (World w, Recorder r) = One();
        r.onEachFrame = rec =>
        {
            // One() has already run a frame, so the second "o:frame" falls in the next one and the
            // sequence starts from inside a frame call.
            if (rec.journal.Count(e => e == "o:frame") == 2)
            {
                rec.StartSequence(rec.Steps(0f, 2));
            }
        };
        w.Frames(1);
        Assert.Equal(["o:frame", "o:step0"], w.Journal[^2..]);
        Assert.Equal(["o:frame", "o:step1"], w.During(() => w.Frames(1)));
        Assert.Equal(["o:frame", "o:done"], w.During(() => w.Frames(1)));
    }

    [Fact]
    public void Several_sequences_run_side_by_side_and_deactivation_stops_them_for_good()
    {
        (World w, Recorder r) = One();
        r.StartSequence(r.EveryFrame("x"));
        r.StartSequence(r.EveryFrame("y"));
        // Sequences resume after the object's frame call, in the order they were started.
        Assert.Equal(["o:frame", "o:x", "o:y"], w.During(() => w.Frames(1)));

        // No frame passes between off and on, so the stop has to happen in SetActive itself and
        // not in a later check.
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        List<string> after = w.During(() => w.Frames(3));
        Assert.DoesNotContain("o:x", after);
        Assert.DoesNotContain("o:y", after);
    }

    [Fact]
    public void Destroying_the_object_stops_its_sequences_and_calls()
    {
        (World w, Recorder r) = One();
        r.StartSequence(r.Steps(0.1f, 10));
        r.InvokeRepeating("Ping", 0.05f, 0.05f);
        // The first step ran inside StartSequence, so only step1 and the pings can show that
        // something outlived the object.
        w.Engine.Destroy(r.SceneObject);
        w.Frames(60);
        Assert.DoesNotContain("o:step1", w.Journal);
        Assert.DoesNotContain("o:ping", w.Journal);
    }

    [Fact]
    public void Time_scale_zero_stops_clock_physics_and_waits_but_each_frame_still_runs()
    {
        var w = new World();
        SceneObject o = w.Make("o");
        Body2D body = o.AddComponent<Body2D>();
        body.velocity = new Vec2(1, 0);
        w.Load(o);
        Recorder r = o.GetComponent<Recorder>()!;
        w.Frames(1);
        r.StartSequence(r.Steps(0.1f, 1));
        r.Invoke("Ping", 0.1f);
        // Taken after one normal frame, so the body is already moving when the pause begins.
        double clock = w.Engine.Clock;
        Vec3 pos = o.Position;

        w.Engine.TimeScale = 0;
        List<string> paused = w.During(() => w.Frames(120));
        Assert.Equal(clock, w.Engine.Clock);
        Assert.Equal(0f, w.Engine.FrameTime);
        Assert.Equal(pos, o.Position);
        // Frame calls go on during a pause, which lets menus and other unscaled work continue.
        Assert.Equal(120, paused.Count(e => e == "o:frame"));
        Assert.DoesNotContain("o:physics", paused);
        Assert.DoesNotContain("o:done", paused);
        Assert.DoesNotContain("o:ping", paused);

        w.Engine.TimeScale = 1;
        // The waits were held and not dropped: they finish once time runs again.
        w.Frames(10);
        Assert.Contains("o:done", w.Journal);
        Assert.Contains("o:ping", w.Journal);
        Assert.True(o.Position.X > pos.X);
    }

    /// <summary>
    /// The number is the most steps seen in one frame, since the count varies: at 0.05 s a frame
    /// makes 2 steps and leaves 0.01 s, which gives the next one 3.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1)] // accumulator: 0.0167 then 0.0333 -> steps alternate 0,1,1,...
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 3)] // 0.05, then 0.01 left over + 0.05
    [InlineData(5f, 5)] // a stall: clamped to 0.1 s, which is 5 steps
    public void Physics_steps_per_frame_follow_the_accumulator_and_a_stall_is_clamped(float dt, int maxSteps)
    {
        var w = new World();
        w.Load();
        int most = 0;
        for (int i = 0; i < 20; i++)
        {
            w.Engine.Step(dt);
            most = Math.Max(most, w.Engine.LastFramePhysicsSteps);
        }
        Assert.Equal(maxSteps, most);
        // The clock takes the clamped time as well: 20 frames of 5 s advance it by 20 * 0.1 = 2 s,
        // not 100 s.
        Assert.Equal(Math.Min(dt, Starlane.Platform.Engine.MaxFrameTime) * 20, w.Engine.Clock, 3);
    }

    public sealed class StepTimes : Script
    {
        public List<float> physics = [];
        public List<float> frames = [];
        protected internal override void EachPhysicsStep() => physics.Add(FrameTime);
        protected internal override void EachFrame() => frames.Add(FrameTime);
    }

    [Fact]
    public void Frame_time_inside_a_physics_step_is_the_fixed_step()
    {
        var w = new World();
        SceneObject o = w.Engine.CreateObject("o");
        StepTimes t = o.AddComponent<StepTimes>();
        w.Load(o);
        // The frame length differs from the 0.02 s step, so a mix-up of the two would show in
        // either list.
        w.Frames(10, 0.05f);
        Assert.All(t.physics, f => Assert.Equal(0.02f, f));
        Assert.All(t.frames, f => Assert.Equal(0.05f, f));
        // Assert.All passes on an empty list, so this proves that steps really ran.
        Assert.NotEmpty(t.physics);
    }

    [Fact]
    public void Clock_is_not_reset_by_a_scene_load()
    {
        var w = new World();
        w.Load(w.Make("a"));
        w.Frames(60);
        // After 60 frames; a clock that restarted with the second scene would hold a single
        // frame's time and fall below this.
        double before = w.Engine.Clock;
        w.Load(w.Make("b"));
        w.Frames(1);
        Assert.True(w.Engine.Clock > before);
    }
}
