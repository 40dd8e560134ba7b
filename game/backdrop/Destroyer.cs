using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Removes its own object when told to, by an animation event or a button.</summary>
public sealed class Destroyer : Script
{
    public void DestroyGameObject() => Destroy(SceneObject);
}
