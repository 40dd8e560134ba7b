using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Removes its own object <see cref="lifetime"/> seconds of game time after its first frame.</summary>
public sealed class DestroyByTimeTest : Script
{
    public float lifetime;

    protected override void OnFirstFrame() => Destroy(SceneObject, lifetime);
}
