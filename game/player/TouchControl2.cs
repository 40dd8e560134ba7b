using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Slides the ship in both directions by the first finger's motion, inside a fixed box of the world.</summary>
public sealed class TouchControl2 : Script
{
    public float MovementSpeed;

    protected override void EachFrame()
    {
        // The box first, then the move: the ship may stand outside by one frame's move until the next frame.
        Vec3 p = SceneObject.Position;
        SceneObject.Position = new Vec3(Math.Clamp(p.X, -1.7f, 1.7f), Math.Clamp(p.Y, -3f, 2f), p.Z);
        if (TouchRules.MovingFingerDelta(Input) is Vec2 d)
        {
            TouchRules.TranslateLocal(SceneObject, new Vec2(d.X * MovementSpeed * FrameTime, d.Y * MovementSpeed * FrameTime));
        }
    }
}
