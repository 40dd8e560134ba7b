/*
 * Runs whole headless sessions on a small generated scene and checks what they leave behind: state
 * dumps, replay files, reports and log lines. Beacon and Steer are the scene's test scripts;
 * Beacon fills the dump sections with known values, and Steer makes the end state depend on input.
 * The RunRecordTests constructor writes the content and input files, Run starts a session with
 * them and returns its output, and the tests read that output or the files under _dir. Expected
 * numbers follow from the scripts' timings, so changing a delay in Beacon means changing the
 * assertions too. Beacon.last is static and shared by all sessions in the process, which is why
 * the class sits in the DumpedStatics collection.
 */
using System.Collections;
using System.Text.Json;
using Starlane.Platform.Ads;
using Starlane.Platform.Device;
using Starlane.Platform.Hosting;

namespace Starlane.Platform.Tests.Hosting;

/// <summary>Keeps a class-wide reference, pulses on a repeating call, blinks in a sequence and asks network B once.</summary>
[DumpStatics]
public sealed class Beacon : Script
{
    /// <summary>
    /// Set by the newest Beacon created, whichever session it belongs to. The dump shows it as the
    /// object's id.
    /// </summary>
    public static Beacon? last;
    public int pulses;

    protected internal override void OnCreate() => last = this;

    protected internal override void OnFirstFrame()
    {
        // Due first at 0.5 s and then every 0.5 s, so a 1.2 s run has two pulses behind it and the
        // next due at about 1.5 s.
        InvokeRepeating("Pulse", 0.5f, 0.5f);
        // The longest run here lasts 4 s, so this call is still pending in every dump.
        Invoke("Later", 30f);
        StartSequence(Blink());
        // Asked without initializing the network first; the dump lists the question whatever the
        // answer.
        AdNetworks.For(Engine).B.IsReady("Rewarded_Android");
    }

    public void Pulse()
    {
        pulses++;
        // Each pulse starts the clip once, so the dump's count of "beep" starts equals the number
        // of pulses.
        GetComponent<AudioSource>()!.Play();
        // Testing for exactly 2 gives one vibration per run, however many pulses follow.
        if (pulses == 2)
        {
            new BridgeClass(AndroidBridge.PlayerActivityClass).GetStatic("currentActivity")
                .CallObject("getSystemService", "vibrator").Call("vibrate", new long[] { 0, 100, 50 }, -1);
        }
    }

    /// <summary>
    /// Empty, but needed: Invoke finds it by its name as a string, so a rename here must be made
    /// there as well.
    /// </summary>
    public void Later()
    {
    }

    private IEnumerator Blink()
    {
        // Has no end, so a dump at any time finds one waiting sequence. With waits of 0.75 s, the
        // second one ends at about 1.5 s.
        while (true)
        {
            yield return new WaitSeconds(0.75f);
        }
    }
}

/// <summary>Moves with the horizontal axis and counts presses of "shoot", so its state depends on every frame's input.</summary>
public sealed class Steer : Script
{
    public int presses;
    public float speed = 2f;

    protected internal override void EachFrame()
    {
        // Scaled by the frame's length, so the position depends on both input and time steps. With
        // the scripted input it goes right for about 0.8 s at speed 2, some 1.6 units, then left
        // for 0.9 s, some 1.8 units.
        Position += new Vec3(Input.GetAxisRaw("Horizontal") * speed * FrameTime, 0, 0);
        // True in the frame of the press, not while the button is held, so the two presses in
        // input.json add 2.
        if (Input.GetButtonDown("shoot"))
        {
            presses++;
        }
    }
}

