/*
 * Checks the host's command line and plays headless runs of a small generated scene. A run goes
 * from HostOptions.Parse through GameSession.Create to HeadlessHost.Run, and `Run` returns the
 * resulting dump as text. Two Wanderer scripts draw random headings and spawn sparks, so the seed
 * leaves visible traces in that dump. Tests of bad options stop at Parse, which needs no content,
 * while a missing start scene shows up only in Create, where the scene list is known.
 */
using System.Text.Json;
using Starlane.Platform.Hosting;

namespace Starlane.Platform.Tests.Hosting;

/// <summary>Wanders at random and leaves short-lived sparks behind, so a run exercises the random source and spawning.</summary>
public sealed class Wanderer : Script
{
    /// <summary>
    /// Scenes fill this field by its name, and the dump test reads `spark`, `spawned` and
    /// `_heading` back by theirs, so renaming one means changing the JSON or the test too.
    /// </summary>
    public ObjectTemplate? spark;
    public int spawned;
    private float _heading;

    /// <summary>
    /// Drop is found by its name as a string, so renaming the method without changing this text
    /// would stop the sparks, and no compile error would tell.
    /// </summary>
    protected internal override void OnFirstFrame() => InvokeRepeating("Drop", 0.1f, 0.25f);

    protected internal override void EachFrame()
    {
        // One draw per frame ties the whole path to the seed: a single different number changes
        // every later heading and position.
        _heading += Random.Range(-30f, 30f);
        Position += (Vec3)(new Rotation(_heading).Up * FrameTime);
    }

    /// <summary>
    /// Counts before spawning, so `spawned` includes sparks that are already gone. `spark` must
    /// have been set by the scene. A spark lives 0.4 seconds and the next comes after 0.25, so one
    /// or two per wanderer exist at a time.
    /// </summary>
    public void Drop()
    {
        spawned++;
        Destroy(Spawn(spark!, Position, Rotation), 0.4f);
    }
}

