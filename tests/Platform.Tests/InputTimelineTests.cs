/*
 * Checks the scripted input timeline: JSON events with a time t in seconds that stand in for a
 * player's keys, buttons, axes, pointer, mouse and touches. Timeline parses inline text, Frame
 * plays one host frame against an InputState, and the tests then read that state as game code
 * would. The first tests cover rejected files and loading from disk; the rest pin down when an
 * event comes due, which events may share a frame and which must wait for the next. A timeline
 * remembers how far it has played, so each test builds its own and feeds it rising clock values.
 */
namespace Starlane.Platform.Tests;

public sealed class InputTimelineTests
{
    // Written with ' for readability; turned into JSON quotes here.
    private static InputTimeline Timeline(string json) => InputTimeline.Parse(json.Replace('\'', '"'), "run.json");

    /// <summary>One host frame: scripted input first, then the engine's edge detection.</summary>
    private static void Frame(InputTimeline timeline, InputState state, double clock)
    {
        // Apply must come before BeginFrame, because the tests expect GetKeyDown and its siblings
        // to be true in the same frame the event is applied. With the two calls swapped, the edge
        // would be worked out from the state before the press.
        timeline.Apply(clock, state);
        state.BeginFrame();
    }

    /// <summary>
    /// Each row pairs one broken timeline with the start of its message. The path in the message
    /// counts events from 0 by their place in the file, so a fault in the third event reads
    /// events[2], even where events are judged in time order. Rows with valid events before the bad
    /// one prove that the index is really counted. Rows with two faults also fix which is reported:
    /// with both x and y unknown on a key event, x is named.
    /// </summary>
    [Theory]
    [InlineData("{ 'events': [ ", "run.json: not valid JSON at line 1")]
    [InlineData("[]", "run.json: the top level must be an object")]
    [InlineData("{}", "run.json: missing the \"events\" array")]
    [InlineData("{ 'events': {} }", "run.json: events: expected an array, found an object")]
    [InlineData("{ 'event': [] }", "run.json: unknown field \"event\" at the top level")]
    [InlineData("{ 'events': [], 'events': [] }", "run.json: \"events\" appears twice")]
    [InlineData("{ 'events': [ 1 ] }", "run.json: events[0]: expected an object, found 1")]
    [InlineData("{ 'events': [ { 'key': 'space', 'down': true } ] }", "run.json: events[0].t: missing")]
    [InlineData("{ 'events': [ { 't': -0.5, 'key': 'space', 'down': true } ] }", "run.json: events[0].t: must be 0 or more, found -0.5")]
    [InlineData("{ 'events': [ { 't': '1', 'key': 'space', 'down': true } ] }", "run.json: events[0].t: expected a number, found the string \"1\"")]
    [InlineData("{ 'events': [ { 't': 1, 't': 2, 'key': 'space', 'down': true } ] }", "run.json: events[0].t: appears twice")]
    [InlineData("{ 'events': [ { 't': 1 } ] }", "run.json: events[0]: needs one of the fields axis, button, key")]
    [InlineData("{ 'events': [ { 't': 0, 'key': 'space', 'down': true }, { 't': 1, 'button': 'shoot', 'key': 'space', 'down': true } ] }", "run.json: events[1].key: an event does one thing")]
    [InlineData("{ 'events': [ { 't': 1, 'axis': 'horizontal', 'value': 1 } ] }", "run.json: events[0].axis: unknown axis \"horizontal\"; known: Horizontal, Vertical")]
    [InlineData("{ 'events': [ { 't': 1, 'axis': 'Vertical' } ] }", "run.json: events[0].value: missing")]
    [InlineData("{ 'events': [ { 't': 1, 'axis': 'Vertical', 'value': 2 } ] }", "run.json: events[0].value: must be between -1 and 1, found 2")]
    [InlineData("{ 'events': [ { 't': 1, 'button': 'Shoot', 'down': true } ] }", "run.json: events[0].button: unknown button \"Shoot\"; known: shoot, Fire1")]
    [InlineData("{ 'events': [ { 't': 1, 'button': 7, 'down': true } ] }", "run.json: events[0].button: expected a name")]
    [InlineData("{ 'events': [ { 't': 0, 'key': 'space', 'down': true }, { 't': 1, 'key': 'space', 'down': false }, { 't': 2, 'key': 'escape', 'down': 'yes' } ] }", "run.json: events[2].down: expected true or false, found the string \"yes\"")]
    [InlineData("{ 'events': [ { 't': 1, 'key': 'enter', 'down': true } ] }", "run.json: events[0].key: unknown key \"enter\"")]
    [InlineData("{ 'events': [ { 't': 1, 'key': 'escape' } ] }", "run.json: events[0].down: missing")]
    [InlineData("{ 'events': [ { 't': 1, 'key': 'escape', 'dwon': true } ] }", "run.json: events[0].dwon: unknown field for a key event; allowed: t, key, down, comment")]
    [InlineData("{ 'events': [ { 't': 1, 'key': 'escape', 'down': true, 'x': 3, 'y': 4 } ] }", "run.json: events[0].x: unknown field for a key event")]
    [InlineData("{ 'events': [ { 't': 1, 'key': 'escape', 'down': true, 'comment': 5 } ] }", "run.json: events[0].comment: expected a string")]
    [InlineData("{ 'events': [ { 't': 1, 'mouse': 3, 'down': true } ] }", "run.json: events[0].mouse: expected a mouse button number 0, 1 or 2, found 3")]
    [InlineData("{ 'events': [ { 't': 1, 'mouse': 0.5, 'down': true } ] }", "run.json: events[0].mouse: expected a mouse button number")]
    [InlineData("{ 'events': [ { 't': 1, 'mouse': 0, 'down': true, 'x': 10 } ] }", "run.json: events[0].y: missing; x and y go together")]
    [InlineData("{ 'events': [ { 't': 1, 'touch': 'pressed', 'x': 1, 'y': 2 } ] }", "run.json: events[0].touch: expected \"began\", \"moved\" or \"ended\"")]
    [InlineData("{ 'events': [ { 't': 1, 'touch': 'began', 'x': 1 } ] }", "run.json: events[0].y: missing")]
    [InlineData("{ 'events': [ { 't': 1, 'touch': 'began', 'x': 1, 'y': null } ] }", "run.json: events[0].y: expected a number, found null")]
    [InlineData("{ 'events': [ { 't': 1, 'touch': 'moved', 'x': 1, 'y': 2 } ] }", "run.json: events[0].touch: \"moved\" with no touch down")]
    [InlineData("{ 'events': [ { 't': 1, 'touch': 'began', 'x': 1, 'y': 2 }, { 't': 2, 'touch': 'began', 'x': 1, 'y': 2 } ] }", "run.json: events[1].touch: \"began\" while a touch is already down")]
    [InlineData("{ 'events': [ { 't': 1, 'touch': 'began', 'x': 1, 'y': 2 }, { 't': 2, 'touch': 'ended' }, { 't': 3, 'touch': 'ended' } ] }", "run.json: events[2].touch: \"ended\" with no touch down")]
    // Order is by time, not by file position: the moved at 0.5 comes before the began at 1.
    [InlineData("{ 'events': [ { 't': 1, 'touch': 'began', 'x': 1, 'y': 2 }, { 't': 0.5, 'touch': 'moved', 'x': 1, 'y': 2 } ] }", "run.json: events[1].touch: \"moved\" with no touch down")]
    [InlineData("{ 'events': [ { 't': 1, 'pointer': [ 100 ] } ] }", "run.json: events[0].pointer: expected [x, y] in screen pixels, found an array")]
    [InlineData("{ 'events': [ { 't': 1, 'pointer': [ 100, 'a' ] } ] }", "run.json: events[0].pointer: expected a number")]
    [InlineData("{ 'events': [ { 't': 1, 'call': 'GameManager' } ] }", "run.json: events[0].call: expected an object with object, script and method")]
    [InlineData("{ 'events': [ { 't': 1, 'call': { 'script': 'GameManager', 'method': 'Go' } } ] }", "run.json: events[0].call.object: missing")]
    [InlineData("{ 'events': [ { 't': 1, 'call': { 'object': 'GM', 'script': 3, 'method': 'Go' } } ] }", "run.json: events[0].call.script: expected a name, found 3")]
    [InlineData("{ 'events': [ { 't': 1, 'call': { 'object': 'GM', 'script': 'S', 'method': 'Go', 'arg': [1] } } ] }", "run.json: events[0].call.arg: expected a number, a string or true/false, found an array")]
    [InlineData("{ 'events': [ { 't': 1, 'call': { 'object': 'GM', 'script': 'S', 'method': 'Go', 'args': 1 } } ] }", "run.json: events[0].call.args: unknown field; allowed: object, script, method, arg")]
    [InlineData("{ 'events': [ { 't': 1, 'set': { 'object': 'GM', 'script': 'S', 'field': 'score' } } ] }", "run.json: events[0].set.value: missing")]
    [InlineData("{ 'events': [ { 't': 1, 'set': { 'object': 'GM', 'script': 'S', 'method': 'score', 'value': 1 } } ] }", "run.json: events[0].set.method: unknown field; allowed: object, script, field, value")]
    [InlineData("{ 'events': [ { 't': 1, 'set': { 'object': 'GM', 'script': 'S', 'field': 'f', 'value': 1 }, 'down': true } ] }", "run.json: events[0].down: unknown field for a set event")]
    public void Bad_timelines_are_rejected_naming_the_event_and_field(string json, string expected)
    {
        // Parsing itself must throw. A timeline that loads has passed these checks before its
        // first frame, so no run stops halfway through on a misspelt name.
        var e = Assert.Throws<ContentException>(() => Timeline(json));
        // Only the start is compared, so a row may leave off the tail of a message, such as the
        // list of allowed fields or the JSON reader's own detail.
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_names_a_missing_file()
    {
        // The fresh GUID makes sure that no file of this name exists, whatever earlier runs left
        // in the temp folder.
        string path = Path.Combine(Path.GetTempPath(), "starlane-no-such-" + Guid.NewGuid().ToString("N") + ".json");
        var e = Assert.Throws<ContentException>(() => InputTimeline.Load(path));
        // A failure to open the file must surface as a ContentException that begins with the full
        // path, in the same form as a parse error, and not as a bare I/O exception. The wording
        // after the colon is left open.
        Assert.StartsWith(path + ": ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_example_in_the_input_docs_loads()
    {
        string docs = Path.Combine(RepositoryRoot(), "docs", "input.md");
        string text = File.ReadAllText(docs);
        // Takes the text between the first json fence of the page and the next closing fence. The
        // match includes the line feed, so the example to be tested must be the first json block
        // and its fence line must end in a plain line feed.
        int start = text.IndexOf("```json\n", StringComparison.Ordinal) + "```json\n".Length;
        int end = text.IndexOf("```", start, StringComparison.Ordinal);
        string file = Path.Combine(Path.GetTempPath(), "starlane-example-" + Guid.NewGuid().ToString("N") + ".json");
        // The example goes through a real file so that Load is exercised, and not only Parse.
        File.WriteAllText(file, text[start..end]);
        try
        {
            InputTimeline timeline = InputTimeline.Load(file);
            Assert.Equal(file, timeline.SourceName);
            // Guards against a cut that yields a short but valid timeline: the documented example
            // has more than ten events.
            Assert.True(timeline.Count > 10);

            var state = new InputState();
            // Plays the example at 60 frames a second until each event has been applied, which
            // shows that it can be played as well as parsed. Finished is the only way out of the
            // loop, so a timeline must always get there once the clock has passed its last event.
            for (double clock = 0; !timeline.Finished; clock += 1.0 / 60)
            {
                Frame(timeline, state, clock);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_press_goes_down_exactly_once_in_the_frame_it_is_applied()
    {
        var timeline = Timeline("{ 'events': [ { 't': 1.0, 'button': 'shoot', 'down': true }, { 't': 1.5, 'button': 'shoot', 'down': false } ] }");
        var state = new InputState();
        var downs = new List<double>();
        var held = new List<double>();
        // The clocks hit the event times 1.0 and 1.5 exactly and also fall on either side of them.
        // An event is due when the clock equals its time, not only when it is past it.
        double[] clocks = [0.9, 1.0, 1.1, 1.2, 1.5, 1.6];
        foreach (double clock in clocks)
        {
            Frame(timeline, state, clock);
            if (state.GetButtonDown("shoot"))
            {
                downs.Add(clock);
            }
            if (state.GetButton("shoot"))
            {
                held.Add(clock);
            }
        }
        // The press at 1.0 gives one down edge, and the frames at 1.1 and 1.2 must not repeat it.
        Assert.Equal([1.0], downs);
        // The clock 1.5 is missing from the list because the release is applied before that frame
        // is read.
        Assert.Equal([1.0, 1.1, 1.2], held);
    }

    [Fact]
    public void A_press_and_release_due_in_one_frame_are_split_so_the_press_is_seen()
    {
        // All three events are overdue at the first frame, 1.3. Applying them together would leave
        // escape up again before anyone looked, and the press would be lost.
        var timeline = Timeline("""
            { 'events': [
              { 't': 1.2, 'key': 'escape', 'down': true }, { 't': 1.25, 'key': 'escape', 'down': false },
              { 't': 1.26, 'axis': 'Horizontal', 'value': 1 } ] }
            """);
        var state = new InputState();

        Frame(timeline, state, 1.3);
        Assert.True(state.GetKeyDown("escape"));
        // The axis event at 1.26 is due as well, but it stands behind the held-back release at
        // 1.25. Once one event waits, the later ones wait with it, so time order holds across
        // different inputs.
        Assert.Equal(0f, state.GetAxisRaw("Horizontal"));

        // One frame later, at about 1.317, the release and the axis change are applied together,
        // as they do not conflict.
        Frame(timeline, state, 1.3 + (1.0 / 60));
        Assert.False(state.GetKey("escape"));
        Assert.False(state.GetKeyDown("escape"));
        Assert.Equal(1f, state.GetAxisRaw("Horizontal"));
        Assert.True(timeline.Finished);
    }

    [Fact]
    public void Touch_goes_began_moved_stationary_ended_then_gone()
    {
        var timeline = Timeline("""
            { 'events': [
              { 't': 1.0, 'touch': 'began', 'x': 270, 'y': 300 },
              { 't': 1.1, 'touch': 'moved', 'x': 280, 'y': 320 },
              { 't': 1.2, 'touch': 'ended', 'x': 275, 'y': 320 } ] }
            """);
        var state = new InputState();
        var seen = new List<string>();
        // Clocks between the event times show what a touch does when nothing is scripted for it:
        // it stays down as Stationary with a zero delta.
        foreach (double clock in new[] { 0.95, 1.0, 1.05, 1.1, 1.15, 1.2, 1.25, 1.3 })
        {
            Frame(timeline, state, clock);
            seen.Add(state.TouchCount == 0 ? "none" : Describe(state.GetTouch(0)));
        }
        // A delta is the new position minus the last one. The move from (270, 300) to (280, 320)
        // gives d(10, 20), and the end at (275, 320) gives d(-5, 0). The Ended touch is still
        // listed for one frame and is gone in the next.
        Assert.Equal(
            [
                "none",
                "Began (270, 300) d(0, 0)",
                "Stationary (270, 300) d(0, 0)",
                "Moved (280, 320) d(10, 20)",
                "Stationary (280, 320) d(0, 0)",
                "Ended (275, 320) d(-5, 0)",
                "none",
                "none",
            ],
            seen);
    }

    [Fact]
    public void Touch_events_due_in_one_frame_take_one_frame_each()
    {
        // The four events are all due at the first clock, 1.0. A touch shows one phase per frame,
        // so each needs a frame of its own or a phase would go unseen.
        var timeline = Timeline("""
            { 'events': [
              { 't': 0.1, 'touch': 'began', 'x': 10, 'y': 10 },
              { 't': 0.2, 'touch': 'moved', 'x': 20, 'y': 40 },
              { 't': 0.3, 'touch': 'ended' },
              { 't': 0.3, 'touch': 'began', 'x': 5, 'y': 5 } ] }
            """);
        var state = new InputState();
        var seen = new List<string>();
        for (int frame = 0; frame < 6; frame++)
        {
            Frame(timeline, state, 1.0 + frame);
            seen.Add(state.TouchCount == 0 ? "none" : Describe(state.GetTouch(0)));
        }
        // The ended event has no x and y, so it keeps the last position (20, 40) with a zero
        // delta. The second began shares its time of 0.3 but still waits until Ended has been
        // shown. Six frames are played for four events, so the last two show the new touch at
        // rest.
        Assert.Equal(
            [
                "Began (10, 10) d(0, 0)",
                "Moved (20, 40) d(10, 30)",
                "Ended (20, 40) d(0, 0)",
                "Began (5, 5) d(0, 0)",
                "Stationary (5, 5) d(0, 0)",
                "Stationary (5, 5) d(0, 0)",
            ],
            seen);
    }

    [Fact]
    public void Without_scripted_touches_the_hosts_touch_list_is_left_alone()
    {
        var timeline = Timeline("{ 'events': [ { 't': 0, 'key': 'space', 'down': true } ] }");
        var state = new InputState();
        // A touch set by the host, as from a real screen. The timeline has no touch events, so
        // Apply must not write the touch list; an empty list written here would bring TouchCount
        // to 0.
        state.SetTouches([new Touch(0, TouchPhase.Moved, new Vec2(1, 2), new Vec2(1, 1))]);

        Frame(timeline, state, 0);

        Assert.Equal(1, state.TouchCount);
        Assert.True(state.GetKeyDown("space"));
    }

    /// <summary>
    /// The rows put the larger value first and then second, so picking the largest or smallest
    /// value, or sorting equal times by value, would fail at least one of them.
    /// </summary>
    [Theory]
    [InlineData(1, -1, -1f)]
    [InlineData(-1, 1, 1f)]
    [InlineData(0, 1, 1f)]
    public void Events_at_the_same_time_apply_in_file_order(int first, int second, float expected)
    {
        // With two dollar signs a single brace is plain JSON and only the doubled braces insert a
        // value.
        var timeline = Timeline($$"""
            { 'events': [
              { 't': 2.0, 'axis': 'Vertical', 'value': {{first}} },
              { 't': 2.0, 'axis': 'Vertical', 'value': {{second}} },
              { 't': 2.0, 'pointer': [ 1, 1 ] }, { 't': 2.0, 'pointer': [ 100, 200 ] } ] }
            """);
        var state = new InputState();

        Frame(timeline, state, 2.0);

        // Axis and pointer events, unlike a press and its release, may share a frame: all four are
        // applied at once and the later one in the file wins.
        Assert.Equal(expected, state.GetAxisRaw("Vertical"));
        Assert.Equal(new Vec3(100, 200, 0), state.MousePosition);
    }

    [Fact]
    public void Events_out_of_order_in_the_file_apply_by_time()
    {
        var timeline = Timeline("""
            { 'events': [
              { 't': 3.0, 'axis': 'Horizontal', 'value': 0 },
              { 't': 1.0, 'axis': 'Horizontal', 'value': 1 },
              { 't': 2.0, 'axis': 'Horizontal', 'value': -1 } ] }
            """);
        var state = new InputState();
        var values = new List<float>();
        // The clock jumps from 1.0 to 2.5, past the event at 2.0, which is applied late and not
        // dropped: the axis reads -1 there.
        foreach (double clock in new[] { 0.5, 1.0, 2.5, 3.0 })
        {
            Frame(timeline, state, clock);
            values.Add(state.GetAxisRaw("Horizontal"));
        }
        Assert.Equal([0f, 1f, -1f, 0f], values);
        // EndTime is the greatest event time, here that of the first entry in the file, and not
        // the time of the last entry, 2.0.
        Assert.Equal(3.0, timeline.EndTime);
        Assert.True(timeline.Finished);
    }

    [Fact]
    public void A_mouse_drag_is_a_press_pointer_moves_and_a_release()
    {
        var timeline = Timeline("""
            { 'events': [
              { 't': 1.0, 'mouse': 0, 'down': true, 'x': 270, 'y': 300 },
              { 't': 1.1, 'pointer': [ 280, 340 ] },
              { 't': 1.2, 'mouse': 0, 'down': false } ] }
            """);
        var state = new InputState();

        Frame(timeline, state, 1.0);
        Assert.True(state.GetMouseButtonDown(0));
        // The x and y on a mouse event move the pointer in the same frame as the press, so a click
        // lands where the script says.
        Assert.Equal(new Vec3(270, 300, 0), state.MousePosition);

        Frame(timeline, state, 1.1);
        Assert.True(state.GetMouseButton(0));
        Assert.False(state.GetMouseButtonDown(0));
        // A pointer event moves the position without touching the button, which is what makes this
        // a drag.
        Assert.Equal(new Vec3(280, 340, 0), state.MousePosition);

        Frame(timeline, state, 1.2);
        Assert.True(state.GetMouseButtonUp(0));
        // The release carries no x and y, so the pointer stays where the last move left it.
        Assert.Equal(new Vec3(280, 340, 0), state.MousePosition);
    }

    [Fact]
    public void Events_come_due_on_the_real_clock_while_the_game_is_paused()
    {
        var timeline = Timeline("""
            { 'events': [
              { 't': 0.5, 'key': 'escape', 'down': true }, { 't': 0.6, 'key': 'escape', 'down': false } ] }
            """);
        // A time scale of 0 stops the game clock. If events were timed by that clock, the escape
        // that should end a pause could never arrive.
        var engine = new Engine { TimeScale = 0 };
        var downAt = new List<long>();
        for (int frame = 0; frame < 60; frame++)
        {
            // Input for a frame has to be in place before Step runs it, the same order as in Frame
            // above. The unscaled frame length is passed to both calls.
            timeline.ApplyForNextFrame(engine, 1f / 60);
            engine.Step(1f / 60);
            if (engine.Input.GetKeyDown("escape"))
            {
                downAt.Add(engine.FrameCount);
            }
        }
        Assert.Equal(0, engine.Clock);
        // At 1/60 s a frame, 0.5 s of real time is 30 frames, so the press must show when
        // FrameCount is 30 and in no other frame. The 60 frames make one second, enough for the
        // release at 0.6 too.
        Assert.Equal([30L], downAt);
        Assert.True(timeline.Finished);
    }

    /// <summary>
    /// Invariant formatting keeps the expected strings the same on machines with other number
    /// formats.
    /// </summary>
    private static string Describe(Touch t) =>
        FormattableString.Invariant($"{t.Phase} ({t.Position.X}, {t.Position.Y}) d({t.DeltaPosition.X}, {t.DeltaPosition.Y})");

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one that holds the solution file,
    /// so the tests must run from somewhere inside the repository. It throws if the root of the
    /// drive is reached without finding it.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Starlane.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Starlane.slnx not found above " + AppContext.BaseDirectory);
    }
}
