using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A gun of the wave platforms: every <see cref="every"/> seconds a volley of <see cref="count"/> slow rounds spread
/// evenly from <see cref="fromAngle"/> to <see cref="toAngle"/> (degrees clockwise from up; 0 to 360 is a full
/// ring), each volley turned <see cref="turn"/> degrees on from the last, so rings become spirals and fans sweep.
/// Slow rounds fill the screen with a pattern to read and weave through rather than shots to outrun. Fires only while
/// its carrier is on screen.
/// </summary>
public sealed class PatternGun : Script
{
    public ObjectTemplate EnemyBulletGO = null!;
    public int count = 10;
    public float fromAngle;
    public float toAngle = 360f;
    public float every = 1f;
    public float turn;
    public float delay = 0.5f;

    /// <summary>Speed of the rounds, world units a second.</summary>
    public float speed = 2.2f;

    private float _offset;

    protected override void OnFirstFrame() => InvokeRepeating(nameof(Volley), delay, every);

    private void Volley()
    {
        if (count < 1 || MainCamera is not { } cam)
        {
            return;
        }
        Vec3 p = SceneObject.Position;
        Vec3 min = cam.ViewportToWorldPoint(new Vec3(0, 0, 0));
        Vec3 max = cam.ViewportToWorldPoint(new Vec3(1, 1, 0));
        if (p.Y > max.Y - 0.3f || p.Y < min.Y + 1f)
        {
            return;
        }
        // A full ring has no last round on top of its first.
        bool ring = MathF.Abs(toAngle - fromAngle) >= 360f;
        float step = count == 1 ? 0 : (toAngle - fromAngle) / (ring ? count : count - 1);
        for (int i = 0; i < count; i++)
        {
            SceneObject bullet = Spawn(EnemyBulletGO);
            bullet.Position = p;
            EnemyBullet round = bullet.GetComponent<EnemyBullet>()!;
            round.speed = speed;
            round.SetDirection(GunRules.Direction(fromAngle + _offset + (i * step)));
        }
        _offset = (_offset + turn) % 360f;
    }
}
