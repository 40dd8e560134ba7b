using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Makes room in the HUD for its own element (the boss's health bar): while it shows, the HUD elements named in
/// <see cref="hide"/> (the level's number and its target bar, which the boss has already passed) are hidden, so the
/// bar takes their place in the HUD's band and the boss fights below it.
/// </summary>
public sealed class HudMakeRoom : Script
{
    /// <summary>Names of the HUD objects to hide while this one shows.</summary>
    public List<string> hide = [];

    // Shown for a frame first: a boss shows for its level's first moment before it hides until summoned.
    private bool _pending;

    protected override void OnEnable() => _pending = true;

    protected override void EachFrame()
    {
        if (!_pending)
        {
            return;
        }
        _pending = false;
        foreach (string name in hide)
        {
            Engine.FindByName(name)?.SetActive(false);
        }
    }
}
