using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The ship's shot: flies straight up, gone above the screen or at the first enemy ship it touches.</summary>
public sealed class PlayerBullet : Script
{
    public float speed;

    protected override void OnFirstFrame() => speed = 8f;

    protected override void EachFrame()
    {
        Vec3 p = SceneObject.Position;
        SceneObject.Position = new Vec2(p.X, p.Y + (speed * FrameTime));
        float top = MainCamera!.ViewportToWorldPoint(new Vec3(1, 1, 0)).Y;
        if (SceneObject.Position.Y > top)
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnTriggerEntry(Collider2D other)
    {
        if (other.SceneObject.Tag == "EnemyShipTag")
        {
            Destroy(SceneObject);
        }
    }
}
