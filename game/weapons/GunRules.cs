using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// What the enemy guns share: one pooled round at an angle (fan and spiral guns) and one aimed round at the ship
/// (the two aimed guns). Angles are degrees clockwise from straight up: a gives the direction (sin a, cos a).
/// </summary>
public static class GunRules
{
    /// <summary>The unit direction of <paramref name="angleDegrees"/>, clockwise from up.</summary>
    public static Vec2 Direction(float angleDegrees)
    {
        float rad = angleDegrees * (MathF.PI / 180f);
        return new Vec2(MathF.Sin(rad), MathF.Cos(rad));
    }

    /// <summary>
    /// Fires one pooled bullet from <paramref name="gun"/>'s place, turned with the gun, at
    /// <paramref name="angleDegrees"/> in the gun's axes. False when the scene has no pool or the pool has nothing to
    /// give; a gun without a pool says so in the log once.
    /// </summary>
    public static bool FirePooled(Script gun, float angleDegrees, ref bool reportedNoPool)
    {
        Vec2 direction = Direction(angleDegrees);
        BulletPool? pool = BulletPool.bulletPoolInstanse;
        // The class-wide pool may still name one of an earlier scene (or of another engine in tests).
        if (pool is null || pool.SceneObject.IsDestroyed || pool.Engine != gun.Engine)
        {
            if (!reportedNoPool)
            {
                reportedNoPool = true;
                gun.Engine.Log.Error($"{gun.GetType().Name} on '{gun.SceneObject.Name}': the scene has no BulletPool, so it fires nothing.");
            }
            return false;
        }
        SceneObject? bullet = pool.GetBullet();
        if (bullet is null)
        {
            return false;
        }
        // Placed before activation: activation starts the bullet's 3 s of flight.
        bullet.Position = gun.SceneObject.Position;
        bullet.Rotation = gun.SceneObject.Rotation;
        bullet.SetActive(true);
        bullet.GetComponent<Bullet>()!.SetMoveDirection(direction);
        return true;
    }

    /// <summary>
    /// Fires one copy of <paramref name="bulletTemplate"/> from <paramref name="gun"/>'s place towards where the ship
    /// named "PlayerGO" is now; nothing when there is no ship.
    /// </summary>
    public static void FireAimed(Script gun, ObjectTemplate bulletTemplate)
    {
        SceneObject? ship = gun.FindByName("PlayerGO");
        if (ship is null)
        {
            return;
        }
        SceneObject bullet = gun.Spawn(bulletTemplate);
        bullet.Position = gun.SceneObject.Position;
        bullet.GetComponent<EnemyBullet>()!.SetDirection((Vec2)(ship.Position - bullet.Position));
    }

    /// <summary>Fires one copy of <paramref name="roundTemplate"/> from the gun's place along <paramref name="direction"/> at <paramref name="speed"/>.</summary>
    public static void FireRound(Script gun, ObjectTemplate roundTemplate, Vec2 direction, float speed)
    {
        SceneObject bullet = gun.Spawn(roundTemplate);
        bullet.Position = gun.SceneObject.Position;
        EnemyBullet round = bullet.GetComponent<EnemyBullet>()!;
        round.speed = speed;
        round.SetDirection(direction);
    }

    /// <summary>True while the gun is far enough inside the view to fire: below its top edge and above its last unit.</summary>
    public static bool InFiringView(Script gun)
    {
        if (gun.Engine.MainCamera is not { } cam)
        {
            return false;
        }
        Vec3 p = gun.SceneObject.Position;
        Vec3 min = cam.ViewportToWorldPoint(new Vec3(0, 0, 0));
        Vec3 max = cam.ViewportToWorldPoint(new Vec3(1, 1, 0));
        return p.Y < max.Y - 0.3f && p.Y > min.Y + 1f && p.X > min.X && p.X < max.X;
    }
}
