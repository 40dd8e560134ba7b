using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A planet that drifts down across the screen once started by the <see cref="PlanetController"/> and stops when it is
/// wholly below the screen; <see cref="ResetPosition"/> puts it back just above the top at a random x.
/// </summary>
public sealed class Planet : Script
{
    /// <summary>Vertical speed while moving, units per second; negative falls.</summary>
    public float speed;
    public bool isMoving;
    /// <summary>x: the screen's left edge; y: the bottom edge less half the sprite's height.</summary>
    public Vec2 min;
    /// <summary>x: the screen's right edge; y: the top edge plus half the sprite's height.</summary>
    public Vec2 max;

    protected override void OnCreate()
    {
        isMoving = false;
        Camera cam = MainCamera!;
        min = (Vec2)cam.ViewportToWorldPoint(new Vec3(0, 0, 0));
        max = (Vec2)cam.ViewportToWorldPoint(new Vec3(1, 1, 0));
        float half = HalfSpriteHeight();
        max = new Vec2(max.X, max.Y + half);
        min = new Vec2(min.X, min.Y - half);
    }

    protected override void EachFrame()
    {
        if (!isMoving)
        {
            return;
        }
        Vec3 p = SceneObject.Position;
        float y = p.Y + (speed * FrameTime);
        SceneObject.Position = new Vec3(p.X, y, 0);
        if (y < min.Y)
        {
            isMoving = false;
        }
    }

    public void ResetPosition() => SceneObject.Position = new Vec3(Random.Range(min.X, max.X), max.Y, 0);

    /// <summary>Half the shown sprite's height in its own units (the object's scale is left out); 0 without a sprite.</summary>
    private float HalfSpriteHeight()
    {
        SpriteRenderer? sr = GetComponent<SpriteRenderer>();
        return sr is not null && sr.sprite.Length > 0 && Engine.Sprites is { } info && info.TryGetWorldSize(sr.sprite, out Vec2 size)
            ? size.Y / 2f
            : 0f;
    }
}
