using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Gives a <c>Backdrop</c> a world's look before anything in it starts: the picture of the scrolling tiles, the star
/// field's palette, the planets' sprites and the tint of the haze and the side girders. Sits on the backdrop's root;
/// a field left empty keeps the backdrop's own.
/// </summary>
public sealed class BackdropTheme : Script
{
    /// <summary>Sprite of the two scrolling tiles.</summary>
    public string background = "";

    /// <summary>The star field's palette, used in turn.</summary>
    public Colour[] starColors = [];

    /// <summary>Sprites of Planet1, Planet2, ... in order; the backdrop's planets past the list keep theirs.</summary>
    public string[] planets = [];

    /// <summary>Tint of the planets (their material colour).</summary>
    public Colour planetColor = new(0.85f, 0.85f, 0.9f);

    /// <summary>Tint of the haze wisps; alpha 0 keeps theirs.</summary>
    public Colour hazeColor = new(0, 0, 0, 0);

    /// <summary>Tint of the side girders; alpha 0 keeps theirs.</summary>
    public Colour girderColor = new(0, 0, 0, 0);

    // Before the children's own first frames: the star field spawns its stars on its first frame.
    protected override void OnCreate() => Apply(SceneObject);

    private void Apply(SceneObject o)
    {
        if (o.GetComponent<SpriteRenderer>() is { } r)
        {
            switch (o.Name)
            {
                case "BackgroundTile" when background.Length > 0:
                    r.sprite = background;
                    break;
                case "Haze" when hazeColor.A > 0:
                    r.materialColor = hazeColor;
                    break;
                case "Girder" when girderColor.A > 0:
                    r.materialColor = girderColor;
                    break;
                default:
                    break;
            }
        }
        if (o.GetComponent<StarGenerator>() is { } stars && starColors.Length > 0)
        {
            stars.starColors = [.. starColors];
        }
        if (o.GetComponent<PlanetController>() is { } controller)
        {
            for (int i = 0; i < controller.Planets.Length && i < planets.Length; i++)
            {
                if (controller.Planets[i]?.GetComponent<SpriteRenderer>() is { } pr)
                {
                    pr.sprite = planets[i];
                    pr.materialColor = planetColor;
                }
            }
        }
        foreach (SceneObject child in o.Children)
        {
            Apply(child);
        }
    }
}
