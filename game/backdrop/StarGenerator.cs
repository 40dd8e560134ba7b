using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Scatters <see cref="MaxStars"/> falling stars over the screen once, tinted from the palette in turn.</summary>
public sealed class StarGenerator : Script
{
    /// <summary>The star: a sprite renderer and a <see cref="Star"/>.</summary>
    public ObjectTemplate StarGO = null!;
    public int MaxStars;
    public Colour[] starColors =
    [
        new(0.5f, 0.5f, 1f, 1f),
        new(0f, 1f, 1f, 1f),
        new(1f, 1f, 0f, 1f),
        new(1f, 0f, 0f, 1f),
    ];

    protected override void OnFirstFrame()
    {
        Camera cam = MainCamera!;
        Vec3 min = cam.ViewportToWorldPoint(new Vec3(0, 0, 0));
        Vec3 max = cam.ViewportToWorldPoint(new Vec3(1, 1, 0));
        for (int i = 0; i < MaxStars; i++)
        {
            SceneObject star = Spawn(StarGO);
            // An empty palette leaves the template's own colour rather than failing on the modulo.
            if (starColors.Length > 0)
            {
                star.GetComponent<SpriteRenderer>()!.color = starColors[i % starColors.Length];
            }
            float x = Random.Range(min.X, max.X);
            float y = Random.Range(min.Y, max.Y);
            star.Position = new Vec3(x, y, 0);
            star.GetComponent<Star>()!.speed = -(Random.Range(0f, 1f) + 0.5f);
            star.SetParent(SceneObject, worldPositionStays: true);
        }
    }
}
