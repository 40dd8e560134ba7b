/*
 * Checks that timed "call" and "set" events in an input timeline reach a script's public members
 * through the names given in JSON. Run builds an engine with one object carrying a Tally, parses
 * the events, then steps frame by frame and returns the tally with the logged errors. Tally's
 * members cover the argument types, the members that can be set and the ones that must be refused.
 * Tests judge an event by the state it leaves in the tally or by its exact error line.
 */
namespace Starlane.Platform.Tests;

/// <summary>
/// The timeline names these members as text, and the error for an unknown name lists them in this
/// order.
/// </summary>
public enum TallyMood
{
    Calm,
    Keen,
}

/// <summary>A target for timeline calls and sets: a score, a tuning value, methods with and without an argument.</summary>
public sealed class Tally : Script
{
    public int score;
    public float tuning = 1f;
    public string label = "";
    public bool armed;
    public TallyMood mood;
    /// <summary>
    /// Being readonly, this must be refused by a set even though it is public.
    /// </summary>
    public readonly int fixedValue = 5;
    /// <summary>
    /// Raised both by Bump and by each write to Level, so tests that use both must add them up.
    /// </summary>
    public int calls;

    /// <summary>A property with a public setter that also counts its writes.</summary>
    public int Level
    {
        get => level;
        set
        {
            level = value;
            calls++;
        }
    }

    private int level;

    /// <summary>
    /// Has no setter, so a set must be refused with the same error as for a missing field.
    /// </summary>
    public int ReadOnlyLevel => level;

    public void Add(int n) => score += n;
    public void Bump() => calls++;
    public void Name(string s) => label = s;
    public void Arm(bool on) => armed = on;
    public void Scale(float f) => tuning *= f;
    /// <summary>
    /// The message has two lines so that a test can show that only the first one reaches the log.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("no luck\nsecond line");
}

public sealed class TimelineScriptEventTests
{
    /// <summary>A scene with one object "Counter" carrying a Tally; runs the events, returns the tally and the log.</summary>
    private static (Tally Tally, List<string> Errors) Run(string events, int frames = 30)
    {
        var engine = new Engine();
        SceneObject counter = engine.CreateObject("Counter");
        var tally = new Tally();
        counter.AddComponent(tally);
        engine.Scenes.LoadObjects("Tiny", [counter]);
        // Single quotes become double quotes to keep the events readable in C#, so no value in
        // them may contain an apostrophe. The name "run.json" is what error messages start with.
        InputTimeline timeline = InputTimeline.Parse("{ \"events\": [ " + events.Replace('\'', '"') + " ] }", "run.json");
        for (int i = 0; i < frames; i++)
        {
            // Events are applied before the step of the same frame. With 60 frames a second, the
            // default 30 frames cover half a second, so events in the tests that use it must come
            // before 0.5.
            timeline.ApplyForNextFrame(engine, 1f / 60f);
            engine.Step(1f / 60f);
        }
        List<string> errors = [.. ((Log)engine.Log).Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];
        return (tally, errors);
    }

    [Fact]
    public void Calls_and_sets_reach_the_script_at_their_time_with_their_argument()
    {
        (Tally t, List<string> errors) = Run("""
            { 't': 0.1, 'call': { 'object': 'Counter', 'script': 'Tally', 'method': 'Add', 'arg': 3 } },
            { 't': 0.2, 'call': { 'object': 'Counter', 'script': 'Tally', 'method': 'Add', 'arg': 4 } },
            { 't': 0.2, 'call': { 'object': 'Counter', 'script': 'Tally', 'method': 'Bump' } },
            { 't': 0.3, 'call': { 'object': 'Counter', 'script': 'Tally', 'method': 'Name', 'arg': 'ace' } },
            { 't': 0.3, 'call': { 'object': 'Counter', 'script': 'Tally', 'method': 'Arm', 'arg': true } },
            { 't': 0.3, 'call': { 'object': 'Counter', 'script': 'Tally', 'method': 'Scale', 'arg': 1.5 } },
            { 't': 0.4, 'set': { 'object': 'Counter', 'script': 'Tally', 'field': 'tuning', 'value': 2.5 } },
            { 't': 0.4, 'set': { 'object': 'Counter', 'script': 'Tally', 'field': 'mood', 'value': 'Keen' } },
            { 't': 0.4, 'set': { 'object': 'Counter', 'script': 'Tally', 'field': 'Level', 'value': 12 } }
            """);
        Assert.Empty(errors);
        // The score is 3 + 4 = 7. Calls is 2: one from Bump and one from the setter of Level,
        // which shows that the set went through the property. Scale first makes tuning 1.5, then
        // the set at 0.4 replaces it with 2.5.
        Assert.Equal((7, 2, "ace", true, 2.5f, TallyMood.Keen, 12), (t.score, t.calls, t.label, t.armed, t.tuning, t.mood, t.Level));
    }

