using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A ramming shield: an enemy ship that flies in is destroyed, and for <see cref="shieldTimer"/> seconds the object is
/// tagged "Shield", which hides it from everything that looks for the player's ship.
/// </summary>
public sealed class Shield1 : Script
{
    public SceneObject? shield;
    public float shieldTimer = 5f;

    protected override void OnTriggerEntry(Collider2D other)
    {
        if (other.SceneObject.Tag != "EnemyShipTag")
        {
            return;
        }
        Destroy(other.SceneObject);
        StartSequence(SpawnShield());
    }

    public IEnumerator SpawnShield()
    {
        SceneObject.Tag = "Shield";
        yield return new WaitSeconds(shieldTimer);
        SceneObject.Tag = "PlayerShipTag";
        SceneObject? bubble = FindWithTag("sheldTag");
        if (bubble is not null)
        {
            Destroy(bubble);
        }
    }
}
