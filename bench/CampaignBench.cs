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
    public const string Usage = "usage: bench campaign [--seeds N] [--seeds-from N] [--levels 1,5,7] [--json FILE] [--difficulty easy|normal|hard] [--pilot normal|still|idle]";

    /// <summary>The game clock a run may take before it counts as not won.</summary>
    public const double LimitSeconds = 600;

    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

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
            string? next = i + 1 < args.Length ? args[i + 1] : null;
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
                case "--pilot" when next is not null && Enum.TryParse(next, ignoreCase: true, out PilotStyle style) && Enum.IsDefined(style) && !int.TryParse(next, out _):
                    pilot = style;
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

        var jobs = (from level in levels from seed in Enumerable.Range(firstSeed, seeds) select (level, seed)).ToList();
        var results = new CampaignRecord?[jobs.Count];
        var errors = new List<string>();
        var wall = Stopwatch.StartNew();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            (int level, int seed) = jobs[i];
            try
            {
                results[i] = RunChild(level, seed, difficulty, pilot);
            }
            catch (Exception e) when (e is InvalidOperationException or JsonException or KeyNotFoundException or System.ComponentModel.Win32Exception)
            {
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
        List<CampaignRecord> records = [.. results.OfType<CampaignRecord>()];
        if (json is not null)
        {
            WriteJson(json, records);
        }
        output.Write(Report(records, seeds, difficulty ?? "normal", firstSeed, pilot));
        output.WriteLine(FormattableString.Invariant($"{records.Count} runs in {wall.Elapsed.TotalSeconds:0} s on {Environment.ProcessorCount} cores"));
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>The child side: one run, its record as one line of JSON on standard output.</summary>
    public static int RunOne(string[] args, TextWriter output)
    {
        if (args.Length < 2 || !int.TryParse(args[0], NumberStyles.Integer, s_inv, out int level) || !int.TryParse(args[1], NumberStyles.Integer, s_inv, out int seed))
        {
            Console.Error.WriteLine("usage: bench campaign-run LEVEL SEED [DIFFICULTY [PILOT]]");
            return 2;
        }
        CampaignRecord r = CampaignRun.Fly(level, seed, LimitSeconds, args.Length > 2 ? args[2] : null,
            args.Length > 3 ? CampaignRun.ParsePilot(args[3]) : PilotStyle.Normal);
        output.WriteLine(r.ToJson());
        return 0;
    }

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

    private static CampaignRecord RunChild(int level, int seed, string? difficulty, PilotStyle pilot)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the child needs the bench's own assembly first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(CampaignBench).Assembly.Location);
        }
        psi.ArgumentList.Add("campaign-run");
        psi.ArgumentList.Add(level.ToString(s_inv));
        psi.ArgumentList.Add(seed.ToString(s_inv));
        psi.ArgumentList.Add(difficulty ?? "normal");
        psi.ArgumentList.Add(pilot.ToString().ToLowerInvariant());
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a run");
        Task<string> err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{')) ?? "";
        if (p.ExitCode != 0 || line.Length == 0)
        {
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
            sb.Append("  ").Append(records[i].ToJson()).Append(i + 1 < records.Count ? ",\n" : "\n");
        }
        sb.Append("]\n");
        File.WriteAllText(file, sb.ToString());
    }

    /// <summary>The world a level belongs to: 1 for levels 1 to 5, up to 4 for 16 to 20.</summary>
    public static int WorldOf(int level) => ((level - 1) / 5) + 1;

    public static bool IsBossLevel(int level) => level is 4 or 11 or 14 or 20;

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
            var won = g.Where(r => r.Won).ToList();
            var firstWins = g.Where(r => r.FirstRunWon).ToList();
            var bests = g.Where(r => r.BestScore is not null).Select(r => r.BestScore!.Value).ToList();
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
        var worlds = new Dictionary<int, double?>();
        sb.AppendLine("| World | Levels | Hits/min (median of runs) | First run won | Bullets on screen (median of runs) |");
        sb.AppendLine("|---:|---|---:|---:|---:|");
        foreach (IGrouping<int, CampaignRecord> g in records.GroupBy(r => WorldOf(r.Level)).OrderBy(g => g.Key))
        {
            worlds[g.Key] = Median(g.Select(r => r.HitsPerMinute(LimitSeconds)));
            sb.AppendLine(FormattableString.Invariant($"| {g.Key} | {(g.Key * 5) - 4}–{g.Key * 5} | {F(worlds[g.Key], "0.00")} | {F(100.0 * g.Count(r => r.FirstRunWon) / g.Count())} % | {F(BulletsMedian(g), "0.#")} |"));
        }
        sb.AppendLine();
        sb.AppendLine("Balance targets:");
        foreach ((bool? pass, string what) in pilot == PilotStyle.Normal ? Targets(records, seeds, worlds) : NotWonTargets(records, pilot))
        {
            sb.AppendLine($"- {(pass is null ? "n/a " : pass.Value ? "PASS" : "FAIL")} {what}");
        }
        return sb.ToString();
    }

    private static double? BulletsMedian(IEnumerable<CampaignRecord> runs) =>
        Median(runs.Where(r => !IsBossLevel(r.Level) && r.BulletsOnScreenMedian is not null).Select(r => r.BulletsOnScreenMedian!.Value));

    /// <summary>A pilot that does not fly (still or idle) must win nothing.</summary>
    public static List<(bool? Pass, string What)> NotWonTargets(IReadOnlyList<CampaignRecord> records, PilotStyle pilot)
    {
        var won = records.Where(r => r.Won).Select(r => r.Level).Distinct().Order().ToList();
        string who = pilot == PilotStyle.Still ? "holding fire without moving" : "doing nothing";
        return [(records.Count == 0 ? null : won.Count == 0, $"{who} wins no level in {LimitSeconds:0} s{(won.Count > 0 ? " (won: " + string.Join(", ", won) + ")" : "")}")];
    }

    /// <summary>The share of the world's runs whose first run was won, or null when the runs hold none of its levels.</summary>
    public static double? FirstRunShare(IReadOnlyList<CampaignRecord> records, int world)
    {
        var runs = records.Where(r => WorldOf(r.Level) == world).ToList();
        return runs.Count == 0 ? null : (double)runs.Count(r => r.FirstRunWon) / runs.Count;
    }

    /// <summary>Each target with its result: null when the runs do not hold the levels it needs.</summary>
    public static List<(bool? Pass, string What)> Targets(IReadOnlyList<CampaignRecord> records, int seeds, IReadOnlyDictionary<int, double?> worlds)
    {
        var byLevel = records.GroupBy(r => r.Level).ToDictionary(g => g.Key, g => g.ToList());
        var list = new List<(bool?, string)>();
        string Levels(IEnumerable<int> ls) => ls.Any() ? " (not: " + string.Join(", ", ls) + ")" : "";
        string P(double? v) => v is double d ? FormattableString.Invariant($"{100 * d:0} %") : "–";

        // The first run is the level as designed.
        double?[] share = [.. Enumerable.Range(1, 4).Select(w => FirstRunShare(records, w))];
        double? levelOne = byLevel.TryGetValue(1, out List<CampaignRecord>? one) ? (double)one.Count(r => r.FirstRunWon) / one.Count : null;
        (double Least, double Most)[] bands = [(0.8, 1), (0.6, 1), (0.4, 1), (0.25, 0.6)];
        for (int w = 0; w < 4; w++)
        {
            double? v = share[w];
            string range = bands[w].Most < 1 ? FormattableString.Invariant($"between {100 * bands[w].Least:0} % and {100 * bands[w].Most:0} %") : FormattableString.Invariant($"at least {100 * bands[w].Least:0} %");
            list.Add((v is null ? null : v >= bands[w].Least && v <= bands[w].Most, $"first run won in world {w + 1} {range} ({P(v)})"));
        }
        list.Add((levelOne is null ? null : levelOne >= 0.9, $"first run won in level 1 at least 90 % ({P(levelOne)})"));
        bool allShares = share.All(v => v is not null);
        list.Add((allShares ? share[1] < share[0] && share[2] < share[1] && share[3] < share[2] : null,
            $"first-run wins fall world by world ({string.Join(", ", share.Select(P))})"));

        var offPace = byLevel.Where(kv => kv.Value.Any(r => r.FirstRunWon) && Median(kv.Value.Where(r => r.FirstRunWon).Select(r => r.FirstRunSeconds)) is not (>= 120 and <= 300)).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Count == 0 ? null : offPace.Count == 0, $"every level's median first-run win between 120 s and 300 s{Levels(offPace)}"));
        var quick = byLevel.Where(kv => kv.Value.Any(r => r.FirstRunWon && r.FirstRunSeconds < 90)).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Count == 0 ? null : quick.Count == 0, $"no first-run win under 90 s{Levels(quick)}"));

        int need = (int)Math.Ceiling(seeds * 0.9);
        var slow = byLevel.Where(kv => kv.Value.Count(r => r.Won && r.SecondsToWin <= 480) < need).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Count == 0 ? null : slow.Count == 0, $"every level won, restarts allowed, within 480 s in at least {need} of {seeds} seeds{Levels(slow)}"));

        // Fire on screen: world by world, bosses left out.
        double[] least = [1, 3, 5, 8];
        for (int w = 1; w <= 4; w++)
        {
            double? m = BulletsMedian(records.Where(r => WorldOf(r.Level) == w));
            list.Add((m is null ? null : m >= least[w - 1], FormattableString.Invariant($"enemy bullets on screen in world {w}: median at least {least[w - 1]} ({(m is double d ? d.ToString("0.#", s_inv) : "–")})")));
        }
        var lowPeak = byLevel.Where(kv => kv.Key > 10 && !IsBossLevel(kv.Key) && Median(kv.Value.Select(r => (double)r.BulletsOnScreenPeak)) < 20).Select(kv => kv.Key).ToList();
        bool anyLate = byLevel.Keys.Any(l => l > 10 && !IsBossLevel(l));
        list.Add((anyLate ? lowPeak.Count == 0 : null, $"every level of worlds 3–4 peaks at 20 enemy bullets or more{Levels(lowPeak)}"));

        var flat = byLevel.Where(kv => !(Median(kv.Value.Select(r => r.EnemiesPerMinuteByThird.Last)) >= 1.5 * Median(kv.Value.Select(r => r.EnemiesPerMinuteByThird.First)))).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Count == 0 ? null : flat.Count == 0, $"every level's last third has at least 1.5 times the enemies a minute of its first{Levels(flat)}"));

        var narrow = byLevel.Where(kv => kv.Value.Count(r => r.BestScore is not null) >= 2 && kv.Value[0].Target > 0
            && kv.Value.Max(r => r.BestScore ?? int.MinValue) - kv.Value.Where(r => r.BestScore is not null).Min(r => r.BestScore!.Value) < 0.1 * kv.Value[0].Target).Select(kv => kv.Key).ToList();
        list.Add((byLevel.Values.Any(v => v.Count(r => r.BestScore is not null) >= 2) ? narrow.Count == 0 : null, $"best scores of a level spread by at least 10 % of its target{Levels(narrow)}"));

        // The earlier targets, still held.
        bool allWorlds = Enumerable.Range(1, 4).All(w => worlds.TryGetValue(w, out double? v) && v is not null);
        double W(int w) => worlds[w]!.Value;
        list.Add((allWorlds ? W(4) >= 3 * W(1) : null,
            allWorlds ? FormattableString.Invariant($"hits/min in world 4 at least three times world 1's ({W(4):0.00} against 3 x {W(1):0.00})") : "hits/min in world 4 at least three times world 1's (needs all four worlds)"));
        list.Add((allWorlds ? W(2) >= W(1) && W(3) >= W(2) && W(4) >= W(3) : null,
            allWorlds ? FormattableString.Invariant($"each world's hits/min at least the one before ({W(1):0.00}, {W(2):0.00}, {W(3):0.00}, {W(4):0.00})") : "each world's hits/min at least the one before (needs all four worlds)"));

        list.Add((one is null ? null : one.All(r => !r.Won || r.LivesAtWin <= 6),
            one is null ? "lives at the win in level 1 at most 6 in every seed" : $"lives at the win in level 1 at most 6 in every seed (most: {(one.Any(r => r.Won) ? one.Where(r => r.Won).Max(r => r.LivesAtWin!.Value) : 0)})"));

        var bossLevels = byLevel.Keys.Where(IsBossLevel).Order().ToList();
        var shortOrLong = bossLevels.Where(l => Median(byLevel[l].Where(r => r.BossSeconds is not null).Select(r => r.BossSeconds!.Value)) is not (>= 20 and <= 60)).ToList();
        list.Add((bossLevels.Count == 0 ? null : shortOrLong.Count == 0, $"every boss lives 20–60 s (median){Levels(shortOrLong)}"));
        return list;
    }
}
