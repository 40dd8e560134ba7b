/*
 * Checks the scrolling background, the wrap of single stars and the generator that fills a field
 * with them. The background's height follows from its start and the game clock, while a star moves
 * by its speed each frame and returns to the camera's top edge once it is below the bottom one.
 * Objects are added to a new BackdropWorld, then Load is called, then frames are stepped. The
 * camera starts with a view from -5 to 5 in height and HalfWidth to either side.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Backdrop;

public sealed class ScrollAndStarTests
{
    /// <summary>
    /// These four stand in the order in which the generator is expected to hand them out when its
    /// starColors is left unset.
    /// </summary>
    private static readonly Colour LightBlue = new(0.5f, 0.5f, 1f, 1f);
    private static readonly Colour Cyan = new(0f, 1f, 1f, 1f);
    private static readonly Colour Yellow = new(1f, 1f, 0f, 1f);
    private static readonly Colour Red = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// The drop is speed times clock, less whole loops: 0.5 * 7 = 3.5, minus one loop of 3, leaves
    /// 0.5. A full loop, such as 2 * 11 = 22 over a length of 11, puts the picture back at its
    /// start.
    /// </summary>
    [Theory]
    // speed, loop length, clock, how far below its start the picture is
    [InlineData(1f, 20f, 5.0, 5f)]
    [InlineData(1f, 20f, 20.0, 0f)]
    [InlineData(1f, 20f, 27.5, 7.5f)]
    [InlineData(0.5f, 3f, 7.0, 0.5f)]
    [InlineData(2f, 11f, 11.0, 0f)]
    public void The_background_follows_the_clock_and_wraps_every_loop(float speed, float clamppos, double clock, float below)
    {
        var w = new BackdropWorld();
        SceneObject bg = w.Add("Background", new Vec3(1.5f, 2f, 3f), new MovingBackground { speed = speed, clamppos = clamppos });
        w.Load();

        w.StepTo(clock);

        // The clocks in the cases are multiples of 1/16 s, so stepping lands on them exactly.
        Assert.Equal(clock, w.Engine.Clock);
        Assert.Equal(1.5f, bg.Position.X);
        Assert.Equal(2f - below, bg.Position.Y, 4);
        Assert.Equal(3f, bg.Position.Z);
    }

    [Fact]
    public void Paused_the_background_and_the_stars_stand_still()
    {
        var w = new BackdropWorld();
        SceneObject bg = w.Add("Background", Vec3.Zero, new MovingBackground { speed = 1, clamppos = 20 });
        SceneObject star = w.Add("Star", new Vec3(0.5f, 2f, 0), new Star { speed = -1f });
        w.Load();
        w.StepTo(3);
        Vec3 bgAt = bg.Position;
        Vec3 starAt = star.Position;

        w.Engine.TimeScale = 0;
        w.Step(200);

        Assert.Equal(bgAt, bg.Position);
        Assert.Equal(starAt, star.Position);
    }

    [Theory]
    // where the star stands, its speed, whether it comes back at the top within the frame
    [InlineData(-5f, 0f, false)]        // exactly on the bottom edge: stays
    [InlineData(-5f, -1f, true)]        // moves below it: wraps
    [InlineData(-4.9f, -1f, false)]     // still above the edge after the frame
    [InlineData(-4.96f, -1f, true)]     // one frame of 1/16 unit takes it past the edge
    public void A_star_wraps_to_the_top_edge_only_once_strictly_below_the_bottom(float y, float speed, bool wraps)
    {
        var w = new BackdropWorld();
        SceneObject star = w.Add("Star", new Vec3(1f, y, 0), new Star { speed = speed });
        w.Load();

        w.Step();

        if (wraps)
        {
            // The overshoot is dropped: -4.96 - 0.0625 = -5.0225 comes back as exactly 5. The new
            // x may lie anywhere across the screen, so it is checked by range.
            Assert.Equal(5f, star.Position.Y);
            Assert.InRange(star.Position.X, -BackdropWorld.HalfWidth, BackdropWorld.HalfWidth);
        }
        else
        {
            Assert.Equal(1f, star.Position.X);
            Assert.Equal(y + (speed * BackdropWorld.Dt), star.Position.Y, 5);
        }
        Assert.Equal(0f, star.Position.Z);
    }

    [Fact]
    public void The_star_reads_the_edges_through_the_camera_every_frame()
    {
        var w = new BackdropWorld();
        SceneObject star = w.Add("Star", new Vec3(0, 4.99f, 0), new Star { speed = -1f });
        w.Load();
        w.Step();
        Assert.InRange(star.Position.Y, 4.9f, 4.99f);

        // The camera climbs 10 units: the old top edge is now the bottom one, and the star falls below it.
        w.CameraObject.Position = new Vec3(0, 10, -10);
        w.Step();

        // The view now spans 5 to 15. The star, at about 4.93 after the first frame, is below 5
        // and goes to the new top; edges remembered from the start would have left it near 4.87.
        Assert.Equal(15f, star.Position.Y);
    }

    [Fact]
    public void The_generator_tints_stars_from_the_palette_in_turn_and_scatters_them_over_the_screen()
    {
        var w = new BackdropWorld();
        ObjectTemplate starTemplate = w.Template("Star", new SpriteRenderer { sprite = "star" }, new Star());
        var generator = new StarGenerator { StarGO = starTemplate, MaxStars = 10 };
        SceneObject field = w.Add("StarField", new Vec3(1, 1, 0), generator);
        w.Load();

        w.Engine.TimeScale = 0; // the stars are read where the generator put them
        w.Step();

        Assert.Equal(10, field.Children.Count);
        // Ten stars over four colours make two full rounds and then the first two colours again.
        Colour[] expected = [LightBlue, Cyan, Yellow, Red, LightBlue, Cyan, Yellow, Red, LightBlue, Cyan];
        Assert.Equal(expected, field.Children.Select(s => s.GetComponent<SpriteRenderer>()!.color));
        foreach (SceneObject s in field.Children)
        {
            // Kept at its world place under the offset generator.
            Assert.InRange(s.Position.X, -BackdropWorld.HalfWidth, BackdropWorld.HalfWidth);
            Assert.InRange(s.Position.Y, -5f, 5f);
            Assert.Equal(0f, s.Position.Z);
            // The field stands at x 1, so a star that kept its world place has a local x one less
            // than its world x.
            Assert.Equal(s.Position.X - 1f, s.LocalPosition.X, 5);
            Assert.InRange(s.GetComponent<Star>()!.speed, -1.5f, -0.5f);
        }
        // The range check alone would pass if all the stars shared one speed, so at least two
        // different values are required.
        Assert.True(field.Children.Select(s => s.GetComponent<Star>()!.speed).Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_stars_for_a_count_of_zero_or_less(int count)
    {
        var w = new BackdropWorld();
        ObjectTemplate starTemplate = w.Template("Star", new SpriteRenderer(), new Star());
        SceneObject field = w.Add("StarField", Vec3.Zero, new StarGenerator { StarGO = starTemplate, MaxStars = count });
        w.Load();

        w.Step(3);

        Assert.Empty(field.Children);
        // Counting by name as well catches stars that were spawned but not put under the field.
        Assert.Equal(0, w.Count("Star"));
    }

    [Fact]
    public void An_empty_palette_keeps_the_template_colour()
    {
        var w = new BackdropWorld();
        Colour grey = new(0.5f, 0.5f, 0.5f);
        ObjectTemplate starTemplate = w.Template("Star", new SpriteRenderer { color = grey }, new Star());
        // With no colours there is no valid entry to pick in turn, so tinting has to be skipped
        // while all three stars still appear.
        SceneObject field = w.Add("StarField", Vec3.Zero, new StarGenerator { StarGO = starTemplate, MaxStars = 3, starColors = [] });
        w.Load();

        w.Step();

        Assert.Equal(3, field.Children.Count);
        Assert.All(field.Children, s => Assert.Equal(grey, s.GetComponent<SpriteRenderer>()!.color));
        Assert.DoesNotContain(((Log)w.Engine.Log).Lines, l => l.Level == LogLevel.Error);
    }
}
