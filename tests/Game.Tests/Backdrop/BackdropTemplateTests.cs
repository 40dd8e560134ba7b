/*
 * Runs the shipped Backdrop and Warning templates in small scenes built by hand and checks what a
 * player would see of them. Scene sets up the engine with the real sprites, a camera and the
 * templates asked for, then loads them as one scene. The backdrop tests measure the girders from
 * their pixels, or step through a minute and check the view after each frame. The warning test
 * builds its own scene, because its sign has to be connected before the load.
 */
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Backdrop;

/// <summary>The shipped Backdrop template, with the real sprites, in a scene of its own under a size-5 camera.</summary>
public sealed class BackdropTemplateTests
{
    private static Engine Scene(params string[] templates)
    {
        // The fixed seed makes each run draw the same random numbers.
        Engine e = GameHarness.NewEngine(seed: 11);
        e.Sprites = SpriteLibrary.LoadDirectory(Path.Combine(GameHarness.ContentDir, "art"));
        var source = (SceneFileSource)e.Scenes.Source!;
        SceneObject cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vec3(0, 0, -10);
        // Half the view's height, so the view runs from -5 to 5 in y, the limits used in the
        // checks below.
        cam.AddComponent<Camera>().orthographicSize = 5;
        var roots = new List<SceneObject> { cam };
        foreach (string t in templates)
        {
            roots.Add(source.GetTemplate(e, t, "test").Instantiate(e));
        }
        e.Scenes.LoadObjects("BackdropOnly", roots, 1);
        return e;
    }

    private static List<T> All<T>(Engine e) where T : class
    {
        var list = new List<T>();
        e.FindObjectsOfType(list);
        return list;
    }

    [Fact]
    public void The_girders_show_no_wider_than_the_ship_keeps_from_the_side()
    {
        Engine e = Scene("Backdrop");
        SceneObject[] girders = [.. e.Objects.Where(o => o.Name == "Girder")];
        Assert.NotEmpty(girders);
        float half = e.MainCamera!.HalfWidth;
        foreach (SceneObject g in girders)
        {
            SpriteImage image = ((SpriteLibrary)e.Sprites!).Get(g.GetComponent<SpriteRenderer>()!.sprite);
            // The opaque columns of the sprite, in world units, as drawn (flipped on the left side).
            int first = image.Width, last = -1;
            for (int x = 0; x < image.Width; x++)
            {
                for (int y = 0; y < image.Height; y++)
                {
                    // The low byte is the pixel's alpha; anything above zero counts, so faint edge
                    // pixels widen the girder too.
                    if ((image.PixelAt(x, y) & 0xFF) != 0)
                    {
                        first = Math.Min(first, x);
                        last = Math.Max(last, x);
                    }
                }
            }
            float left = g.Position.X - (image.Pivot.X * image.WorldSize.X);
            // Uses last + 1 because a column's right edge is where the next one begins. At 100
            // pixels per unit, columns 20 to 59 span 0.2 to 0.6 units from the left edge.
            float lo = left + (first / image.PixelsPerUnit), hi = left + ((last + 1) / image.PixelsPerUnit);
            // Flipping mirrors the span about the object's x, which also swaps its ends: at x 2, a
            // span of 1.5 to 2.2 becomes 1.8 to 2.5.
            if (g.GetComponent<SpriteRenderer>()!.flipX)
            {
                (lo, hi) = ((2 * g.Position.X) - hi, (2 * g.Position.X) - lo);
            }
            // Only the part inside the view counts; a girder wholly outside gives a negative
            // width, raised to 0, and then fails the lower limit.
            float shown = Math.Max(0, Math.Min(hi, half) - Math.Max(lo, -half));
            Assert.True(shown <= ShipRules.SideMargin, $"{g.Name} at x {g.Position.X} shows {shown:0.000} units (the ship keeps {ShipRules.SideMargin})");
            Assert.True(shown > 0.1f, $"{g.Name} at x {g.Position.X} is hardly seen ({shown:0.000} units)");
        }
    }

    [Fact]
    public void A_minute_of_the_backdrop_keeps_the_view_covered_and_the_log_clean()
    {
        Engine e = Scene("Backdrop");
        SceneObject[] tiles = [.. e.Objects.Where(o => o.Name == "BackgroundTile")];
        Assert.Equal(2, tiles.Length);
        var planetsStarted = new HashSet<string>();

        for (int frame = 0; frame < 60 * 60; frame++)
        {
            e.Step(GameHarness.Dt);
            // The two stacked 11-unit tiles always cover the view from -5 to 5.
            float low = tiles.Min(t => t.Position.Y) - 5.5f;
            // 5.5 is half a tile: with tiles at y 0 and 11 the cover runs from -5.5 to 16.5.
            float high = tiles.Max(t => t.Position.Y) + 5.5f;
            Assert.True(low <= -5f && high >= 5f, $"view uncovered at clock {e.Clock}: {low} .. {high}");
            foreach (Planet p in All<Planet>(e).Where(p => p.isMoving))
            {
                // Collected during the run, since a planet that has moved may be at rest again by
                // the end.
                planetsStarted.Add(p.SceneObject.Name);
            }
        }

        Assert.Empty(e.Errors());
        Star[] stars = [.. All<Star>(e)];
        Assert.Equal(40, stars.Length);
        Assert.All(stars, s => Assert.InRange(s.SceneObject.Position.Y, -5f, 5f));
        Assert.Equal(["Planet1", "Planet2", "Planet3"], planetsStarted.Order());
        // Rotor drops come and go: one every 4 s from clock 5, each gone after 12 s.
        Assert.InRange(e.Objects.Count(o => o.Name == "DecorRotor" && !o.IsDestroyed), 2, 4);
        // Orders below zero keep the backdrop behind sprites drawn at order 0 or above.
        Assert.All(All<SpriteRenderer>(e), r => Assert.InRange(r.sortingOrder, -100, -10));
    }

    [Fact]
    public void The_warning_template_takes_its_sign_from_the_scene()
    {
        Engine e = GameHarness.NewEngine();
        var source = (SceneFileSource)e.Scenes.Source!;
        SceneObject warning = source.GetTemplate(e, "Warning", "test").Instantiate(e);
        SceneObject sign = e.CreateObject("BossWarning");
        // Set before the load, because the warning switches its sign off within the first frames.
        warning.GetComponent<Warning>()!.BosWarning = sign;
        e.Scenes.LoadObjects("WarningOnly", [warning, sign], 4);

        e.Frames(2);
        Assert.False(sign.ActiveSelf);
        e.Seconds(4);
        // Shows the sign from outside; the warning has to hide it again by itself within the next
        // four seconds.
        sign.SetActive(true);
        e.Seconds(4);

        Assert.False(sign.ActiveSelf);
        Assert.Empty(e.Errors());
    }
}
