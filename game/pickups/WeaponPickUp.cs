using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A gun-position pickup with a 3D trigger: switches on its fourth child unless "BulletPosition03" is already on somewhere.</summary>
public sealed class WeaponPickUp : Script
{
    protected override void OnTriggerEntry3D(Collider3D other)
    {
        if (other.SceneObject.Tag != "PlayerShipTag")
        {
            return;
        }
        if (FindByName("BulletPosition03") is not null)
        {
            return;
        }
        Log.Info("Activating BulletPosition03! :)");
        if (SceneObject.Children.Count >= 4)
        {
            SceneObject.Children[3].SetActive(true);
        }
    }
}
