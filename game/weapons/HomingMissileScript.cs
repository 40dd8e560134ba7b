using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A missile that steers towards its target: each physics step it turns at a rate that grows with the sine of the
/// angle off its heading (up to <see cref="rotateSpeed"/> degrees per second) and flies forward at constant speed.
/// It explodes at its first contact, whatever it touches.
/// </summary>
public sealed class HomingMissileScript : Script
{
    public ObjectTemplate Explosion = null!;

    /// <summary>What the missile homes on (its position is read); set by the scene, never by code.</summary>
    public SceneObject target = null!;
    public float speed = 5f;
    public float rotateSpeed = 200f;
    public Body2D rb = null!;

    protected override void OnFirstFrame() => rb = GetComponent<Body2D>()!;

    protected override void EachPhysicsStep()
    {
        Vec3 t = target.Position;
        Vec2 d = (new Vec2(t.X, t.Y) - rb.position).Normalized;
        Vec2 u = SceneObject.Up;
        // The z part of (d, 0) × u: the sine of the angle from the heading to the target, positive clockwise.
        float turn = (d.X * u.Y) - (d.Y * u.X);
        rb.angularVelocity = -turn * rotateSpeed;
        rb.velocity = u * speed;
    }

    protected override void OnTriggerEntry(Collider2D other)
    {
        Spawn(Explosion, Position, Rotation);
        Destroy(SceneObject);
    }
}
