using Starlane.Platform;

namespace Starlane.Game;

/// <summary>One star of the field: falls at its own speed and comes back at the top edge once below the screen.</summary>
public sealed class Star : Script
{
    /// <summary>Vertical speed in units per second, set by the generator; negative falls.</summary>
    public float speed;

    protected override void EachFrame()
    {
        Vec3 p = SceneObject.Position;
        float y = p.Y + (speed * FrameTime);
        SceneObject.Position = new Vec3(p.X, y, 0);
        // The edges are read every frame so they follow the camera.
        Camera cam = MainCamera!;
        Vec3 min = cam.ViewportToWorldPoint(new Vec3(0, 0, 0));
        Vec3 max = cam.ViewportToWorldPoint(new Vec3(1, 1, 0));
        if (y < min.Y)
        {
            SceneObject.Position = new Vec3(Random.Range(min.X, max.X), max.Y, 0);
        }
    }
}
