using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Placed in scenes; it has no behaviour.</summary>
public sealed class WeaponSpawner : Script
{
}
