using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A gun platform of the designed waves: it comes down to <see cref="stopAt"/> (world y), holds there for
/// <see cref="hold"/> seconds while the guns it carries fire, then falls on and leaves below the screen. Every hit
/// scores <see cref="hitScore"/> and takes 10 of its <see cref="curHealth"/>; breaking it scores <see cref="breakScore"/>
/// more, so a sturdy platform is worth its hits without racing the level to its threshold. Ramming it costs the ship
/// a life, as any enemy does.
/// </summary>
public sealed class EnemyStation : Script
{
    public SceneObject scoreUITextGO = null!;
    public ObjectTemplate ExplosionGO = null!;
    public int curHealth = 60;
    public float speed = 2f;
    public float stopAt = 2f;
    public float hold = 6f;
    public int hitScore = 100;
    public int breakScore;

    private float _held;

    protected override void OnFirstFrame() => scoreUITextGO = FindWithTag("ScoreTextTag")!;

    protected override void EachFrame()
    {
        float dt = FrameTime;
        if (SceneObject.Position.Y <= stopAt && _held < hold)
        {
            _held += dt;
            return;
        }
        if (EnemyShipRules.FallAndCheckBelow(SceneObject, speed, dt, MainCamera!))
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnTriggerEntry(Collider2D other) => EnemyShipRules.TakeHit(this, other, ExplosionGO, scoreUITextGO, ref curHealth, hitScore, breakScore);
}