// Dumps show the class-wide state of the scripts in this assembly (Beacon.last): runs that dump must not overlap
// runs that set it.
[Collection(DumpedStatics.Name)]
public sealed class HostingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-host-" + Guid.NewGuid().ToString("N"));

    public HostingTests()
    {
        TypeRegistry.Register(typeof(Wanderer).Assembly);
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(_dir, "templates"));
        File.WriteAllText(Path.Combine(_dir, "scenes", "scenes.json"), """{ "scenes": ["Field"] }""");
        // The camera, two wanderers and a label make four objects, the minimum that the report
        // test expects. The wanderers refer to the template by the file name written below.
        File.WriteAllText(Path.Combine(_dir, "scenes", "Field.json"), """
            { "objects": [
              { "id": "cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
              { "id": "w1", "scripts": [ { "type": "Wanderer", "spark": { "template": "Spark" } } ] },
              { "id": "w2", "position": [1, 1], "scripts": [ { "type": "Wanderer", "spark": { "template": "Spark" } } ] },
              { "id": "label", "components": [ { "type": "UiRect" }, { "type": "Text", "text": "0000100" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(_dir, "templates", "Spark.json"), """
            { "name": "Spark", "components": [ { "type": "CircleCollider2D", "radius": 0.2, "isTrigger": true } ] }
            """);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The dump target "-" sends the dump to the writer passed to the host instead of a file, so
    /// the whole text can be compared. A non-zero exit code fails the calling test here.
    /// </summary>
    private string Run(params string[] extra)
    {
        HostOptions o = HostOptions.Parse([.. extra, "--content", _dir, "--data-dir", Path.Combine(_dir, "data"), "--dump", "-"]);
        GameSession session = GameSession.Create(o, []);
        var sw = new StringWriter();
        Assert.Equal(0, HeadlessHost.Run(session, sw));
        return sw.ToString();
    }

    [Fact]
    public void The_same_seed_fps_and_scenes_give_the_same_dump_byte_for_byte()
    {
        string a = Run("--seed", "5", "--seconds", "3");
        string b = Run("--seed", "5", "--seconds", "3");
        // The third run guards the comparison: if the dump ignored the random source, the first
        // two would match without proving anything.
        string c = Run("--seed", "6", "--seconds", "3");
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void The_dump_holds_scene_clock_objects_components_script_fields_preferences_and_log()
    {
        using JsonDocument d = JsonDocument.Parse(Run("--seconds", "1", "--fps", "50"));
        JsonElement r = d.RootElement;
        Assert.Equal("Field", r.GetProperty("scene").GetProperty("name").GetString());
        // One second at 50 frames per second gives 50 frames. The clock is compared to three
        // decimals because it may carry rounding from adding up the steps.
        Assert.Equal(50, r.GetProperty("frames").GetInt32());
        Assert.Equal(1.0, r.GetProperty("clock").GetDouble(), 3);
        Assert.Equal(1.0, r.GetProperty("timeScale").GetDouble());
        JsonElement[] objects = [.. r.GetProperty("objects").EnumerateArray()];
        JsonElement w1 = objects.Single(o => o.GetProperty("name").GetString() == "w1");
        JsonElement fields = w1.GetProperty("scripts")[0].GetProperty("fields");
        Assert.Equal("Spark", fields.GetProperty("spark").GetProperty("template").GetString());
        // Drops fall due at 0.1, 0.35, 0.6 and 0.85 seconds, four within the run; asking for three
        // leaves some slack.
        Assert.True(fields.GetProperty("spawned").GetInt32() >= 3);
        Assert.True(fields.TryGetProperty("_heading", out _)); // private fields too
        JsonElement label = objects.Single(o => o.GetProperty("name").GetString() == "label");
        // The leading zeros show that the text stays a string; read as a number it would come back
        // as 100.
        Assert.Contains(label.GetProperty("components").EnumerateArray(), c => c.GetProperty("type").GetString() == "Text" && c.GetProperty("text").GetString() == "0000100");
        // The spark dropped at 0.85 seconds lives until 1.25, so at least one is still there when
        // the run ends at 1 second.
        Assert.Contains(objects, o => o.TryGetProperty("template", out JsonElement t) && t.GetString() == "Spark");
        Assert.Equal(JsonValueKind.Object, r.GetProperty("preferences").ValueKind);
        Assert.Equal(JsonValueKind.Array, r.GetProperty("log").ValueKind);
    }

    [Fact]
    public void The_report_gives_timing_and_allocation_after_warm_up()
    {
        string path = Path.Combine(_dir, "report.json");
        HostOptions o = HostOptions.Parse(["--content", _dir, "--data-dir", Path.Combine(_dir, "data"), "--frames", "300", "--report", path]);
        Assert.Equal(0, HeadlessHost.Run(GameSession.Create(o, []), TextWriter.Null));
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(path));
        JsonElement r = d.RootElement;
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        // Timings differ between machines, so only a relation that always holds is checked: the
        // 99th percentile cannot lie below the median.
        Assert.True(r.GetProperty("frameMs").GetProperty("p99").GetDouble() >= r.GetProperty("frameMs").GetProperty("median").GetDouble());
        // The four scene objects are the lower bound; live sparks may add to them.
        Assert.True(r.GetProperty("objectCount").GetInt32() >= 4);
        Assert.Equal(HeadlessHost.WarmUpFrames, r.GetProperty("warmUpFrames").GetInt32());
        Assert.True(r.TryGetProperty("bytesPerFrame", out _));
    }

    /// <summary>
    /// Some rows pin down finer rules. In "--seconds -1" the -1 is taken as the value, not as
    /// another option, so the complaint is about its range. "--help" and "-h" are one option, so
    /// together they count as a repeat. "--set" may be repeated, but not with the same key.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--seconds" }, "--seconds needs a value")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds takes a non-negative number")]
    [InlineData(new[] { "--fps", "0" }, "--fps takes a positive number")]
    [InlineData(new[] { "--frames", "2.5" }, "--frames takes a whole number")]
    [InlineData(new[] { "--seconds", "1", "--frames", "2" }, "not both")]
    [InlineData(new[] { "--at", "3" }, "--at goes with --screenshot")]
    [InlineData(new[] { "--set", "novalue" }, "--set takes KEY=VALUE")]
    [InlineData(new[] { "--set", "volume.musci=3" }, "--set volume.musci: there is no such setting")]
    [InlineData(new[] { "--set", "ads.=1" }, "--set ads.: there is no such setting")]
    [InlineData(new[] { "--set", "ads.networkA.fillRate=0", "--set", "ads.networkA.fillRate=1" }, "--set ads.networkA.fillRate is given twice")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given twice")]
    [InlineData(new[] { "--headless", "--scene", "1", "--headless" }, "--headless is given twice")]
    [InlineData(new[] { "--help", "-h" }, "--help is given twice")]
    [InlineData(new[] { "--screenshot", "a.png", "--at" }, "--at needs a value")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a file name, not an empty one")]
    [InlineData(new[] { "--screenshot", "  ", "--at", "1" }, "--screenshot needs a file name, not an empty one")]
    public void Bad_arguments_are_one_clear_line(string[] args, string expected)
    {
        UsageException e = Assert.Throws<UsageException>(() => HostOptions.Parse(args));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Help_lists_every_option_the_parser_reads_each_with_its_meaning()
    {
        string[] lines = HostOptions.Usage.Split('\n');
        foreach (HostOption row in HostOptions.Table)
        {
            // The space after the name keeps "--dump" from matching the line of "--dump-at". The
            // second condition finds an option listed after another spelling on the same line.
            string line = Assert.Single(lines, l => l.TrimStart().StartsWith(row.Name + " ", StringComparison.Ordinal) || l.Contains(", " + row.Name, StringComparison.Ordinal));
            Assert.Contains(row.Help, line, StringComparison.Ordinal);
            // Every listed option is one the parser takes.
            string[] args = row.Name switch
            {
                "--set" => [row.Name, "ads.networkA.fillRate=0"],
                "--trace-only" => ["--trace", "-", row.Name, "log"],
                "--dump-at" => ["--dump", "-", row.Name, "1"],
                _ => row.Value is null ? [row.Name] : [row.Name, "1"],
            };
            // Passing means that nothing is thrown. Options that depend on another, such as
            // "--dump-at", are given their partner above; those without a value stand alone, and
            // the rest get "1".
            HostOptions.Parse(args);
        }
        // The settings --set takes are listed from their own table, each with its default.
        foreach (SettingDef d in PlayerSettings.Defs)
        {
            string line = Assert.Single(lines, l => l.TrimStart().StartsWith(d.Key + " ", StringComparison.Ordinal));
            Assert.Contains("default " + PlayerSettings.Describe(d.Default), line, StringComparison.Ordinal);
        }
        // Both loops would pass on an empty table, so two known options are looked up to show that
        // it has content.
        Assert.Contains(HostOptions.Table, r => r.Name == "--content");
        Assert.Contains(HostOptions.Table, r => r.Name == "--set");
    }

    [Fact]
    public void Repeatable_options_collect_every_value()
    {
        HostOptions o = HostOptions.Parse(["--set", "ads.networkA.fillRate=0", "-h", "--set", "ads.networkB.fillRate=1", "--version"]);
        // The keys are sorted first, so the check does not depend on the order in which the
        // collection returns them.
        Assert.Equal(["ads.networkA.fillRate", "ads.networkB.fillRate"], o.Settings.Keys.Order(StringComparer.Ordinal));
        Assert.True(o.ShowHelp);
        Assert.True(o.ShowVersion);
        Assert.Matches(@"^\d+\.\d+\.\d+", HostOptions.Version);
    }

    [Fact]
    public void Several_screenshots_can_be_asked_for_each_with_its_own_time()
    {
        // "--at" belongs to the screenshot named last before it. b.png has none and gets 0.0, and
        // the "--exit-after" in between does not disturb the pairing.
        HostOptions o = HostOptions.Parse(["--screenshot", "a.png", "--at", "1.5", "--screenshot", "b.png", "--exit-after", "9", "--screenshot", "c.png", "--at", "4"]);
        Assert.Equal([("a.png", 1.5), ("b.png", 0.0), ("c.png", 4.0)], o.Screenshots);
        Assert.Equal("a.png", o.ScreenshotFile);
        Assert.Equal(9, o.ExitAfter);
    }

    /// <summary>
    /// A number is taken as an index and other text as a name, hence the two messages. Only index 0
    /// exists in this content, so 7 is out of range.
    /// </summary>
    [Theory]
    [InlineData("7", "there is no scene with that index")]
    [InlineData("Nowhere", "there is no scene with that name")]
    public void A_start_scene_that_does_not_exist_is_a_usage_error(string scene, string expected)
    {
        HostOptions o = HostOptions.Parse(["--content", _dir, "--data-dir", Path.Combine(_dir, "data"), "--scene", scene]);
        UsageException e = Assert.Throws<UsageException>(() => GameSession.Create(o, []));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
