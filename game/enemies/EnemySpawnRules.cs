using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The schedule and placement shared by the twin enemy spawners.</summary>
public static class EnemySpawnRules
{
    /// <summary>The wait before the next spawn: random up to the bound, or 3 s once the bound is 1 or less.</summary>
    public static float NextWait(float maxSpawnRateInSeconds, GameRandom random) =>
        maxSpawnRateInSeconds > 1f ? random.Range(1f, maxSpawnRateInSeconds) : 3f;

    /// <summary>One ramp step: the bound falls by a second while it is above the floor (3 unless a scene sets another).</summary>
    public static float Ramp(float maxSpawnRateInSeconds, float floor = 3f) =>
        maxSpawnRateInSeconds > floor ? maxSpawnRateInSeconds - 1f : maxSpawnRateInSeconds;

    /// <summary>A copy of the template with its centre on the top edge, at a random x where all of it is inside the lane.</summary>
    public static SceneObject SpawnAtTop(Script spawner, ObjectTemplate template, Camera camera, GameRandom random)
    {
        SceneObject enemy = spawner.Spawn(template);
        (float left, float right) = LaneRules.SpawnRange(camera, template);
        return PlaceAtTop(enemy, camera, random.Range(left, right));
    }

    /// <summary>A copy of the template with its centre on the top edge at <paramref name="x"/>, drawn back into the lane if all of it is not inside.</summary>
    public static SceneObject SpawnAtTop(Script spawner, ObjectTemplate template, Camera camera, float x)
    {
        (float left, float right) = LaneRules.SpawnRange(camera, template);
        return PlaceAtTop(spawner.Spawn(template), camera, Math.Clamp(x, left, right));
    }

    private static SceneObject PlaceAtTop(SceneObject enemy, Camera camera, float x)
    {
        enemy.Position = new Vec3(x, camera.ViewportToWorldPoint(new Vec3(1, 1, 0)).Y, 0);
        return enemy;
    }
}
