using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The side-to-side sway between world x = -3 and 3 shared by the sway scripts.</summary>
public static class SwayRules
{
    /// <summary>Turns after the object has passed a limit, then moves it one frame's step; y stays, z becomes 0.</summary>
    public static bool Step(SceneObject o, bool moveRight, float moveSpeed, float frameTime)
    {
        Vec3 p = o.Position;
        if (p.X > 3f)
        {
            moveRight = false;
        }
        else if (p.X < -3f)
        {
            moveRight = true;
        }
        float x = moveRight ? p.X + (moveSpeed * frameTime) : p.X - (moveSpeed * frameTime);
        o.Position = new Vec3(x, o.Position.Y, 0);
        return moveRight;
    }
}
