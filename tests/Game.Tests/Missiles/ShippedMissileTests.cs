using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Missiles;

/// <summary>The upgradeable ship's missile launcher in a shipped level.</summary>
public sealed class ShippedMissileTests
{
    [Theory]
    [InlineData(6)]
    [InlineData(12)]
    public void The_missile_pickup_switches_the_launcher_on_and_its_missiles_clear_the_ship_and_climb(int level)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Nothing else in the sky: a missile explodes at its first contact, hearts and pickups included.
        e.Destroy(e.FindByName("EnemySpawner")!);
        e.Destroy(e.FindByName("LifeSpawner")!);
        e.Destroy(e.FindByName("WeaponSpawner")!);
        e.Frames(1);
        e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score = 1000;
        e.Seconds(7.5);
        SceneObject ship = e.FindByName("PlayerGO")!;
        ship.Position = new Vec3(-1, -3, 0); // clear of the skulls in the middle
        Assert.Null(e.FindByName("MissileLauncher"));

        SceneObject pickup = e.CreateObject("Badge");
        pickup.Tag = "missile";
        pickup.LocalPosition = ship.Position;
        pickup.AddComponent<BoxCollider2D>().isTrigger = true;
        e.Activate(pickup);
        e.Frames(3);
        Assert.True(pickup.IsDestroyed);
        Assert.NotNull(e.FindByName("MissileLauncher"));

        e.Input.SetButton("Fire1", true);
        e.Frames(1);
        e.Input.SetButton("Fire1", false);
        SceneObject missile = e.FindByName("Missile")!;
        float launchedAt = missile.Position.Y;
        Assert.True(launchedAt > ship.Position.Y);
        e.Seconds(0.5);
        Assert.False(missile.IsDestroyed);
        Assert.True(missile.Position.Y > launchedAt + 2f);

        // The timed launch follows within its 4 s, and the missiles are gone a few seconds after.
        Assert.True(e.RunUntil(() => e.Objects.Count(o => o.Name == "Missile" && !o.IsDestroyed) >= 2, 4.1));
        e.Seconds(6);
        Assert.True(missile.IsDestroyed || !e.Objects.Contains(missile));
        Assert.Empty(e.Errors());
    }
}
