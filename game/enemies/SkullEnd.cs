using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// How a skull goes when its bar empties: a burst with its sound where it stood, and for the hit that emptied the
/// bar a score bonus that the HUD's notice line announces ("+2000 SKULL"). Sits beside the skull's own script; a
/// skull without it simply vanishes.
/// </summary>
public sealed class SkullEnd : Script
{
    /// <summary>The burst spawned where the skull stood (it carries the sound).</summary>
    public ObjectTemplate? ExplosionGO;

    /// <summary>Points added when this skull's hit empties the bar.</summary>
    public int bonus = 2000;

    /// <summary>The string key of what the notice line says; {0} is the bonus.</summary>
    public string notice = "hud.skullBonus";

    /// <summary>Called by the skull as it is removed.</summary>
    public void Burst(bool emptiedTheBar)
    {
        if (ExplosionGO is not null)
        {
            Spawn(ExplosionGO, Position, Rotation);
        }
        if (!emptiedTheBar || bonus == 0)
        {
            return;
        }
        if (FindWithTag("ScoreTextTag")?.GetComponent<GameScore>() is { } score)
        {
            score.Score += bonus;
        }
        FindObjectOfType<HudNotice>()?.Show(Strings.Format(notice, bonus));
    }
}
