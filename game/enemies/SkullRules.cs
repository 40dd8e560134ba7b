using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// What the health bar and skull classes share. Each bar class holds one class-wide health for its skull class: set to
/// full on a bar's first frame, taken from by every skull of the pair, never restored otherwise.
/// </summary>
public static class SkullRules
{
    /// <summary>The fraction of full health the bar's image shows; an empty bar leaves the HUD.</summary>
    public static void ShowFill(Image? bar, float health, float maxHealth)
    {
        bar!.fillAmount = health / maxHealth;
        if (health <= 0f)
        {
            bar.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// A player bullet takes 1 from the shared health; once it is gone any contact removes the skull. The hit that
    /// empties the bar sets off the skull's end (<see cref="SkullEnd"/>: burst, sound, bonus); a skull of the pair that
    /// goes later only bursts.
    /// </summary>
    public static void Touch(Script skull, Collider2D other, ref float health)
    {
        bool full = health > 0f;
        if (other.SceneObject.Tag == "PlayerBulletTag")
        {
            health -= 1f;
        }
        if (health <= 0f)
        {
            skull.GetComponent<SkullEnd>()?.Burst(emptiedTheBar: full);
            skull.Destroy(skull.SceneObject);
        }
    }
}
