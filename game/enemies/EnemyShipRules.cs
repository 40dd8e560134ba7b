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

    /// <summary>Explodes at the enemy's place and adds 100 to the score on the score label.</summary>
    public static void ExplodeAndScore(Script enemy, ObjectTemplate explosion, SceneObject scoreUITextGO)
    {
        SceneObject boom = enemy.Spawn(explosion);
        boom.Position = enemy.SceneObject.Position;
        scoreUITextGO.GetComponent<GameScore>()!.Score += 100;
    }

    /// <summary>
    /// An armoured enemy met by <paramref name="other"/>: a hit explodes and scores, takes 10 of its health and, at 0
    /// or below, destroys it. Anything that does not hurt it changes nothing.
    /// </summary>
    public static void TakeHit(Script enemy, Collider2D other, ObjectTemplate explosion, SceneObject scoreUITextGO, ref int health)
    {
        if (!IsHit(other.SceneObject.Tag))
        {
            return;
        }
        ExplodeAndScore(enemy, explosion, scoreUITextGO);
        health -= 10;
        if (health <= 0)
        {
            enemy.Destroy(enemy.SceneObject);
        }
    }
}
