using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The lane the player flies in: the screen less the girders along both sides. Whatever drops into play (enemies,
/// hearts, pickups) is placed so that all of it is inside the lane, not half under a girder.
/// </summary>
public static class LaneRules
{
    /// <summary>How far the side girders reach in from each screen side, in world units.</summary>
    public const float SideWall = 0.3f;

    /// <summary>Half the width of what a copy of the template draws (its sprite, else its box collider), in world units.</summary>
    public static float HalfWidth(ObjectTemplate template)
    {
        SceneObject proto = template.Prototype;
        if (proto.GetComponent<SpriteRenderer>() is { } sprite && proto.Engine.Sprites is not null)
        {
            return sprite.bounds.Extents.X;
        }
        if (proto.GetComponent<BoxCollider2D>() is { } box)
        {
            return box.size.X * MathF.Abs(proto.LossyScale.X) / 2;
        }
        return 0.5f;
    }

    /// <summary>The lowest and highest x at which a copy of the template lies wholly inside the lane.</summary>
    public static (float Left, float Right) SpawnRange(Camera camera, ObjectTemplate template)
    {
        float half = HalfWidth(template);
        float left = camera.ViewportToWorldPoint(new Vec3(0, 0, 0)).X + SideWall + half;
        float right = camera.ViewportToWorldPoint(new Vec3(1, 1, 0)).X - SideWall - half;
        return left <= right ? (left, right) : (0, 0);
    }
}
