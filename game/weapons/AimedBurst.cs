using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A gun of the later waves: bursts of <see cref="shots"/> rounds at the player's ship, <see cref="gap"/> seconds
/// apart, the first <see cref="delay"/> seconds after the gun appears and again every <see cref="cycle"/> seconds
/// (0: one burst). With a <see cref="spread"/> the burst is a fan of that many degrees around the aim, fired at once;
/// without one it is a stream along the aim, which a ship must keep moving to leave. Fires only while its carrier is
/// on screen.
/// </summary>
public sealed class AimedBurst : Script
{
    public ObjectTemplate EnemyBulletGO = null!;
    public float delay = 1f;
    public int shots = 3;
    public float gap = 0.15f;
    public float cycle = 2.5f;
    public float spread;

    /// <summary>Speed of the rounds, world units a second.</summary>
    public float speed = 3.5f;

    private int _left;

    protected override void OnFirstFrame() => Invoke(nameof(Burst), delay);

    private void Burst()
    {
        if (cycle > 0)
        {
            Invoke(nameof(Burst), cycle);
        }
        if (!OnScreen())
        {
            return;
        }
        if (spread > 0 && shots > 1)
        {
            Vec2? aim = Aim();
            if (aim is not Vec2 a)
            {
                return;
            }
            float baseAngle = MathF.Atan2(a.X, a.Y) * (180f / MathF.PI);
            for (int i = 0; i < shots; i++)
            {
                Fire(GunRules.Direction(baseAngle - (spread / 2) + (spread * i / (shots - 1))));
            }
            return;
        }
        _left = shots;
        Stream();
    }

    private void Stream()
    {
        if (_left-- <= 0 || !OnScreen() || Aim() is not Vec2 a)
        {
            return;
        }
        Fire(a);
        if (_left > 0)
        {
            Invoke(nameof(Stream), gap);
        }
    }

    private Vec2? Aim()
    {
        SceneObject? ship = FindByName("PlayerGO");
        if (ship is null || !ship.ActiveInHierarchy)
        {
            return null;
        }
        Vec3 d = ship.Position - SceneObject.Position;
        return d.X == 0 && d.Y == 0 ? new Vec2(0, -1) : new Vec2(d.X, d.Y);
    }

    private void Fire(Vec2 direction) => GunRules.FireRound(this, EnemyBulletGO, direction, speed);

    private bool OnScreen() => GunRules.InFiringView(this);
}
