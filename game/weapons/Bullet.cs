using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A pooled shot of the fan and spiral guns: flies in its own axes for 3 s after each activation, then switches
/// itself off, which hands it back to the pool. It is never destroyed.
/// </summary>
public sealed class Bullet : Script
{
    public Vec2 moveDirection;
    public float moveSpeed;

    public void SetMoveDirection(Vec2 dir) => moveDirection = dir;

    protected override void OnEnable() => Invoke("Destroy", 3f);

    protected override void OnFirstFrame() => moveSpeed = 4f;

    protected override void EachFrame()
    {
        Vec2 offset = SceneObject.Rotation.Rotate(moveDirection * moveSpeed * FrameTime);
        SceneObject.Position += offset;
    }

    private void Destroy() => SceneObject.SetActive(false);

    // A bullet switched off early loses its pending expiry; the next activation gives it a fresh 3 s.
    protected override void OnDisable() => CancelInvoke();
}
