using Starlane.Platform;

namespace Starlane.Game;

/// <summary>What the enemy ships share: the fall down the screen, the explosion and the score of a hit.</summary>
public static class EnemyShipRules
{
    /// <summary>Moves the enemy down by one frame at <paramref name="speed"/>; true when it is now below the screen.</summary>
    public static bool FallAndCheckBelow(SceneObject enemy, float speed, float frameTime, Camera camera)
    {
        Vec3 p = enemy.Position;
        enemy.Position = new Vec3(p.X, p.Y - (speed * frameTime), 0);
        float bottom = camera.ViewportToWorldPoint(new Vec3(0, 0, 0)).Y;
        return enemy.Position.Y < bottom;
    }

    /// <summary>True for the tags that hurt an enemy: the player's ship and the player's bullets.</summary>
    public static bool IsHit(string tag) => tag == "PlayerShipTag" || tag == "PlayerBulletTag";

    /// <summary>Explodes at the enemy's place and adds <paramref name="points"/> (100 unless told) to the score on the score label.</summary>
    public static void ExplodeAndScore(Script enemy, ObjectTemplate explosion, SceneObject scoreUITextGO, int points = 100)
    {
        SceneObject boom = enemy.Spawn(explosion);
        boom.Position = enemy.SceneObject.Position;
        AddScore(scoreUITextGO, points);
    }

    private static void AddScore(SceneObject scoreUITextGO, int points) => scoreUITextGO.GetComponent<GameScore>()!.Score += points;

    /// <summary>
    /// An armoured enemy met by <paramref name="other"/>: a hit explodes and scores <paramref name="hitPoints"/>, takes
    /// 10 of its health and, at 0 or below, scores <paramref name="breakPoints"/> more and destroys it. Anything that
    /// does not hurt it changes nothing.
    /// </summary>
    public static void TakeHit(Script enemy, Collider2D other, ObjectTemplate explosion, SceneObject scoreUITextGO, ref int health,
        int hitPoints = 100, int breakPoints = 0)
    {
        if (!IsHit(other.SceneObject.Tag))
        {
            return;
        }
        ExplodeAndScore(enemy, explosion, scoreUITextGO, hitPoints);
        health -= 10;
        if (health <= 0)
        {
            AddScore(scoreUITextGO, breakPoints);
            enemy.Destroy(enemy.SceneObject);
        }
    }
}
