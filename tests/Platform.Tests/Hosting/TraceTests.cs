/*
 * Checks the event trace that an Engine writes through a Tracer: which events give a line, what
 * fields the lines carry, how kinds are filtered, and what happens when the output fails.
 * TraceProbeScene is the common path: it builds a scene by hand, attaches a Tracer on a memory
 * stream, steps the engine and returns the lines as parsed JSON. In that scene TraceProbe causes
 * one event or so per frame by its own frame count, and Popper turns the spawned spark's contact
 * into a destruction. The remaining tests build smaller engines for a failing stream, repeated ad
 * queries and line length. A change to the probe's steps therefore affects several tests at once.
 */
using System.Text;
using System.Text.Json;
using Starlane.Platform.Ads;
using Starlane.Platform.Hosting;

namespace Starlane.Platform.Tests.Hosting;

/// <summary>
/// The member's name is what reaches the trace: the state line is expected to read "Over".
/// </summary>
public enum ProbeState
{
    Playing,
    Over,
}

/// <summary>Makes each traced kind of event happen once, one per frame, in a scene that holds only itself and a target.</summary>
public sealed class TraceProbe : Script
{
    /// <summary>
    /// Both are set by TraceProbeScene before the probe is activated; frame 10 uses them without a
    /// null check.
    /// </summary>
    public ObjectTemplate? spark;
    public SceneObject? target;
    private int _frame;

    protected internal override void EachFrame()
    {
        // Counted before the switch, so the first call is case 1. The count goes on past 20, so
        // the exception is thrown once.
        _frame++;
        AudioSource audio = GetComponent<AudioSource>()!;
        switch (_frame)
        {
            case 1:
                // Must come before the write in frame 2: the key is still missing, which makes the
                // traced value null.
                Preferences.GetInt("LevelPassed");
                break;
            case 2:
                // The first write to this key, so the line's old value is null and its new value
                // 4.
                Preferences.SetInt("LevelPassed", 4);
                break;
            case 3:
                audio.Play();
                break;
            case 4:
                // Follows Play by one frame, so there is a started sound to stop.
                audio.Stop();
                break;
            case 5:
                Device.OpenUrl("https://example.com/starlane");
                break;
            case 6:
                // Comes a frame before the readiness question, and the network is not ready that
                // soon: the expected answer is False.
                AdNetworks.For(Engine).B.Initialize("1234");
                break;
            case 7:
                AdNetworks.For(Engine).B.IsReady("Rewarded_Android");
                break;
            case 8:
                // From here on the clock advances half as fast as real time, which makes the two
                // clocks differ in later lines.
                Engine.TimeScale = 0.5f;
                break;
            case 9:
                NoteStateChange(ProbeState.Over);
                break;
            case 10:
                // Placed right on the target, so the triggers overlap. This one call leads to
                // three lines: created, contact and, through Popper, destroyed.
                Spawn(spark!, target!.Position, Rotation.Identity);
                break;
            case 20:
                // Gives two lines, one of kind exception and one of kind log at error level. It
                // waits until frame 20, when the spark's contact is over and the clocks have moved
                // apart.
                throw new InvalidOperationException("the probe fails once");
            default:
                break;
        }
    }
}

/// <summary>Destroys its own object at its first contact.</summary>
public sealed class Popper : Script
{
    /// <summary>
    /// Destroying the spark at once keeps it from producing further contacts, so the trace holds a
    /// single one.
    /// </summary>
    protected internal override void OnTriggerEntry(Collider2D other) => Destroy(SceneObject);
}

public sealed class TraceTests
{
    /// <summary>
    /// Runs the probe's scene with a trace: the probe and its target live before the trace starts (kept across the
    /// load), so the trace sees one scene load, one object created (the spark), and one of every other kind.
    /// </summary>
    private static List<JsonElement> TraceProbeScene(IEnumerable<TraceKind>? only = null, int frames = 30)
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        SceneObject targetObject = engine.CreateObject("Target");
        targetObject.LocalPosition = new Vec3(3, 0, 0);
        targetObject.AddComponent(new BoxCollider2D { size = Vec2.One, isTrigger = true });
        // Serves as the template's pattern and is not activated itself; the spark in the scene is
        // the one spawned from it.
        SceneObject sparkProto = engine.CreateObject("Spark");
        sparkProto.AddComponent(new CircleCollider2D { radius = 0.2f, isTrigger = true });
        sparkProto.AddComponent(new Popper());
        SceneObject probe = engine.CreateObject("Probe");
        probe.AddComponent(new AudioSource { clip = "beep" });
        probe.AddComponent(new TraceProbe { spark = new ObjectTemplate("Spark", sparkProto), target = targetObject });
        engine.Activate(targetObject);
        engine.Activate(probe);
        // LoadObjects below replaces the scene with an empty list, so without these two calls the
        // target and the probe would be gone before the first step.
        engine.DontDestroyOnLoad(targetObject);
        engine.DontDestroyOnLoad(probe);

