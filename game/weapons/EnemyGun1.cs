using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The twin of <see cref="EnemyGun"/>: one second after it starts it fires a single bullet at the ship.</summary>
public sealed class EnemyGun1 : Script
{
    public ObjectTemplate EnemyBulletGO = null!;

    protected override void OnFirstFrame() => Invoke("FireEnemyBullet", 1f);

    private void FireEnemyBullet() => GunRules.FireAimed(this, EnemyBulletGO);
}
