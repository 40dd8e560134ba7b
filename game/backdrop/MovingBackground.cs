using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Slides its object down from where it started by an amount that follows the game clock and wraps every
/// <see cref="clamppos"/> units, so a picture that repeats every <see cref="clamppos"/> units scrolls without a seam.
/// </summary>
public sealed class MovingBackground : Script
{
    public float speed = 1f;
    /// <summary>The length of one loop in world units; must be greater than 0.</summary>
    public float clamppos;
    public Vec3 StartPosition;

    protected override void OnFirstFrame() => StartPosition = SceneObject.Position;

    protected override void EachPhysicsStep()
    {
        // In double: after hours of play a float clock would make the scroll jitter.
        double t = Engine.Clock * speed;
        double offset = t - (Math.Floor(t / clamppos) * clamppos);
        offset = Math.Clamp(offset, 0, clamppos);
        SceneObject.Position = new Vec3(StartPosition.X, StartPosition.Y - (float)offset, StartPosition.Z);
    }
}
