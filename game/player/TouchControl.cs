/*
 * Each frame the first touch's phase picks the step: Began stores the finger-to-ship offset in
 * world units, Moved subtracts it to place the body, and Ended zeroes the body's velocity.
 */
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Drags the ship with the first finger, keeping the offset it had when the finger came down.</summary>
public sealed class TouchControl : Script
{
    /// <summary>
    /// Kept in fields because Began and Moved are handled in different frames.
    /// </summary>
    private float deltaX;
    private float deltaY;
    private Body2D? rb;

    protected override void OnFirstFrame() => rb = GetComponent<Body2D>();

    protected override void EachFrame()
    {
        if (Input.TouchCount == 0)
        {
            return;
        }
        Touch touch = Input.GetTouch(0);
        Vec3 finger = MainCamera!.ScreenToWorldPoint(new Vec3(touch.Position.X, touch.Position.Y, 0));
        Vec3 ship = SceneObject.Position;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // With the finger at x = 2 and the ship at 1.5, deltaX is 0.5; a finger moved to 3
                // then targets 2.5, so the ship doesn't jump under the finger.
                deltaX = finger.X - ship.X;
                deltaY = finger.Y - ship.Y;
                break;
            case TouchPhase.Moved:
                rb!.MovePosition(new Vec2(finger.X - deltaX, finger.Y - deltaY));
                break;
            case TouchPhase.Ended:
                rb!.velocity = Vec2.Zero;
                break;
            case TouchPhase.Stationary:
            case TouchPhase.Canceled:
            default:
                break;
        }
    }
}
