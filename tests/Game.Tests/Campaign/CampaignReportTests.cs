/*
 * Checks how a campaign run is recorded and how sets of records are judged against balance
 * targets. One test flies a short real run and compares its JSON with the expected keys and
 * values; the others build records by hand with Win and Loss, so a case names only the numbers it
 * is about. Two theories take rows from Cases and DifficultyCases, call the bench's judging
 * methods and pick one target by a piece of its text. A verdict is pass, fail or null.
 */
using System.Text.Json;
using Starlane.Bench;

namespace Starlane.Game.Tests.Campaign;

/// <summary>The campaign report: one run's record, and the balance targets judged from a set of records.</summary>
public sealed class CampaignReportTests
{
    /// <summary>
    /// The first run counts as won only without a game over; with one, it is set as lost at 60 s
    /// and the best score is null unless the case gives one. Otherwise the best follows from the
    /// seed: seeds 1 and 2 give 20500 and 21000. Thirds left out become 40, 50 and 60, a rise of
    /// exactly 1.5 times.
    /// </summary>
    private static CampaignRecord Win(int level, int seed, double seconds, int hits = 2, int gameOvers = 0, int lives = 4, double? boss = null,
        double bullets = 3, int peak = 25, Thirds thirds = default, int? best = null, int target = 20000) =>
        new(level, seed, true, seconds, hits, gameOvers, lives, 1, boss, 150, gameOvers == 0, gameOvers == 0 ? seconds : 60, bullets, peak,
            thirds == default ? new Thirds(40, 50, 60) : thirds, best ?? (gameOvers == 0 ? 20000 + (seed * 500) : null), target);

    /// <summary>
    /// The win time, lives and best of a loss are null, not zero, so they cannot pass for real
    /// values.
    /// </summary>
    private static CampaignRecord Loss(int level, int seed, int hits = 10, int gameOvers = 1) =>
        new(level, seed, false, null, hits, gameOvers, null, 0, null, 150, false, 60, 2, 10, new Thirds(40, 50, 60), null, 20000);

