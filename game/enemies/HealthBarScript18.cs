using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The health bar of the Skull18Script targets; its class-wide health is theirs.</summary>
[DumpStatics]
public sealed class HealthBarScript18 : Script
{
    /// <summary>The current health of every Skull18Script, shared with this class.</summary>
    public static float health;

    public Image? healthBar;
    public float maxHealth = 300f;

    protected override void OnFirstFrame()
    {
        healthBar = GetComponent<Image>();
        health = maxHealth;
    }

    protected override void EachFrame() => SkullRules.ShowFill(healthBar, health, maxHealth);
}
