using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A tougher enemy ship: every hit explodes and scores 100 and takes 10 health; it dies at 0.</summary>
public sealed class EnemyControll6 : Script
{
    public SceneObject scoreUITextGO = null!;
    public ObjectTemplate ExplosionGO = null!;
    public int curHealth = 100;
    public float speed;

    protected override void OnFirstFrame()
    {
        speed = 1.5f;
        scoreUITextGO = FindWithTag("ScoreTextTag")!;
    }

    protected override void EachFrame()
    {
        if (EnemyShipRules.FallAndCheckBelow(SceneObject, speed, FrameTime, MainCamera!))
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnTriggerEntry(Collider2D other) => EnemyShipRules.TakeHit(this, other, ExplosionGO, scoreUITextGO, ref curHealth);
}
