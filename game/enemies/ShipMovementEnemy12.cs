/*
 * Sways its object sideways at speed 0.5, keeping the direction each step returns so that a turn
 * beyond x = 3 or -3 holds in later frames.
 */
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The slow twin of <see cref="ShipMovementEnemy"/>.</summary>
public sealed class ShipMovementEnemy12 : Script
{
    public float moveSpeed;
    public bool moveRight;

    protected override void OnFirstFrame()
    {
        moveSpeed = 0.5f;
        moveRight = true;
    }

    protected override void EachFrame() => moveRight = SwayRules.Step(SceneObject, moveRight, moveSpeed, FrameTime);
}
