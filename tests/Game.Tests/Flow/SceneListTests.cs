/*
 * Pins down the order of the scenes and the scripts that each level must contain. The Levels table
 * feeds a test that loads each level, gathers the class names of its scripts, compares them with
 * the table and the common controls, and lets it run for two seconds without errors. A second test
 * reads only the scene list.
 */
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

/// <summary>The scene list and what each level carries (the table in docs/levels.md).</summary>
public sealed class SceneListTests
{
    /// <summary>
    /// Level number and the classes special to it. End classes are reused, so the number in a name
    /// need not match the level: level 16 ends with LevelEnd15 and level 19 with LevelEnd12. The
    /// two-ship levels 9 and 17 need PauseScript1 besides the common PauseScript.
    /// </summary>
    public static TheoryData<int, string[]> Levels => new()
    {
        { 1, ["LevelEnd1"] },
        { 2, ["LevelEnd2", "Skull2Script", "HealthBarScript"] },
        { 3, ["LevelEnd3"] },
        { 4, ["LevelEnd4", "EnemyControllBos", "BulletPool", "Portal"] },
        { 5, ["LevelEnd5", "Skull5Script", "HealthBarScript4"] },
        { 6, ["LevelEnd6"] },
        { 7, ["LevelEnd7"] },
        { 8, ["LevelEnd8", "Skull8Script", "HealthBarScript8"] },
        { 9, ["LevelEnd9", "SwitchCharacterScript", "PauseScript1"] },
        { 10, ["LevelEnd10"] },
        { 11, ["LevelEnd11", "EnemyControllBos1", "BulletPool", "Portal"] },
        { 12, ["LevelEnd12", "Skull12Script", "HealthBarScript12"] },
        { 13, ["LevelEnd13"] },
        { 14, ["LevelEnd14B", "EnemyControllBos", "BulletPool", "Portal"] },
        { 15, ["LevelEnd15", "Skull15Script", "HealthBarScript15"] },
        { 16, ["LevelEnd15"] },
        { 17, ["LevelEnd13", "SwitchCharacterScript1", "PauseScript1"] },
        { 18, ["LevelEnd8", "Skull18Script", "HealthBarScript18"] },
        { 19, ["LevelEnd12"] },
        { 20, ["LevelEnd20", "EnemyControllBos", "BulletPool", "Portal20", "Skull20Script", "HealthBarScript20"] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_carries_its_end_its_own_content_and_the_in_level_controls_and_runs_cleanly(int level, string[] expected)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal($"Level{level}", e.Scenes.ActiveName);
        // Distinct keeps one entry per class, so the single-end check below counts classes and not
        // instances.
        string[] scripts = [.. e.Objects.SelectMany(o => o.Components).OfType<Script>().Select(s => s.GetType().Name).Distinct()];
        Assert.All(expected.Concat(["GameManager", "PauseScript", "KeyButton", "Restart1", "ExitToMain"]), s => Assert.Contains(s, scripts));
        // One way to end the level: a single score-threshold end or a boss summoner, never both.
        Assert.Single(scripts, s => s.StartsWith("LevelEnd", StringComparison.Ordinal));
        // Level ends switch this object off at the win, and the tests look it up by name, so the
        // name has to be unique.
        Assert.Equal(1, e.Objects.Count(o => o.Name == "LevelNumber"));
        e.Seconds(2);
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void The_scene_list_is_the_menu_and_twenty_levels_in_order()
    {
        Engine e = GameHarness.NewEngine();
        ISceneSource list = e.Scenes.Source!;
        // The index of a scene is also its level number, with the menu at 0, so a changed order
        // would break stored progress and the step to the next level.
        Assert.Equal(21, list.Count);
        Assert.Equal("MainMenu", list.NameOf(0));
        Assert.All(Enumerable.Range(1, 20), k => Assert.Equal($"Level{k}", list.NameOf(k)));
    }
}
