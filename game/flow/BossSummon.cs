using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// What the boss-level scripts share: at their score the boss, its bullet pool and the warning come on, and the music
/// stops. This repeats every frame while the boss lives, so the boss's own first-frame hiding cannot keep it away.
/// </summary>
public static class BossSummon
{
    public static void EachFrame(int threshold, SceneObject? scoreLabel, SceneObject? boss, SceneObject? bossPool,
        AudioSource? music, SceneObject? warning)
    {
        if (LevelEndRules.ScoreOf(scoreLabel) < threshold || boss!.IsDestroyed)
        {
            return;
        }
        boss.SetActive(true);
        bossPool!.SetActive(true);
        music?.Stop();
        warning!.SetActive(true);
    }
}
