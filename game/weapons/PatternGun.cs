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
        if (count < 1 || !GunRules.InFiringView(this))
        {
            return;
        }
        // A full ring has no last round on top of its first.
        bool ring = MathF.Abs(toAngle - fromAngle) >= 360f;
        float step = count == 1 ? 0 : (toAngle - fromAngle) / (ring ? count : count - 1);
        for (int i = 0; i < count; i++)
        {
            GunRules.FireRound(this, EnemyBulletGO, GunRules.Direction(fromAngle + _offset + (i * step)), speed);
        }
        _offset = (_offset + turn) % 360f;
    }
}
