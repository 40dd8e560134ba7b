/*
 * Runs the benches one after another, turns their figures into table rows and prints the table
 * once everything is measured. Physics, bullet-hell and start-up figures come back as values from
 * the other bench classes. Window figures come from child processes: the window bench is started,
 * its printed text is echoed and two regular expressions pick the medians out of it, so their
 * patterns and that bench's report lines must change together. A window measurement that could not
 * be made comes back as null and becomes a row without a verdict, so the rest of the table still
 * appears.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Starlane.Bench;

/// <summary>
/// Every speed target in one run: for each, the project's figure, the floor's figure from the same run (a loop that
/// only moves positions, a hello-world console program, a bare MonoGame loop drawing the same sprites) and their
/// ratio, as a table. `dotnet run -c Release --project bench -- targets`.
/// </summary>
public static partial class TargetsBench
{
    /// <summary>
    /// One table line with its cells already formatted. Met is decided from the unrounded numbers,
    /// so a ratio of 1.304 prints as ×1.30 yet misses a goal of 1.3; null means there is no
    /// verdict, either because the figure is only shown or because it was not measured.
    /// </summary>
    private sealed record Row(string Target, string Figure, string Floor, string Ratio, string Goal, bool? Met);

    public static void Run(TextWriter o)
    {
        // Rows are collected first and printed last, because the benches write their own reports
        // to the same writer while they run.
        var rows = new List<Row>();
        CultureInfo inv = CultureInfo.InvariantCulture;
        string Us(double v) => v.ToString("0.0", inv) + " µs";
        string Ms(double v) => v.ToString("0.000", inv) + " ms";
        string X(double v) => "×" + v.ToString("0.00", inv);

        // Physics on drifting paths, at the same crowding; a warm-up pass first so the figures compare like with like.
        EngineBench.PhysicsBench(TextWriter.Null, 3000, 10f, EngineBench.Motion.Drift, 2000);
        EngineBench.PhysicsFigures p300 = EngineBench.PhysicsBench(o, 300, 1f, EngineBench.Motion.Drift);
        EngineBench.PhysicsFigures p3000 = EngineBench.PhysicsBench(o, 3000, 10f, EngineBench.Motion.Drift);
        // The crowding is the count over 300 in all three cases: 1, 10 and about 33.3.
        EngineBench.PhysicsFigures p10k = EngineBench.PhysicsBench(o, 10_000, 10_000f / 300f, EngineBench.Motion.Drift);
        // The goals are in microseconds, the unit of the medians they are compared with.
        foreach ((string name, EngineBench.PhysicsFigures f, double goal) in new[] { ("300 triggers", p300, 30.0), ("3000 triggers", p3000, 350.0), ("10,000 triggers", p10k, 1300.0) })
        {
            rows.Add(new($"physics step, {name}, drifting (median)", Us(f.Median), Us(f.FloorMedian), X(f.Median / f.FloorMedian), "≤ " + Us(goal), f.Median <= goal));
        }
        // If time grows as count to the power k, then k = ln(t2/t1) / ln(n2/n1): 1 is linear, 2 is
        // quadratic. With medians of 30 and 1300 µs, ln(43.3) / ln(33.3) = 3.77 / 3.51, about
        // 1.07, which meets the goal of 1.1.
        double exponent = Math.Log(p10k.Median / p300.Median) / Math.Log(10_000 / 300.0);
        double floorExponent = Math.Log(p10k.FloorMedian / p300.FloorMedian) / Math.Log(10_000 / 300.0);
        rows.Add(new("physics growth exponent, 300 → 10,000", exponent.ToString("0.00", inv), floorExponent.ToString("0.00", inv), "", "≤ 1.1", exponent <= 1.1));
        // The three sizes are added up, so an allocation at any one of them misses the goal of 0.
        rows.Add(new("physics bytes per step", (p300.BytesPerStep + p3000.BytesPerStep + p10k.BytesPerStep).ToString("0", inv) + " B", "", "", "0", p300.BytesPerStep + p3000.BytesPerStep + p10k.BytesPerStep == 0));

        BulletHellBench.Figures h = BulletHellBench.Run(o);
        rows.Add(new($"bullet hell engine frame, headless (median; {h.LiveRounds} rounds in flight)", Ms(h.FrameMedian), Ms(h.FloorMedian), X(h.FrameMedian / h.FloorMedian), "≤ 1.5 ms", h.FrameMedian <= 1.5));
        rows.Add(new("bullet hell bytes per frame", h.BytesPerFrame.ToString("0.0", inv) + " B", "", "", "0", h.BytesPerFrame == 0));
        rows.Add(new("pooled activation and return, bytes", h.ActivationBytes.ToString("0.0", inv) + " B", "", "", "0", h.ActivationBytes == 0));
        rows.Add(new("template copy (collider, sprite, script), time", Us(h.CopyMicroseconds), "", "", "≤ 1 µs", h.CopyMicroseconds <= 1));
        rows.Add(new("template copy, bytes", h.CopyBytes.ToString("0", inv) + " B", "", "", "≤ 300 B", h.CopyBytes <= 300));

        foreach (float scale in new[] { 1f, 2f, 4f })
        {
            // Here the floor column holds the same scene without layers, so the ratio shows what
            // layers change; below 1 means the layered frame is quicker. There is no goal, hence
            // the null verdict.
            BulletHellBench.Scaled plain = BulletHellBench.RunScaled(scale, layers: false);
            BulletHellBench.Scaled layered = BulletHellBench.RunScaled(scale, layers: true);
            rows.Add(new(FormattableString.Invariant($"bullet hell headless, physics on, {layered.LiveRounds:N0} rounds: frame with layers (without) and pairs found"),
                FormattableString.Invariant($"{Ms(layered.FrameMedian)}, {layered.Pairs:0} pairs"), FormattableString.Invariant($"{Ms(plain.FrameMedian)}, {plain.Pairs:0} pairs"),
                X(layered.FrameMedian / plain.FrameMedian), "(shown)", null));
        }

        // Publishes two programs before timing them. A failed publish throws out of this method,
        // so the table is not printed then.
        StartupBench.Figures s = StartupBench.Run(o);
        rows.Add(new("start-up, headless --frames 1 (median)", s.GameMs.ToString("0", inv) + " ms", s.HelloMs.ToString("0", inv) + " ms", X(s.GameMs / s.HelloMs), "≤ ×2.5", s.GameMs / s.HelloMs <= 2.5));

        foreach ((string mode, string label) in new[] { ("", "window frame, 400 sprites + HUD (median)"), ("hell", "window frame, bullet hell 5,300 sprites + HUD (median)") })
        {
            (double engine, double bare)? w = Window(o, mode);
            // The pattern matches only when the nullable pair has a value. Null covers a window
            // bench that is not built as well as one that printed no usable lines.
            rows.Add(w is (double e, double b)
                ? new(label, Ms(e), Ms(b), X(e / b), "≤ ×1.3", e / b <= 1.3)
                : new(label, "no display", "", "", "≤ ×1.3", null));
        }
        // Bullet hell in the window with physics on: rounds and enemies with trigger colliders on the game's layers.
        foreach ((int rounds, double goal) in new[] { (5000, 1.3), (10_000, 1.5), (20_000, double.NaN) })
        {
            (double engine, double bare)? w = Window(o, "phys", rounds.ToString(inv));
            string label = FormattableString.Invariant($"window frame, physics on, {rounds:N0} rounds + 300 enemies (median)");
            // NaN marks a size without a goal. It has to be tested for before comparing, as any ≤
            // against NaN is false and the row would read "no".
            string want = double.IsNaN(goal) ? "(shown)" : FormattableString.Invariant($"≤ ×{goal:0.0}");
            rows.Add(w is (double e, double b)
                ? new(label, Ms(e), Ms(b), X(e / b), want, double.IsNaN(goal) ? null : e / b <= goal)
                : new(label, "no display", "", "", want, null));
        }
        // The measurement runs while the arguments are evaluated, so this pair finishes before the
        // published pair below starts.
        StartRows(rows, "first menu frame in the window", FirstFrame(o), "no display", 1.2);
        StartRows(rows, "first menu frame, both published as a player gets them", FirstFramePublished(o), "not published here", 1.3);

        o.WriteLine();
        // Read after all the measuring, to show how busy the machine was; where the file does not
        // exist the line says "unknown".
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
        o.WriteLine($"{Environment.ProcessorCount} cores, load average at the end: {load}");
        o.WriteLine("| target | project | floor | ratio | goal | met |");
        o.WriteLine("|---|---|---|---|---|---|");
        foreach (Row r in rows)
        {
            o.WriteLine($"| {r.Target} | {r.Figure} | {r.Floor} | {r.Ratio} | {r.Goal} | {(r.Met is null ? "—" : r.Met.Value ? "yes" : "no")} |");
        }
    }

    /// <summary>Runs the window bench (its own project, built beside this one) and takes the medians of its two modes.</summary>
    private static (double Engine, double Bare)? Window(TextWriter o, string mode, string? count = null)
    {
        // The path fixes the Release build and the target framework folder; FirstFrame builds the
        // same path and has to change with it.
        string dll = Path.Combine(StartupBench.RepoRoot(), "bench", "Window", "bin", "Release", "net10.0", "Starlane.WindowBench.dll");
        if (!File.Exists(dll))
        {
            o.WriteLine($"window bench: {dll} is not built (dotnet build -c Release bench/Window)");
            return null;
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        if (mode.Length > 0)
        {
            psi.ArgumentList.Add(mode);
        }
        // Only the "phys" mode takes a count, and the window bench recognises that mode only when
        // exactly two arguments arrive.
        if (count is not null)
        {
            psi.ArgumentList.Add(count);
        }
        using Process p = Process.Start(psi)!;
        // Read to the end before waiting for the exit: a child that fills its output pipe would
        // otherwise block while this side waits for it.
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        o.Write(output);
        var engine = new List<double>();
        var bare = new List<double>();
        // The window bench runs each mode three times, alternating, and prints one line per run,
        // so each list normally gets three medians.
        foreach (Match m in FrameLine().Matches(output))
        {
            (m.Groups[1].Value == "engine" ? engine : bare).Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        // Both lists need a value, since Average throws on an empty list. The result is the mean
        // of the medians: 0.5, 0.6 and 0.7 ms give 0.6.
        return engine.Count == 0 || bare.Count == 0 ? null : (engine.Average(), bare.Average());
    }

    /// <summary>Two rows for a start-up pair: to the first frame shown (held to the goal) and to the exit (shown).</summary>
    private static void StartRows(List<Row> rows, string label, Start? start, string missing, double goal)
    {
        string want = FormattableString.Invariant($"≤ ×{goal:0.0}");
        if (start is not Start s)
        {
            // One row stands in for the usual two, keeping the goal visible beside the reason
            // given by the caller.
            rows.Add(new(label, missing, "", "", want, null));
            return;
        }
        // Only the time to the first frame is held to the goal; the time to close has a null
        // verdict.
        rows.Add(new(label + " (start to first frame shown)", Ms0(s.Game), Ms0(s.Bare), Ratio(s.Game / s.Bare), want, s.Game / s.Bare <= goal));
        rows.Add(new(label + " (start to close)", Ms0(s.GameClosed), Ms0(s.BareClosed), Ratio(s.GameClosed / s.BareClosed), "(shown)", null));
    }

    private static string Ratio(double v) => "×" + v.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Ms0(double ms) => ms.ToString("0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>A start-up pair as the window bench prints it.</summary>
    private readonly record struct Start(double Game, double Bare, double GameClosed, double BareClosed);

    private static Start? ParseStart(string output)
    {
        Match m = FirstLine().Match(output);
        // The groups come in the order of Start's fields: both first-frame times, then both
        // closing times. All four are doubles, so a swap would compile and mix up the figures.
        return m.Success ? new Start(N(m.Groups[1]), N(m.Groups[2]), N(m.Groups[3]), N(m.Groups[4])) : null;

        static double N(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The window bench's start-up pair: the game's first menu frame against a bare MonoGame window's (both
    /// as built, not published).</summary>
    private static Start? FirstFrame(TextWriter o)
    {
        string root = StartupBench.RepoRoot();
        string dll = Path.Combine(root, "bench", "Window", "bin", "Release", "net10.0", "Starlane.WindowBench.dll");
        string game = Path.Combine(root, "app", "bin", "Release", "net10.0", "Starlane");
        // Both builds must already be there, as nothing is built here; either one missing gives
        // the "no display" row.
        if (!File.Exists(dll) || !File.Exists(game))
        {
            o.WriteLine("first frame: the window bench or the game is not built in Release");
            return null;
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The dll comes first because dotnet takes it as the program to run; "first" and the
        // game's path are what the window bench receives.
        foreach (string a in new[] { dll, "first", game })
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        o.Write(output);
        return ParseStart(output);
    }

    /// <summary>
    /// The same start-up pair with both published as the release is (self-contained, single file, ReadyToRun,
    /// trimmed): the game and the window bench each published for this machine into a temporary folder, then the
    /// published bench times the published game against its own bare window.
    /// </summary>
    private static Start? FirstFramePublished(TextWriter o)
    {
        // Publish targets linux-x64, so elsewhere there would be nothing to start; null becomes
        // the "not published here" row.
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        string root = StartupBench.RepoRoot();
        // The process id keeps two bench runs at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "starlane-published-" + Environment.ProcessId);
        try
        {
            string game = Path.Combine(dir, "game"), bench = Path.Combine(dir, "bench");
            // The game is published first, and if that fails the window bench is not published at
            // all. Publish has already written the reason.
            if (!Publish(Path.Combine(root, "app", "Starlane.App.csproj"), game, o) || !Publish(Path.Combine(root, "bench", "Window", "Starlane.WindowBench.csproj"), bench, o))
            {
                return null;
            }
            // The published bench is started directly, without dotnet, and starts itself again for
            // the bare window.
            var psi = new ProcessStartInfo(Path.Combine(bench, "Starlane.WindowBench")) { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("first");
            psi.ArgumentList.Add(Path.Combine(game, "Starlane"));
            using Process p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            // The prefix tells this line from the unpublished one in the report; parsing uses the
            // text without it.
            o.Write("published: " + output);
            return ParseStart(output);
        }
        finally
        {
            // The folder may not exist if publishing stopped early, and deleting a missing folder
            // throws.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Reports a failure through the return value instead of throwing as StartupBench.Publish does,
    /// so the caller can drop one row and keep the table. It also differs in publishing
    /// self-contained, trimmed, single-file builds.
    /// </summary>
    private static bool Publish(string project, string into, TextWriter o)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "true", "-o", into,
            "-p:DebugType=none", "-p:GenerateDocumentationFile=false", "-p:PublishSingleFile=true", "-p:PublishTrimmed=true", "-p:TrimMode=partial", "-p:PublishReadyToRun=true" })
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            // Quotes only the last output line containing "error" in lower case; with no such line
            // the message ends after the colon.
            o.WriteLine($"published first frame: {Path.GetFileName(project)} did not publish: {output.Split('\n').LastOrDefault(l => l.Contains("error", StringComparison.Ordinal))}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Must follow the wording of the window bench's closing line. A median printed as NaN, when
    /// the first-frame line was not seen, does not match the digits, so the pair counts as missing.
    /// </summary>
    [GeneratedRegex(@"first frame: game median ([0-9.]+) ms, bare window median ([0-9.]+) ms; to close: game ([0-9.]+) ms, bare window ([0-9.]+) ms")]
    private static partial Regex FirstLine();

    /// <summary>
    /// Multiline lets ^ match at each line, which skips the heading. The lazy gap stops at the
    /// first "frame median", so "engine (400 sprites) frame median 1.234 ms" gives "engine" and
    /// "1.234", not the update or scene medians further along.
    /// </summary>
    [GeneratedRegex(@"^(engine|bare)\s.*?frame median ([0-9.]+) ms", RegexOptions.Multiline)]
    private static partial Regex FrameLine();
}
