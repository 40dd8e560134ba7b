using Starlane.Platform;

namespace Starlane.Game;

/// <summary>An aimed gun: one second after it starts it fires a single bullet at the player's ship, and never again.</summary>
public sealed class EnemyGun : Script
{
    public ObjectTemplate EnemyBulletGO = null!;

    protected override void OnFirstFrame() => Invoke("FireEnemyBullet", 1f);

    private void FireEnemyBullet() => GunRules.FireAimed(this, EnemyBulletGO);
}
