/*
 * Feeds damaged, extreme or unreadable content to the loaders, the parsers and the headless host,
 * and checks the exception type and message, or the exit code and output files. A test instance
 * builds its own temporary content folder with a one-entry scene list and a camera-only scene. A
 * test overwrites what it needs there, then loads it through `LoadFails` or `LoadIn`, or plays it
 * through `Run`. The writing must come first, because the files are read while the scene source
 * and scene load. The tables of readers hold delegates that take the folder as an argument, since
 * static data cannot see an instance's `_dir`.
 */
using System.Diagnostics;
using Starlane.Platform.Ads;
using Starlane.Platform.Hosting;

namespace Starlane.Platform.Tests.Hosting;

/// <summary>Throws from every frame, always from the same place.</summary>
public sealed class Thrower : Script
{
    /// <summary>
    /// The exception type and message are matched word for word by the test of repeated errors, so
    /// changing either here breaks that test.
    /// </summary>
    protected internal override void EachFrame() => throw new InvalidOperationException("broken on purpose");
}

/// <summary>Ends a headless run after its first frame.</summary>
public sealed class Quitter : Script
{
    /// <summary>
    /// Without this early quit, the test that asks for 2147483647 frames would try to play them
    /// all.
    /// </summary>
    protected internal override void EachFrame() => Device.Quit();
}

/// <summary>Runs off to infinity: what a script can do to a position.</summary>
public sealed class Runaway : Script
{
    /// <summary>
    /// One infinite and one NaN coordinate, so that a single dump has to spell both kinds of
    /// non-finite number.
    /// </summary>
    protected internal override void EachFrame() => Position = new Vec3(float.PositiveInfinity, float.NaN, 0);
}

