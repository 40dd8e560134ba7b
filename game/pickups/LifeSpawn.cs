using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Drops a heart at a random x along its own height every <see cref="spawnRate"/> seconds.</summary>
public sealed class LifeSpawn : Script
{
    public ObjectTemplate? Heart;
    public float randX;
    public Vec2 whereToSpawn;
    public float spawnRate = 2f;
    public float nextSpawn = 4f;

    protected override void EachFrame()
    {
        if (!(Clock > nextSpawn))
        {
            return;
        }
        nextSpawn = Clock + spawnRate;
        randX = Random.Range(-3f, 3f);
        whereToSpawn = new Vec2(randX, Position.Y);
        if (Heart is not null)
        {
            Spawn(Heart, new Vec3(whereToSpawn.X, whereToSpawn.Y, 0), Rotation.Identity);
        }
    }
}
