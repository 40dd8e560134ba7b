using Starlane.Platform;

namespace Starlane.Game;

/// <summary>What the two boss scripts share: hiding until summoned, sinking, and the hit that scores.</summary>
public static class BossRules
{
    public const float Speed = 0.02f;
    public const int HealthPerHit = 10;
    public const int ScorePerHit = 100;

    /// <summary>Hides the boss and its bullet pool until the level's score brings them on, and makes the boss hittable.</summary>
    public static void FirstFrame(Script boss, SceneObject bossBody, SceneObject bossPool)
    {
        bossBody.SetActive(false);
        bossPool.SetActive(false);
        if (boss.GetComponent<BoxCollider2D>() is { } box)
        {
            box.enabled = true;
        }
    }

    /// <summary>Sinks the boss by <paramref name="speed"/> world units per second; it never leaves for good.</summary>
    public static void Sink(SceneObject boss, float speed, float frameTime)
    {
        Vec3 p = boss.Position;
        boss.Position = new Vec3(p.X, p.Y - (speed * frameTime), 0f);
    }

    /// <summary>True when the ship or a player bullet touched the boss.</summary>
    public static bool IsHit(Collider2D other) => other.SceneObject.Tag is "PlayerShipTag" or "PlayerBulletTag";

    /// <summary>Adds one hit's points to the score on the score label.</summary>
    public static void Score(SceneObject? scoreLabel)
    {
        GameScore score = scoreLabel!.GetComponent<GameScore>()!;
        score.Score += ScorePerHit;
    }

    /// <summary>The boss dies at 10 health or less, so the default 100 lasts nine hits.</summary>
    public static bool IsDead(int curHealth) => curHealth <= 10;
}
