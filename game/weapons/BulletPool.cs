using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The scene's pool of reusable <see cref="Bullet"/> objects; it grows by one whenever none is free.</summary>
[DumpStatics]
public sealed class BulletPool : Script
{
    /// <summary>The scene's pool: the last one created.</summary>
    public static BulletPool? bulletPoolInstanse;

    public ObjectTemplate pooledBullet = null!;
    public bool notEnoughBulletsInPool = true;

    /// <summary>Every copy the pool has made, in the order made. Entries are never removed.</summary>
    public List<SceneObject> bullets = [];

    protected override void OnCreate()
    {
        bulletPoolInstanse = this;
        // Made here rather than on first frame so a gun may ask before the pool's first frame.
        bullets = [];
    }

    /// <summary>
    /// The earliest-made free bullet, still switched off (the caller activates it), or a new one when none is free
    /// and growth is on, or null.
    /// </summary>
    public SceneObject? GetBullet()
    {
        for (int i = 0; i < bullets.Count; i++)
        {
            SceneObject b = bullets[i];
            // A copy someone destroyed can never fly again; handing it out would silence the gun for good.
            if (!b.ActiveInHierarchy && !b.IsDestroyed)
            {
                return b;
            }
        }
        if (!notEnoughBulletsInPool)
        {
            return null;
        }
        SceneObject copy = Spawn(pooledBullet);
        copy.SetActive(false);
        bullets.Add(copy);
        return copy;
    }
}
