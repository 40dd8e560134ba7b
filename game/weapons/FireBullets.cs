using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A fan gun: every 2 s, starting at once, a volley of <see cref="bulletsAmount"/> + 1 pooled bullets spread evenly
/// from <see cref="startAngle"/> to <see cref="endAngle"/> (degrees clockwise from up, in the gun's axes).
/// </summary>
public sealed class FireBullets : Script
{
    /// <summary>Gaps in the fan; a volley has one bullet more. Negative fires nothing.</summary>
    public int bulletsAmount = 10;
    public float startAngle = 90f;
    public float endAngle = 270f;

    private bool _reportedNoPool;

    protected override void OnFirstFrame() => InvokeRepeating("Fire", 0f, 2f);

    private void Fire()
    {
        if (bulletsAmount < 0)
        {
            return;
        }
        // With no gaps the single bullet flies at startAngle (the step is never added before it).
        float step = (endAngle - startAngle) / bulletsAmount;
        float angle = startAngle;
        for (int i = 0; i <= bulletsAmount; i++)
        {
            // An empty pool ends the volley; the next one tries again.
            if (!GunRules.FirePooled(this, angle, ref _reportedNoPool))
            {
                return;
            }
            angle += step;
        }
    }
}