/// <summary>Damaged, oversized and odd content files: each is one clear error, never a crash, hang or flood.</summary>
public sealed class HostileContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID keeps one case's files away
    /// from another's, even when classes run in parallel.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileContentTests()
    {
        // Scenes name their scripts by type name, so this assembly's scripts must be registered
        // before a load. That covers Wanderer too, which is declared beside the other hosting
        // tests but used in scenes here.
        TypeRegistry.Register(typeof(Thrower).Assembly);
        // Both folders are made up front because tests write scenes and templates straight into
        // them, and File.WriteAllText does not create a missing folder.
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(_dir, "templates"));
        File.WriteAllText(Path.Combine(_dir, "scenes", "scenes.json"), """{ "scenes": ["One"] }""");
        // Gives tests that never call `Scene` something valid to play. A later call replaces the
        // whole file, camera included, so such scenes hold just what the test wrote.
        Scene("""{ "id": "cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] }""");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// `objects` is raw JSON placed between the array's brackets, so it may be one object or
    /// several separated by commas. The `$$` prefix leaves single braces as JSON text and makes
    /// double braces the placeholder.
    /// </summary>
    private void Scene(string objects) =>
        File.WriteAllText(Path.Combine(_dir, "scenes", "One.json"), $$"""{ "objects": [ {{objects}} ] }""");

    /// <summary>
    /// The trailing underscore matters: a method called plain `Path` would hide System.IO.Path
    /// inside this class, and the calls to Path.Combine would no longer compile.
    /// </summary>
    private string Path_(params string[] parts) => Path.Combine([_dir, .. parts]);

    /// <summary>
    /// The scene source and engine are built outside the assertion, so a broken scene list fails
    /// the test instead of counting as the expected error. Only loading scene 0, which is "One",
    /// may throw.
    /// </summary>
    private ContentException LoadFails()
    {
        var engine = new Engine(new EngineOptions { SceneSource = new SceneFileSource(_dir) });
        return Assert.Throws<ContentException>(() => engine.Scenes.LoadNow(0));
    }

    private static void OneLine(string message) => Assert.DoesNotContain('\n', message);

    // ---- half of a UTF-16 pair in a string escape -----------------------------------------------------------------

    public static TheoryData<string, Func<string, Exception>> LoneSurrogateReaders => new()
    {
        { "scene id", dir => Record.Exception(() => LoadIn(dir, """{ "objects": [ { "id": "\ud800" } ] }""")) },
        { "scene key", dir => Record.Exception(() => LoadIn(dir, """{ "objects": [ { "\udfff": 1 } ] }""")) },
        { "timeline key", _ => Record.Exception(() => InputTimeline.Parse("""{ "events": [ { "t": 0, "key": "\ud83d", "down": true } ] }""", "run.json")) },
        { "ads", _ => Record.Exception(() => AdSettings.Parse("""{ "networkA": { "noFillMessage": "\ud800x" } }""", "ads.json")) },
        { "sounds", _ => Record.Exception(() => SoundLibrary.Parse("""{ "sounds": { "\ud800": { "wave": "square" } } }""", "sounds.json")) },
    };

    /// <summary>
    /// Static so that the reader tables can call it, with the folder handed in when the test runs.
    /// It lets the exception escape, unlike `LoadFails`, because the table entries catch it with
    /// Record.Exception and return it.
    /// </summary>
    private static void LoadIn(string dir, string scene)
    {
        File.WriteAllText(Path.Combine(dir, "scenes", "One.json"), scene);
        new Engine(new EngineOptions { SceneSource = new SceneFileSource(dir) }).Scenes.LoadNow(0);
    }

    [Theory]
    [MemberData(nameof(LoneSurrogateReaders))]
    public void A_lone_surrogate_escape_is_one_content_error_naming_the_file_and_line(string reader, Func<string, Exception> read)
    {
        Exception? e = read(_dir);

        // IsType wants exactly this type and also fails on null, so a reader that quietly accepts
        // the text fails here as well.
        ContentException ce = Assert.IsType<ContentException>(e);
        Assert.Contains("half of a UTF-16 pair", ce.Message, StringComparison.Ordinal);
        // The JSON in the table is written on a single line, which is why the reported line is 1
        // for these cases.
        Assert.Contains("line 1", ce.Message, StringComparison.Ordinal);
        Assert.Contains(".json", ce.Message, StringComparison.Ordinal);
        OneLine(ce.Message);
        // `reader` only labels the case in the test output. The discard counts as a use, which
        // keeps the xUnit analyzer from reporting an unused theory parameter.
        _ = reader;
    }

    // ---- numbers and sizes ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("""{ "id": "a", "position": [1e39, 0] }""", "object 'a': field 'position': the number 1e39 is out of range")]
    [InlineData("""{ "id": "a", "rotation": -1e300 }""", "object 'a': field 'rotation': the number -1e300 is out of range")]
    [InlineData("""{ "id": "a", "scale": 4e38 }""", "object 'a': field 'scale'")]
    [InlineData("""{ "id": "a", "components": [ { "type": "CircleCollider2D", "radius": 1e40 } ] }""", "object 'a', CircleCollider2D: field 'radius': the number 1e40")]
    [InlineData("""{ "id": "a", "components": [ { "type": "Body2D", "mass": 0 } ] }""", "object 'a', Body2D: field 'mass': must be greater than zero, got 0")]
    [InlineData("""{ "id": "a", "components": [ { "type": "Body2D", "mass": -2 } ] }""", "field 'mass': must be greater than zero, got -2")]
    [InlineData("""{ "id": "a", "components": [ { "type": "BoxCollider2D", "size": [1, -1] } ] }""", "object 'a', BoxCollider2D: field 'size': must be zero or more")]
    [InlineData("""{ "id": "a", "components": [ { "type": "CircleCollider2D", "radius": -0.5 } ] }""", "field 'radius': must be zero or more, got -0.5")]
    [InlineData("""{ "id": "a", "components": [ { "type": "Camera", "orthographicSize": -5 } ] }""", "object 'a', Camera: field 'orthographicSize': must be greater than zero")]
    [InlineData("""{ "id": "a", "components": [ { "type": "UiRect", "size": [-100, 40] } ] }""", "object 'a', UiRect: field 'size': must be zero or more")]
    public void Numbers_out_of_range_and_impossible_sizes_are_errors_naming_the_object_and_field(string obj, string expected)
    {
        // The large values are ordinary doubles but exceed the largest float, about 3.4e38: 4e38
        // just passes it, while -1e300 is far beyond on the negative side. The size rows separate
        // two rules: mass and camera size must be above zero, so a mass of 0 is refused, while
        // colliders and UI rectangles may be zero but not negative.
        Scene(obj);

        ContentException e = LoadFails();

        Assert.Contains("One.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// 1e400 is beyond even a double, whose largest value is about 1.8e308. The message must
    /// therefore quote the number as the file spells it, because no finite parsed value could
    /// reproduce it.
    /// </summary>
    [Fact]
    public void Ads_refuse_a_number_too_large_to_be_finite()
    {
        ContentException e = Assert.Throws<ContentException>(() => AdSettings.Parse("""{ "networkA": { "initLatency": 1e400 } }""", "ads.json"));
        Assert.Contains("ads.json: field 'networkA.initLatency'", e.Message, StringComparison.Ordinal);
        Assert.Contains("1e400", e.Message, StringComparison.Ordinal);
    }

    // ---- templates that contain themselves, scripts that throw every frame -----------------------------------------

    [Theory]
    [InlineData("Loop", """{ "name": "Loop", "children": [ { "template": "Loop" } ] }""", null, "Loop → Loop")]
    [InlineData("Loop", """{ "name": "Loop", "components": [ { "type": "UiRect" }, { "type": "Button", "onClick": [ { "target": { "ref": "b" }, "script": "Thrower", "method": "ToString" } ] } ], "children": [ { "id": "b", "template": "Loop" } ] }""", null, "Loop → Loop")]
    [InlineData("A", """{ "name": "A", "children": [ { "template": "B" } ] }""", """{ "name": "B", "children": [ { "children": [ { "template": "A" } ] } ] }""", "A → B → A")]
    public void A_template_that_contains_itself_is_refused_at_load_naming_the_templates(string first, string a, string? b, string chain)
    {
        // A template is looked up by its file name, so the file takes the same name that the scene
        // and the children refer to.
        File.WriteAllText(Path_("templates", first + ".json"), a);
        // Only the two-template case passes `b`, and its partner is called B, so that file name
        // can be fixed. The other cases close the loop within one file.
        if (b is not null)
        {
            File.WriteAllText(Path_("templates", "B.json"), b);
        }
        // The scene starts the chain at `first`. In the last case A holds B, and B reaches A
        // through a child that has no template itself; that child adds nothing to the reported
        // chain, which stays A → B → A.
        Scene($$"""{ "id": "x", "template": "{{first}}" }""");

        ContentException e = LoadFails();

        Assert.Contains($"the templates contain themselves ({chain})", e.Message, StringComparison.Ordinal);
        OneLine(e.Message);
    }

    /// <summary>
    /// Counterpart to the test above: here the self-reference sits in a script field, `spark`,
    /// which Wanderer hands to Spawn while playing. Loading need not expand it, so there is no
    /// endless nesting. A cycle check that followed script fields as well as children would fail
    /// this test.
    /// </summary>
    [Fact]
    public void A_template_may_still_name_itself_as_what_it_spawns()
    {
        File.WriteAllText(Path_("templates", "Seed.json"), """{ "name": "Seed", "scripts": [ { "type": "Wanderer", "spark": { "template": "Seed" } } ] }""");
        Scene("""{ "id": "x", "template": "Seed" }""");

        var engine = new Engine(new EngineOptions { SceneSource = new SceneFileSource(_dir) });
        engine.Scenes.LoadNow(0);

        // The object is looked up by the template's name, not by the scene's id "x".
        Assert.NotNull(engine.FindByName("Seed"));
    }

    /// <summary>
    /// Of the 300 failures the first is logged in full and the other 299 are only counted, which
    /// leaves two error lines in all. This also needs Step to return normally although the script
    /// throws inside it.
    /// </summary>
    [Fact]
    public void A_script_that_throws_every_frame_is_logged_once_with_its_stack_then_counted()
    {
        Scene("""{ "id": "bad", "scripts": [ { "type": "Thrower" } ] }""");
        var engine = new Engine(new EngineOptions { SceneSource = new SceneFileSource(_dir) });
        engine.Scenes.LoadNow(0);

        for (int i = 0; i < 300; i++)
        {
            engine.Step(1 / 60f);
        }
        // The final count can be known only after the last frame, so it has to be asked for here.
        // Without this call the second line, with its 299, would be missing.
        engine.ReportRepeatedErrors();

        string[] errors = [.. ((Log)engine.Log).Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("Thrower on 'bad' failed in each frame: InvalidOperationException: broken on purpose\n", errors[0], StringComparison.Ordinal);
        // The summary line says "each frame" in lower case with a space, so this case-sensitive
        // search can be met only by the stack trace that follows it.
        Assert.Contains(nameof(Thrower.EachFrame), errors[0], StringComparison.Ordinal);
        Assert.Equal("Thrower on 'bad' failed in each frame again, the same error 299 more times.", errors[1]);
    }

    // ---- files that are not files, or too large -------------------------------------------------------------------

    private static bool CanMakeFifo => OperatingSystem.IsLinux();

    /// <summary>
    /// Runs the system's mkfifo command and waits for it, because the path must exist before a test
    /// reads it. The path goes in as an argument of its own, so spaces need no quoting. A non-zero
    /// exit code fails the test here rather than later with a misleading message.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs a read that must not block; a blocked one fails the test instead of hanging the run.</summary>
    private static Exception? Unblocked(Action read)
    {
        // Opening a FIFO for reading waits until somebody writes to it, so the read runs on a pool
        // thread while the test waits at most 20 seconds. Record.Exception turns a thrown
        // exception into the task's result; otherwise Wait would throw it wrapped in an
        // AggregateException. A read that does block is not cancelled, only abandoned.
        Task<Exception?> t = Task.Run<Exception?>(() => Record.Exception(read));
        Assert.True(t.Wait(TimeSpan.FromSeconds(20)), "the read blocked");
        return t.Result;
    }

    [Fact]
    public void A_fifo_among_the_art_is_refused_in_one_line_naming_it_with_its_folder()
    {
        // Off Linux the test returns here and counts as passed without having checked anything.
        if (!CanMakeFifo)
        {
            return;
        }
        string art = Path_("art");
        Directory.CreateDirectory(art);
        MakeFifo(Path.Combine(art, "zz.txt"));
        var e = Assert.IsType<ContentException>(Unblocked(() => SpriteLibrary.LoadDirectory(art)));
        Assert.StartsWith(Path.Combine(art, "zz.txt") + ": cannot be read: it is a FIFO", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fifo_a_device_or_a_directory_is_refused_without_reading_it()
    {
        // The directory check comes before the platform test because it needs no FIFO, so it runs
        // on every system.
        Assert.Contains("directory", Assert.IsType<FileRefusedException>(Record.Exception(() => BoundedFile.ReadAllBytes(_dir))).Message, StringComparison.Ordinal);
        if (!CanMakeFifo)
        {
            return;
        }
        string fifo = Path_("pipe.json");
        MakeFifo(fifo);
        Assert.Contains("a FIFO, not a regular file", Assert.IsType<FileRefusedException>(Unblocked(() => BoundedFile.ReadAllBytes(fifo))).Message, StringComparison.Ordinal);
        // /dev/zero opens at once but never reaches an end, so a reader that went on until end of
        // file would not finish.
        Assert.Contains("a character device", Assert.IsType<FileRefusedException>(Unblocked(() => BoundedFile.ReadAllBytes("/dev/zero"))).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_over_the_cap_is_refused_and_one_under_it_is_read_whole()
    {
        // The cap is inclusive: 5000 bytes pass a cap of 5000 and are refused at 4999. The message
        // must give both the real size and the cap.
        string path = Path_("big.txt");
        File.WriteAllBytes(path, new byte[5000]);

        Assert.Equal(5000, BoundedFile.ReadAllBytes(path, 5000).Length);
        FileRefusedException e = Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(path, 4999));
        Assert.Contains("5000 bytes, more than the 4999", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_input_timeline_on_a_fifo_or_dev_zero_is_one_content_error()
    {
        if (!CanMakeFifo)
        {
            return;
        }
        string fifo = Path_("input.json");
        MakeFifo(fifo);
        // The two paths fail in different ways: the FIFO would block before the first byte, while
        // /dev/zero would deliver bytes without end.
        foreach (string path in new[] { fifo, "/dev/zero" })
        {
            ContentException e = Assert.IsType<ContentException>(Unblocked(() => InputTimeline.Load(path)));
            // The expected text stops at "it is a" so that it fits both the FIFO and the character
            // device.
            Assert.StartsWith(path + ": the input timeline could not be read: it is a", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_replay_on_a_fifo_or_dev_zero_is_one_content_error()
    {
        if (!CanMakeFifo)
        {
            return;
        }
        string fifo = Path_("run.replay");
        MakeFifo(fifo);
        foreach (string path in new[] { fifo, "/dev/zero" })
        {
            // Load and LoadHeader are separate entry points that each open the path, so both are
            // tried. Reading just a header would still block on the FIFO.
            Assert.Contains("not a regular file", Assert.IsType<ContentException>(Unblocked(() => Replay.Load(path))).Message, StringComparison.Ordinal);
            Assert.Contains("not a regular file", Assert.IsType<ContentException>(Unblocked(() => Replay.LoadHeader(path))).Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("""["One"]""", "expected an object with a \"scenes\" array")]
    [InlineData("""{ "scenes": ["On\u0000e"] }""", "scenes[0] must be a plain scene name")]
    [InlineData("""{ "scenes": ["One", "Tw\no"] }""", "scenes[1] must be a plain scene name")]
    [InlineData("""{ "scenes": ["\udc00"] }""", "half of a UTF-16 pair")]
    public void A_scene_list_of_the_wrong_shape_or_with_odd_names_is_one_line(string list, string expected)
    {
        File.WriteAllText(Path_("scenes", "scenes.json"), list);

        // The list is read when the source is constructed, so the error comes before there is an
        // engine or a scene to load.
        ContentException e = Assert.Throws<ContentException>(() => new SceneFileSource(_dir));

        Assert.Contains("scenes.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_list_that_is_a_directory_is_one_line()
    {
        // The file has to go first, because a folder cannot be created under a name that a file
        // holds.
        File.Delete(Path_("scenes", "scenes.json"));
        Directory.CreateDirectory(Path_("scenes", "scenes.json"));

        ContentException e = Assert.Throws<ContentException>(() => new SceneFileSource(_dir));

        Assert.Contains("scenes.json: cannot be read: it is a directory", e.Message, StringComparison.Ordinal);
    }

    // ---- echoed values stay short ---------------------------------------------------------------------------------

    public static TheoryData<string, Func<string, Exception>> LongEchoes => new()
    {
        { "scene string", dir => Record.Exception(() => LoadIn(dir, $$"""{ "objects": [ { "id": "a", "scripts": [ { "type": "Wanderer", "spark": "{{new string('s', 100_000)}}" } ] } ] }""")) },
        { "scene id", dir => Record.Exception(() => LoadIn(dir, $$"""{ "objects": [ { "id": "{{new string('x', 100_000)}}", "scripts": [ { "type": "Wanderer", "spark": 1 } ] } ] }""")) },
        { "scene key", dir => Record.Exception(() => LoadIn(dir, $$"""{ "objects": [ { "{{new string('k', 100_000)}}": 1 } ] }""")) },
        { "art row", _ => Record.Exception(() => SpriteLibrary.Parse([("a.txt", "sprites\npalette p.txt\n" + new string('?', 1_000_000) + "\n"), ("p.txt", "palette\n")])) },
        { "sounds", _ => Record.Exception(() => SoundLibrary.Parse($$"""{ "sounds": { "zap": { "wave": "{{new string('w', 100_000)}}\n\n\n" } } }""", "sounds.json")) },
        { "timeline", _ => Record.Exception(() => InputTimeline.Parse($$"""{ "events": [ { "t": 0, "key": "{{new string('k', 100_000)}}", "down": true } ] }""", "run.json")) },
        { "ads", _ => Record.Exception(() => AdSettings.Parse($$"""{ "networkA": { "{{new string('f', 100_000)}}": 1 } }""", "ads.json")) },
    };

    /// <summary>
    /// The echoed texts run from 100,000 to 1,000,000 characters. The limit of 400 for the whole
    /// message leaves room for the file, object and field names around a clipped value, and "more
    /// characters" shows that the text was cut with a notice rather than dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongEchoes))]
    public void An_error_repeats_at_most_about_80_characters_of_the_files_text(string reader, Func<string, Exception> read)
    {
        ContentException e = Assert.IsType<ContentException>(read(_dir));

        // The failure text is itself cut to 200 characters, so a reader that echoes everything
        // does not flood the test output.
        Assert.True(e.Message.Length < 400, $"{reader}: {e.Message.Length} characters: {e.Message[..Math.Min(200, e.Message.Length)]}");
        Assert.Contains("more characters", e.Message, StringComparison.Ordinal);
        OneLine(e.Message);
    }

    [Fact]
    public void Clip_escapes_line_breaks_and_keeps_short_text_as_it_is()
    {
        Assert.Equal("plain", JsonText.Clip("plain"));
        Assert.Equal("a\\nb", JsonText.Clip("a\nb"));
        // Fifteen characters with a limit of 10: the first ten are kept and the remaining 15 - 10
        // = 5 are only counted.
        Assert.Equal("0123456789… (5 more characters)", JsonText.Clip("012345678901234", 10));
        // Half a pair is written out as its escape, while the complete pair of the emoji on the
        // next line passes unchanged.
        Assert.Equal("\\ud800", JsonText.Clip("\ud800"));
        Assert.Equal("🚀", JsonText.Clip("🚀"));
    }

    // ---- runs: lengths and where their output goes ----------------------------------------------------------------

    private int Run(out string stderr, params string[] args)
    {
        var err = new StringWriter();
        HostOptions o = HostOptions.Parse([.. args, "--content", _dir, "--data-dir", Path_("data")]);
        // Only Create and Run are covered: a UsageException from them becomes exit code 2 with its
        // message as the error text. One thrown by HostOptions.Parse above goes straight to the
        // test.
        try
        {
            GameSession session = GameSession.Create(o, []);
            int code = HeadlessHost.Run(session, new StringWriter(), err);
            stderr = err.ToString();
            return code;
        }
        catch (UsageException e)
        {
            stderr = e.Message;
            return 2;
        }
    }

    [Fact]
    public void A_run_of_the_most_frames_allowed_keeps_no_array_per_frame()
    {
        // Quitter ends the run after one frame, so only the set-up for int.MaxValue frames is put
        // to the test. An array with 8 bytes per frame would need about 17 GB before the first
        // frame was played.
        Scene("""{ "id": "q", "scripts": [ { "type": "Quitter" } ] }""");

        // Nothing has created the "out" folder, so finding the report afterwards also shows that
        // the host makes missing folders.
        Assert.Equal(0, Run(out string err, "--frames", "2147483647", "--report", Path_("out", "report.json")));

        Assert.Equal("", err);
        Assert.True(File.Exists(Path_("out", "report.json")));
    }

    [Theory]
    [InlineData(new[] { "--seconds", "3.6e7" }, "more than one run can last")]
    [InlineData(new[] { "--seconds", "1", "--fps", "1e308" }, "more than one run can last")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir '': give a folder")]
    [InlineData(new[] { "--input", "" }, "--input '': give a file")]
    public void Impossible_runs_are_refused_before_they_start(string[] args, string expected)
    {
        // Parsing stands outside the assertion, so the options must be accepted here and refused
        // only by Create. For example, 1 second at 1e308 frames per second is well formed, but its
        // frame count fits no integer. No data folder is added, because one of the cases passes
        // its own.
        var o = HostOptions.Parse([.. args, "--content", _dir]);
        UsageException e = Assert.Throws<UsageException>(() => GameSession.Create(o, []));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_dump_or_report_that_cannot_be_written_is_refused_before_the_run()
    {
        // A plain file used as a parent folder: nothing can be created beneath it, whatever rights
        // the test runs with.
        string blocker = Path_("blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        // The targets fail for different reasons: an existing folder, with and without a trailing
        // slash, a file in the place of a parent folder, a path under /proc, and a 3000-character
        // name, longer than common file systems allow.
        var cases = new (string Option, string Target, string Expected)[]
        {
            ("--dump", _dir, "that is a directory"),
            ("--report", _dir + "/", "that is a directory"),
            ("--dump", Path.Combine(blocker, "dump.json"), "cannot write there"),
            ("--report", "/proc/version", "cannot write there"),
            ("--record", _dir, "that is a directory"),
            ("--trace", Path.Combine(blocker, "trace.jsonl"), "cannot write there"),
            ("--dump", Path.Combine(_dir, new string('z', 3000)), "cannot write there"),
        };
        foreach ((string option, string target, string expected) in cases)
        {
            var o = HostOptions.Parse([option, target, "--content", _dir, "--data-dir", Path_("data")]);
            UsageException e = Assert.Throws<UsageException>(() => GameSession.Create(o, []));
            // The target is clipped just as the message clips it; without that, the 3000-character
            // name would never match.
            Assert.StartsWith($"{option} '{ErrorText.Clip(target)}': {expected}", e.Message, StringComparison.Ordinal);
        }
        // Checking whether a path can be written must not change what is already there.
        Assert.Equal("a file, not a folder", File.ReadAllText(blocker));
    }

    /// <summary>
    /// JSON has no number for infinity or NaN, so the dump has to write them as strings; the quotes
    /// in the two searches check exactly that.
    /// </summary>
    [Fact]
    public void A_dump_of_an_object_at_infinity_is_written_not_thrown()
    {
        Scene("""{ "id": "gone", "scripts": [ { "type": "Runaway" } ] }""");
        string dump = Path_("out", "dump.json");

        Assert.Equal(0, Run(out string err, "--frames", "2", "--dump", dump));

        Assert.Equal("", err);
        Assert.Contains("\"Infinity\"", File.ReadAllText(dump), StringComparison.Ordinal);
        Assert.Contains("\"NaN\"", File.ReadAllText(dump), StringComparison.Ordinal);
    }

    [Fact]
    public void The_dump_replaces_the_old_file_whole_and_leaves_no_temporary_file()
    {
        string dump = Path_("out", "dump.json");
        Directory.CreateDirectory(Path_("out"));
        File.WriteAllText(dump, "old");

        Assert.Equal(0, Run(out _, "--frames", "2", "--dump", dump));

        Assert.StartsWith("{", File.ReadAllText(dump), StringComparison.Ordinal);
        // A temporary file left beside the dump would show up as a second name in this listing.
        Assert.Equal(["dump.json"], Directory.GetFiles(Path_("out")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_dump_that_fails_at_the_end_is_one_line_and_exit_2()
    {
        string dump = Path_("out", "dump.json");
        Directory.CreateDirectory(Path_("out"));
        File.WriteAllText(dump, "old");
        var o = HostOptions.Parse(["--frames", "2", "--dump", dump, "--content", _dir, "--data-dir", Path_("data")]);
        GameSession session = GameSession.Create(o, []);
        // The folder goes away during the run: the check before it passed, the write after it cannot happen.
        Directory.Delete(Path_("out"), recursive: true);
        // A file now holds the folder's name, so the host cannot simply create the folder again
        // when it comes to write the dump.
        File.WriteAllText(Path_("out"), "now a file");
        var err = new StringWriter();

        Assert.Equal(2, HeadlessHost.Run(session, new StringWriter(), err));

        // Dropping empty entries removes the piece after the final line break, so Single proves
        // that exactly one line was printed.
        string line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"starlane: --dump '{dump}' could not be written: ", line, StringComparison.Ordinal);
    }
}
