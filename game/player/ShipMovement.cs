using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Moves its object from side to side between world x = -3 and 3 with no input.</summary>
public sealed class ShipMovement : Script
{
    private float moveSpeed;
    private bool moveRight;

    protected override void OnFirstFrame()
    {
        moveSpeed = 1.5f;
        moveRight = true;
    }

    protected override void EachFrame() => moveRight = SwayRules.Step(SceneObject, moveRight, moveSpeed, FrameTime);
}
