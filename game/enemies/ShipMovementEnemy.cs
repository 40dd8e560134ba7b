using Starlane.Platform;

namespace Starlane.Game;

/// <summary>An enemy's sideways sway between world x = -3 and 3, beside its other scripts.</summary>
public sealed class ShipMovementEnemy : Script
{
    public float moveSpeed;
    public bool moveRight;

    protected override void OnFirstFrame()
    {
        moveSpeed = 2.5f;
        moveRight = true;
    }

    protected override void EachFrame() => moveRight = SwayRules.Step(SceneObject, moveRight, moveSpeed, FrameTime);
}
