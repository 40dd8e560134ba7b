using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Drops a heart (or a pickup) along its own height every <see cref="spawnRate"/> seconds, at a random x where all of
/// it is inside the lane.
/// </summary>
public sealed class LifeSpawn : Script
{
    public ObjectTemplate? Heart;
    public float randX;
    public Vec2 whereToSpawn;
    public float spawnRate = 2f;
    public double nextSpawn = 4;

    protected override void EachFrame()
    {
        if (!(Clock > nextSpawn))
        {
            return;
        }
        nextSpawn = Clock + Difficulty.PickupInterval(Engine, Heart, spawnRate);
        (float left, float right) = Heart is not null && MainCamera is { } cam ? LaneRules.SpawnRange(cam, Heart) : (-2f, 2f);
        randX = Random.Range(left, right);
        whereToSpawn = new Vec2(randX, Position.Y);
        if (Heart is not null)
        {
            Spawn(Heart, new Vec3(whereToSpawn.X, whereToSpawn.Y, 0), Rotation.Identity);
        }
    }
}
