/*
 * Checks how a campaign run becomes a record and how the balance targets are judged from a set of
 * records. One test flies a run with CampaignRun.Fly and takes its record through JSON and back;
 * the others build records with Win and Loss and hand them to CampaignBench.Targets. Targets also
 * takes the number of seeds and the median hits per minute of each world, so the tests work these
 * out first. It returns verdicts of true, false or null, each with a text by which the tests find
 * it.
 */
using System.Text.Json;
using Starlane.Bench;

namespace Starlane.Game.Tests.Campaign;

/// <summary>The campaign report: one run's record, and the balance targets judged from a set of records.</summary>
public sealed class CampaignReportTests
{
    /// <summary>
    /// The defaults are meant to break no target by themselves, so a case names just the figure it
    /// is about. A null boss means that no boss time was recorded.
    /// </summary>
    private static CampaignRecord Win(int level, int seed, double seconds, int hits = 2, int gameOvers = 0, int lives = 4, double? boss = null) =>
        new(level, seed, true, seconds, hits, gameOvers, lives, 1, boss, 150);

    private static CampaignRecord Loss(int level, int seed, int hits = 10, int gameOvers = 1) =>
        new(level, seed, false, null, hits, gameOvers, null, 0, null, 150);

    [Fact]
    public void A_run_that_is_not_won_in_time_gives_a_record_with_exactly_the_reports_keys_and_nulls()
    {
        CampaignRecord r = CampaignRun.Fly(4, 1, 20, null);
        using JsonDocument doc = JsonDocument.Parse(r.ToJson());
        // The comparison covers the order of the keys too, and values that are missing must be
        // written as null rather than left out.
        Assert.Equal(
            ["level", "seed", "won", "secondsToWin", "hitsTaken", "gameOvers", "livesAtWin", "heartsTaken", "bossSeconds", "peakObjects"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(4, doc.RootElement.GetProperty("level").GetInt32());
        Assert.False(doc.RootElement.GetProperty("won").GetBoolean());
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("secondsToWin").ValueKind);
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("livesAtWin").ValueKind);
        // Level 4's boss comes on only at its score.
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("bossSeconds").ValueKind);
        Assert.True(r.PeakObjects > 50);
        // The record must come back equal from its own text, nulls included.
        Assert.Equal(r, CampaignRecord.Parse(r.ToJson()));
    }

    /// <summary>
    /// A row gives the reason, the runs, a fragment of the target's text and the verdict, null
    /// meaning it cannot be judged. Limits are tried at their edge: times of 200, 300 and 400 have
    /// the median 300 and pass, while 80, 85 and 400 have 85 and fail the 90 s floor.
    /// </summary>
    public static TheoryData<string, CampaignRecord[], string, bool?> Cases => new()
    {
        { "4 of 5 in time is enough", [Win(1, 1, 100), Win(1, 2, 100), Win(1, 3, 100), Win(1, 4, 359), Loss(1, 5)], "within 360 s", true },
        { "a win after 360 s does not count", [Win(1, 1, 100), Win(1, 2, 100), Win(1, 3, 100), Win(1, 4, 361), Loss(1, 5)], "within 360 s", false },
        { "a median of exactly 300 s is in", [Win(2, 1, 200), Win(2, 2, 300), Win(2, 3, 400)], "median time to win", true },
        { "a median under 90 s is out", [Win(2, 1, 80), Win(2, 2, 85), Win(2, 3, 400)], "median time to win", false },
        { "75 s is not under 75 s", [Win(3, 1, 75)], "under 75 s", true },
        { "one quick seed fails the level", [Win(3, 1, 200), Win(3, 2, 74.9)], "under 75 s", false },
        { "a game over in level 1 fails", [Win(1, 1, 200, gameOvers: 1)], "no game over in level 1", false },
        { "six lives at the win in level 1 are allowed", [Win(1, 1, 200, lives: 6)], "lives at the win", true },
        { "seven are not", [Win(1, 1, 200, lives: 6), Win(1, 2, 200, lives: 7)], "lives at the win", false },
        { "a boss on for 20 s passes", [Win(4, 1, 200, boss: 19), Win(4, 2, 200, boss: 20), Win(4, 3, 200, boss: 61)], "boss lives", true },
        { "a boss that dies at once fails", [Win(4, 1, 200, boss: 1)], "boss lives", false },
        { "the worlds' figures need all four worlds", [Win(1, 1, 200)], "three times", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_target_is_judged_from_the_runs(string why, CampaignRecord[] records, string target, bool? pass)
    {
        var worlds = records.GroupBy(r => CampaignBench.WorldOf(r.Level))
            .ToDictionary(g => g.Key, g => CampaignBench.Median(g.Select(r => r.HitsPerMinute(CampaignBench.LimitSeconds))));
        // The level with the most runs sets the seed count.
        int seeds = records.GroupBy(r => r.Level).Max(g => g.Count());
        (bool? result, string what) = CampaignBench.Targets(records, seeds, worlds).Single(t => t.What.Contains(target, StringComparison.Ordinal));
        // Null equals only null here, so a target that cannot be judged is not mistaken for a
        // failed one.
        Assert.True(pass == result, $"{why}: {what} gave {result?.ToString() ?? "n/a"}");
    }

    [Fact]
    public void Hits_per_minute_rise_world_by_world_and_world_four_triples_world_one()
    {
        // One run a level: hits per minute 1 in world 1, then 2, 2 and 3.
        CampaignRecord[] records = [.. Enumerable.Range(1, 20).Select(l => Win(l, 1, 120, hits: 2 * (l <= 5 ? 1 : l <= 15 ? 2 : 3)))];
        var worlds = records.GroupBy(r => CampaignBench.WorldOf(r.Level))
            .ToDictionary(g => g.Key, g => CampaignBench.Median(g.Select(r => r.HitsPerMinute(CampaignBench.LimitSeconds))));
        List<(bool? Pass, string What)> targets = CampaignBench.Targets(records, 1, worlds);
        Assert.Equal(true, targets.Single(t => t.What.StartsWith("each world", StringComparison.Ordinal)).Pass);
        Assert.Equal(true, targets.Single(t => t.What.Contains("three times", StringComparison.Ordinal)).Pass);

        // A not-won run counts its hits over the whole ten minutes.
        Assert.Equal(1.0, Loss(1, 1, hits: 10).HitsPerMinute(CampaignBench.LimitSeconds), 6);
    }
}
