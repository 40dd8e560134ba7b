using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Launches a missile from its own place and facing at each press of "Fire1", or from a UI button.</summary>
public sealed class FireMissileButton : Script
{
    public ObjectTemplate missile = null!;

    /// <summary>Launches one missile now; for a UI button.</summary>
    public void Shoot() => Spawn(missile, Position, Rotation);

    protected override void EachFrame()
    {
        if (Input.GetButtonDown("Fire1"))
        {
            Shoot();
        }
    }
}
