/*
 * Loads shipped levels through GameHarness and checks what the HUD tells the player about them.
 * The Levels table feeds two tests: one runs each scene and reads its title line, target score and
 * bar fill, the other takes only the title strings and looks their characters up in the font. The
 * world number is checked apart from that, by calling LevelTitle.WorldOf without an engine.
 */
using System.Globalization;
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Hud;

/// <summary>Every shipped level: its title at the start, and the bar towards its target score.</summary>
public sealed class LevelTitleTests
{
    public static TheoryData<int, string, int> Levels => new()
    {
        { 1, "WORLD 1 · LEVEL 1", 15000 },
        { 2, "WORLD 1 · LEVEL 2", 23000 },
        { 4, "WORLD 1 · LEVEL 4", 25000 },
        { 5, "WORLD 1 · LEVEL 5", 45000 },
        { 6, "WORLD 2 · LEVEL 6", 45000 },
        { 9, "WORLD 2 · LEVEL 9", 40000 },
        { 10, "WORLD 2 · LEVEL 10", 40000 },
        { 11, "WORLD 3 · LEVEL 11", 40000 },
        { 14, "WORLD 3 · LEVEL 14", 30000 },
        { 16, "WORLD 4 · LEVEL 16", 40000 },
        { 17, "WORLD 4 · LEVEL 17", 40000 },
        { 19, "WORLD 4 · LEVEL 19", 55000 },
        { 20, "WORLD 4 · LEVEL 20", 40000 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_title_names_world_and_level_then_goes_and_the_bar_fills_towards_the_target(int level, string title, int target)
    {
        Engine e = GameHarness.Load(level.ToString(CultureInfo.InvariantCulture));
        e.Frames(2);
        SceneObject titleLine = e.FindByName("LevelTitle")!;
        Assert.Equal(title, titleLine.GetComponent<Text>()!.text);

        ScoreProgress progress = e.FindByName("ScoreProgress")!.GetComponent<ScoreProgress>()!;
        Assert.Equal(target, progress.target);
        // A quarter of the target is exact in each row, since the targets all divide by 4 (15000
        // gives 3750), so the integer division loses nothing and the fill must read 0.25.
        e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score = target / 4;
        e.Frames(1);
        Assert.Equal(0.25f, e.FindByName("ScoreProgress")!.GetComponent<Image>()!.fillAmount, 3);

        // Levels 9 and 17 stand still until a ship is chosen; the title waits with them.
        if (e.TimeScale == 0)
        {
            e.TimeScale = 1;
        }
        e.Seconds(4);
        Assert.Null(e.FindByName("LevelTitle"));
    }

    [Fact]
    public void Every_character_of_every_title_and_hud_line_has_a_glyph_of_its_own_in_the_font()
    {
        BitmapFont font = BitmapFont.Load(Path.Combine(GameHarness.ContentDir, "art", "font.txt"));
        // NotSame compares references, so a character fails when Glyph hands back the very
        // Fallback object, even if another glyph looks just like it.
        FontGlyph fallback = font.Fallback;
        string[] lines = [.. Levels.Select(row => (string)row[1]), "+2000 SKULL", "FLY INTO THE PORTAL", "WARNING · BOSS", "BOSS DOWN"];
        Assert.All(lines, line => Assert.All(line, c => Assert.NotSame(fallback, font.Glyph(c))));
    }

    /// <summary>
    /// The world is the level divided by five, rounded up: 15 / 5 gives 3, while 16 / 5 = 3.2 gives
    /// 4. Level 0 falls in world 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(15, 3)]
    [InlineData(16, 4)]
    [InlineData(20, 4)]
    public void Five_levels_make_a_world(int level, int world) => Assert.Equal(world, LevelTitle.WorldOf(level, 5));
}
