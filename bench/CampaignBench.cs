/*
 * Runs many level-and-seed games in parallel and turns their results into a Markdown balance
 * report. Run parses the options, builds one job per level and seed, and has RunChild start this
 * same executable again with the campaign-run command. That child ends up in RunOne, which flies
 * one game and prints its record as a JSON line for the parent to parse. Once the jobs are done,
 * Report groups the records by level and by world, and Targets judges them against fixed limits.
 * Exit code 2 means unusable arguments; from Run, 1 means at least one run failed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Starlane.Bench;

/// <summary>
/// The campaign report: every level flown by the autopilot with several seeds, up to ten minutes of game clock each,
/// one fresh headless game per run, as many at once as there are cores (each run is its own process, so nothing one
/// game keeps class-wide can reach another). Prints a table of per-level medians, per-world hits per minute and the
/// balance targets passed or failed; --json writes one record per run.
/// </summary>
public static class CampaignBench
{
    public const string Usage = "usage: bench campaign [--seeds N] [--levels 1,5,7] [--json FILE] [--difficulty easy|normal|hard]";

    /// <summary>The game clock a run may take before it counts as not won.</summary>
    public const double LimitSeconds = 600;

    /// <summary>
    /// Numbers are parsed and formatted through this culture, so a machine's locale cannot turn a
    /// decimal point into a comma.
    /// </summary>
    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Without options this flies levels 1 to 20 with seeds 1 to 5, which makes 100 child
    /// processes. Missed balance targets show up in the report only; they do not change the exit
    /// code.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        int seeds = 5;
        string? json = null;
        string? difficulty = null;
        List<int> levels = [.. Enumerable.Range(1, 20)];
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                // Each option's value is checked in the case guard, so a missing or bad value
                // (next is null, or "--seeds 0") falls through to default and stops before any run
                // starts. The extra i++ steps over the value just used.
                case "--seeds" when int.TryParse(next, NumberStyles.Integer, s_inv, out int n) && n > 0:
                    seeds = n;
                    i++;
                    break;
                case "--json" when next is not null:
                    json = next;
                    i++;
                    break;
                case "--difficulty" when next is not null && IsDifficulty(next):
                    difficulty = next.ToLowerInvariant();
                    i++;
                    break;
                case "--levels" when next is not null && ParseLevels(next) is { } picked:
                    levels = picked;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"campaign: cannot use '{a}'{(next is null ? "" : $" '{next}'")}. {Usage}");
                    return 2;
            }
        }

        // Levels form the outer loop and seeds the inner one. The index of a job is also its slot
        // in results, so records keep this order whichever child finishes first.
        var jobs = (from level in levels from seed in Enumerable.Range(1, seeds) select (level, seed)).ToList();
        var results = new CampaignRecord?[jobs.Count];
        var errors = new List<string>();
        var wall = Stopwatch.StartNew();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            (int level, int seed) = jobs[i];
            try
            {
                // Each iteration writes only its own slot, so the array needs no lock, unlike the
                // shared error list.
                results[i] = RunChild(level, seed, difficulty);
            }
            catch (Exception e) when (e is InvalidOperationException or JsonException or KeyNotFoundException or System.ComponentModel.Win32Exception)
            {
                // Only the exception types in the filter count as a failed run. Any other type
                // would leave Parallel.For as an AggregateException and no report would be
                // printed.
                lock (errors)
                {
                    errors.Add($"level {level} seed {seed}: {e.Message}");
                }
            }
        });
        foreach (string e in errors)
        {
            Console.Error.WriteLine($"campaign: {e}");
        }
        // Failed runs left a null slot, which OfType drops. They are missing from the medians and
        // from the run count in the Won column.
        List<CampaignRecord> records = [.. results.OfType<CampaignRecord>()];
        if (json is not null)
        {
            WriteJson(json, records);
        }
        output.Write(Report(records, seeds, difficulty ?? "normal"));
        output.WriteLine(FormattableString.Invariant($"{records.Count} runs in {wall.Elapsed.TotalSeconds:0} s on {Environment.ProcessorCount} cores"));
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>The child side: one run, its record as one line of JSON on standard output.</summary>
    public static int RunOne(string[] args, TextWriter output)
    {
        if (args.Length < 2 || !int.TryParse(args[0], NumberStyles.Integer, s_inv, out int level) || !int.TryParse(args[1], NumberStyles.Integer, s_inv, out int seed))
        {
            Console.Error.WriteLine("usage: bench campaign-run LEVEL SEED [DIFFICULTY]");
            return 2;
        }
        CampaignRecord r = CampaignRun.Fly(level, seed, LimitSeconds, args.Length > 2 ? args[2] : null);
        output.WriteLine(r.ToJson());
        return 0;
    }

    /// <summary>
    /// Relies on ParseDifficulty throwing ArgumentException for an unknown name, so a typo is
    /// refused once here rather than by every child.
    /// </summary>
    private static bool IsDifficulty(string name)
    {
        try
        {
            CampaignRun.ParseDifficulty(name);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns null if any part is not a number from 1 to 20, or if nothing is left, which makes
    /// the caller's case guard fail. Duplicates go and the order is ascending: "7,1,1" gives 1 and
    /// 7.
    /// </summary>
    private static List<int>? ParseLevels(string text)
    {
        var list = new List<int>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, s_inv, out int n) || n < 1 || n > 20)
            {
                return null;
            }
            list.Add(n);
        }
        return list.Count == 0 ? null : [.. list.Distinct().Order()];
    }

    /// <summary>
    /// Blocks its worker thread until the child exits. It throws InvalidOperationException when the
    /// child fails or prints no record, and Run turns that into an error line.
    /// </summary>
    private static CampaignRecord RunChild(int level, int seed, string? difficulty)
    {
        // ProcessPath is the running executable, so the child is the same build as the parent.
        // Redirecting the streams requires UseShellExecute to be false.
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the child needs the bench's own assembly first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(CampaignBench).Assembly.Location);
        }
        // The order must match what RunOne reads: level, seed, then the optional difficulty.
        psi.ArgumentList.Add("campaign-run");
        psi.ArgumentList.Add(level.ToString(s_inv));
        psi.ArgumentList.Add(seed.ToString(s_inv));
        if (difficulty is not null)
        {
            psi.ArgumentList.Add(difficulty);
        }
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a run");
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang both processes once the child fills the pipe
        // nobody is reading.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Takes the last line that starts with a brace, so other output printed before the record
        // does no harm.
        string line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{')) ?? "";
        if (p.ExitCode != 0 || line.Length == 0)
        {
            // The first line of the child's standard error becomes the message; if it wrote none,
            // the exit code stands in.
            string why = err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? $"exit code {p.ExitCode}";
            throw new InvalidOperationException(why);
        }
        return CampaignRecord.Parse(line);
    }

    private static void WriteJson(string file, List<CampaignRecord> records)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < records.Count; i++)
        {
            // One record per line, with a comma after all but the last; no records at all still
            // gives a valid empty array.
            sb.Append("  ").Append(records[i].ToJson()).Append(i + 1 < records.Count ? ",\n" : "\n");
        }
        sb.Append("]\n");
        File.WriteAllText(file, sb.ToString());
    }

    /// <summary>The world a level belongs to: 1 for levels 1 to 5, up to 4 for 16 to 20.</summary>
    public static int WorldOf(int level) => ((level - 1) / 5) + 1;

    public static bool IsBossLevel(int level) => level is 4 or 11 or 14 or 20;

    /// <summary>
    /// Sorts a copy; an even count averages the middle two, so 1, 3, 4, 8 gives 3.5. An empty input
    /// gives null, which the table shows as a dash and the targets must handle.
    /// </summary>
    public static double? Median(IEnumerable<double> values)
    {
        double[] v = [.. values.Order()];
        return v.Length == 0 ? null : v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The table of per-level medians, per-world hits per minute and the balance targets.</summary>
    public static string Report(IReadOnlyList<CampaignRecord> records, int seeds, string difficulty)
    {
        var sb = new StringBuilder();
        string F(double? v, string format = "0") => v is double d ? d.ToString(format, s_inv) : "–";
        sb.AppendLine(FormattableString.Invariant($"Campaign, autopilot, {seeds} seed(s) per level, up to {LimitSeconds:0} s each, difficulty {difficulty}"));
        sb.AppendLine();
        sb.AppendLine("| Level | Won | Median s to win | Fastest | Slowest | Hits | Hits/min | Game overs | Lives at win | Hearts | Boss s | Peak objects |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (IGrouping<int, CampaignRecord> g in records.GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            // A won record has to carry SecondsToWin and LivesAtWin, because the cells below read
            // their Value and would throw on null.
            var won = g.Where(r => r.Won).ToList();
            sb.AppendLine(string.Join(" | ", [
                $"| {g.Key}",
                $"{won.Count}/{g.Count()}",
                F(Median(won.Select(r => r.SecondsToWin!.Value))),
                F(won.Count == 0 ? null : won.Min(r => r.SecondsToWin!.Value)),
                F(won.Count == 0 ? null : won.Max(r => r.SecondsToWin!.Value)),
                F(Median(g.Select(r => (double)r.HitsTaken))),
                F(Median(g.Select(r => r.HitsPerMinute(LimitSeconds))), "0.0"),
                g.Sum(r => r.GameOvers).ToString(s_inv),
                won.Count == 0 ? "–" : $"{F(Median(won.Select(r => (double)r.LivesAtWin!.Value)))} (max {won.Max(r => r.LivesAtWin!.Value)})",
                F(Median(g.Select(r => (double)r.HeartsTaken))),
                F(Median(g.Where(r => r.BossSeconds is not null).Select(r => r.BossSeconds!.Value))),
                $"{g.Max(r => r.PeakObjects)} |",
            ]));
        }
        sb.AppendLine();
        var worlds = new Dictionary<int, double?>();
        sb.AppendLine("| World | Levels | Hits/min (median of runs) |");
        sb.AppendLine("|---:|---|---:|");
        foreach (IGrouping<int, CampaignRecord> g in records.GroupBy(r => WorldOf(r.Level)).OrderBy(g => g.Key))
        {
            // The median is over all runs of the world, not over its levels' medians. The
            // dictionary must be filled before Targets is called, which reads it.
            worlds[g.Key] = Median(g.Select(r => r.HitsPerMinute(LimitSeconds)));
            // The level range comes from the world number: world 2 gives 2 * 5 - 4 = 6 up to 10.
            sb.AppendLine(FormattableString.Invariant($"| {g.Key} | {(g.Key * 5) - 4}–{g.Key * 5} | {F(worlds[g.Key], "0.00")} |"));
        }
        sb.AppendLine();
        sb.AppendLine("Balance targets:");
        foreach ((bool? pass, string what) in Targets(records, seeds, worlds))
        {
            sb.AppendLine($"- {(pass is null ? "n/a " : pass.Value ? "PASS" : "FAIL")} {what}");
        }
        return sb.ToString();
    }

    /// <summary>Each target with its result: null when the runs do not hold the levels it needs.</summary>
    public static List<(bool? Pass, string What)> Targets(IReadOnlyList<CampaignRecord> records, int seeds, IReadOnlyDictionary<int, double?> worlds)
    {
        var byLevel = records.GroupBy(r => r.Level).ToDictionary(g => g.Key, g => g.ToList());
        var list = new List<(bool?, string)>();
        string Levels(IEnumerable<int> ls) => ls.Any() ? " (not: " + string.Join(", ", ls) + ")" : "";

        // Rounded up, so 5 seeds need 4 wins and 7 seeds (5.6) need 6. It counts the seeds asked
        // for, so a run that failed to report weighs like one not won.
        int need = (int)Math.Ceiling(seeds * 0.8);
        var slow = byLevel.Where(kv => kv.Value.Count(r => r.Won && r.SecondsToWin <= 360) < need).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Count == 0 ? null : slow.Count == 0, $"every level won in at least {need} of {seeds} seeds within 360 s{Levels(slow)}"));

        // A level without a win has a null median, which does not match the range pattern and so
        // counts as off pace.
        var offPace = byLevel.Where(kv => Median(kv.Value.Where(r => r.Won).Select(r => r.SecondsToWin!.Value)) is not (>= 90 and <= 300)).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Count == 0 ? null : offPace.Count == 0, $"every level's median time to win between 90 s and 300 s{Levels(offPace)}"));

        var quick = byLevel.Where(kv => kv.Value.Any(r => r.Won && r.SecondsToWin < 75)).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Count == 0 ? null : quick.Count == 0, $"no level won in under 75 s by any seed{Levels(quick)}"));

        bool allWorlds = Enumerable.Range(1, 4).All(w => worlds.TryGetValue(w, out double? v) && v is not null);
        // Valid only when allWorlds is true; each use sits behind that check, since a missing
        // world would throw here.
        double W(int w) => worlds[w]!.Value;
        list.Add((allWorlds ? W(4) >= 3 * W(1) : null,
            allWorlds ? FormattableString.Invariant($"hits/min in world 4 at least three times world 1's ({W(4):0.00} against 3 x {W(1):0.00})") : "hits/min in world 4 at least three times world 1's (needs all four worlds)"));
        list.Add((allWorlds ? W(2) >= W(1) && W(3) >= W(2) && W(4) >= W(3) : null,
            allWorlds ? FormattableString.Invariant($"each world's hits/min at least the one before ({W(1):0.00}, {W(2):0.00}, {W(3):0.00}, {W(4):0.00})") : "each world's hits/min at least the one before (needs all four worlds)"));

        // When level 1 was not flown, one is null here, and the lives target further down tests it
        // again.
        list.Add((byLevel.TryGetValue(1, out List<CampaignRecord>? one) ? one.All(r => r.GameOvers == 0) : null, "no game over in level 1"));
        int[] late = [.. Enumerable.Range(16, 5).Where(byLevel.ContainsKey)];
        // Counts levels, not runs: several seeds with a game over on level 18 add one. The verdict
        // needs all five late levels, though the count is printed regardless.
        int lateOver = late.Count(l => byLevel[l].Any(r => r.GameOvers > 0));
        list.Add((late.Length == 5 ? lateOver >= 3 : null, $"a game over in at least one seed of at least three of levels 16–20 ({lateOver} of {late.Length})"));

        // Runs that were not won pass this check. The Any test guards Max, which throws on an
        // empty sequence.
        list.Add((one is null ? null : one.All(r => !r.Won || r.LivesAtWin <= 6),
            one is null ? "lives at the win in level 1 at most 6 in every seed" : $"lives at the win in level 1 at most 6 in every seed (most: {(one.Any(r => r.Won) ? one.Where(r => r.Won).Max(r => r.LivesAtWin!.Value) : 0)})"));

        var bossLevels = byLevel.Keys.Where(IsBossLevel).Order().ToList();
        // Only boss levels that were flown are judged, and one where no run recorded a boss time
        // has a null median and is listed as failing.
        var shortOrLong = bossLevels.Where(l => Median(byLevel[l].Where(r => r.BossSeconds is not null).Select(r => r.BossSeconds!.Value)) is not (>= 20 and <= 60)).ToList();
        list.Add((bossLevels.Count == 0 ? null : shortOrLong.Count == 0, $"every boss lives 20–60 s (median){Levels(shortOrLong)}"));
        return list;
    }
}
