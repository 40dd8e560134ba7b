/*
 * Exercises scripts that act after a delay or on request: Warning hides a sign, TextTimer and
 * DestroyByTimeTest remove their own object, and Destroyer removes its object when told to. The
 * delays run on game time, so a TimeScale of 0 holds them while frames go on. Tests add the
 * scripts to a new BackdropWorld, call Load and step; the first frame ends at clock 0.0625, and
 * object lifetimes count from there. Make builds the timed scripts by name, and Probe runs code
 * from inside a frame.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Backdrop;

public sealed class TimedEffectTests
{
    [Theory]
    // when another script shows the sign, whether it is still shown at 10 s
    [InlineData(5.0, false)]
    [InlineData(7.9, false)]
    [InlineData(9.0, true)]
    public void The_warning_hides_the_sign_again_at_eight_seconds_and_leaves_it_alone_afterwards(double shownAt, bool shownAtTen)
    {
        var w = new BackdropWorld();
        SceneObject sign = w.Add("BosWarning", Vec3.Zero, new SpriteRenderer { sprite = "warning" });
        w.Add("Warning", Vec3.Zero, new Warning { BosWarning = sign });
        w.Load();

        w.Step();
        Assert.False(sign.ActiveSelf);

        w.StepTo(shownAt);
        sign.SetActive(true);
        // Only the 5.0 case still has time to run here; in the other two the clock has already
        // reached this mark.
        w.StepTo(7.875);
        Assert.True(sign.ActiveSelf);
        w.StepTo(10);

        Assert.Equal(shownAtTen, sign.ActiveSelf);
    }

    [Fact]
    public void The_warning_never_shows_the_sign_itself()
    {
        var w = new BackdropWorld();
        SceneObject sign = w.Add("BosWarning", Vec3.Zero);
        sign.SetActive(false);
        var warning = new Warning { BosWarning = sign };
        w.Add("Warning", Vec3.Zero, warning);
        w.Load();

        w.StepTo(9);
        Assert.False(sign.ActiveSelf);

        // A later sequence of its own hides and never shows.
        sign.SetActive(true);
        warning.StartSequence(warning.ShowAndHide(0.5f));
        // The sign is still up after the start, so ShowAndHide hides nothing up front, only when
        // its wait ends at 9 + 0.5 = 9.5.
        Assert.True(sign.ActiveSelf);
        w.StepTo(9.5);
        Assert.False(sign.ActiveSelf);
    }

    [Fact]
    public void Paused_the_warning_waits_with_the_game_clock()
    {
        var w = new BackdropWorld();
        SceneObject sign = w.Add("BosWarning", Vec3.Zero);
        w.Add("Warning", Vec3.Zero, new Warning { BosWarning = sign });
        w.Load();
        w.StepTo(5);
        sign.SetActive(true);

        w.Engine.TimeScale = 0;
        // The game clock stays at 5. A wait on real time would have ended here, at 5 + 12.5 = 17.5
        // s.
        w.Step(200); // 12.5 s of real time
        Assert.True(sign.ActiveSelf);

        w.Engine.TimeScale = 1;
        // One frame beyond eight seconds leaves room for a wait that began in the first frame.
        w.StepTo(8.0625);
        Assert.False(sign.ActiveSelf);
    }

    [Fact]
    public void A_warning_on_its_own_sign_hides_it_and_a_warning_without_one_does_nothing()
    {
        var w = new BackdropWorld();
        var self = new Warning();
        SceneObject sign = w.Add("BosWarning", Vec3.Zero, self);
        // The sign is created with the script on it, so the reference can be filled in only now,
        // still before the first frame uses it.
        self.BosWarning = sign;
        SceneObject idle = w.Add("Idle", Vec3.Zero, new Warning());
        w.Load();

        w.StepTo(10);

        Assert.False(sign.ActiveSelf);
        Assert.True(idle.ActiveSelf);
        Assert.DoesNotContain(((Log)w.Engine.Log).Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    // the script, how long the object lives (game seconds after its first frame)
    [InlineData("TextTimer", 5f)]
    [InlineData("TextTimer2", 2f)]
    [InlineData("DestroyByTimeTest", 3f)]
    public void Timed_objects_go_after_their_time_and_not_before(string kind, float life)
    {
        var w = new BackdropWorld();
        SceneObject o = w.Add("Timed", Vec3.Zero, Make(kind));
        w.Load();
        w.Step(); // first frame at clock 0.0625

        // Removal is due at 0.0625 + life, so the object is looked at one frame before and one
        // frame after: for a life of 5, at 5 and at 5.125.
        w.StepTo(0.0625 + life - 0.0625);
        Assert.False(o.IsDestroyed);
        w.StepTo(0.0625 + life + 0.0625);
        Assert.True(o.IsDestroyed);
        Assert.Equal(0, w.Count("Timed"));
    }

    [Theory]
    [InlineData("TextTimer")]
    [InlineData("DestroyByTimeTest")]
    public void Paused_timed_objects_stay(string kind)
    {
        var w = new BackdropWorld();
        SceneObject o = w.Add("Timed", Vec3.Zero, Make(kind));
        w.Load();
        w.Step();
        w.Engine.TimeScale = 0;

        // The pause outlasts both lifetimes, 5 s and 3 s, so a timer on real time would have
        // removed the object by now.
        w.Step(400); // 25 s of real time

        Assert.False(o.IsDestroyed);
        w.Engine.TimeScale = 1;
        w.StepTo(6);
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// A negative lifetime counts as none: it neither fails nor keeps the object alive.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void No_lifetime_removes_the_object_at_the_end_of_its_first_frame(float lifetime)
    {
        var w = new BackdropWorld();
        SceneObject o = w.Add("Timed", Vec3.Zero, new DestroyByTimeTest { lifetime = lifetime });
        w.Load();

        w.Step();

        Assert.True(o.IsDestroyed);
        Assert.Equal(0, w.Count("Timed"));
    }

    [Fact]
    public void A_text_timer_hidden_before_its_time_keeps_its_object()
    {
        var w = new BackdropWorld();
        SceneObject o = w.Add("Timed", Vec3.Zero, new TextTimer { time = 1f });
        w.Load();
        w.StepTo(0.5);
        // Hiding the object before its second is up drops the pending removal, and showing it
        // again at 2 s does not carry out the missed one.
        o.SetActive(false);
        w.StepTo(2);
        o.SetActive(true);
        w.StepTo(3);

        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void The_destroyer_removes_its_object_at_the_end_of_the_frame()
    {
        var w = new BackdropWorld();
        var destroyer = new Destroyer();
        SceneObject o = w.Add("Doomed", Vec3.Zero, destroyer);
        w.Load();
        w.Step();

        bool stillThere = false;
        SceneObject probe = w.Engine.CreateObject("Probe");
        // The request has to come from within a frame to show that removal is deferred: the object
        // can still be found right after the call and is gone once the step ends.
        probe.AddComponent(new Probe
        {
            Action = () =>
            {
                destroyer.DestroyGameObject();
                stillThere = w.Engine.FindByName("Doomed") is not null;
            },
        });
        w.Engine.Activate(probe);
        w.Step();

        Assert.True(stillThere);
        Assert.True(o.IsDestroyed);
        Assert.Null(w.Engine.FindByName("Doomed"));
    }

    /// <summary>
    /// TextTimer2 is a label for the same script with its time set to 2, while TextTimer relies on
    /// the default, expected to be 5 s. An unknown label throws, so a mistyped case cannot pass
    /// unnoticed.
    /// </summary>
    private static Script Make(string kind) => kind switch
    {
        "TextTimer" => new TextTimer(),
        "TextTimer2" => new TextTimer { time = 2f },
        "DestroyByTimeTest" => new DestroyByTimeTest { lifetime = 3f },
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Runs an action in its each-frame hook once.</summary>
    private sealed class Probe : Script
    {
        public Action? Action;

        protected override void EachFrame()
        {
            Action?.Invoke();
            // Without this the action would run again in later frames.
            Action = null;
        }
    }
}
