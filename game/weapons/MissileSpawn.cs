using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A timed launcher: every <see cref="spawnRate"/> seconds of the game clock it releases a copy of its template at
/// a random x in [-2, 2] at its own height, with the launch sound of its own object.
/// </summary>
public sealed class MissileSpawn : Script
{
    public ObjectTemplate EnemyGO7 = null!;
    public float randX;
    public Vec2 whereToSpawn;
    public float spawnRate = 4f;
    public double nextSpawn = 5;

    protected override void EachFrame()
    {
        if (!(Clock > nextSpawn))
        {
            return;
        }
        nextSpawn = Clock + spawnRate;
        randX = Random.Range(-2f, 2f);
        whereToSpawn = new Vec2(randX, Position.Y);
        Spawn(EnemyGO7, new Vec3(whereToSpawn.X, whereToSpawn.Y, 0), Rotation.Identity);
        GetComponent<AudioSource>()?.Play();
    }
}
