using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// What the upgradeable ships share. Their weapon stages are nothing but the active flags of their extra bullet
/// templates and of the missile launcher object: a pickup switches one on, a hit switches them off again.
/// </summary>
public static class UpgradeRules
{
    /// <summary>Whether the object carries one of the upgradeable ship controllers.</summary>
    public static bool IsUpgradeShip(SceneObject ship) =>
        ship.GetComponent<PlayerControll5>() is not null || ship.GetComponent<PlayerControll8>() is not null ||
        ship.GetComponent<PlayerControll12>() is not null;

    /// <summary>
    /// Fires one gun of a volley: a copy of the template at the gun's world position, with the template's rotation.
    /// A switched-off template would give a copy that is switched off, drawn by nothing and touching nothing, so
    /// none is made: the scene does not fill up with dead copies.
    /// </summary>
    public static void Fire(Script ship, ObjectTemplate template, SceneObject gun)
    {
        if (template.Prototype.ActiveSelf)
        {
            ship.Spawn(template, gun.Position, template.Rotation);
        }
    }

    /// <summary>Switches an extra weapon on or off (the template's own active flag).</summary>
    public static void Arm(ObjectTemplate weapon, bool on) => weapon.Prototype.SetActive(on);

    /// <summary>Whether an extra weapon is on.</summary>
    public static bool IsArmed(ObjectTemplate weapon) => weapon.Prototype.ActiveSelf;

    /// <summary>A life pickup: one life more (no limit), the label, its sound; the pickup goes.</summary>
    public static int TakeLife(Script ship, int lives, Text label, AudioSource sound, SceneObject pickup)
    {
        lives++;
        ShipRules.ShowLives(label, lives);
        sound.Play();
        ship.Destroy(pickup);
        return lives;
    }

    /// <summary>A weapon pickup: its weapon on (again, if it was on), its sound; the pickup goes.</summary>
    public static void TakeWeapon(Script ship, ObjectTemplate weapon, AudioSource sound, SceneObject pickup)
    {
        Arm(weapon, true);
        sound.Play();
        ship.Destroy(pickup);
    }

    /// <summary>The missile pickup: the launcher on, its sound; the pickup goes.</summary>
    public static void TakeMissiles(Script ship, SceneObject launcher, AudioSource sound, SceneObject pickup)
    {
        launcher.SetActive(true);
        sound.Play();
        ship.Destroy(pickup);
    }
}
