/*
 * Moves the ship down each frame through EnemyShipRules and removes it either once that reports it
 * below the screen or on the first trigger contact the rules count as a hit.
 */
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A one-hit enemy ship: falls down the screen, leaves below it, explodes and scores 100 when hit.</summary>
public sealed class EnemyControll : Script
{
    public SceneObject scoreUITextGO = null!;
    public ObjectTemplate ExplosionGO = null!;
    public float speed;

    protected override void OnFirstFrame()
    {
        // Replaces whatever speed the scene or template set.
        speed = 2f;
        scoreUITextGO = FindWithTag("ScoreTextTag")!;
    }

    protected override void EachFrame()
    {
        if (EnemyShipRules.FallAndCheckBelow(SceneObject, speed, FrameTime, MainCamera!))
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnTriggerEntry(Collider2D other)
    {
        if (EnemyShipRules.IsHit(other.SceneObject.Tag))
        {
            EnemyShipRules.ExplodeAndScore(this, ExplosionGO, scoreUITextGO);
            Destroy(SceneObject);
        }
    }
}
