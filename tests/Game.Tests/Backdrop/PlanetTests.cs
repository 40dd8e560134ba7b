using Starlane.Platform;

namespace Starlane.Game.Tests.Backdrop;

public sealed class PlanetTests
{
    /// <summary>A controller over planets standing at the given heights, each with a 2-unit sprite and the given speed.</summary>
    private static (BackdropWorld World, PlanetController Controller, SceneObject[] Planets) Level(float speed, params float[] heights)
    {
        var w = new BackdropWorld();
        var planets = new SceneObject[heights.Length];
        for (int i = 0; i < heights.Length; i++)
        {
            planets[i] = w.Add("Planet" + i, new Vec3(i * 0.5f, heights[i], 0), new SpriteRenderer { sprite = "planet" }, new Planet { speed = speed });
        }
        var controller = new PlanetController { Planets = planets };
        w.Add("Planets", Vec3.Zero, controller);
        w.Load();
        return (w, controller, planets);
    }

    /// <summary>Runs <paramref name="seconds"/> of frames and notes the clock at which each planet starts moving.</summary>
    private static List<(int Planet, double Clock)> Starts(BackdropWorld w, SceneObject[] planets, double seconds)
    {
        var starts = new List<(int, double)>();
        bool[] was = new bool[planets.Length];
        while (w.Engine.Clock < seconds)
        {
            w.Step();
            for (int i = 0; i < planets.Length; i++)
            {
                bool moving = planets[i].GetComponent<Planet>()!.isMoving;
                if (moving && !was[i])
                {
                    starts.Add((i, w.Engine.Clock));
                }
                was[i] = moving;
            }
        }
        return starts;
    }

    [Fact]
    public void Planets_start_in_turn_every_twenty_seconds_from_the_first_frame()
    {
        // Below world 0 and resting: each is put above the screen and queued behind the first three.
        (BackdropWorld w, _, SceneObject[] planets) = Level(-1f, -20, -20, -20, -20);

        List<(int Planet, double Clock)> starts = Starts(w, planets, 61);

        Assert.Equal([0, 1, 2, 0], starts.Select(s => s.Planet));
        Assert.Equal([0.0625, 20.0625, 40.0625, 60.0625], starts.Select(s => s.Clock));
    }

    [Fact]
    public void A_started_planet_falls_from_above_the_screen_and_rests_wholly_below_it()
    {
        (BackdropWorld w, _, SceneObject[] planets) = Level(-2f, -20, -20, -20);
        Planet first = planets[0].GetComponent<Planet>()!;
        w.Step();

        // Half the 2-unit sprite beyond each edge.
        Assert.Equal(new Vec2(-BackdropWorld.HalfWidth, -6f), first.min);
        Assert.Equal(new Vec2(BackdropWorld.HalfWidth, 6f), first.max);
        Assert.Equal(6f, planets[0].Position.Y);
        Assert.InRange(planets[0].Position.X, -BackdropWorld.HalfWidth, BackdropWorld.HalfWidth);

        w.StepTo(10);

        Assert.False(first.isMoving);
        Assert.InRange(planets[0].Position.Y, -6.2f, -6f - 1e-4f);
        float restsAt = planets[0].Position.Y;
        w.StepTo(15);
        Assert.Equal(restsAt, planets[0].Position.Y);
    }

    [Fact]
    public void A_planet_above_world_zero_is_started_where_it_stands_and_never_reset_while_waiting()
    {
        // Planets 0 and 3 stand above 0 and are not reset; 1 and 2 are below and go above the screen.
        (BackdropWorld w, _, SceneObject[] planets) = Level(-1f, 3, -20, -20, 2);

        w.Step();

        // Started by the first turn, at the end of the first frame; it moves from the next.
        Planet first = planets[0].GetComponent<Planet>()!;
        Assert.True(first.isMoving);
        Assert.Equal(3f, planets[0].Position.Y);
        w.Step();
        Assert.Equal(3f - 0.0625f, planets[0].Position.Y, 4);
        Assert.Equal(new Vec3(1.5f, 2f, 0), planets[3].Position);
        Assert.Equal(6f, planets[1].Position.Y);
        Assert.Equal(6f, planets[2].Position.Y);

        w.StepTo(30);
        Assert.Equal(new Vec3(1.5f, 2f, 0), planets[3].Position);
    }

    [Fact]
    public void A_planet_still_moving_when_its_turn_comes_keeps_moving_and_that_turn_starts_nothing()
    {
        // Planet 0 is queued twice at the start (by the first frame and by the first turn). It needs 80 seconds to
        // cross, so at the fourth turn (60 s) it comes to the front again while still on its way.
        (BackdropWorld w, PlanetController controller, SceneObject[] planets) = Level(-0.15f, -20, -20, -20);

        List<(int Planet, double Clock)> starts = Starts(w, planets, 79);

        Assert.Equal([0, 1, 2], starts.Select(s => s.Planet));
        Assert.All(planets, p => Assert.True(p.GetComponent<Planet>()!.isMoving));
        Assert.Equal([planets[1], planets[2]], controller.availablePlanets);
    }

    [Fact]
    public void Fewer_than_three_planets_leave_the_controller_idle()
    {
        (BackdropWorld w, PlanetController controller, SceneObject[] planets) = Level(-1f, -20, -20);

        w.StepTo(25);

        Assert.False(controller.IsInvoking("MovePlanetDown"));
        Assert.All(planets, p => Assert.Equal(-20f, p.Position.Y));
        Assert.Empty(controller.availablePlanets);
    }

    [Theory]
    // sprite, object scale, expected top limit (the scale is left out of the margin)
    [InlineData("planet", 3f, 6f)]
    [InlineData("tall", 1f, 6.5f)]
    [InlineData("", 1f, 5f)]
    [InlineData("unknown", 2f, 5f)]
    public void The_margin_is_half_the_sprite_height_in_its_own_units(string sprite, float scale, float top)
    {
        var w = new BackdropWorld();
        var planet = new Planet();
        SceneObject o = w.Add("Planet", Vec3.Zero, new SpriteRenderer { sprite = sprite }, planet);
        o.LocalScale = Vec3.One * scale;
        w.Load();

        Assert.Equal(top, planet.max.Y);
        Assert.Equal(-top, planet.min.Y);
    }

    [Fact]
    public void Copies_of_one_template_keep_queues_of_their_own()
    {
        var w = new BackdropWorld();
        SceneObject proto = w.Engine.CreateObject("Planets");
        var planets = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            planets[i] = w.Engine.CreateObject("Planet" + i);
            planets[i].AddComponent(new Planet { speed = -1 });
            planets[i].SetParent(proto, false);
            planets[i].LocalPosition = new Vec3(0, -20, 0);
        }
        proto.AddComponent(new PlanetController { Planets = planets });
        var template = new ObjectTemplate("Planets", proto);
        w.Load();
        SceneObject a = w.Engine.Spawn(template);
        SceneObject b = w.Engine.Spawn(template);

        w.Step();

        PlanetController ca = a.GetComponent<PlanetController>()!;
        PlanetController cb = b.GetComponent<PlanetController>()!;
        // Each copy moved its own first planet and queued only its own planets.
        Assert.True(a.Children[0].GetComponent<Planet>()!.isMoving);
        Assert.True(b.Children[0].GetComponent<Planet>()!.isMoving);
        Assert.All(ca.availablePlanets, p => Assert.Same(a, p.Parent));
        Assert.All(cb.availablePlanets, p => Assert.Same(b, p.Parent));
        Assert.Equal(5, ca.availablePlanets.Count);
    }
}
