/*
 * Sets the boss's health by difficulty and its speed on the first frame, sinks it every frame, and
 * takes health on hits until death swaps the warning for the portal and win panel.
 */
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A boss without explosions that shows the win panel as well as the portal when it dies.</summary>
public sealed class EnemyControllBos1 : Script
{
    public SceneObject? scoreUITextGO;
    public int curHealth = 100;
    public SceneObject? Boss;
    public SceneObject? BossPool;
    public SceneObject? Portal;
    public SceneObject? BosWarning;
    public SceneObject? YouWin;
    public float speed = 0.02f;

    protected override void OnFirstFrame()
    {
        BossRules.FirstFrame(this, Boss!, BossPool!);
        curHealth = Difficulty.BossHealth(Engine, curHealth);
        speed = BossRules.Speed;
        scoreUITextGO = FindWithTag("ScoreTextTag");
    }

    protected override void EachFrame() => BossRules.Sink(SceneObject, speed, FrameTime);

    protected override void OnTriggerEntry(Collider2D other)
    {
        if (BossRules.IsHit(other))
        {
            BossRules.Score(scoreUITextGO);
            curHealth -= BossRules.HealthPerHit;
        }
        if (BossRules.IsDead(curHealth))
        {
            Destroy(SceneObject);
            Portal!.SetActive(true);
            YouWin!.SetActive(true);
            // BossSummon turns its warning on every frame until its boss is destroyed, so hiding
            // the warning lasts only because the boss goes too.
            BosWarning!.SetActive(false);
        }
    }
}
