using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The boss's health on the HUD: a filled image on a child of the boss, so it shows only while the boss is on screen
/// and goes with it. Full is the health the boss has when it comes on (set in the scene); empty is where it dies.
/// </summary>
public sealed class BossHealthBar : Script
{
    public Image? healthBar;

    private EnemyControllBos? boss;
    private EnemyControllBos1? quietBoss;
    private int full;

    /// <summary>The fraction shown now, for tests and dumps.</summary>
    public float Fill => healthBar?.fillAmount ?? 0f;

    protected override void OnFirstFrame()
    {
        healthBar ??= GetComponent<Image>();
        boss = SceneObject.GetComponentInParent<EnemyControllBos>();
        quietBoss = boss is null ? SceneObject.GetComponentInParent<EnemyControllBos1>() : null;
        full = Health;
        Show();
    }

    protected override void EachFrame() => Show();

    private int Health => boss?.curHealth ?? quietBoss?.curHealth ?? 0;

    private void Show()
    {
        if (healthBar is null)
        {
            return;
        }
        // The boss dies at 10 or less, so that is the bar's empty end.
        int left = Health - 10;
        int span = full - 10;
        healthBar.fillAmount = span > 0 ? (float)left / span : 0f;
    }
}
