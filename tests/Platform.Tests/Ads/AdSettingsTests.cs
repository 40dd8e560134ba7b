/*
 * Checks how AdSettings reads its JSON file, applies field=value overrides and falls back to
 * defaults. Text goes through Parse directly, while Load takes a directory and optional overrides,
 * which win over the file. Bad input must raise a ContentException whose message begins with its
 * source, either the file path or "--set ads", and names the field at fault. These messages are
 * compared as text, so rewording one means changing its row here.
 */
using Starlane.Platform.Ads;

namespace Starlane.Platform.Tests.Ads;

public sealed class AdSettingsTests
{
    /// <summary>
    /// Single quotes become double quotes, which keeps the JSON in the rows readable. A test text
    /// therefore cannot hold a real apostrophe. The path is only passed along for use in messages.
    /// </summary>
    private static AdSettings Parse(string json) => AdSettings.Parse(json.Replace('\'', '"'), "content/ads.json");

    /// <summary>
    /// The text also holds a comment line and a trailing comma, so both must be accepted. The
    /// lower-case 'skipped', 'leaveApplication' aside, and 'banner' show that enum values are read
    /// without regard to case.
    /// </summary>
    [Fact]
    public void A_file_sets_identifiers_and_behaviour_and_keeps_the_defaults_of_what_it_leaves_out()
    {
        AdSettings s = Parse("""
            // comments are allowed
            { 'seed': 4,
              'networkA': { 'appId': 'pub-app', 'loadLatency': 2.5, 'fillRate': 0.25, 'outcome': 'skipped', 'leaveApplication': true },
              'networkB': { 'gameId': '1234', 'placements': { 'Rewarded_Android': 'Rewarded', 'x': 'banner' } }, }
            """);

        Assert.Equal(4, s.Seed);
        Assert.Equal(("pub-app", 2.5, 0.25, AdOutcome.Skipped, true), (s.NetworkA.AppId, s.NetworkA.LoadLatency, s.NetworkA.FillRate, s.NetworkA.Outcome, s.NetworkA.LeaveApplication));
        // The file does not set this field, so it must equal the value of a fresh AdSettings.
        // Comparing with the fresh object keeps the test valid when the default changes.
        Assert.Equal(new AdSettings().NetworkA.RewardedUnitId, s.NetworkA.RewardedUnitId);
        Assert.Equal("1234", s.NetworkB.GameId);
        Assert.Equal(2, s.NetworkB.Placements.Count);
        Assert.Equal(PlacementKind.Banner, s.NetworkB.Placements["x"]);
    }

