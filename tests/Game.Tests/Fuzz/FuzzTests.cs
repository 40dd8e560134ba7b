/*
 * Runs the app many times over damaged input and sorts each outcome into fine or fault. For a kind
 * and a seed, RunCase lays out a small content and data folder, damages one file, the folder or
 * the arguments, calls Program.Run under a time limit, and then judges the exit code, standard
 * error and, for progress and settings, what became of the file. Every random choice comes from
 * one generator made from the seed and the kind, so a seed replays its case. The theory collects
 * the faults of all seeds before it fails, with the totals kept in Figures.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Starlane.App;
using Xunit.Abstractions;

namespace Starlane.Game.Tests.Fuzz;

/// <summary>
/// Seeded mutations of every file the game reads and of its command line, each run through the app's own entry point
/// (headless, a few frames). The rule for every case: exit code 0 or 2, at most one line on standard error, no stack
/// trace, no hang, and the player's own file (progress, settings) is either left as it was or kept aside byte for
/// byte. A few hundred cases per kind run in the normal suite; STARLANE_FUZZ=N runs N per kind, and
/// STARLANE_FUZZ_SEEDS=a,b replays the seeds a failure names.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// An unset variable, a non-number, 0 or a negative number gives 300.
    /// </summary>
    private static int Cases =>
        int.TryParse(Environment.GetEnvironmentVariable("STARLANE_FUZZ"), out int n) && n > 0 ? n : 300;

    /// <summary>The seeds to run: 0 to <see cref="Cases"/> - 1, or those STARLANE_FUZZ_SEEDS lists ("2754,4405") to replay a failure.</summary>
    private static IEnumerable<int> Seeds() =>
        Environment.GetEnvironmentVariable("STARLANE_FUZZ_SEEDS") is { Length: > 0 } list
            ? list.Split(',').Select(x => int.Parse(x, System.Globalization.CultureInfo.InvariantCulture))
            : Enumerable.Range(0, Cases);

    /// <summary>Longest a single case may take before it counts as a hang; a normal case takes milliseconds.</summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Small, but with a nested child, a template instance and UI components, so that damage can
    /// land in each of these forms. The rock names the template "Rock", which ties this scene to
    /// the template file below.
    /// </summary>
    private const string Scene = """
        { "name": "One", "objects": [
          { "id": "cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "orthographicSize": 5 } ] },
          { "id": "ship", "tag": "PlayerShipTag", "position": [0, -3], "scale": 1.5,
            "components": [ { "type": "SpriteRenderer", "sprite": "ship", "sortingOrder": 2 },
                            { "type": "BoxCollider2D", "size": [0.8, 0.9], "isTrigger": true },
                            { "type": "Body2D", "mass": 2, "velocity": [0, 0.5] } ],
            "children": [ { "id": "flame", "position": [0, -0.6], "components": [ { "type": "CircleCollider2D", "radius": 0.2 } ] } ] },
          { "id": "rock", "template": "Rock", "position": [1, 4], "rotation": 30 },
          { "id": "label", "components": [ { "type": "UiRect", "anchor": [0.5, 1], "offset": [0, -40], "size": [200, 40] },
                                          { "type": "Text", "text": "SCORE 0", "fontSize": 24, "color": "#ffcc00" } ] }
        ] }
        """;

    private const string Template = """
        { "name": "Rock", "tag": "EnemyShipTag",
          "components": [ { "type": "SpriteRenderer", "sprite": "rock" },
                          { "type": "CircleCollider2D", "radius": 0.5 },
                          { "type": "Body2D", "velocity": [0, -1], "angularVelocity": 45 } ],
          "children": [ { "id": "glow", "active": false, "components": [ { "type": "SpriteRenderer", "sprite": "glow", "color": [1, 1, 1, 0.5] } ] } ] }
        """;

    /// <summary>
    /// One event for each way of giving input: key, axis, mouse, touch, pointer and button, in
    /// order of time.
    /// </summary>
    private const string Timeline = """
        { "events": [
          { "t": 0, "key": "space", "down": true },
          { "t": 0.02, "axis": "Horizontal", "value": -1 },
          { "t": 0.03, "mouse": 0, "down": true, "x": 270, "y": 480 },
          { "t": 0.04, "touch": "began", "x": 100, "y": 200 },
          { "t": 0.045, "pointer": [100, 200] },
          { "t": 0.05, "button": "shoot", "down": true, "comment": "fire" }
        ] }
        """;

    /// <summary>
    /// The line ends are written out, so these bytes do not depend on how the source file's own
    /// lines end.
    /// </summary>
    private const string Progress = "{\n  \"LevelPassed\": 7,\n  \"Volume\": -3\n}\n";

    private const string Settings = """
        { "audio.musicVolume": 0.5, "audio.mute": false, "window.fullscreen": true, "keys.shoot": "Space" }
        """;

    /// <summary>Values that have broken readers before: escapes, huge or odd numbers, nesting, control characters.</summary>
    private static readonly string[] s_nasty =
    [
        "\"\\ud800\"", "\"\\udfff\\ud800\"", "1e39", "-1e400", "1e-400", "NaN", "Infinity", "-0", "0", "-1", "2147483648",
        "99999999999999999999", "0.5", "null", "true", "[]", "{}", "\"\"", "\"\\u0000\"", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[",
        "{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":1}}}}}}}", "\"" + new string('x', 5000) + "\"", "/*", "//", ",", ":", "\"\\", "\u00e9", "\uFEFF",
        "\"#zzzzzz\"", "\"../../etc\"", "{\"ref\":\"ship\"}", "{\"template\":\"Rock\"}", "{\"ref\":\"nope\"}",
    ];

    /// <summary>
    /// Names of members and types that the content files use. Put in as keys, they can repeat or
    /// clash with real members, which made-up words would not do.
    /// </summary>
    private static readonly string[] s_words =
    [
        "id", "template", "components", "children", "type", "position", "scale", "rotation", "events", "t", "key", "down",
        "networkA", "networkB", "fillRate", "seed", "LevelPassed", "Camera", "Body2D", "mass", "radius", "size", "Rock",
    ];

    /// <summary>
    /// The baseline for the theory. Exit code 2 is an accepted outcome there, so if the undamaged
    /// files already gave 2, every mutation could pass without reaching the readers in depth.
    /// </summary>
    [Fact]
    public async Task The_unmutated_files_and_command_line_run_cleanly()
    {
        string dir = Path.Combine(Path.GetTempPath(), "starlane-fuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            var figures = new Figures();
            // The kind "none" matches no target and takes the default arguments, so nothing is
            // damaged. A null result means no fault.
            Assert.Null(await RunCase("none", -1, dir, figures));
            Assert.Equal(1, figures.Exit0);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// RunCase matches these strings in its switches. A name added here without an arm there would
    /// run undamaged and pass.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "progress", "settings", "scene", "template", "timeline", "ads", "command line", "replay", "content folder" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Every_mutation_ends_in_exit_0_or_2_with_one_line_at_most_and_loses_nothing(string kind)
    {
        var figures = new Figures();
        var faults = new List<string>();
        string root = Path.Combine(Path.GetTempPath(), "starlane-fuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (int seed in Seeds())
            {
                string dir = Path.Combine(root, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
                string? fault = await RunCase(kind, seed, dir, figures);
                if (fault is not null)
                {
                    // A fault does not end the loop, so the figures cover all seeds and several
                    // failures can be seen together.
                    faults.Add($"seed {seed}: {fault}");
                }
                // Removed after each case so that hundreds of folders do not pile up. The
                // recursive delete takes away symbolic links themselves and does not follow them,
                // which matters for links to "/" or "..".
                Directory.Delete(dir, recursive: true);
            }
        }
        finally
        {
            // The root first appears with the first case's folders, so an early exception may
            // leave nothing to delete.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
        output.WriteLine($"{kind}: {figures}");
        Assert.True(faults.Count == 0, $"{kind}: {figures}\n{string.Join("\n", faults.Take(10))}");
    }

    private sealed class Figures
    {
        /// <summary>
        /// In this class Cases counts the runs made and hides the outer property of the same name.
        /// A run counted under Exit0 or Exit2 can still be counted as a fault further on, for
        /// example under TooManyLines.
        /// </summary>
        public int Cases, Exit0, Exit2, OtherExit, Crashes, Hangs, TooManyLines, StackTraces, KeptAside, Lost;

        public override string ToString() =>
            $"{Cases} cases: exit 0 {Exit0}, exit 2 {Exit2}, other exit {OtherExit}, crashes {Crashes}, hangs {Hangs}, " +
            $"more than one line {TooManyLines}, stack traces {StackTraces}, damaged files kept aside {KeptAside}, lost progress {Lost}";
    }

    /// <summary>
    /// Builds, damages, runs and judges one case. Returns null when the rules held, otherwise a
    /// description of the first one broken, and adds to the figures on the way. The caller deletes
    /// the folder.
    /// </summary>
    private static async Task<string?> RunCase(string kind, int seed, string dir, Figures figures)
    {
        // Seed 5 of "scene" gives 5 * 7919 + 5 = 39600. Kinds whose names are equally long, such
        // as "progress" and "template", get the same sequence for a seed but spend it on different
        // files.
        var random = new Random(seed * 7919 + kind.Length);
        string content = Path.Combine(dir, "content");
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "templates"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(content, "scenes", "scenes.json"), """{ "scenes": ["One"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "One.json"), Scene);
        File.WriteAllText(Path.Combine(content, "templates", "Rock.json"), Template);
        // The ads file is the shipped one; the other files come from the constants above.
        File.Copy(Path.Combine(Support.GameHarness.ContentDir, "ads.json"), Path.Combine(content, "ads.json"));
        File.WriteAllText(Path.Combine(dir, "input.json"), Timeline);
        File.WriteAllText(Path.Combine(data, "preferences.json"), Progress);
        File.WriteAllText(Path.Combine(data, "settings.json"), Settings);

        string replay = Path.Combine(dir, "run.replay");
        // The recording is made while the content is still whole, and with a data folder of its
        // own, so the player's files under "data" stay as they were laid out.
        if (kind == "replay")
        {
            // A replay of the case's own content (so it would play), then damaged line by line.
            int recorded = Program.Run(["--headless", "--frames", "20", "--content", content, "--input", Path.Combine(dir, "input.json"),
                "--record", replay, "--data-dir", Path.Combine(dir, "recording")], new StringWriter(), new StringWriter());
            // A failed recording is reported as a fault; otherwise the case would go on without a
            // file to damage.
            if (recorded != 0)
            {
                return $"the replay to damage could not be recorded (exit {recorded})";
            }
        }
        // This damage adds entries around the existing files and changes no single target, so the
        // steps for target below are skipped.
        if (kind == "content folder")
        {
            DamageFolder(content, random);
        }
        // Null for "command line", "content folder" and "none", where no one file is to be
        // changed.
        string? target = kind switch
        {
            "progress" => Path.Combine(data, "preferences.json"),
            "settings" => Path.Combine(data, "settings.json"),
            "scene" => Path.Combine(content, "scenes", "One.json"),
            "template" => Path.Combine(content, "templates", "Rock.json"),
            "timeline" => Path.Combine(dir, "input.json"),
            "ads" => Path.Combine(content, "ads.json"),
            "replay" => replay,
            _ => null,
        };
        byte[]? mutated = null;
        bool special = false;
        if (target is not null)
        {
            // About one case in 40, so 7 or 8 of 300, puts something other than a regular file in
            // the place.
            special = random.Next(40) == 0;
            if (special)
            {
                ReplaceWithSpecial(target, random);
            }
            else
            {
                // The damaged bytes are kept, because the check for lost progress compares the
                // player's file with exactly these. A replay is damaged by line, so that most of
                // its lines stay readable.
                mutated = kind == "replay" ? MutateLines(File.ReadAllBytes(target), random) : Mutate(File.ReadAllBytes(target), random);
                File.WriteAllBytes(target, mutated);
            }
        }
        string[] args = kind switch
        {
            "command line" => MutateArgs(dir, content, random),
            "replay" => ["--replay", replay, "--content", content, "--dump", Path.Combine(dir, "dump.json")],
            // --record walks the whole content folder for its fingerprint.
            "content folder" => ["--frames", "3", "--content", content, "--record", Path.Combine(dir, "out.replay"), "--dump", Path.Combine(dir, "dump.json")],
            _ => ["--frames", "3", "--content", content, "--input", Path.Combine(dir, "input.json"), "--dump", Path.Combine(dir, "dump.json")],
        };
        // Added after the mutation, so no edit can drop them: the run opens no window and uses the
        // case's data folder.
        args = [.. args, "--headless", "--data-dir", data];

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        figures.Cases++;
        int code;
        try
        {
            // The run goes to a pool thread so that the wait can give up on it. Giving up does not
            // stop the run; it goes on in the background. An exception thrown inside comes out of
            // the await and is counted below.
            code = await Task.Run(() => Program.Run(args, stdout, stderr)).WaitAsync(HangAfter);
        }
        catch (TimeoutException)
        {
            figures.Hangs++;
            return $"no end after {HangAfter.TotalSeconds} s: {Show(args)}";
        }
        catch (Exception e)
        {
            // Whatever escapes the entry point is a fault, even for hopeless input, as bad input
            // should end in exit code 2. Only the first line of the message is kept.
            figures.Crashes++;
            return $"crashed with {e.GetType().Name}: {e.Message.Split('\n')[0]} ({Show(args)})";
        }
        // Codes 0 and 2 go on to the checks below; any other code ends the case here.
        switch (code)
        {
            case 0:
                figures.Exit0++;
                break;
            case 2:
                figures.Exit2++;
                break;
            default:
                figures.OtherExit++;
                return $"exit code {code}";
        }
        string err = stderr.ToString();
        // Empty entries are dropped, so a single message with its line end counts as one line, not
        // two.
        string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The frames of a .NET stack trace begin with this text. It is looked for before the lines
        // are counted, so that a trace is reported as a trace and not merely as too many lines.
        if (err.Contains("   at ", StringComparison.Ordinal))
        {
            figures.StackTraces++;
            return $"a stack trace on standard error: {Clip(err)}";
        }
        if (lines.Length > 1)
        {
            figures.TooManyLines++;
            return $"{lines.Length} lines on standard error: {Clip(err)}";
        }
        // Only these two files belong to the player; the content files hold nothing the game could
        // lose.
        if (kind is "progress" or "settings" && target is not null)
        {
            // A file kept aside has the name of the original plus ".corrupt-" and an ending, so
            // the pattern finds every copy.
            string[] aside = Directory.GetFiles(data, Path.GetFileName(target) + ".corrupt-*");
            if (aside.Length > 0)
            {
                figures.KeptAside++;
            }
            // Here there are no bytes to compare, and reading a FIFO or /dev/zero to its end could
            // go on for ever. It is enough that something still stands at the path.
            if (special)
            {
                if (!Path.Exists(target))
                {
                    figures.Lost++;
                    return "what stood in the file's place is gone";
                }
            }
            else if (!(File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(mutated))
                     && !aside.Any(a => File.ReadAllBytes(a).AsSpan().SequenceEqual(mutated)))
            {
                // Reached when neither the file in place nor any copy kept aside has exactly the
                // damaged bytes. A file that was written anew is acceptable as long as one such
                // copy exists.
                figures.Lost++;
                return $"the damaged {Path.GetFileName(target)} is neither in place nor kept aside byte for byte ({Clip(err)})";
            }
        }
        return null;
    }

    /// <summary>
    /// Long arguments, some of 3000 characters, are cut one by one first, so that a single one does
    /// not use up the 400 characters of the whole.
    /// </summary>
    private static string Show(string[] args) => Clip(string.Join(' ', args.Select(a => a.Length > 60 ? a[..60] + "…" : a)));

    private static string Clip(string s) => s.Length > 400 ? s[..400] + "…" : s;

    /// <summary>A few lines of a replay (the header more often than not) damaged as any file is.</summary>
    private static byte[] MutateLines(byte[] file, Random random)
    {
        string[] lines = Encoding.UTF8.GetString(file).Split('\n');
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int i = random.Next(2) == 0 ? 0 : random.Next(lines.Length);
            // The damaged bytes are turned into text again, so a sequence that is not valid UTF-8
            // ends up in the file as the replacement character.
            lines[i] = Encoding.UTF8.GetString(Mutate(Encoding.UTF8.GetBytes(lines[i]), random));
        }
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    /// <summary>
    /// What a careless or hostile machine leaves in a content folder: links out of it, links round in a loop, a FIFO
    /// or a link to an endless device where a file is read, a huge (sparse) file, a crowd of empty files.
    /// </summary>
    private static void DamageFolder(string content, Random random)
    {
        // The "art" folder is not part of the case's content; it is created below when it is
        // drawn.
        string[] folders = [content, Path.Combine(content, "scenes"), Path.Combine(content, "templates"), Path.Combine(content, "art")];
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            string folder = folders[random.Next(folders.Length)];
            Directory.CreateDirectory(folder);
            string name = Path.Combine(folder, "x" + random.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // An edit whose name is already taken is passed over, so a case can get fewer edits
            // than were drawn.
            if (Path.Exists(name))
            {
                continue;
            }
            switch (random.Next(7))
            {
                case 0:
                    // The target is relative to the folder the link is in: from "scenes" it leads
                    // back to the content folder, a loop, and from the content folder it leads out
                    // to the case's folder.
                    Directory.CreateSymbolicLink(name, "..");
                    break;
                case 1:
                    Directory.CreateSymbolicLink(name, "/");
                    break;
                case 2:
                    // The link points at the folder that holds it, so a walk that follows links
                    // would go down through the same name without end.
                    Directory.CreateSymbolicLink(name, folder);
                    break;
                case 3:
                    ReplaceWithSpecial(name + ".txt", random);
                    break;
                case 4:
                    using (var f = new FileStream(name + ".json", FileMode.CreateNew))
                    {
                        // 40 << 20 is 41,943,040 bytes. Only the length is set, no data is
                        // written.
                        f.SetLength(40L << 20);
                    }
                    break;
                case 5:
                    Directory.CreateDirectory(name);
                    for (int k = 0; k < 200; k++)
                    {
                        File.WriteAllText(Path.Combine(name, k.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt"), "");
                    }
                    break;
                default:
                    // Nothing exists at the bare name, so the link leads nowhere: it is listed in
                    // the folder but cannot be opened.
                    File.CreateSymbolicLink(name + ".json", Path.Combine(name, "nowhere"));
                    break;
            }
        }
    }

    /// <summary>Puts what is not a file in the file's place: a directory, a FIFO, a link to an endless device, or nothing readable.</summary>
    private static void ReplaceWithSpecial(string target, Random random)
    {
        // The name must be free for each of the three replacements. Deleting a file that does not
        // exist raises no error, which DamageFolder relies on for its new names.
        File.Delete(target);
        switch (random.Next(3))
        {
            case 0:
                Directory.CreateDirectory(target);
                break;
            // On other systems a drawn 1 falls through to the default arm and gives the link.
            case 1 when OperatingSystem.IsLinux():
                using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [target]) { UseShellExecute = false })!)
                {
                    // The FIFO must exist before the case runs, so the tool is waited for.
                    p.WaitForExit();
                }
                break;
            default:
                File.CreateSymbolicLink(target, "/dev/zero");
                break;
        }
    }

    /// <summary>
    /// Half the cases keep the file valid JSON and change its meaning (values of other types and sizes, members
    /// dropped or repeated), so the readers behind the syntax check are reached; the other half edit bytes.
    /// </summary>
    private static byte[] Mutate(byte[] seed, Random random) =>
        random.Next(2) == 0 && MutateTree(seed, random) is { } tree ? tree : MutateBytes(seed, random);

    /// <summary>
    /// Numbers at the edges of the integer and floating-point types, plus strings that mean
    /// something elsewhere in the files. These nodes are shared by all cases, so they are cloned
    /// before they are put into a tree.
    /// </summary>
    private static readonly JsonNode?[] s_values =
    [
        null, true, false, 0, -1, 1, 7, 255, 65536, int.MaxValue, int.MinValue, long.MaxValue, 0.5, -0.25, 1e-45, 3.4e38, -3.4e38, 1e300,
        "", "x", "Rock", "ship", "One", "Camera", "Body2D", "#ff00ff", "MainCamera", "space", "shoot", "Finished", new string('q', 500),
    ];

    /// <summary>
    /// Returns null when the bytes are not JSON or are the JSON value null; Mutate then falls back
    /// to editing bytes.
    /// </summary>
    private static byte[]? MutateTree(byte[] seed, Random random)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(seed, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return null;
        }
        if (root is null)
        {
            return null;
        }
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            var nodes = new List<JsonNode>();
            // Collected anew for each edit, because the edit before may have removed, replaced or
            // added nodes.
            Collect(root, nodes);
            // The list has at least one entry: Collect puts in the root when there is nothing
            // below it.
            JsonNode pick = nodes[random.Next(nodes.Count)];
            JsonNode? parent = pick.Parent;
            // One draw in four gives an array of two values, one an object with a single known
            // name, and two a plain value.
            JsonNode? value = random.Next(4) switch
            {
                0 => new JsonArray(Clone(s_values[random.Next(s_values.Length)]), Clone(s_values[random.Next(s_values.Length)])),
                1 => new JsonObject { [s_words[random.Next(s_words.Length)]] = Clone(s_values[random.Next(s_values.Length)]) },
                _ => Clone(s_values[random.Next(s_values.Length)]),
            };
            // A drawn 0 drops a member of an object or repeats an element of an array; 1 and 2
            // both replace the value, so two thirds of the edits do that.
            switch (parent, random.Next(3))
            {
                case (JsonObject o, 0):
                    o.Remove(pick.GetPropertyName());
                    break;
                case (JsonArray a, 0):
                    // The copy goes in front of the picked element: picking 2 in [1, 2] gives [1,
                    // 2, 2]. It has to be a clone, since a node that already has a parent cannot
                    // be added again.
                    a.Insert(a.IndexOf(pick), pick.DeepClone());
                    break;
                case (JsonObject o, _):
                    o[pick.GetPropertyName()] = value;
                    break;
                case (JsonArray a, _):
                    a[a.IndexOf(pick)] = value;
                    break;
                // The root has no parent to change it in. It is picked only when nothing lies
                // below it, and this edit then does nothing.
                default:
                    break;
            }
        }
        // The tree is written out afresh, so the spacing and any comments of the input are gone
        // even where an edit did nothing.
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// A node can belong to one parent only, so each use of a shared value needs its own copy. Null
    /// stays null and is written as JSON null.
    /// </summary>
    private static JsonNode? Clone(JsonNode? n) => n?.DeepClone();

    /// <summary>
    /// Walks the tree depth first and lists the nodes that have a parent, since an edit changes a
    /// node through its parent. Members that are JSON null have no node and are skipped: {"a": [1,
    /// null]} lists the array and the 1.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        if (node.Parent is not null)
        {
            into.Add(node);
        }
        switch (node)
        {
            case JsonObject o:
                foreach (KeyValuePair<string, JsonNode?> p in o)
                {
                    if (p.Value is not null)
                    {
                        Collect(p.Value, into);
                    }
                }
                break;
            case JsonArray a:
                foreach (JsonNode? x in a)
                {
                    if (x is not null)
                    {
                        Collect(x, into);
                    }
                }
                break;
        }
        // True only for a root with nothing below it, because any deeper node has already added
        // itself above.
        if (into.Count == 0)
        {
            into.Add(node);
        }
    }

    /// <summary>One to four edits: bytes flipped, inserted, deleted, repeated or cut off, words and nasty values put in.</summary>
    private static byte[] MutateBytes(byte[] seed, Random random)
    {
        var b = new List<byte>(seed);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = b.Count == 0 ? 0 : random.Next(b.Count);
            // An earlier edit may have emptied the list. The arms that need a byte are guarded,
            // and their draws then fall to the default, which inserts a value.
            switch (random.Next(9))
            {
                case 0 when b.Count > 0:
                    // Exactly one bit changes: 0x41 with bit 1 flipped becomes 0x43.
                    b[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    b.Insert(at, (byte)random.Next(256));
                    break;
                case 2 when b.Count > 0:
                    // Deletes 1 to 16 bytes, or fewer when the end comes first.
                    b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(16)));
                    break;
                case 3 when b.Count > 0:
                    {
                        // A piece of 1 to 64 bytes is copied to another place, which can repeat
                        // members or brackets.
                        int len = Math.Min(b.Count - at, 1 + random.Next(64));
                        b.InsertRange(random.Next(b.Count), b.GetRange(at, len));
                        break;
                    }
                case 4:
                    // Cuts the file off at this point, as a write that broke off would; at 0 it
                    // leaves an empty file.
                    b.RemoveRange(at, b.Count - at);
                    break;
                case 5 or 6:
                    {
                        // A value replaced: from this point to the next separator.
                        int end = at;
                        // With the position on the colon of {"a": 5, "b": 1}, the end stops at the
                        // comma, the start moves past the colon, and " 5" gives way to the new
                        // value: {"a":null, "b": 1}.
                        while (end < b.Count && b[end] is not (byte)',' and not (byte)'}' and not (byte)']')
                        {
                            end++;
                        }
                        // A separator under the starting point is kept, so that the new value can
                        // still stand where a value belongs.
                        if (b.Count > 0 && at < b.Count && b[at] is (byte)':' or (byte)'[' or (byte)',')
                        {
                            at++;
                        }
                        // When the start was itself a comma, the end is the same position and the
                        // start has moved one past it. The length would be -1, so it is held at 0
                        // and the value is only inserted.
                        b.RemoveRange(at, Math.Max(0, end - at));
                        b.InsertRange(at, Encoding.UTF8.GetBytes(s_nasty[random.Next(s_nasty.Length)]));
                        break;
                    }
                case 7:
                    // Puts in a whole member with its comma, which keeps an object's syntax intact
                    // when it lands at the start of one of its members and the value is valid.
                    b.InsertRange(at, Encoding.UTF8.GetBytes($"\"{s_words[random.Next(s_words.Length)]}\": {s_nasty[random.Next(s_nasty.Length)]},"));
                    break;
                default:
                    b.InsertRange(at, Encoding.UTF8.GetBytes(s_nasty[random.Next(s_nasty.Length)]));
                    break;
            }
        }
        return [.. b];
    }

    /// <summary>
    /// Options whose value names something to read. The last loop of MutateArgs moves their
    /// relative values into the case's folder. A new option that reads a path belongs here.
    /// </summary>
    private static readonly string[] s_readOptions = ["--content", "--scenes", "--input", "--replay"];

    /// <summary>
    /// Options whose value names something to write. A new option that writes must be listed here,
    /// or the last loop of MutateArgs would let it write outside the case's folder.
    /// </summary>
    private static readonly string[] s_writeOptions = ["--dump", "--report", "--trace", "--record", "--screenshot", "--data-dir"];

    /// <summary>A working command line with one to four edits: options dropped, repeated, swapped, given odd values or made up.</summary>
    private static string[] MutateArgs(string dir, string content, Random random)
    {
        string fifo = Path.Combine(dir, "pipe");
        if (OperatingSystem.IsLinux())
        {
            // The FIFO is one of the values offered below. On other systems its path simply does
            // not exist.
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [fifo]) { UseShellExecute = false })!;
            p.WaitForExit();
        }
        // Stand-ins for writing to a device and to a file of the system.
        File.CreateSymbolicLink(Path.Combine(dir, "zero"), "/dev/zero");
        File.WriteAllText(Path.Combine(dir, "readonly"), "");
        string[] values =
        [
            "", "-", "0", "-1", "1e400", "NaN", "1e-300", "99999999999", "2.5", "-0", "\0", "∞", "0x10", "abc", new string('z', 3000),
            "/dev/zero", "/dev/null", "/proc/version", "/nonexistent/x", fifo, dir, dir + "/", Path.Combine(dir, "input.json"),
            Path.Combine(dir, "data", "preferences.json"), "One", "\"\\ud800\"", "=", "ads.networkA.fillRate=\"\\ud800\"",
            "ads.seed=1e400", "audio.musicVolume=NaN", "ads.=", "--", "-h",
        ];
        // Taken from the host's own table, so a new option is tried without a change here. The
        // last entry stands for an option nobody knows.
        string[] options = [.. Starlane.Platform.Hosting.HostOptions.Table.Select(t => t.Name).Where(n => n is not "--help" and not "--version"), "--bogus"];
        var args = new List<string>
        {
            "--frames", "3", "--content", content, "--seed", "4", "--scene", "0", "--fps", "60",
            "--input", Path.Combine(dir, "input.json"), "--dump", Path.Combine(dir, "dump.json"),
            "--report", Path.Combine(dir, "report.json"), "--set", "ads.seed=3", "--dump-at", "0.01",
        };
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            // The list starts with 20 entries and loses at most one per edit, so at least 16
            // remain and the draw has something to pick from.
            int at = random.Next(args.Count);
            switch (random.Next(6))
            {
                case 0:
                    // One entry goes, not a pair, so an option may be left to take the next
                    // option's name as its value.
                    args.RemoveAt(at);
                    break;
                case 1:
                    args.Insert(random.Next(args.Count + 1), args[at]);
                    break;
                case 2:
                    (args[at], args[^1]) = (args[^1], args[at]);
                    break;
                case 3:
                    // The pair may land between another option and its value, which shifts the
                    // meaning of what follows.
                    args.InsertRange(random.Next(args.Count + 1), [options[random.Next(options.Length)], values[random.Next(values.Length)]]);
                    break;
                default:
                    args[at] = values[random.Next(values.Length)];
                    break;
            }
        }
        // Whatever the edits made of them, the files a run reads stay inside the case's folder or are harmless to read
        // (devices, /proc), and everything it may write goes inside the case's folder: a fault the fuzzer finds must
        // never replace a device or a system file. The odd places to write to have stand-ins there.
        for (int i = 0; i + 1 < args.Count; i++)
        {
            // Each entry is treated as the possible value of the one before it, as the edits may
            // have broken the pairs.
            string v = args[i + 1];
            // An empty string or one with a NUL names no path and would make the path calls below
            // throw, so it is passed on unchanged.
            if (v.Length == 0 || v.Contains('\0', StringComparison.Ordinal))
            {
                continue;
            }
            if (s_readOptions.Contains(args[i]) && !Path.IsPathRooted(v))
            {
                // A rooted path to read is left alone; a relative one would otherwise depend on
                // the directory the tests run in.
                args[i + 1] = Path.Combine(dir, v);
            }
            else if (s_writeOptions.Contains(args[i]) && !(v == "-" && args[i] is "--dump" or "--report" or "--trace")
                     && !(Path.IsPathRooted(v) && Path.GetFullPath(v).StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            {
                // Reached by a write option whose value is not a rooted path inside the case's
                // folder, judged after any ".." is resolved. A "-" for --dump, --report or --trace
                // is left as it is. "One" becomes "out-One" and "/nonexistent/x" becomes "out-x";
                // a slash at the end is kept, so the run still meets a path that looks like a
                // folder.
                string stand = v switch
                {
                    "/dev/zero" or "/dev/null" => "zero",
                    "/proc/version" => "readonly",
                    _ => "out-" + (Path.GetFileName(v.TrimEnd('/')) is { Length: > 0 } name ? name : "x") + (v.EndsWith('/') ? "/" : ""),
                };
                args[i + 1] = Path.Combine(dir, stand);
            }
        }
        return [.. args];
    }
}
