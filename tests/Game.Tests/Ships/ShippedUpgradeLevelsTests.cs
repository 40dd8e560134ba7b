using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Ships;

/// <summary>The shipped levels' ships, pickups and restart, from the real content folder.</summary>
public sealed class ShippedUpgradeLevelsTests
{
    public static TheoryData<int, Type> ShipOfLevel()
    {
        var data = new TheoryData<int, Type>();
        for (int k = 1; k <= 20; k++)
        {
            data.Add(k, k < 5 ? typeof(PlayerControll) : k <= 7 ? typeof(PlayerControll5) : k <= 11 ? typeof(PlayerControll8) : typeof(PlayerControll12));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShipOfLevel))]
    public void Each_level_flies_the_ship_of_its_group_with_a_fire_button_bound_to_it(int level, Type controller)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        e.Frames(1);
        SceneObject ship = e.FindAnyByName("PlayerGO")!;
        Assert.NotNull(ship.Components.FirstOrDefault(c => c.GetType() == controller));
        Button shoot = e.FindAnyByName("ShootButton")!.GetComponent<Button>()!;
        if (level >= 5)
        {
            // The upgradeable ship watches the button itself (press fires, holding repeats); no click binding too.
            Assert.Same(shoot, controller.GetField("ShootButton")!.GetValue(ship.Components.First(c => c.GetType() == controller)));
            Assert.DoesNotContain(shoot.onClick, b => b.Method == "Shoot");
        }
        else
        {
            Assert.Contains(shoot.onClick, b => b.ScriptType == controller.Name && b.Method == "Shoot");
        }
        // Only the upgradeable ships have pickups to switch their guns on.
        Assert.Equal(level >= 5, e.FindAnyByName("WeaponSpawner") is not null);
        Assert.Empty(e.Errors());
    }

    [Theory]
    [InlineData(6, "PickupRocket", "ShipBullet2", 1)]
    [InlineData(9, "PickupRocket2", "ShipBullet3", 2)]
    [InlineData(16, "PickupRocket3", "ShipBullet4", 2)]
    public void A_dropped_pickup_caught_by_the_ship_arms_its_guns_and_a_hit_disarms_them(int level, string pickup, string bullet, int extra)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        e.Destroy(e.FindByName("EnemySpawner")!);
        // No rock waves either: a rock on the ship would switch its collider off for a while.
        if (e.FindObjectOfType<GameControllerTest>() is { } waves)
        {
            e.Destroy(waves.SceneObject);
        }
        e.Frames(1);
        // A two-ship level waits for the choice; the upgradeable ship is the fighter.
        e.FindByName("chooseFighter")?.GetComponent<Button>()!.Click();
        // Past the low-score protection, which keeps the ship's collider off.
        e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score = 1000;
        e.Seconds(7.5);
        SceneObject ship = e.FindByName("PlayerGO")!;

        // A pickup from the level's own spawner, caught as it falls.
        Assert.True(e.RunUntil(() => e.FindByName(pickup) is not null, 30));
        SceneObject drop = e.FindByName(pickup)!;
        // Held on it until a physics step comes (at 60 frames a second not every frame has one); the ship's own
        // move pulls it back inside the screen each frame.
        for (int i = 0; i < 3; i++)
        {
            ship.Position = drop.Position;
            e.Frames(1);
        }
        Assert.True(drop.IsDestroyed);
        ship.Position = new Vec3(0, -3, 0);
        Assert.Equal(extra, Volley(e, bullet));

        SceneObject shot = e.CreateObject("Shot");
        shot.Tag = "EnemyBulletTag";
        shot.LocalPosition = ship.Position;
        shot.AddComponent<BoxCollider2D>().isTrigger = true;
        e.Activate(shot);
        e.Frames(2);
        Assert.Equal(0, Volley(e, bullet));
        Assert.Empty(e.Errors());
    }

    /// <summary>Presses space for one frame; the live copies of <paramref name="bullet"/> that the volley made.</summary>
    private static int Volley(Engine e, string bullet)
    {
        int before = e.Objects.Count;
        e.Input.SetKey("space", true);
        e.Frames(1);
        e.Input.SetKey("space", false);
        e.Frames(1);
        return e.Objects.Skip(before).Count(o => o.Name == bullet && o.ActiveInHierarchy && !o.IsDestroyed);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(12)]
    public void After_a_game_over_the_restart_button_brings_the_upgradeable_ship_back_with_twenty_lives(int level)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        e.Frames(1);
        SceneObject ship = e.FindByName("PlayerGO")!;
        GameManager gm = e.FindObjectOfType<GameManager>()!;
        gm.SetGameManagerState(GameManagerState.GameOver);
        Assert.False(ship.ActiveSelf);
        e.Frames(1);

        Assert.True(e.FindAnyByName("RestartButton")!.GetComponent<Button>()!.Click());
        e.Frames(1);
        Assert.Equal(GameManagerState.Gameplay, gm.State);
        Assert.True(ship.ActiveSelf);
        Assert.Equal("20", e.FindAnyByName("LivesText")!.GetComponent<Text>()!.text);
        Assert.Empty(e.Errors());
    }
}
