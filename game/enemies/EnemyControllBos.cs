/*
 * Leaves hiding, sinking and scoring to BossRules and keeps the health itself. The first frame
 * hides the boss until it is activated from elsewhere; after that, frames sink it and trigger
 * contacts wear it down until its death activates the portal.
 */
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A boss that sinks down the screen, explodes at every hit and opens the level's portal when it dies.</summary>
public sealed class EnemyControllBos : Script
{
    public SceneObject? scoreUITextGO;
    public int curHealth = 100;
    public SceneObject? Boss;
    public SceneObject? BossPool;
    public SceneObject? Portal;
    public ObjectTemplate? ExplosionGO;
    public ObjectTemplate? ExplosionGO2;
    public SceneObject? BosWarning;
    public float speed = 0.02f;

    protected override void OnFirstFrame()
    {
        BossRules.FirstFrame(this, Boss!, BossPool!);
        // The health set in the scene is only the input here; the difficulty decides the value the
        // fight starts with.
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
            PlayExplosion();
            curHealth -= BossRules.HealthPerHit;
        }
        // Tested after the hit is taken off, so from 100 health the ninth hit leaves 10 and kills.
        if (BossRules.IsDead(curHealth))
        {
            Destroy(SceneObject);
            Portal!.SetActive(true);
            PlayExplosionGO2();
            BosWarning!.SetActive(false);
        }
    }

    private void PlayExplosion()
    {
        SceneObject explosion = Spawn(ExplosionGO!);
        explosion.Position = Position;
    }

    private void PlayExplosionGO2() => Spawn(ExplosionGO2!, Position, ExplosionGO2!.Rotation);
}
