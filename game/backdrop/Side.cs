using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Drops a copy of <see cref="EnemyGO7"/> at a random x on its own height every <see cref="spawnRate"/> seconds.</summary>
public sealed class Side : Script
{
    public ObjectTemplate EnemyGO7 = null!;
    public float randX;
    public Vec2 whereToSpawn;
    public float spawnRate = 4f;
    /// <summary>The game-clock reading after which the next copy comes.</summary>
    public double nextSpawn = 5;

    protected override void EachFrame()
    {
        if (!(Clock > nextSpawn))
        {
            return;
        }
        nextSpawn = Clock + spawnRate;
        randX = Random.Range(-4f, 4f);
        float y = SceneObject.Position.Y;
        whereToSpawn = new Vec2(randX, y);
        Spawn(EnemyGO7, new Vec3(randX, y, 0), Rotation.Identity);
    }
}
