using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A target that takes its health from HealthBarScript8 and disappears when it is gone.</summary>
public sealed class Skull8Script : Script
{
    protected override void OnTriggerEntry(Collider2D other) => SkullRules.Touch(this, other, ref HealthBarScript8.health);
}