        var output = new MemoryStream();
        // Attached after the set-up, so the activations above leave no lines. With ownsOutput
        // false the stream stays the caller's to read.
        engine.Trace = new Tracer(output, only, ownsOutput: false);
        engine.Scenes.LoadObjects("Tiny", [], 3);
        for (int i = 0; i < frames; i++)
        {
            engine.Step(1f / 60f);
        }
        // Ends the trace before the bytes are read, so that the output is complete.
        engine.Trace.Dispose();
        engine.Trace = null;
        string[] lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Clone detaches each element from its JsonDocument, so the list can outlive the
        // documents.
        return [.. lines.Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

    [Fact]
    public void A_scene_where_each_kind_of_event_happens_once_gives_one_line_of_each_kind()
    {
        List<JsonElement> lines = TraceProbeScene();
        // Comparing sorted lists catches both a missing kind and a doubled one. A kind added to
        // Tracer fails here until the probe causes it exactly once.
        Assert.Equal(Tracer.KindNames.Order(StringComparer.Ordinal), lines.Select(l => l.GetProperty("kind").GetString()!).Order(StringComparer.Ordinal));
        Assert.All(lines, l =>
        {
            Assert.True(l.GetProperty("frame").GetInt64() >= 0);
            Assert.True(l.TryGetProperty("clock", out _));
        });
        // Lines come in the order the events happened.
        Assert.Equal(lines.Select(l => l.GetProperty("frame").GetInt64()).Order(), lines.Select(l => l.GetProperty("frame").GetInt64()));
    }

    [Theory]
    [InlineData("scene", "name", "Tiny")]
    [InlineData("scene", "index", "3")]
    [InlineData("created", "object", "Spark#")]
    [InlineData("created", "template", "Spark")]
    [InlineData("destroyed", "object", "Spark#")]
    [InlineData("exception", "script", "TraceProbe")]
    [InlineData("exception", "object", "Probe")]
    [InlineData("exception", "moment", "each frame")]
    [InlineData("exception", "error", "InvalidOperationException: the probe fails once")]
    [InlineData("log", "level", "error")]
    [InlineData("log", "message", "TraceProbe on 'Probe' failed in each frame")]
    [InlineData("soundStarted", "clip", "beep")]
    [InlineData("soundStopped", "object", "Probe#")]
    [InlineData("device", "call", "open")]
    [InlineData("device", "url", "https://example.com/starlane")]
    [InlineData("adCall", "call", "initialize 1234 testMode=False")]
    [InlineData("adCall", "network", "B")]
    [InlineData("adQuery", "placement", "Rewarded_Android")]
    [InlineData("adQuery", "ready", "False")]
    [InlineData("prefRead", "key", "LevelPassed")]
    [InlineData("prefRead", "value", "")]
    [InlineData("prefWrite", "old", "")]
    [InlineData("prefWrite", "new", "4")]
    [InlineData("timeScale", "old", "1")]
    [InlineData("timeScale", "new", "0.5")]
    [InlineData("state", "script", "TraceProbe")]
    [InlineData("state", "state", "Over")]
    public void Each_line_carries_its_fields(string kind, string field, string expected)
    {
        JsonElement line = Assert.Single(TraceProbeScene(), l => l.GetProperty("kind").GetString() == kind);
        JsonElement value = line.GetProperty(field);
        // Strings lose their quotes and other values keep their JSON spelling, so 0.5 is compared
        // as "0.5" and a boolean arrives as lower-case "false".
        string text = value.ValueKind == JsonValueKind.Null ? "" : value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        // "" stands for null (a key read that is not there, a write to a key that was not there) and must be exactly that.
        if (expected.Length == 0)
        {
            Assert.Equal(JsonValueKind.Null, value.ValueKind);
            return;
        }
        // A prefix is enough because object names end in "#" and a number that the test does not
        // fix. Replacing "false" lets the rows write False.
        Assert.StartsWith(expected, text.Replace("false", "False", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void The_contact_names_both_objects_and_the_clocks_part_once_time_runs_slower()
    {
        List<JsonElement> lines = TraceProbeScene();
        JsonElement contact = lines.Single(l => l.GetProperty("kind").GetString() == "contact");
        // Cuts "Target#" and its number down to "Target". The names are sorted because either
        // object may come first in the pair.
        string[] pair = [contact.GetProperty("a").GetString()!.Split('#')[0], contact.GetProperty("b").GetString()!.Split('#')[0]];
        Assert.Equal(["Spark", "Target"], pair.Order(StringComparer.Ordinal));
        // Before the time scale changed the real clock is left out (it equals the clock); after it, both are there.
        Assert.False(lines.Single(l => l.GetProperty("kind").GetString() == "prefWrite").TryGetProperty("realClock", out _));
        // Thrown in frame 20, after the scale was halved in frame 8: each step between them adds
        // 1/60 s of real time but 1/120 s to the clock.
        JsonElement late = lines.Single(l => l.GetProperty("kind").GetString() == "exception");
        Assert.True(late.GetProperty("realClock").GetDouble() > late.GetProperty("clock").GetDouble());
    }

    [Fact]
    public void Only_the_kinds_asked_for_are_written()
    {
        // The same scene as before, in which every kind occurs, so the two lines left are the
        // filter's doing.
        List<JsonElement> lines = TraceProbeScene([TraceKind.Contact, TraceKind.State]);
        Assert.Equal(["contact", "state"], lines.Select(l => l.GetProperty("kind").GetString()!).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("contact,state", null)]
    [InlineData("contact, bogus", "--trace-only: there is no event kind 'bogus'")]
    public void Trace_only_takes_known_kinds(string list, string? error)
    {
        // A null error marks the row that must parse. The other row has a space before "bogus",
        // yet the message quotes the name without it, so names are trimmed.
        if (error is null)
        {
            HostOptions o = HostOptions.Parse(["--trace", "-", "--trace-only", list]);
            Assert.Equal([TraceKind.Contact, TraceKind.State], o.TraceOnly);
        }
        else
        {
            Assert.Contains(error, Assert.Throws<UsageException>(() => HostOptions.Parse(["--trace", "-", "--trace-only", list])).Message, StringComparison.Ordinal);
        }
    }

    /// <summary>Takes a few hundred bytes, then fails as a full disk does.</summary>
    private sealed class FullDisk : Stream
    {
        /// <summary>
        /// Bytes accepted so far; a refused write does not count.
        /// </summary>
        private long _length;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;

        public override long Position
        {
            get => _length;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Refuses the whole write and takes no part of it: at 250 bytes, a write of 80 throws
            // and the length stays 250.
            if (_length + count > 300)
            {
                throw new IOException("No space left on device");
            }
            _length += count;
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void A_trace_that_cannot_be_written_stops_and_says_why_while_the_game_runs_on()
    {
        var engine = new Engine();
        var tracer = new Tracer(new FullDisk());
        engine.Trace = tracer;
        var roots = new List<SceneObject>();
        // Twenty creations need far more than the stream's 300 bytes, so the trace breaks off
        // partway through loading the scene.
        for (int i = 0; i < 20; i++)
        {
            roots.Add(engine.CreateObject("Rock"));
        }
        engine.Scenes.LoadObjects("Tiny", roots);
        engine.Step(1f / 60f);
        // The write error must not reach the engine: the objects are all there and the step has
        // run.
        Assert.Equal(20, engine.Objects.Count);
        Assert.InRange(tracer.Lines, 1, 6);
        // The failure text gives the count of lines written before the error, the frame, and the
        // stream's own message.
        Assert.StartsWith($"stopped after {tracer.Lines} lines at frame 0: No space left on device", tracer.Failure, StringComparison.Ordinal);
        tracer.Dispose();
    }

    [Fact]
    public void A_readiness_question_asked_every_frame_is_written_when_first_asked_and_when_its_answer_changes()
    {
        var output = new MemoryStream();
        var engine = new Engine();
        engine.Trace = new Tracer(output, ownsOutput: false);
        NetworkB b = AdNetworks.For(engine).B;
        RewardedVideoAd video = AdNetworks.For(engine).A.RewardedVideo;
        for (int frame = 0; frame < 10; frame++)
        {
            // As the shield button asks: network A's video first, then network B's placement.
            video.IsLoaded();
            b.IsReady("Rewarded_Android");
            engine.Step(1f / 60f);
        }
        // Now the second network can become ready, within the 120 frames, or two seconds, that
        // follow.
        b.Initialize("1234");
        for (int frame = 0; frame < 120; frame++)
        {
            b.IsReady("Rewarded_Android");
            engine.Step(1f / 60f);
        }
        engine.Trace.Dispose();
        string[] lines = [.. Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("adQuery", StringComparison.Ordinal))];
        // A's ten questions give one line. B's 130 questions give two: the first "false" and the
        // change to "true".
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"network\":\"A\",\"placement\":\"rewarded\",\"ready\":false", lines[0], StringComparison.Ordinal);
        Assert.Contains("\"network\":\"B\",\"placement\":\"Rewarded_Android\",\"ready\":false", lines[1], StringComparison.Ordinal);
        Assert.Contains("\"ready\":true", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void Each_line_stays_small()
    {
        var output = new MemoryStream();
        var engine = new Engine();
        engine.Trace = new Tracer(output, ownsOutput: false);
        // A long name, since the object's name is the part of a line that can grow.
        SceneObject o = engine.CreateObject(new string('x', 40));
        engine.Activate(o);
        engine.Destroy(o);
        engine.Trace.Dispose();
        string[] lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for the creation and one for the destruction, with no step run in between.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.True(l.Length < 200, l));
    }
}
