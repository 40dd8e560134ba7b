using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// What the two portals share. Protection switches the ship's collider off so that enemies pass through it, and with
/// it the physics would let the ship pass through an open portal too; so a portal also takes a ship whose collider
/// is off, when the two overlap. Protection keeps its immunity: only the portal looks.
/// </summary>
public static class PortalEntry
{
    /// <summary>True while the portal's own box collider is on: armed, not yet entered.</summary>
    public static bool IsOpen(Script portal) => portal.GetComponent<BoxCollider2D>() is { enabled: true };

    /// <summary>The ship that a closed-off collider keeps from a trigger entry but that is inside the open portal, if any.</summary>
    public static SceneObject? ProtectedShipInside(Script portal)
    {
        if (portal.FindWithTag("PlayerShipTag") is not { } ship
            || ship.GetComponent<BoxCollider2D>() is not { enabled: false } shipBox
            || portal.GetComponent<BoxCollider2D>() is not { enabled: true } portalBox)
        {
            return null;
        }
        // Both boxes as their inner circles: the portal spins, and a ship that touches the whirl's rim is in.
        float reach = InnerRadius(portalBox) + InnerRadius(shipBox);
        Vec2 d = portalBox.Centre - shipBox.Centre;
        return (d.X * d.X) + (d.Y * d.Y) <= reach * reach ? ship : null;
    }

    private static float InnerRadius(BoxCollider2D box)
    {
        Vec3 s = box.SceneObject.LossyScale;
        return MathF.Min(MathF.Abs(box.size.X * s.X), MathF.Abs(box.size.Y * s.Y)) * 0.5f;
    }
}
