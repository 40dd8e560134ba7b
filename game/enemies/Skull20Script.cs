using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A target that takes its health from HealthBarScript20 and disappears when it is gone.</summary>
public sealed class Skull20Script : Script
{
    protected override void OnTriggerEntry(Collider2D other) => SkullRules.Touch(this, other, ref HealthBarScript20.health);
}