    /// <summary>
    /// Each row is one kind of refusal. Field names are case-sensitive ('fillrate' is unknown), a
    /// number in quotes is not converted, a fill rate must lie from 0 to 1, and a repeated field is
    /// an error where a lenient reader would take the last one. Network B has no appId, since the
    /// two networks have different sets of fields.
    /// </summary>
    [Theory]
    [InlineData("{ 'networkA': ", "content/ads.json: not valid JSON at line 1")]
    [InlineData("[]", "content/ads.json: the top level must be an object.")]
    [InlineData("{ 'networkC': {} }", "content/ads.json: unknown field 'networkC'; known: seed, networkA, networkB.")]
    [InlineData("{ 'networkA': 3 }", "content/ads.json: networkA: expected an object, found 3.")]
    [InlineData("{ 'networkA': { 'fillrate': 1 } }", "content/ads.json: unknown field 'networkA.fillrate'; known: initLatency,")]
    [InlineData("{ 'networkA': { 'fillRate': 1.5 } }", "content/ads.json: field 'networkA.fillRate': expected a number from 0 to 1, found 1.5.")]
    [InlineData("{ 'networkB': { 'loadLatency': '1' } }", "content/ads.json: field 'networkB.loadLatency': expected a number, found the string \"1\".")]
    [InlineData("{ 'networkB': { 'outcome': 'done' } }", "content/ads.json: field 'networkB.outcome': expected \"Finished\", \"Skipped\" or \"Failed\", found the string \"done\".")]
    [InlineData("{ 'networkB': { 'appId': 'x' } }", "content/ads.json: unknown field 'networkB.appId'")]
    [InlineData("{ 'networkB': { 'placements': { 'p': 'video' } } }", "content/ads.json: field 'networkB.placements.p': expected \"Interstitial\", \"Rewarded\" or \"Banner\"")]
    [InlineData("{ 'networkA': { 'appId': 5 } }", "content/ads.json: field 'networkA.appId': expected a string, found 5.")]
    [InlineData("{ 'seed': 1.5 }", "content/ads.json: field 'seed': expected a whole number, found 1.5.")]
    [InlineData("{ 'seed': 1, 'seed': 2 }", "content/ads.json: field 'seed' appears twice.")]
    public void Bad_files_are_refused_naming_the_file_and_the_field(string json, string expected)
    {
        ContentException e = Assert.Throws<ContentException>(() => Parse(json));
        // Only the start is compared, so a row may stop before the JSON reader's own details or
        // before a long list of known fields.
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Overrides_apply_over_the_file_with_json_values_or_plain_text()
    {
        string dir = Directory.CreateTempSubdirectory("ads").FullName;
        try
        {
            // Written with real double quotes, because Load reads the file as it is and the quote
            // swap of the Parse helper does not apply.
            File.WriteAllText(Path.Combine(dir, AdSettings.FileName), "{ \"networkA\": { \"fillRate\": 0.5, \"appId\": \"file-app\" } }");
            // A value that reads as JSON keeps its type, as 0 and 9 do, while Failed and "Nothing
            // today" are not JSON and are taken as text. A dotted name reaches into nested objects
            // and may add a placement.
            AdSettings s = AdSettings.Load(dir, ["networkA.fillRate=0", "networkB.outcome=Failed", "networkA.noFillMessage=Nothing today", "networkB.placements.extra=Rewarded", "seed=9"]);

            // The fill rate of 0.5 from the file gives way to the override's 0, while the app id
            // from the file, which no override names, stays.
            Assert.Equal((0.0, "file-app", "Nothing today"), (s.NetworkA.FillRate, s.NetworkA.AppId, s.NetworkA.NoFillMessage));
            Assert.Equal(AdOutcome.Failed, s.NetworkB.Outcome);
            Assert.Equal(PlacementKind.Rewarded, s.NetworkB.Placements["extra"]);
            Assert.Equal(9, s.Seed);
        }
        finally
        {
            // Runs even when an assertion throws, so a failed test does not leave its directory
            // behind.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Overrides obey the same checks as the file, only with another prefix. "soon" is not JSON, so
    /// it is taken as text and then refused because skipAfter needs a number.
    /// </summary>
    [Theory]
    [InlineData("fillRate", "--set ads: 'fillRate' is not of the form field=value")]
    [InlineData("networkA.fillRate=2", "--set ads: field 'networkA.fillRate': expected a number from 0 to 1, found 2.")]
    [InlineData("networkZ.fillRate=1", "--set ads: unknown field 'networkZ.fillRate'")]
    [InlineData("networkA.skipAfter=soon", "--set ads: field 'networkA.skipAfter': expected a number, found the string \"soon\".")]
    public void Bad_overrides_are_refused_naming_the_field(string assignment, string expected)
    {
        ContentException e = Assert.Throws<ContentException>(() => new AdSettings().ApplyOverride(assignment));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_file_the_defaults_are_test_identifiers_and_both_networks_fill_within_two_seconds()
    {
        // The path is a fresh GUID that is never created, so Load finds no file there and must
        // return defaults instead of throwing.
        var s = AdSettings.Load(Path.GetTempPath() + Guid.NewGuid().ToString("N"));

        Assert.Contains("test", s.NetworkA.AppId, StringComparison.Ordinal);
        Assert.Contains("test", s.NetworkB.GameId, StringComparison.Ordinal);
        // Both delays count, since a first load waits for initialisation as well. Their sum has to
        // stay between 0.5 and 2 seconds.
        Assert.InRange(s.NetworkA.InitLatency + s.NetworkA.LoadLatency, 0.5, 2);
        Assert.InRange(s.NetworkB.InitLatency + s.NetworkB.LoadLatency, 0.5, 2);
        Assert.Equal(1.0, s.NetworkA.FillRate);
    }
}