/// <summary>Dumps at chosen times and replays, on a small field of wanderers, a beacon and a steered object.</summary>
// Dumps show the class-wide state of the scripts in this assembly (Beacon.last): runs that dump must not overlap
// runs that set it.
[Collection(DumpedStatics.Name)]
public sealed class RunRecordTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-record-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs before each test, so every test starts from the same content, input and empty data
    /// folder.
    /// </summary>
    public RunRecordTests()
    {
        // The scene file names its scripts by type name, so this assembly must be registered
        // before any session loads the scene.
        TypeRegistry.Register(typeof(Beacon).Assembly);
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        Directory.CreateDirectory(Path.Combine(Content, "templates"));
        File.WriteAllText(Path.Combine(Content, "scenes", "scenes.json"), """{ "scenes": ["Field"] }""");
        File.WriteAllText(Path.Combine(Content, "scenes", "Field.json"), """
            { "objects": [
              { "id": "cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
              { "id": "w1", "scripts": [ { "type": "Wanderer", "spark": { "template": "Spark" } } ] },
              { "id": "beacon", "components": [ { "type": "AudioSource", "clip": "beep" } ], "scripts": [ { "type": "Beacon" } ] },
              { "id": "steered", "scripts": [ { "type": "Steer" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(Content, "templates", "Spark.json"), """
            { "name": "Spark", "components": [ { "type": "CircleCollider2D", "radius": 0.2, "isTrigger": true } ] }
            """);
        // Has changes on both sides of 1 s and the last one at 2 s, so runs stopped at different
        // times differ in position and in the number of presses.
        File.WriteAllText(Path.Combine(_dir, "input.json"), """
            { "events": [
              { "t": 0.3, "axis": "Horizontal", "value": 1 },
              { "t": 0.5, "button": "shoot", "down": true },
              { "t": 0.6, "button": "shoot", "down": false },
              { "t": 1.1, "axis": "Horizontal", "value": -1 },
              { "t": 1.4, "button": "shoot", "down": true },
              { "t": 1.45, "button": "shoot", "down": false },
              { "t": 2.0, "axis": "Horizontal", "value": 0 } ] }
            """);
    }

    /// <summary>
    /// Needs no check for existence, since the constructor has already created folders under _dir.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Content => Path.Combine(_dir, "content");

    private string P(string name) => Path.Combine(_dir, name);

    /// <summary>Runs headless; returns standard output.</summary>
    private string Run(params string[] extra)
    {
        // All runs of one test get the same content and data folders, so a replay meets the
        // content it was recorded on.
        HostOptions o = HostOptions.Parse([.. extra, "--content", Content, "--data-dir", P("data")]);
        GameSession session = GameSession.Create(o, []);
        var sw = new StringWriter();
        // A nonzero exit code fails the test here, so callers can take the returned text as the
        // output of a completed run.
        Assert.Equal(0, HeadlessHost.Run(session, sw));
        return sw.ToString();
    }

    /// <summary>
    /// Takes the path of a report written to a file; Hash does the same for a report returned as
    /// text.
    /// </summary>
    private string ReportHash(string report)
    {
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(report));
        return d.RootElement.GetProperty("stateHash").GetString()!;
    }

    /// <summary>
    /// Compares as raw JSON text, so member order and the spelling of numbers must match too, not
    /// just the values.
    /// </summary>
    private static string Section(JsonElement dump, string name) => dump.GetProperty(name).GetRawText();

    [Fact]
    public void The_dump_shows_class_state_delayed_calls_sequences_device_calls_sound_starts_and_readiness_queries()
    {
        using JsonDocument d = JsonDocument.Parse(Run("--seconds", "1.2", "--dump", "-"));
        JsonElement r = d.RootElement;
        JsonElement beacon = r.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "beacon");
        int id = beacon.GetProperty("id").GetInt32();
        // The static reference is dumped as an id, which must be that of the beacon in this very
        // run.
        Assert.Equal(id, r.GetProperty("classState").GetProperty("Beacon").GetProperty("last").GetInt32());

        JsonElement[] calls = [.. r.GetProperty("delayedCalls").EnumerateArray().Where(c => c.GetProperty("script").GetString() == "Beacon")];
        JsonElement pulse = calls.Single(c => c.GetProperty("method").GetString() == "Pulse");
        Assert.Equal(id, pulse.GetProperty("object").GetInt32());
        Assert.Equal(0.5, pulse.GetProperty("repeat").GetDouble(), 5);
        // Pulses at 0.5 s and 1.0 s are over, so the next falls near 1.5 s. The range allows for
        // the frame in which the first call was made.
        Assert.InRange(pulse.GetProperty("due").GetDouble(), 1.2, 1.7);
        JsonElement later = calls.Single(c => c.GetProperty("method").GetString() == "Later");
        // A call made with Invoke has no repeat interval, shown as null and not as zero.
        Assert.Equal(JsonValueKind.Null, later.GetProperty("repeat").ValueKind);

        JsonElement seq = Assert.Single(r.GetProperty("sequences").EnumerateArray());
        Assert.Equal("Blink", seq.GetProperty("routine").GetString());
        // Blink's first wait ends near 0.75 s and its second near 1.5 s, so at 1.2 s it waits for
        // a clock value that starts with "1.".
        Assert.StartsWith("clock 1.", seq.GetProperty("waiting").GetString(), StringComparison.Ordinal);

        // The second pulse, at about 1.0 s, made the one device call.
        JsonElement vibrate = Assert.Single(r.GetProperty("device").EnumerateArray());
        Assert.Equal("vibrate", vibrate.GetProperty("call").GetString());
        Assert.Equal("[0, 100, 50] repeat -1", vibrate.GetProperty("detail").GetString());
        Assert.Equal(2, r.GetProperty("soundStarts").GetProperty("beep").GetInt32());
        Assert.Equal(["Rewarded_Android"], r.GetProperty("ads").GetProperty("networkB").GetProperty("readinessQueries").EnumerateArray().Select(q => q.GetString()));
    }

    [Theory]
    [InlineData("dumps.json")]
    [InlineData("dumps/")]
    public void Dumps_at_three_times_of_one_run_match_three_runs_stopped_at_those_times(string target)
    {
        // In rising order, while the command line below gives 3.5, 1, 2.5: dumps must come out by
        // time and not by the order of the options.
        double[] times = [1, 2.5, 3.5];
        Run("--seconds", "4", "--input", P("input.json"), "--dump-at", "3.5", "--dump-at", "1", "--dump-at", "2.5", "--dump", P(target));
        List<JsonElement> dumps;
        // A target ending in a slash is a folder with one file per dump; any other target is one
        // file holding an array.
        if (target.EndsWith('/'))
        {
            // The invariant culture keeps the file name "dump-at-2.5.json" on machines whose
            // locale writes a decimal comma.
            dumps = [.. times.Select(t => JsonDocument.Parse(File.ReadAllText(P($"dumps/dump-at-{t.ToString(System.Globalization.CultureInfo.InvariantCulture)}.json"))).RootElement)];
            dumps.Add(JsonDocument.Parse(File.ReadAllText(P("dumps/dump-end.json"))).RootElement);
        }
        else
        {
            dumps = [.. JsonDocument.Parse(File.ReadAllText(P(target))).RootElement.EnumerateArray()];
        }
        // Three requested dumps and the one at the end of the run.
        Assert.Equal(4, dumps.Count);
        Assert.Equal([1.0, 2.5, 3.5, 4.0], dumps.Select(x => Math.Round(x.GetProperty("clock").GetDouble(), 3)));
        // Each dump taken on the way must equal the final dump of a fresh run that stops at that
        // time, which shows that taking a dump does not disturb the run. Sections outside the list
        // are not compared.
        for (int i = 0; i < times.Length; i++)
        {
            using JsonDocument alone = JsonDocument.Parse(Run("--seconds", times[i].ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", P("input.json"), "--dump", "-"));
            foreach (string section in new[] { "frames", "objects", "delayedCalls", "sequences", "soundStarts", "device" })
            {
                Assert.Equal(Section(alone.RootElement, section), Section(dumps[i], section));
            }
        }
    }

    [Fact]
    public void A_dump_time_after_the_run_is_left_out_with_a_log_line()
    {
        using JsonDocument d = JsonDocument.Parse(Run("--seconds", "1", "--dump-at", "0.5", "--dump-at", "9", "--dump", "-"));
        JsonElement[] dumps = [.. d.RootElement.EnumerateArray()];
        // The dump at 0.5 s and the one at the end; the time 9 yields a log line in the latter
        // instead of a dump.
        Assert.Equal(2, dumps.Length);
        Assert.Contains(dumps[1].GetProperty("log").EnumerateArray(), l => l.GetProperty("message").GetString()!.StartsWith("--dump-at 9 comes after the end of the run", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recorded_run_played_back_ends_in_the_same_state()
    {
        Run("--seconds", "3", "--seed", "7", "--input", P("input.json"), "--record", P("run.replay"), "--report", P("rec.json"));
        // Gives no seed, length or input, so all three have to come from the replay file.
        Run("--replay", P("run.replay"), "--report", P("play.json"));
        Assert.Equal(ReportHash(P("rec.json")), ReportHash(P("play.json")));
        Replay replay = Replay.Load(P("run.replay"));
        // Three seconds at 60 frames a second.
        Assert.Equal(180, replay.Frames.Count);
        Assert.Equal(7, replay.Seed);
        Assert.Equal(ReportHash(P("rec.json")), replay.EndStateHash);
        // The input is what makes it equal: the same frames without it end elsewhere.
        Assert.NotEqual(ReportHash(P("rec.json")), Hash(Run("--seconds", "3", "--seed", "7", "--report", "-")));
    }

    private static string Hash(string reportJson)
    {
        using JsonDocument d = JsonDocument.Parse(reportJson);
        return d.RootElement.GetProperty("stateHash").GetString()!;
    }

    [Theory]
    [InlineData("\"version\":\"", "\"version\":\"0.0.0-other", "recorded by version 0.0.0-other")]
    [InlineData("\"content\":\"", "\"content\":\"ffff", "; not played.")]
    [InlineData("\"replay\":1", "\"replay\":9", "replay layout 9")]
    [InlineData("\"frames\":60", "\"frames\":61", "it is cut short, not played")]
    public void A_replay_from_another_version_or_cut_short_is_refused_with_one_line(string find, string replace, string expected)
    {
        // One second records 60 frames, the count that the last row changes to 61. The first two
        // rows insert text at the start of the recorded value, which makes it differ whatever it
        // was.
        Run("--seconds", "1", "--record", P("run.replay"));
        string text = File.ReadAllText(P("run.replay"));
        // Guards the edit: without a match ReplaceFirst would get -1 from IndexOf and fail with an
        // unrelated range error.
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(P("run.replay"), ReplaceFirst(text, find, replace));
        HostOptions o = HostOptions.Parse(["--replay", P("run.replay"), "--content", Content, "--data-dir", P("data")]);
        // The refusal has to come from Create, before any frame is played.
        ContentException e = Assert.Throws<ContentException>(() => GameSession.Create(o, []));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData(0, "\"scores\":{\"99999999999\":1},", "is not a level number")]
    [InlineData(0, "\"scores\":{\"-1\":1},", "is not a level number")]
    [InlineData(1, "\"touches\":[[0,\"Bogus\",1,2,0,0]],", "touch phase \"Bogus\"")]
    [InlineData(1, "\"touches\":[[0,\"\",1,2,0,0]],", "touch phase \"\"")]
    [InlineData(1, "\"touches\":[[0,null,1,2,0,0]],", "touch phase null")]
    [InlineData(1, "\"touches\":[[0,\"1\",1,2,0,0]],", "touch phase \"1\"")]
    [InlineData(1, "\"touches\":[[0,\"began\",1,2,0,0]],", "touch phase \"began\"")]
    public void A_damaged_score_key_or_touch_phase_is_refused_in_one_line_naming_the_line(int line, string inserted, string expected)
    {
        Run("--seconds", "1", "--record", P("run.replay"));
        // Index 0 is the header, which holds the scores, and index 1 is the first frame, which
        // holds touches. Messages count lines from 1, hence line + 1 below.
        string[] lines = File.ReadAllLines(P("run.replay"));
        // Last, so that it is the member the reader takes when the line already has one of that name.
        lines[line] = lines[line][..^1] + "," + inserted.TrimEnd(',') + "}";
        ContentException e = Assert.Throws<ContentException>(() => Replay.Parse(lines, "run.replay"));
        Assert.Contains($"run.replay: line {line + 1}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replay_is_never_written_through_a_link_planted_at_its_temporary_name(bool targetExists)
    {
        // Creating symbolic links on Windows can need a special privilege, so there the test ends
        // without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Run("--seconds", "1", "--record", P("run.replay"));
        Replay replay = Replay.Load(P("run.replay"));
        string victim = P("victim.txt"), saved = P("kept.replay");
        if (targetExists)
        {
            File.WriteAllText(victim, "the player's own file");
        }
        // Save must not follow this link. With no target the link dangles, and a write through it
        // would show up as a newly created victim file.
        File.CreateSymbolicLink(saved + ".part", victim);

        replay.Save(saved);

        Assert.Equal(targetExists, File.Exists(victim));
        if (targetExists)
        {
            Assert.Equal("the player's own file", File.ReadAllText(victim));
        }
        // Two checks are needed because File.Exists follows links and says false for a dangling
        // one; LinkTarget looks at the link itself.
        Assert.False(File.Exists(saved + ".part") || new FileInfo(saved + ".part").LinkTarget is not null);
        Assert.Equal(replay.Frames.Count, Replay.Load(saved).Frames.Count);
    }

    /// <summary>
    /// Requires that the text contains find. Later occurrences stay as they are: replacing "a" by
    /// "b" in "aXa" gives "bXa".
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        int i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }

    [Fact]
    public void A_changed_time_step_shows_as_another_end_state_in_the_log()
    {
        Run("--seconds", "2", "--record", P("run.replay"));
        string[] lines = File.ReadAllLines(P("run.replay"));
        lines[30] = lines[30].Replace("\"dt\":0.016666668", "\"dt\":0.05", StringComparison.Ordinal);
        File.WriteAllLines(P("run.replay"), lines);
        using JsonDocument d = JsonDocument.Parse(Run("--replay", P("run.replay"), "--dump", "-"));
        // The mismatch is reported in the log and the run still completes, since Run demands exit
        // code 0.
        Assert.Contains(d.RootElement.GetProperty("log").EnumerateArray(), l => l.GetProperty("message").GetString()!.Contains("the replay ended in another state", StringComparison.Ordinal));
    }

    [Fact]
    public void The_store_keeps_the_last_twenty_runs_and_the_best_of_each_level()
    {
        var store = new ReplayStore(P("replays"));
        var start = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // Even i plays level 1 and odd i level 2, one second apart. With 20 kept, i = 5 to 24
        // remain: the oldest is a level 2 run at 12:00:05, the newest a level 1 run at 12:00:24.
        for (int i = 0; i < 25; i++)
        {
            var r = new Replay { GameVersion = "1", Content = "c" };
            r.LevelsPlayed.Add(1 + (i % 2));
            // Level 1's best is run 4 (score 900); level 2 only ever scores 10.
            r.Scores[1 + (i % 2)] = i == 4 ? 900 : i % 2 == 0 ? 100 + i : 10;
            store.Add(r, start.AddSeconds(i));
        }
        string[] runs = [.. Directory.GetFiles(P("replays"), "run-*.replay").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        Assert.Equal(ReplayStore.Kept, runs.Length);
        Assert.StartsWith("run-20260101-120005-000-level-02", runs[0], StringComparison.Ordinal);
        Assert.StartsWith("run-20260101-120024-000-level-01", runs[^1], StringComparison.Ordinal);
        // Run 4 is no longer among the kept runs, so its score of 900 shows that a level's best is
        // stored apart from them.
        Assert.Equal(900, Replay.LoadHeader(store.BestPath(1)).Scores[1]);
        Assert.Equal(10, Replay.LoadHeader(store.BestPath(2)).Scores[2]);
    }

    [Fact]
    public void Runs_planted_with_names_from_the_future_never_push_out_the_run_just_kept()
    {
        string dir = P("replays");
        Directory.CreateDirectory(dir);
        // These names sort after any run of 2026, but the files were last written in 2020. Pruning
        // by name alone would delete the run just added; going by write time removes planted ones.
        for (int i = 0; i < 25; i++)
        {
            string planted = Path.Combine(dir, $"run-9999{i:0000}-000000-000-level-01.replay");
            File.WriteAllText(planted, "{}\n");
            File.SetLastWriteTimeUtc(planted, new DateTime(2020, 1, 1, 0, 0, i, DateTimeKind.Utc));
        }
        var r = new Replay { GameVersion = "1", Content = "c" };
        r.LevelsPlayed.Add(1);
        string kept = new ReplayStore(dir).Add(r, new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.True(File.Exists(kept));
        // The 25 planted files and the new one come to 26, so Add must prune down to the limit
        // while sparing its own file.
        Assert.Equal(ReplayStore.Kept, Directory.GetFiles(dir, "run-*.replay").Length);
    }

    [Theory]
    [InlineData(false, 100_000, true)] // one line far longer than a replay's
    [InlineData(true, 100_000, false)] // the header read stops at the longest a line may be, newline or not
    public void A_line_longer_than_any_replay_line_is_refused_without_reading_it_all(bool headerOnly, int length, bool newline)
    {
        string path = P("long.replay");
        // The line is well-formed JSON, so its length is the one thing to object to. Without a
        // newline, a reader that looks for the line's end would run on to the end of the file.
        File.WriteAllText(path, "{\"replay\":1,\"x\":\"" + new string('a', length) + "\"}" + (newline ? "\n" : ""));
        ContentException e = Assert.Throws<ContentException>(() => headerOnly ? Replay.LoadHeader(path) : Replay.Load(path));
        Assert.Contains("line 1: longer than the", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row has an option without the one it depends on, or next to one it excludes. Parse
    /// itself must refuse them; the test creates none of the files named.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--trace-only", "log" }, "--trace-only narrows --trace FILE")]
    [InlineData(new[] { "--dump-at", "3" }, "--dump-at needs --dump")]
    [InlineData(new[] { "--replay", "x.replay", "--autopilot" }, "--replay plays the recorded input")]
    [InlineData(new[] { "--replay", "x.replay", "--input", "run.json" }, "--replay plays the recorded input")]
    [InlineData(new[] { "--replay", "x.replay", "--record", "y.replay" }, "it is not recorded again")]
    public void Options_that_need_a_partner_say_so(string[] args, string expected) =>
        Assert.Contains(expected, Assert.Throws<UsageException>(() => HostOptions.Parse(args)).Message, StringComparison.Ordinal);
}

/// <summary>The tests whose runs dump or set the class-wide state of this assembly's scripts: one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class DumpedStatics
{
    /// <summary>
    /// xUnit matches [Collection] to its definition by this string and does not run tests of one
    /// collection in parallel. Classes that dump or set script statics should use the constant, so
    /// that the two cannot drift apart.
    /// </summary>
    public const string Name = "dumped class-wide state";
}
