using Starlane.Platform;

namespace Starlane.Game;

/// <summary>An aimed enemy shot: still until given a direction, then flies until it leaves the screen or hits the ship.</summary>
public sealed class EnemyBullet : Script
{
    public float speed;
    private Vec2 _direction;
    public bool isReady;

    /// <summary>The unit direction of flight, for dumps and tests.</summary>
    public Vec2 Direction => _direction;

    protected override void OnCreate()
    {
        speed = 5f;
        isReady = false;
    }

    /// <summary>Aims the bullet along <paramref name="direction"/> (any length) and lets it fly.</summary>
    public void SetDirection(Vec2 direction)
    {
        _direction = direction.Normalized;
        isReady = true;
    }

    protected override void EachFrame()
    {
        if (!isReady)
        {
            return;
        }
        Vec3 p = SceneObject.Position;
        SceneObject.Position = new Vec2(p.X, p.Y) + (_direction * speed * FrameTime);
        Vec3 min = MainCamera!.ViewportToWorldPoint(new Vec3(0, 0, 0));
        Vec3 max = MainCamera.ViewportToWorldPoint(new Vec3(1, 1, 0));
        Vec3 q = SceneObject.Position;
        if (q.X < min.X || q.X > max.X || q.Y < min.Y || q.Y > max.Y)
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnTriggerEntry(Collider2D other)
    {
        if (other.SceneObject.Tag == "PlayerShipTag")
        {
            Destroy(SceneObject);
        }
    }
}