    /// <summary>
    /// 59 frames end at about 0.98 seconds and 61 at about 1.02. Frame 60 is left out because sums
    /// of 1/60 in floating point may land on either side of 1.0.
    /// </summary>
    [Fact]
    public void An_event_waits_for_its_time()
    {
        (Tally t, _) = Run("{ 't': 1.0, 'set': { 'object': 'Counter', 'script': 'Tally', 'field': 'score', 'value': 9 } }", frames: 59);
        Assert.Equal(0, t.score);
        (t, _) = Run("{ 't': 1.0, 'set': { 'object': 'Counter', 'script': 'Tally', 'field': 'score', 'value': 9 } }", frames: 61);
        Assert.Equal(9, t.score);
    }

    /// <summary>
    /// Each message gives the file, the event's index and the part at fault. Whether "arg" is
    /// present decides which method is looked for, so Bump with an argument is not found. Values
    /// are not converted loosely: 2.5 is not rounded for an int, and 1 does not count as true.
    /// </summary>
    [Theory]
    [InlineData("{ 't': 0.1, 'call': { 'object': 'Nobody', 'script': 'Tally', 'method': 'Bump' } }", "run.json: events[0].call.object: no object named 'Nobody' in scene 'Tiny'.")]
    [InlineData("{ 't': 0.1, 'call': { 'object': 'Counter', 'script': 'Tallies', 'method': 'Bump' } }", "run.json: events[0].call.script: 'Counter' has no script Tallies.")]
    [InlineData("{ 't': 0.1, 'call': { 'object': 'Counter', 'script': 'Tally', 'method': 'Bump', 'arg': 2 } }", "run.json: events[0].call.method: Tally has no public method Bump taking one argument.")]
    [InlineData("{ 't': 0.1, 'call': { 'object': 'Counter', 'script': 'Tally', 'method': 'Add', 'arg': 'two' } }", "run.json: events[0].call.arg: Tally.Add takes a whole number, not the string \"two\".")]
    [InlineData("{ 't': 0.1, 'call': { 'object': 'Counter', 'script': 'Tally', 'method': 'Add', 'arg': 2.5 } }", "run.json: events[0].call.arg: Tally.Add takes a whole number, not 2.5.")]
    [InlineData("{ 't': 0.1, 'call': { 'object': 'Counter', 'script': 'Tally', 'method': 'Fail' } }", "run.json: events[0].call.method: Tally.Fail failed: InvalidOperationException: no luck")]
    [InlineData("{ 't': 0.1, 'set': { 'object': 'Counter', 'script': 'Tally', 'field': 'scores', 'value': 1 } }", "run.json: events[0].set.field: Tally has no public field scores that can be set.")]
    [InlineData("{ 't': 0.1, 'set': { 'object': 'Counter', 'script': 'Tally', 'field': 'fixedValue', 'value': 1 } }", "run.json: events[0].set.field: Tally has no public field fixedValue that can be set.")]
    [InlineData("{ 't': 0.1, 'set': { 'object': 'Counter', 'script': 'Tally', 'field': 'ReadOnlyLevel', 'value': 1 } }", "run.json: events[0].set.field: Tally has no public field ReadOnlyLevel that can be set.")]
    [InlineData("{ 't': 0.1, 'set': { 'object': 'Counter', 'script': 'Tally', 'field': 'armed', 'value': 1 } }", "run.json: events[0].set.value: Tally.armed holds true or false, not 1.")]
    [InlineData("{ 't': 0.1, 'set': { 'object': 'Counter', 'script': 'Tally', 'field': 'mood', 'value': 'Wild' } }", "run.json: events[0].set.value: Tally.mood holds one of Calm, Keen, not the string \"Wild\".")]
    public void A_call_or_set_that_cannot_be_done_is_one_error_line_and_the_run_goes_on(string evt, string expected)
    {
        (Tally t, List<string> errors) = Run(evt + ", { 't': 0.3, 'call': { 'object': 'Counter', 'script': 'Tally', 'method': 'Bump' } }");
        // The whole line is compared, so for Fail the second line of the exception message must be
        // missing.
        Assert.Equal(expected, Assert.Single(errors));
        // The Bump at 0.3 still ran after the failed event at 0.1. No failing row raises the
        // counter itself, so exactly 1 is expected.
        Assert.Equal(1, t.calls);
    }
}
