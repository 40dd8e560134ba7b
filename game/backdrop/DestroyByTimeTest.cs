using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Has the engine remove its own object <see cref="lifetime"/> seconds of game time after its first frame.</summary>
public sealed class DestroyByTimeTest : Script
{
    /// <summary>Seconds; 0 or less removes the object at the end of its first frame.</summary>
    public float lifetime;

    protected override void OnFirstFrame() => Destroy(SceneObject, lifetime);
}
