using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Swings its object left and right between world x 174 and 182.</summary>
public sealed class Cloud : Script
{
    /// <summary>Kept for the scenes' sake; nothing reads it.</summary>
    public float dirX;
    public float moveSpeed = 3f;
    public bool moveRight = true;

    protected override void EachFrame()
    {
        Vec3 p = SceneObject.Position;
        if (p.X > 182f)
        {
            moveRight = false;
        }
        if (p.X < 174f)
        {
            moveRight = true;
        }
        float x = moveRight ? p.X + (moveSpeed * FrameTime) : p.X - (moveSpeed * FrameTime);
        SceneObject.Position = new Vec3(x, p.Y, 0);
    }
}
