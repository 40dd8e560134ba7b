using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The health bar of the Skull20Script targets; its class-wide health is theirs.</summary>
[DumpStatics]
public sealed class HealthBarScript20 : Script
{
    /// <summary>The current health of every Skull20Script, shared with this class.</summary>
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
