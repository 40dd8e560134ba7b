using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A spiral gun: every 0.1 s, starting at once, one pooled bullet at <see cref="angle"/>, which then turns on by 10
/// degrees. A full turn takes 3.6 s, longer than a bullet lives, so the rounds in flight trace a spiral.
/// </summary>
public sealed class FireBullets1 : Script
{
    /// <summary>Degrees clockwise from up of the next bullet; grows without wrapping.</summary>
    public float angle;

    private bool _reportedNoPool;

    protected override void OnFirstFrame() => InvokeRepeating("Fire", 0f, 0.1f);

    private void Fire()
    {
        GunRules.FirePooled(this, angle, ref _reportedNoPool);
        angle += 10f;
    }
}