    [Fact]
    public void A_run_that_is_not_won_in_time_gives_a_record_with_exactly_the_reports_keys_and_nulls()
    {
        // Level 4 with seed 1, cut off at 20 s: too short for a win, so the fields that need one
        // stay null.
        CampaignRecord r = CampaignRun.Fly(4, 1, 20, null);
        using JsonDocument doc = JsonDocument.Parse(r.ToJson());
        // The names are compared in order, so a key that is added, renamed or moved fails here as
        // well as a missing one.
        Assert.Equal(
            ["level", "seed", "won", "secondsToWin", "hitsTaken", "gameOvers", "livesAtWin", "heartsTaken", "bossSeconds", "peakObjects",
             "firstRunWon", "firstRunSeconds", "bulletsOnScreenMedian", "bulletsOnScreenPeak", "enemiesPerMinuteByThird", "bestScore", "target"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(4, doc.RootElement.GetProperty("level").GetInt32());
        Assert.False(doc.RootElement.GetProperty("won").GetBoolean());
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("secondsToWin").ValueKind);
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("livesAtWin").ValueKind);
        // Level 4's boss comes on only at its score.
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("bossSeconds").ValueKind);
        Assert.True(r.PeakObjects > 50);
        // Twenty seconds of the first run, in thirds; no win, so no best.
        Assert.False(r.FirstRunWon);
        Assert.Equal(20, r.FirstRunSeconds, 0);
        Assert.Equal(3, doc.RootElement.GetProperty("enemiesPerMinuteByThird").GetArrayLength());
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("bestScore").ValueKind);
        Assert.Equal(LevelEnd4.Threshold, r.Target);
        // Nulls and the nested thirds must come back from the JSON equal to what was written.
        Assert.Equal(r, CampaignRecord.Parse(r.ToJson()));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the records, a piece of the target's text
    /// and the expected verdict. Many rows sit just beside a limit: 479 s counts towards the 480 s
    /// target and 481 s does not. Losses count as runs too, so nine wins and a loss make 90 %.
    /// </summary>
    public static TheoryData<string, CampaignRecord[], string, bool?> Cases => new()
    {
        { "9 of 10 within 480 s is enough", [.. Enumerable.Range(1, 9).Select(i => Win(1, i, 479)), Loss(1, 10)], "within 480 s", true },
        { "a win after 480 s does not count", [.. Enumerable.Range(1, 8).Select(i => Win(1, i, 200)), Win(1, 9, 481), Loss(1, 10)], "within 480 s", false },
        { "a median first-run win of 300 s is in", [Win(2, 1, 200), Win(2, 2, 300), Win(2, 3, 400)], "median first-run win", true },
        { "a median first-run win under 120 s is out", [Win(2, 1, 100), Win(2, 2, 110), Win(2, 3, 400)], "median first-run win", false },
        { "a win after a game over is not a first-run win", [Win(2, 1, 50, gameOvers: 1), Win(2, 2, 200)], "under 90 s", true },
        { "one quick first run fails the level", [Win(3, 1, 200), Win(3, 2, 89.9)], "under 90 s", false },
        { "level 1 needs 9 first runs in 10", [.. Enumerable.Range(1, 8).Select(i => Win(1, i, 200)), Win(1, 9, 200, gameOvers: 1), Win(1, 10, 200, gameOvers: 1)], "level 1 at least 90 %", false },
        { "world 4's first runs may be too many", [Win(16, 1, 200), Win(17, 1, 200), Win(18, 1, 200)], "world 4 between 25 % and 60 %", false },
        { "world 4 at half is in the band", [Win(16, 1, 200), Loss(16, 2)], "world 4 between 25 % and 60 %", true },
        { "bullets: world 2 at 3 passes", [Win(6, 1, 200, bullets: 3), Win(7, 1, 200, bullets: 3)], "world 2: median at least 3", true },
        { "bullets: a boss level does not count", [Win(11, 1, 200, bullets: 0), Win(12, 1, 200, bullets: 5)], "world 3: median at least 5", true },
        { "a late level that never peaks at 20 fails", [Win(12, 1, 200, peak: 19)], "peaks at 20", false },
        { "a flat level fails the shape", [Win(5, 1, 200, thirds: new Thirds(60, 60, 80))], "1.5 times", false },
        { "a rising level passes it", [Win(5, 1, 200, thirds: new Thirds(40, 50, 60))], "1.5 times", true },
        { "bests 2000 apart spread a 20000 target enough", [Win(3, 1, 200, best: 20000), Win(3, 2, 200, best: 22000)], "spread", true },
        { "bests all at the threshold do not", [Win(3, 1, 200, best: 20000), Win(3, 2, 200, best: 20400)], "spread", false },
        { "six lives at the win in level 1 are allowed", [Win(1, 1, 200, lives: 6)], "lives at the win", true },
        { "seven are not", [Win(1, 1, 200, lives: 6), Win(1, 2, 200, lives: 7)], "lives at the win", false },
        { "a boss on for 20 s passes", [Win(4, 1, 200, boss: 19), Win(4, 2, 200, boss: 20), Win(4, 3, 200, boss: 61)], "boss lives", true },
        { "a boss that dies at once fails", [Win(4, 1, 200, boss: 1)], "boss lives", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_target_is_judged_from_the_runs(string why, CampaignRecord[] records, string target, bool? pass)
    {
        var worlds = records.GroupBy(r => CampaignBench.WorldOf(r.Level))
            .ToDictionary(g => g.Key, g => CampaignBench.Median(g.Select(r => r.HitsPerMinute(CampaignBench.LimitSeconds))));
        // The level with the most runs gives the number of seeds, 10 in the first row. Max throws
        // on an empty list, so a row needs at least one record.
        int seeds = records.GroupBy(r => r.Level).Max(g => g.Count());
        (bool? result, string what) = CampaignBench.Targets(records, seeds, worlds).Single(t => t.What.Contains(target, StringComparison.Ordinal));
        // Both sides are nullable, and null equals only null: a target without a verdict fails a
        // row that expects true or false.
        Assert.True(pass == result, $"{why}: {what} gave {result?.ToString() ?? "n/a"}");
    }

    /// <summary>
    /// Two hits in 120 s are 1 a minute, four are 2 and six are 3. Further down, 0 to 60 s splits
    /// into thirds of 20 s: the spawns at 1 and 5 s are two in a third of a minute, so 6 a minute;
    /// the one at 25 s gives 3 and the last three give 9.
    /// </summary>
    [Fact]
    public void The_earlier_hits_a_minute_aims_are_shown_only_with_all_four_worlds_and_pilots_that_do_not_fly_win_nothing()
    {
        // One run a level: hits per minute 1 in world 1, then 2, 2 and 3.
        CampaignRecord[] records = [.. Enumerable.Range(1, 20).Select(l => Win(l, 1, 120, hits: 2 * (l <= 5 ? 1 : l <= 15 ? 2 : 3)))];
        var worlds = records.GroupBy(r => CampaignBench.WorldOf(r.Level))
            .ToDictionary(g => g.Key, g => CampaignBench.Median(g.Select(r => r.HitsPerMinute(CampaignBench.LimitSeconds))));
        Assert.Equal(["hits/min in world 4 against three times world 1's: 3.00 against 3 x 1.00", "hits/min world by world: 1.00, 2.00, 2.00, 3.00"],
            CampaignBench.EarlierAims(worlds));
        Assert.Empty(CampaignBench.EarlierAims(new Dictionary<int, double?> { [1] = 1, [2] = 2, [3] = 2 }));
        Assert.DoesNotContain(CampaignBench.Targets(records, 1, worlds), t => t.What.Contains("hits/min", StringComparison.Ordinal));

        // A pilot that does not fly must win nothing.
        Assert.Equal(false, CampaignBench.NotWonTargets([Win(13, 1, 500), Loss(15, 1)], PilotStyle.Still).Single().Pass);
        Assert.Equal(true, CampaignBench.NotWonTargets([Loss(13, 1)], PilotStyle.Idle).Single().Pass);

        // The thirds of a run: spawn times counted in each third and given a minute.
        Assert.Equal(new Thirds(6, 3, 9), Thirds.Of([1, 5, 25, 41, 50, 59], 0, 60));

        // A not-won run counts its hits over the whole ten minutes.
        Assert.Equal(1.0, Loss(1, 1, hits: 10).HitsPerMinute(CampaignBench.LimitSeconds), 6);
    }

    /// <summary>
    /// The sets are Easy, Normal and Hard, in that order. Against Normal's 200 s, Hard's 172 s is
    /// 14 % shorter and 168 s is 16 %. In the level 12 row the first-run wins, 190 s and 180 s, are
    /// about 5 % apart, while the medians of all wins, 380 s and 250 s, would be 34 % apart and
    /// fail.
    /// </summary>
    public static TheoryData<string, CampaignRecord[], CampaignRecord[], CampaignRecord[], string, bool?> DifficultyCases => new()
    {
        { "fewer first runs won as it gets harder", [Win(1, 1, 200), Win(1, 2, 200)], [Win(1, 1, 200), Loss(1, 2)], [Loss(1, 1), Loss(1, 2)], "Easy at least Normal", true },
        { "Hard winning more than Normal is out of order", [Win(6, 1, 200)], [Loss(6, 1)], [Win(6, 1, 200)], "Easy at least Normal", false },
        { "Hard 14 % shorter is allowed", [], [Win(3, 1, 200)], [Win(3, 1, 172)], "shortens no level", true },
        { "Hard 16 % shorter is not", [], [Win(3, 1, 200), Win(3, 2, 200)], [Win(3, 1, 168), Win(3, 2, 168)], "shortens no level", false },
        // Normal's median time to win is long because its runs fell late and restarted; the first-run wins are alike.
        { "a late game over at Normal is not a shorter Hard", [], [Win(12, 1, 190), Win(12, 2, 380, gameOvers: 1), Win(12, 3, 390, gameOvers: 1)],
            [Win(12, 1, 180), Win(12, 2, 250, gameOvers: 1), Win(12, 3, 260, gameOvers: 1)], "shortens no level", true },
        { "a level Hard never wins in one go is left out", [], [Win(17, 1, 150)], [Win(17, 1, 100, gameOvers: 1)], "shortens no level", null },
    };

    [Theory]
    [MemberData(nameof(DifficultyCases))]
    public void Each_difficulty_target_is_judged_from_the_three_sets_of_runs(string why, CampaignRecord[] easy, CampaignRecord[] normal, CampaignRecord[] hard, string target, bool? pass)
    {
        // All three keys are there in each row, even when a set is empty.
        var byDifficulty = new Dictionary<string, List<CampaignRecord>> { ["easy"] = [.. easy], ["normal"] = [.. normal], ["hard"] = [.. hard] };
        (bool? result, string what) = CampaignBench.DifficultyTargets(byDifficulty).Single(t => t.What.Contains(target, StringComparison.Ordinal));
        Assert.True(pass == result, $"{why}: {what} gave {result?.ToString() ?? "n/a"}");
    }
}
