/*
 * Flies a set of levels with several seeds and turns the runs into a Markdown report with balance
 * targets. Run, the parent side, reads the options, builds one job per difficulty, level and seed,
 * and has RunChild start a child process for each; RunOne is what that child executes, and its
 * only link back is one line of JSON on standard output. The parsed records then go to Report for
 * one difficulty, or to DifficultyReport for all three. Both build their text from the records
 * alone, with Median as the shared statistic. Throughout, null means there was no data: it prints
 * as a dash in a table and as n/a for a target.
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
    public const string Usage = "usage: bench campaign [--seeds N] [--seeds-from N] [--levels 1,5,7] [--json FILE] [--difficulty easy|normal|hard|all] [--pilot normal|still|idle]";

    /// <summary>The game clock a run may take before it counts as not won.</summary>
    public const double LimitSeconds = 600;

    /// <summary>
    /// Used for parsing and formatting alike, so options, child arguments and the report do not
    /// change with the machine's locale.
    /// </summary>
    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 2 for an unusable option, 1 when at least one run gave no record, otherwise 0. A
    /// failed balance target does not affect the exit code; it shows only in the report.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        int seeds = 5;
        int firstSeed = 1;
        string? json = null;
        string? difficulty = null;
        PilotStyle pilot = PilotStyle.Normal;
        List<int> levels = [.. Enumerable.Range(1, 20)];
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Null after the last argument. Each option's guard refuses null, so an option with
            // its value missing ends in the default case and prints the usage.
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            // The guards check the value as part of choosing the case, so a known option with a
            // bad value lands in default just like an unknown option. A case that accepts its
            // value advances i past it; without that the value would be read as the next option.
            switch (a)
            {
                case "--seeds" when int.TryParse(next, NumberStyles.Integer, s_inv, out int n) && n > 0:
                    seeds = n;
                    i++;
                    break;
                case "--seeds-from" when int.TryParse(next, NumberStyles.Integer, s_inv, out int from) && from >= 0:
                    firstSeed = from;
                    i++;
                    break;
                // Enum.TryParse also accepts numbers, such as "1", so the last test turns away
                // numeric text and leaves only the style names, in either case.
                case "--pilot" when next is not null && Enum.TryParse(next, ignoreCase: true, out PilotStyle style) && Enum.IsDefined(style) && !int.TryParse(next, out _):
                    pilot = style;
                    i++;
                    break;
                case "--json" when next is not null:
                    json = next;
                    i++;
                    break;
                case "--difficulty" when next is not null && (IsDifficulty(next) || next.Equals("all", StringComparison.OrdinalIgnoreCase)):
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

        // Without the option only normal is flown; "all" is expanded here and is never passed to a
        // child as a difficulty.
        string[] difficulties = difficulty == "all" ? ["easy", "normal", "hard"] : [difficulty ?? "normal"];
        // Ordered by difficulty, then level, then seed. The defaults give 1 x 20 x 5 = 100 jobs.
        // The index in this list is what ties a result to its job later on.
        var jobs = (from d in difficulties from level in levels from seed in Enumerable.Range(firstSeed, seeds) select (d, level, seed)).ToList();
        // One slot per job: each iteration writes only its own index, so no lock is needed and the
        // order does not depend on which run ends first. A slot left null marks a run that failed.
        var results = new CampaignRecord?[jobs.Count];
        var errors = new List<string>();
        var wall = Stopwatch.StartNew();
        // Each iteration blocks until its child has exited, so the limit on iterations is also the
        // limit on child processes running at once.
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            (string d, int level, int seed) = jobs[i];
            // A failure of one of the listed kinds costs only that run: it is noted and the others
            // go on. Another kind of exception would leave Parallel.For and end the campaign
            // without a report.
            try
            {
                results[i] = RunChild(level, seed, d, pilot);
            }
            catch (Exception e) when (e is InvalidOperationException or JsonException or KeyNotFoundException or System.ComponentModel.Win32Exception)
            {
                // The list is shared by all the iterations and List is not made for concurrent
                // adds, unlike the separate slots of results.
                lock (errors)
                {
                    errors.Add($"level {level} seed {seed} ({d}): {e.Message}");
                }
            }
        });
        foreach (string e in errors)
        {
            Console.Error.WriteLine($"campaign: {e}");
        }
        // A difficulty gets an entry only once it has a finished run, so readers of this
        // dictionary must cope with a missing key.
        var byDifficulty = new Dictionary<string, List<CampaignRecord>>();
        for (int i = 0; i < jobs.Count; i++)
        {
            if (results[i] is not { } r)
            {
                continue;
            }
            if (!byDifficulty.TryGetValue(jobs[i].d, out List<CampaignRecord>? list))
            {
                byDifficulty[jobs[i].d] = list = [];
            }
            list.Add(r);
        }
        // With a single difficulty these are its records. With all three they are the Normal ones,
        // and those are what the JSON file then holds, while the report below gets the whole
        // dictionary.
        List<CampaignRecord> records = byDifficulty.GetValueOrDefault(difficulties.Length == 1 ? difficulties[0] : "normal") ?? [];
        if (json is not null)
        {
            WriteJson(json, records);
        }
        output.Write(difficulties.Length == 1
            ? Report(records, seeds, difficulties[0], firstSeed, pilot)
            : DifficultyReport(byDifficulty, seeds, firstSeed));
        // Counts the finished runs across all difficulties, so a number below the job count shows
        // that some failed.
        output.WriteLine(FormattableString.Invariant($"{results.Count(r => r is not null)} runs in {wall.Elapsed.TotalSeconds:0} s on {Environment.ProcessorCount} cores"));
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>The child side: one run, its record as one line of JSON on standard output.</summary>
    public static int RunOne(string[] args, TextWriter output)
    {
        // The argument order here must match the order in which RunChild adds them. Level and seed
        // are only checked to be integers.
        if (args.Length < 2 || !int.TryParse(args[0], NumberStyles.Integer, s_inv, out int level) || !int.TryParse(args[1], NumberStyles.Integer, s_inv, out int seed))
        {
            Console.Error.WriteLine("usage: bench campaign-run LEVEL SEED [DIFFICULTY [PILOT]]");
            return 2;
        }
        CampaignRecord r = CampaignRun.Fly(level, seed, LimitSeconds, args.Length > 2 ? args[2] : null,
            args.Length > 3 ? CampaignRun.ParsePilot(args[3]) : PilotStyle.Normal);
        // RunChild finds the record by looking for a line that starts with a brace, so it has to
        // stay on one line.
        output.WriteLine(r.ToJson());
        return 0;
    }

    /// <summary>
    /// Asks the parser itself and turns its ArgumentException into false, so there is no second
    /// list of names to keep in step with it.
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
    /// Returns null, which makes Run print the usage, if one entry is not a number from 1 to 20 or
    /// if no entries are left. Empty entries are dropped: "7,1,,7" gives 1 and 7.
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
        // A repeated level would be flown again with the same seeds and counted twice in its
        // medians, hence Distinct.
        return list.Count == 0 ? null : [.. list.Distinct().Order()];
    }

    /// <summary>
    /// Starts this same program again with the campaign-run command and blocks until it ends. A
    /// child that exits with an error or prints no record becomes an InvalidOperationException,
    /// which Run catches and reports.
    /// </summary>
    private static CampaignRecord RunChild(int level, int seed, string difficulty, PilotStyle pilot)
    {
        // The streams can only be redirected with UseShellExecute off.
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the child needs the bench's own assembly first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(CampaignBench).Assembly.Location);
        }
        // From here on the order is the contract with RunOne: level, seed, difficulty, pilot.
        psi.ArgumentList.Add("campaign-run");
        psi.ArgumentList.Add(level.ToString(s_inv));
        psi.ArgumentList.Add(seed.ToString(s_inv));
        psi.ArgumentList.Add(difficulty);
        psi.ArgumentList.Add(pilot.ToString().ToLowerInvariant());
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a run");
        // Standard error is drained in the background while standard output is read below. Reading
        // one after the other could hang: a child that fills the error pipe stops and waits, and
        // its standard output would then never close.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        // The end of the output does not mean the process has exited, and ExitCode may only be
        // read once it has.
        p.WaitForExit();
        // Takes the last line that starts with a brace, so other text printed before the record
        // does no harm.
        string line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{')) ?? "";
        if (p.ExitCode != 0 || line.Length == 0)
        {
            // The first line of standard error serves as the reason, with the exit code as
            // fallback when the child wrote nothing there.
            string why = err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? $"exit code {p.ExitCode}";
            throw new InvalidOperationException(why);
        }
        return CampaignRecord.Parse(line);
    }

    /// <summary>
    /// Writes a JSON array with one record per line, replacing a file that is already there. With
    /// no records the result is still a valid, empty array.
    /// </summary>
    private static void WriteJson(string file, List<CampaignRecord> records)
    {
        // The full path is taken first so that a bare file name yields the current directory. The
        // result is null only for a root path.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < records.Count; i++)
        {
            sb.Append("  ").Append(records[i].ToJson()).Append(i + 1 < records.Count ? ",\n" : "\n");
        }
        sb.Append("]\n");
        File.WriteAllText(file, sb.ToString());
    }

    /// <summary>The world a level belongs to: 1 for levels 1 to 5, up to 4 for 16 to 20.</summary>
    public static int WorldOf(int level) => ((level - 1) / 5) + 1;

    /// <summary>
    /// Boss levels do not follow the world boundaries: world 1 has level 4, world 3 has 11 and 14,
    /// world 4 has 20, and world 2 has none. The bullet targets leave these levels out, and the
    /// boss length target looks at them alone.
    /// </summary>
    public static bool IsBossLevel(int level) => level is 4 or 11 or 14 or 20;

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the two middle ones: 10, 1, 3, 2
    /// gives (2 + 3) / 2 = 2.5. Null for no values, which callers show as a dash or treat as not
    /// judged.
    /// </summary>
    public static double? Median(IEnumerable<double> values)
    {
        double[] v = [.. values.Order()];
        return v.Length == 0 ? null : v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The table of per-level medians, per-world figures and the balance targets.</summary>
    public static string Report(IReadOnlyList<CampaignRecord> records, int seeds, string difficulty, int firstSeed = 1, PilotStyle pilot = PilotStyle.Normal)
    {
        var sb = new StringBuilder();
        string F(double? v, string format = "0") => v is double d ? d.ToString(format, s_inv) : "–";
        sb.AppendLine(FormattableString.Invariant($"Campaign, {(pilot == PilotStyle.Normal ? "autopilot" : pilot == PilotStyle.Still ? "a pilot holding fire without moving" : "nobody at the controls")}, seeds {firstSeed}–{firstSeed + seeds - 1} per level, up to {LimitSeconds:0} s each, difficulty {difficulty}"));
        sb.AppendLine();
        sb.AppendLine("| Level | Won | First run won | First-run s | Median s to win | Fastest | Slowest | Hits | Hits/min | Game overs | Lives at win | Hearts | Boss s | Bullets (median, peak) | Enemies/min by third | Best score | Peak objects |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (IGrouping<int, CampaignRecord> g in records.GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            // Counts wins after restarts too, whereas firstWins holds the runs whose first attempt
            // succeeded. The cells below read SecondsToWin and LivesAtWin of these runs without a
            // check, so a won record must carry both.
            var won = g.Where(r => r.Won).ToList();
            var firstWins = g.Where(r => r.FirstRunWon).ToList();
            var bests = g.Where(r => r.BestScore is not null).Select(r => r.BestScore!.Value).ToList();
            // The cells must stay in the order of the header above. The first and last carry the
            // outer bars themselves, since Join only puts bars between cells.
            sb.AppendLine(string.Join(" | ", [
                $"| {g.Key}",
                $"{won.Count}/{g.Count()}",
                $"{firstWins.Count}/{g.Count()}",
                F(Median(firstWins.Select(r => r.FirstRunSeconds))),
                F(Median(won.Select(r => r.SecondsToWin!.Value))),
                F(won.Count == 0 ? null : won.Min(r => r.SecondsToWin!.Value)),
                F(won.Count == 0 ? null : won.Max(r => r.SecondsToWin!.Value)),
                F(Median(g.Select(r => (double)r.HitsTaken))),
                F(Median(g.Select(r => r.HitsPerMinute(LimitSeconds))), "0.0"),
                g.Sum(r => r.GameOvers).ToString(s_inv),
                won.Count == 0 ? "–" : $"{F(Median(won.Select(r => (double)r.LivesAtWin!.Value)))} (max {won.Max(r => r.LivesAtWin!.Value)})",
                F(Median(g.Select(r => (double)r.HeartsTaken))),
                F(Median(g.Where(r => r.BossSeconds is not null).Select(r => r.BossSeconds!.Value))),
                $"{F(Median(g.Where(r => r.BulletsOnScreenMedian is not null).Select(r => r.BulletsOnScreenMedian!.Value)), "0.#")}, {F(Median(g.Select(r => (double)r.BulletsOnScreenPeak)))}",
                $"{F(Median(g.Select(r => r.EnemiesPerMinuteByThird.First)))} / {F(Median(g.Select(r => r.EnemiesPerMinuteByThird.Middle)))} / {F(Median(g.Select(r => r.EnemiesPerMinuteByThird.Last)))}",
                bests.Count == 0 ? "–" : $"{bests.Min()}–{bests.Max()}",
                $"{g.Max(r => r.PeakObjects)} |",
            ]));
        }
        sb.AppendLine();
        // Kept beyond the table because EarlierAims compares these figures afterwards.
        var worlds = new Dictionary<int, double?>();
        sb.AppendLine("| World | Levels | Hits/min (median of runs) | First run won | Bullets on screen (median of runs) |");
        sb.AppendLine("|---:|---|---:|---:|---:|");
        foreach (IGrouping<int, CampaignRecord> g in records.GroupBy(r => WorldOf(r.Level)).OrderBy(g => g.Key))
        {
            // The median over all runs of the world, not over its levels' medians, so a level with
            // more finished runs weighs more.
            worlds[g.Key] = Median(g.Select(r => r.HitsPerMinute(LimitSeconds)));
            // The level range comes from the world number: world 2 gives 2 x 5 - 4 = 6 to 10.
            sb.AppendLine(FormattableString.Invariant($"| {g.Key} | {(g.Key * 5) - 4}–{g.Key * 5} | {F(worlds[g.Key], "0.00")} | {F(100.0 * g.Count(r => r.FirstRunWon) / g.Count())} % | {F(BulletsMedian(g), "0.#")} |"));
        }
        sb.AppendLine();
        sb.AppendLine("Balance targets:");
        // The balance targets only make sense for a pilot that plays; for still and idle the one
        // question is whether a level was won.
        foreach ((bool? pass, string what) in pilot == PilotStyle.Normal ? Targets(records, seeds, worlds) : NotWonTargets(records, pilot))
        {
            sb.AppendLine($"- {(pass is null ? "n/a " : pass.Value ? "PASS" : "FAIL")} {what}");
        }
        List<string> earlier = pilot == PilotStyle.Normal ? EarlierAims(worlds) : [];
        if (earlier.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("Earlier aims, shown and not judged (they came before the first run was what is balanced):");
            foreach (string what in earlier)
            {
                sb.AppendLine($"- {what}");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Boss levels and runs without a bullet median are left out; null when nothing remains.
    /// </summary>
    private static double? BulletsMedian(IEnumerable<CampaignRecord> runs) =>
        Median(runs.Where(r => !IsBossLevel(r.Level) && r.BulletsOnScreenMedian is not null).Select(r => r.BulletsOnScreenMedian!.Value));

    /// <summary>A pilot that does not fly (still or idle) must win nothing.</summary>
    public static List<(bool? Pass, string What)> NotWonTargets(IReadOnlyList<CampaignRecord> records, PilotStyle pilot)
    {
        // Levels rather than runs, so one won with several seeds is named once.
        var won = records.Where(r => r.Won).Select(r => r.Level).Distinct().Order().ToList();
        string who = pilot == PilotStyle.Still ? "holding fire without moving" : "doing nothing";
        return [(records.Count == 0 ? null : won.Count == 0, $"{who} wins no level in {LimitSeconds:0} s{(won.Count > 0 ? " (won: " + string.Join(", ", won) + ")" : "")}")];
    }

    /// <summary>The share of the world's runs whose first run was won, or null when the runs hold none of its levels.</summary>
    public static double? FirstRunShare(IReadOnlyList<CampaignRecord> records, int world)
    {
        var runs = records.Where(r => WorldOf(r.Level) == world).ToList();
        // The cast comes before the division, which would otherwise be done in integers and turn 3
        // of 4 into 0 instead of 0.75.
        return runs.Count == 0 ? null : (double)runs.Count(r => r.FirstRunWon) / runs.Count;
    }

    /// <summary>Each target with its result: null when the runs do not hold the levels it needs.</summary>
    public static List<(bool? Pass, string What)> Targets(IReadOnlyList<CampaignRecord> records, int seeds, IReadOnlyDictionary<int, double?> worlds)
    {
        // Holds only levels with at least one record, so no list in it is empty and the divisions
        // and medians below have something to work on.
        var byLevel = records.GroupBy(r => r.Level).ToDictionary(g => g.Key, g => g.ToList());
        var list = new List<(bool?, string)>();
        string Levels(IEnumerable<int> ls) => ls.Any() ? " (not: " + string.Join(", ", ls) + ")" : "";
        string P(double? v) => v is double d ? FormattableString.Invariant($"{100 * d:0} %") : "–";

        // The first run is the level as designed.
        double?[] share = [.. Enumerable.Range(1, 4).Select(w => FirstRunShare(records, w))];
        double? levelOne = byLevel.TryGetValue(1, out List<CampaignRecord>? one) ? (double)one.Count(r => r.FirstRunWon) / one.Count : null;
        (double Least, double Most)[] bands = [(0.8, 1), (0.6, 1), (0.4, 1), (0.25, 0.6)];
        // Here w counts from 0 and the world is w + 1. Both ends of a band are inclusive, and a
        // Most of 1 means no upper limit, so the text then says "at least". World 4 alone has a
        // ceiling: a share of 0.7 passes in world 2 and fails in world 4.
        for (int w = 0; w < 4; w++)
        {
            double? v = share[w];
            string range = bands[w].Most < 1 ? FormattableString.Invariant($"between {100 * bands[w].Least:0} % and {100 * bands[w].Most:0} %") : FormattableString.Invariant($"at least {100 * bands[w].Least:0} %");
            list.Add((v is null ? null : v >= bands[w].Least && v <= bands[w].Most, $"first run won in world {w + 1} {range} ({P(v)})"));
        }
        list.Add((levelOne is null ? null : levelOne >= 0.9, $"first run won in level 1 at least 90 % ({P(levelOne)})"));
        // Needs all four worlds, so a campaign of selected levels may show n/a here. The fall must
        // be strict: two neighbouring worlds with equal shares fail.
        bool allShares = share.All(v => v is not null);
        list.Add((allShares ? share[1] < share[0] && share[2] < share[1] && share[3] < share[2] : null,
            $"first-run wins fall world by world ({string.Join(", ", share.Select(P))})"));

        // Levels without a first-run win must be skipped explicitly, because their median is null
        // and null also satisfies "is not" the range. Both 120 and 300 are within it.
        var offPace = byLevel.Where(kv => kv.Value.Any(r => r.FirstRunWon) && Median(kv.Value.Where(r => r.FirstRunWon).Select(r => r.FirstRunSeconds)) is not (>= 120 and <= 300)).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Count == 0 ? null : offPace.Count == 0, $"every level's median first-run win between 120 s and 300 s{Levels(offPace)}"));
        // Judged on single runs, not the median: one first-run win at 89 s puts its level on the
        // list.
        var quick = byLevel.Where(kv => kv.Value.Any(r => r.FirstRunWon && r.FirstRunSeconds < 90)).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Count == 0 ? null : quick.Count == 0, $"no first-run win under 90 s{Levels(quick)}"));

        // Rounded up and based on the seeds asked for, not the runs that finished, so a run that
        // failed counts against its level. 5 seeds need 5 wins (4.5 rounded up), 10 need 9.
        int need = (int)Math.Ceiling(seeds * 0.9);
        var slow = byLevel.Where(kv => kv.Value.Count(r => r.Won && r.SecondsToWin <= 480) < need).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Count == 0 ? null : slow.Count == 0, $"every level won, restarts allowed, within 480 s in at least {need} of {seeds} seeds{Levels(slow)}"));

        // Fire on screen: world by world, bosses left out.
        double[] least = [1, 3, 5, 8];
        // Unlike the loop above, w is the world number itself, hence the w - 1 into least.
        for (int w = 1; w <= 4; w++)
        {
            double? m = BulletsMedian(records.Where(r => WorldOf(r.Level) == w));
            list.Add((m is null ? null : m >= least[w - 1], FormattableString.Invariant($"enemy bullets on screen in world {w}: median at least {least[w - 1]} ({(m is double d ? d.ToString("0.#", s_inv) : "–")})")));
        }
        // Past level 10 and without the bosses this leaves 12, 13 and 15 to 19. The median of the
        // runs' peaks is what counts, so one quiet run does not fail a level.
        var lowPeak = byLevel.Where(kv => kv.Key > 10 && !IsBossLevel(kv.Key) && Median(kv.Value.Select(r => (double)r.BulletsOnScreenPeak)) < 20).Select(kv => kv.Key).ToList();
        bool anyLate = byLevel.Keys.Any(l => l > 10 && !IsBossLevel(l));
        list.Add((anyLate ? lowPeak.Count == 0 : null, $"every level of worlds 3–4 peaks at 20 enemy bullets or more{Levels(lowPeak)}"));

        // The boundary passes: 10 a minute in the first third and 15 in the last is enough, 14 is
        // not. With a median of 0 in the first third, a level passes whatever the last third
        // holds.
        var flat = byLevel.Where(kv => !(Median(kv.Value.Select(r => r.EnemiesPerMinuteByThird.Last)) >= 1.5 * Median(kv.Value.Select(r => r.EnemiesPerMinuteByThird.First)))).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Count == 0 ? null : flat.Count == 0, $"every level's last third has at least 1.5 times the enemies a minute of its first{Levels(flat)}"));

        // A spread needs two scores, and the target is read from the level's first record, so its
        // runs are taken to share it. With a target of 1000, best scores from 500 to 590 differ by
        // 90, less than 100, and the level is listed.
        var narrow = byLevel.Where(kv => kv.Value.Count(r => r.BestScore is not null) >= 2 && kv.Value[0].Target > 0
            && kv.Value.Max(r => r.BestScore ?? int.MinValue) - kv.Value.Where(r => r.BestScore is not null).Min(r => r.BestScore!.Value) < 0.1 * kv.Value[0].Target).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Values.Any(v => v.Count(r => r.BestScore is not null) >= 2) ? narrow.Count == 0 : null, $"best scores of a level spread by at least 10 % of its target{Levels(narrow)}"));

        // Targets from before the first runs were balanced, still held.
        list.Add((one is null ? null : one.All(r => !r.Won || r.LivesAtWin <= 6),
            one is null ? "lives at the win in level 1 at most 6 in every seed" : $"lives at the win in level 1 at most 6 in every seed (most: {(one.Any(r => r.Won) ? one.Where(r => r.Won).Max(r => r.LivesAtWin!.Value) : 0)})"));

        var bossLevels = byLevel.Keys.Where(IsBossLevel).Order().ToList();
        // A boss level whose runs hold no boss time has a null median, which lies outside the
        // range, so it is listed too.
        var shortOrLong = bossLevels.Where(l => Median(byLevel[l].Where(r => r.BossSeconds is not null).Select(r => r.BossSeconds!.Value)) is not (>= 20 and <= 60)).ToList();
        list.Add((bossLevels.Count == 0 ? null : shortOrLong.Count == 0, $"every boss lives 20–60 s (median){Levels(shortOrLong)}"));
        return list;
    }
    /// <summary>
    /// Aims from before the first run was what is balanced, shown for comparison and not judged: a world 4 whose first
    /// runs are won a third of the time loses its lives more slowly than three times world 1's rate.
    /// </summary>
    public static List<string> EarlierAims(IReadOnlyDictionary<int, double?> worlds)
    {
        // All four worlds must have a figure, since W below unwraps them without a check.
        // Otherwise the list is empty and Report drops the whole section.
        if (!Enumerable.Range(1, 4).All(w => worlds.TryGetValue(w, out double? v) && v is not null))
        {
            return [];
        }
        double W(int w) => worlds[w]!.Value;
        return [
            FormattableString.Invariant($"hits/min in world 4 against three times world 1's: {W(4):0.00} against 3 x {W(1):0.00}"),
            FormattableString.Invariant($"hits/min world by world: {W(1):0.00}, {W(2):0.00}, {W(3):0.00}, {W(4):0.00}"),
        ];
    }

    /// <summary>
    /// The three difficulties side by side on the same seeds: first runs won world by world, each level's length
    /// (the median of its first-run wins, and of its wins with restarts) and the targets between them.
    /// </summary>
    public static string DifficultyReport(IReadOnlyDictionary<string, List<CampaignRecord>> byDifficulty, int seeds, int firstSeed)
    {
        var sb = new StringBuilder();
        string F(double? v) => v is double d ? d.ToString("0", s_inv) : "–";
        // A difficulty without finished runs reads as an empty list, so its cells become dashes
        // instead of a failed lookup.
        List<CampaignRecord> Of(string d) => byDifficulty.GetValueOrDefault(d) ?? [];
        sb.AppendLine(FormattableString.Invariant($"Campaign by difficulty, autopilot, seeds {firstSeed}–{firstSeed + seeds - 1} per level, up to {LimitSeconds:0} s each"));
        sb.AppendLine();
        sb.AppendLine("| Difficulty | First run won, world 1 | world 2 | world 3 | world 4 |");
        sb.AppendLine("|---|---:|---:|---:|---:|");
        foreach (string d in (string[])["easy", "normal", "hard"])
        {
            sb.AppendLine($"| {d} | " + string.Join(" | ", Enumerable.Range(1, 4).Select(w => FirstRunShare(Of(d), w) is double v ? FormattableString.Invariant($"{100 * v:0} %") : "–")) + " |");
        }
        sb.AppendLine();
        sb.AppendLine("| Level | First-run win s, normal | hard | Won s (restarts allowed), normal | hard |");
        sb.AppendLine("|---:|---:|---:|---:|---:|");
        // A level appears if either difficulty has a run of it, and Union removes the duplicates.
        // Easy has no column here, so its levels do not count.
        foreach (int level in Of("normal").Select(r => r.Level).Union(Of("hard").Select(r => r.Level)).Order())
        {
            sb.AppendLine($"| {level} | {F(FirstRunLength(Of("normal"), level))} | {F(FirstRunLength(Of("hard"), level))} | {F(WonLength(Of("normal"), level))} | {F(WonLength(Of("hard"), level))} |");
        }
        sb.AppendLine();
        sb.AppendLine("Difficulty targets:");
        foreach ((bool? pass, string what) in DifficultyTargets(byDifficulty))
        {
            sb.AppendLine($"- {(pass is null ? "n/a " : pass.Value ? "PASS" : "FAIL")} {what}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Null when the level has no first-run win in these runs, which is how DifficultyTargets knows
    /// to leave it out.
    /// </summary>
    private static double? FirstRunLength(IEnumerable<CampaignRecord> runs, int level) =>
        Median(runs.Where(r => r.Level == level && r.FirstRunWon).Select(r => r.FirstRunSeconds));

    /// <summary>
    /// Includes wins after a game over, so it can have a value where FirstRunLength has none.
    /// </summary>
    private static double? WonLength(IEnumerable<CampaignRecord> runs, int level) =>
        Median(runs.Where(r => r.Level == level && r.Won).Select(r => r.SecondsToWin!.Value));

    /// <summary>
    /// Easy at least Normal and Normal at least Hard in first-run wins in every world; and Hard makes no level more
    /// than 15 % shorter. A level's length is the median of its first-run wins, the level flown as designed: the time
    /// to a win with restarts allowed mostly says where the game over fell (a Hard run that falls early restarts
    /// early), so it is shown beside it and not judged. A level with no first-run win at one of the two is left out.
    /// </summary>
    public static List<(bool? Pass, string What)> DifficultyTargets(IReadOnlyDictionary<string, List<CampaignRecord>> byDifficulty)
    {
        List<CampaignRecord> easy = byDifficulty.GetValueOrDefault("easy") ?? [], normal = byDifficulty.GetValueOrDefault("normal") ?? [], hard = byDifficulty.GetValueOrDefault("hard") ?? [];
        var list = new List<(bool?, string)>();
        // Only worlds with runs at all three difficulties can be compared; with none, the target
        // is n/a.
        var worlds = Enumerable.Range(1, 4).Where(w => FirstRunShare(easy, w) is not null && FirstRunShare(normal, w) is not null && FirstRunShare(hard, w) is not null).ToList();
        // Equal shares count as in order: 0.8, 0.8 and 0.6 pass, while 0.7, 0.8 and 0.6 put the
        // world on the list.
        var disordered = worlds.Where(w => !(FirstRunShare(easy, w) >= FirstRunShare(normal, w) && FirstRunShare(normal, w) >= FirstRunShare(hard, w))).ToList();
        list.Add((worlds.Count == 0 ? null : disordered.Count == 0,
            $"first runs won: Easy at least Normal, Normal at least Hard, in every world{(disordered.Count > 0 ? " (not: world " + string.Join(", ", disordered) + ")" : "")}"));
        var shortened = new List<string>();
        int compared = 0;
        foreach (int level in normal.Select(r => r.Level).Distinct().Order())
        {
            // The patterns match only when both medians exist. compared counts those levels, so
            // that "nothing shortened" can be told from "nothing to compare".
            if (FirstRunLength(normal, level) is double n && FirstRunLength(hard, level) is double h)
            {
                compared++;
                // With a Normal median of 200 s the limit is 170 s: Hard at 175 s passes, at 160 s
                // the level is listed with both times.
                if (h < 0.85 * n)
                {
                    shortened.Add(FormattableString.Invariant($"{level}: {n:0} s to {h:0} s"));
                }
            }
        }
        list.Add((compared == 0 ? null : shortened.Count == 0,
            $"Hard shortens no level's median first-run win by more than 15 %{(shortened.Count > 0 ? " (not: " + string.Join(", ", shortened) + ")" : "")}"));
        return list;
    }
}
