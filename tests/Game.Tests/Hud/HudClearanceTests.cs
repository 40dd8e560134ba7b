/*
 * Puts the ship under one HUD element at a time and checks that this element turns faint, that
 * another stays opaque, and that the first recovers once the ship leaves. Corners supplies the
 * cases, ActiveShip finds the ship to move, and Alpha puts texts and button images on one scale so
 * the same limits fit both. A separate test checks the band's draw order and its place on the
 * screen.
 */
using System.Globalization;
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Hud;

/// <summary>The HUD and a ship pressed to the screen's edges: the element the ship is under fades, the others stay.</summary>
public sealed class HudClearanceTests
{
    /// <summary>
    /// Viewport coordinates run from 0,0 at the bottom left to 1,1 at the top right.
    /// </summary>
    public static TheoryData<int, string, float, float> Corners => new()
    {
        // level (an ordinary ship, an upgradeable one), the element the ship goes under, where the ship goes (viewport)
        { 1, "TimeCounter", 0f, 1f },
        { 1, "LivesText", 1f, 1f },
        { 1, "ShieldButton", 0f, 0.07f },
        { 1, "ShootButton", 1f, 0.07f },
        { 5, "ScoreText", 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void The_element_over_the_ship_fades_and_comes_back_when_it_leaves(int level, string element, float vx, float vy)
    {
        Engine e = GameHarness.Load(level.ToString(CultureInfo.InvariantCulture), seed: 4);
        e.Frames(2);
        SceneObject ship = ActiveShip(e);
        Camera camera = e.MainCamera!;
        // The clamp below is centred on zero, so it assumes a camera at the world origin. For
        // viewport 0,1 the ship ends one SideMargin in from the left edge and one EdgeMargin below
        // the top.
        Vec3 target = camera.ViewportToWorldPoint(new Vec3(vx, vy, 0));
        // Pressed to the edge as the steering would leave it.
        ship.Position = new Vec3(ShipRules.Clamp(target.X, -camera.HalfWidth + ShipRules.SideMargin, camera.HalfWidth - ShipRules.SideMargin),
            ShipRules.Clamp(target.Y, -camera.orthographicSize + ShipRules.EdgeMargin, camera.orthographicSize - ShipRules.EdgeMargin), 0);
        e.Seconds(0.5);
        Assert.True(Alpha(e, element) < 0.6f, $"{element} over the ship keeps its opacity {Alpha(e, element)}");
        // LivesText serves as the control, except when it is the element under test.
        Assert.True(Alpha(e, element == "LivesText" ? "ScoreText" : "LivesText") > 0.99f, "an element away from the ship faded too");

        ship.Position = Vec3.Zero;
        e.Seconds(0.5);
        Assert.True(Alpha(e, element) > 0.99f, $"{element} stays faint after the ship left ({Alpha(e, element)})");
    }

    [Fact]
    public void The_HUD_band_draws_behind_the_HUD_and_above_no_game_sprite_order_of_its_own()
    {
        Engine e = GameHarness.Load("1");
        e.Frames(1);
        UiRect band = e.FindByName("HudBand")!.GetComponent<UiRect>()!;
        foreach (string name in new[] { "ScoreText", "TimeCounter", "LivesText", "LevelNumber" })
        {
            Assert.True(e.FindByName(name)!.GetComponent<UiRect>()!.order > band.order, $"{name} is drawn under the HUD band");
        }
        // Screen y starts at the bottom, so the band's upper edge must equal the screen height.
        ScreenRect r = band.Rect;
        Assert.Equal((0f, e.ScreenWidth), (r.X, r.Width));
        Assert.Equal(e.ScreenHeight, r.Y + r.Height);
    }

    /// <summary>
    /// Several objects may carry the ship tag; the first active one is used, and having none
    /// throws.
    /// </summary>
    private static SceneObject ActiveShip(Engine e)
    {
        var ships = new List<SceneObject>();
        e.FindAllWithTag("PlayerShipTag", ships);
        return ships.First(s => s.ActiveInHierarchy);
    }

    /// <summary>
    /// Division binds tighter than the null fallback, so a text's alpha is returned as it is and
    /// only an image's is divided by its unfaded value. A ShieldButton alpha of 0.4 thus reads as
    /// 0.5, and 0.8 as 1.
    /// </summary>
    private static float Alpha(Engine e, string name)
    {
        SceneObject o = e.FindByName(name)!;
        return o.GetComponent<Text>()?.color.A ?? o.GetComponent<Image>()!.color.A / (name is "ShieldButton" ? 0.8f : name is "ShootButton" ? 0.75f : 1f);
    }
}
