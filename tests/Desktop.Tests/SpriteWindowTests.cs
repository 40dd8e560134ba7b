using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>The renderer's fixture scene, one drawing rule per object, drawn once in the real window at game clock 1.5.</summary>
public sealed class FixtureRun
{
    private readonly Lazy<PngImage> _shot = new(() =>
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string dir = AppRun.TempDir(), shot = Path.Combine(dir, "sprites.png");
        RunResult r = AppRun.Run(display, ["--scenes", Path.Combine(AppContext.BaseDirectory, "Fixtures", "scenes"), "--data-dir", dir,
            "--screenshot", shot, "--at", "1.5", "--exit-after", "1.5"]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        return PngImage.Load(shot);
    });

    public PngImage Shot => _shot.Value;
}

public sealed class SpriteWindowTests(FixtureRun run) : IClassFixture<FixtureRun>
{
    private static readonly (int, int, int) Flat = (51, 102, 153);

    public static TheoryData<string, string, float, float, float, float, bool, float[], bool> Sprites => new()
    {
        // name, sprite, x, y, rotation, scale, flipY, tint (r, g, b, a), over the flat square
        { "plain colours, tinted by colour times material colour", "planet_2", 1.3f, 2.5f, 0, 1, false, [0.8f, 0.5f, 0.5f, 1], false },
        { "half transparent over the square under it", "enemy_4", -1.3f, 2.5f, 0, 1, false, [1, 1, 1, 0.5f], true },
        { "turned a quarter counterclockwise", "enemy_2", 1.3f, 0, 90, 1, false, [1, 1, 1, 1], false },
        { "flipped upside down", "ship_player", -1.3f, 0, 0, 1, true, [1, 1, 1, 1], false },
        { "scaled twice", "enemy_1", -1.3f, -2.5f, 0, 2, false, [1, 1, 1, 1], false },
        { "a higher sorting order on top though created first", "heart", 1.3f, -2.5f, 0, 1, false, [1, 1, 1, 1], false },
        { "an animation shows the frame of the clock (1 frame per second, at 1.5 s)", "explosion_1", 0, -4, 0, 1, false, [1, 1, 1, 1], false },
    };

    [WindowTheory]
    [MemberData(nameof(Sprites))]
    public void A_sprite_is_drawn_by_its_rule(string rule, string sprite, float x, float y, float rotation, float scale, bool flipY, float[] tint, bool overFlat)
    {
        double match = Scenery.Match(run.Shot, sprite, x, y, rotation, scale, scale, flipY, (tint[0], tint[1], tint[2], tint[3]), overFlat ? Flat : null);
        Assert.True(match > 0.95, $"{rule}: {match:P0} of {sprite}'s pixels");
    }

    [WindowTheory]
    [InlineData("the ghost drawn opaque", "enemy_4", -1.3f, 2.5f, 0, false)]
    [InlineData("the turned sprite drawn unturned", "enemy_2", 1.3f, 0, 0, false)]
    [InlineData("the flipped ship drawn upright", "ship_player", -1.3f, 0, 0, false)]
    [InlineData("the animation's first frame", "explosion_0", 0, -4, 0, false)]
    [InlineData("the animation's last frame", "explosion_2", 0, -4, 0, false)]
    public void The_wrong_reading_of_a_rule_does_not_match(string wrong, string sprite, float x, float y, float rotation, bool flipY)
    {
        double match = Scenery.Match(run.Shot, sprite, x, y, rotation, flipY: flipY);
        Assert.True(match < 0.7, $"{wrong} matches {match:P0}: the check cannot tell the rule apart");
    }

    [WindowFact]
    public void A_label_is_drawn_in_its_colour_inside_its_rectangle()
    {
        // 400 x 40 at the top centre, 40 px down: x 70..470, y 20..60 from the top.
        (int, int, int) ink = (0xFF, 0xD0, 0x40);
        int inside = Scenery.Count(run.Shot, 70, 20, 400, 40, ink);
        int outside = Scenery.Count(run.Shot, 0, 70, Scenery.ScreenW, Scenery.ScreenH - 70, ink);
        Assert.True(inside > 800, $"{inside} text pixels in the label");
        Assert.Equal(0, outside);
    }

    [WindowFact]
    public void Fill_amounts_cut_images_from_the_left_and_from_the_bottom()
    {
        // Horizontal, a quarter: x 70..170 of 70..470, y 880..920 from the top.
        Assert.Equal(100 * 40, Scenery.Count(run.Shot, 70, 880, 100, 40, (255, 0, 0)));
        Assert.Equal(0, Scenery.Count(run.Shot, 170, 880, 300, 40, (255, 0, 0)));
        // Vertical, a half: 40 x 80 centred at (480, 160) from the bottom, y 760..840 from the top; the lower half is filled.
        Assert.Equal(40 * 40, Scenery.Count(run.Shot, 460, 800, 40, 40, (0, 255, 0)));
        Assert.Equal(0, Scenery.Count(run.Shot, 460, 760, 40, 40, (0, 255, 0)));
    }

    [WindowFact]
    public void Ui_order_beats_creation_order()
    {
        // Both 60 x 60 centred at (40, 480) from the bottom-left; the blue one has the higher order.
        Assert.Equal(60 * 60, Scenery.Count(run.Shot, 10, 450, 60, 60, (0, 0, 255)));
    }
}
