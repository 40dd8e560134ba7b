using Starlane.Platform;

namespace Starlane.Game;

/// <summary>When the ship touches it, switches on its child "BulletPosition03" and its fourth child, unless that gun is already on.</summary>
public sealed class SetActiveOnTriggerEnter : Script
{
    /// <summary>Kept for the scene; the child is found by name.</summary>
    public SceneObject? BulletPosition03;

    protected override void OnTriggerEntry(Collider2D other)
    {
        if (other.SceneObject.Tag != "PlayerShipTag")
        {
            return;
        }
        SceneObject? gun = SceneObject.FindChild("BulletPosition03");
        if (gun is not null && gun.ActiveInHierarchy)
        {
            return;
        }
        gun?.SetActive(true);
        if (SceneObject.Children.Count > 3)
        {
            SceneObject.Children[3].SetActive(true);
        }
    }
}
