/*
 * Checks how three ship controllers with differing gun sets shoot, take pickups, lose and gain
 * lives, and move. A test builds its own UpgradeShipFixture around one controller type, acts on it
 * by touching tagged objects, setting input or calling a method by name, and then reads bullets,
 * lives, sounds and game state. The controller is passed as a Type, so one test body serves
 * several ships and the data rows carry what differs between them. Bullets stay in the scene
 * between volleys, so later counts include earlier shots.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Ships;

public sealed class UpgradeShipTests
{
    /// <summary>
    /// Tests fed from here expect the same result from all three ships. Where ships differ, the
    /// rows are written out by hand, so a new ship added here must also be added to those.
    /// </summary>
    public static TheoryData<Type> Variants => [typeof(PlayerControll5), typeof(PlayerControll8), typeof(PlayerControll12)];

    [Theory]
    [MemberData(nameof(Variants))]
    public void Before_any_pickup_a_volley_is_the_two_basic_bullets_and_the_shot_sound(Type variant)
    {
        var f = new UpgradeShipFixture(variant);
        f.PressSpace();

        Assert.Equal(2, f.Live("PlayerBullet"));
        Assert.Equal(2, f.LiveBullets);
        Assert.Equal(["shot"], f.Loop.Audio.Played);
    }

    /// <summary>
    /// Each row touches one pickup on a fresh ship, so a weapon that depended on an earlier pickup
    /// would fail. The volley is the two basic bullets plus the row's extra, for example 2 + 2 = 4
    /// for "Rocket2".
    /// </summary>
    [Theory]
    [InlineData(typeof(PlayerControll5), "Rocket", "Bullet2", 1)]
    [InlineData(typeof(PlayerControll8), "Rocket", "Bullet2", 1)]
    [InlineData(typeof(PlayerControll8), "Rocket2", "Bullet3", 2)]
    [InlineData(typeof(PlayerControll12), "Rocket", "Bullet2", 1)]
    [InlineData(typeof(PlayerControll12), "Rocket2", "Bullet3", 2)] // no "Rocket" needed first
    [InlineData(typeof(PlayerControll12), "Rocket3", "Bullet4", 2)]
    public void Each_weapon_pickup_alone_adds_its_own_guns_to_the_volley(Type variant, string tag, string weapon, int extra)
    {
        var f = new UpgradeShipFixture(variant);
        SceneObject pickup = f.Touch(tag);
        // Gives the engine a frame to deal with the taken pickup; the check below accepts it
        // either marked destroyed or already gone from the object list.
        f.Loop.Step();

        Assert.True(pickup.IsDestroyed || f.Engine.Objects.All(o => o != pickup));
        Assert.Equal(["rocket"], f.Loop.Audio.Played);
        f.PressSpace();
        Assert.Equal(2, f.Live("PlayerBullet"));
        Assert.Equal(extra, f.Live(weapon));
        // The total over all bullet kinds shows that no other weapon was switched on along with
        // the expected one.
        Assert.Equal(2 + extra, f.LiveBullets);
    }

    [Fact]
    public void With_every_pickup_the_largest_ship_fires_all_seven_guns_in_the_order_of_its_gun_table()
    {
        var f = new UpgradeShipFixture(typeof(PlayerControll12));
        // Taken out of weapon order on purpose: the firing order checked below must come from the
        // guns, not from the order of the pickups.
        foreach (string tag in new[] { "Rocket3", "Rocket", "Rocket2" })
        {
            f.Touch(tag);
        }
        var fired = new List<(string Name, float X)>();
        // New bullets are picked out by skipping this many objects, which works only while the
        // list keeps creation order and loses no earlier entry during the press.
        int before = f.Engine.Objects.Count;
        f.PressSpace();

        foreach (SceneObject o in f.Engine.Objects.Skip(before).Where(o => o.Name.Contains("Bullet", StringComparison.Ordinal)))
        {
            fired.Add((o.Name, o.Position.X));
        }
        // Gun i stands at x = -0.6 + 0.2 i: 01, 02 basic; 03 Bullet2; 04, 05 Bullet3; 06, 07 Bullet4.
        Assert.Equal(["PlayerBullet", "PlayerBullet", "Bullet2", "Bullet3", "Bullet3", "Bullet4", "Bullet4"], fired.Select(b => b.Name));
        // Positions are rounded because steps of 0.2 are not exact in float.
        Assert.Equal([-0.4f, -0.2f, 0f, 0.2f, 0.4f, 0.6f, 0.8f], fired.Select(b => MathF.Round(b.X, 3)));
    }

    [Theory]
    [InlineData(typeof(PlayerControll5), false)]
    [InlineData(typeof(PlayerControll8), true)] // this member's launcher survives a hit
    [InlineData(typeof(PlayerControll12), false)]
    public void A_hit_takes_the_ship_back_to_its_basic_guns_and_stops_the_missiles_except_on_the_middle_ship(Type variant, bool launcherAfter)
    {
        var f = new UpgradeShipFixture(variant);
        // The same four tags go to all ships; the smaller ones simply ignore the rockets they have
        // no gun for, so the full volley differs by ship.
        foreach (string tag in new[] { "Rocket", "Rocket2", "Rocket3", "missile" })
        {
            f.Touch(tag);
        }
        Assert.True(f.Launcher.ActiveSelf);
        f.PressSpace();
        Assert.Equal(UpgradeShipFixture.Guns(variant), f.LiveBullets);

        f.Touch("EnemyBulletTag");
        Assert.Equal(2, f.LifeCount);
        Assert.Equal("2", f.Lives.text);
        Assert.Equal(launcherAfter, f.Launcher.ActiveSelf);
        // The hit must switch off the weapon prototypes themselves; the volley fired below then
        // confirms that only basic guns are left.
        Assert.All(f.Weapons.Values, w => Assert.False(w.Prototype.ActiveSelf));
        // The full volley from before the hit is still counted, so the next one is measured as a
        // difference of two, not as a total.
        int bullets = f.LiveBullets;
        f.PressSpace();
        Assert.Equal(bullets + 2, f.LiveBullets);
    }

    /// <summary>
    /// The rows cover rockets meant for a larger ship as well as tags that are no weapon pickup at
    /// all. An unknown tag must cost no life, play no sound and leave the object for others.
    /// </summary>
    [Theory]
    [InlineData(typeof(PlayerControll5), "Rocket2")]
    [InlineData(typeof(PlayerControll5), "Rocket3")]
    [InlineData(typeof(PlayerControll8), "Rocket3")]
    [InlineData(typeof(PlayerControll12), "PlayerBulletTag")]
    [InlineData(typeof(PlayerControll12), "Shield")]
    public void A_pickup_the_ship_has_no_weapon_for_stays_in_the_scene_and_changes_nothing(Type variant, string tag)
    {
        var f = new UpgradeShipFixture(variant);
        SceneObject thing = f.Touch(tag);
        f.Loop.Step();

        Assert.False(thing.IsDestroyed);
        Assert.Empty(f.Loop.Audio.Played);
        Assert.Equal(3, f.LifeCount);
        f.PressSpace();
        Assert.Equal(2, f.LiveBullets);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_pickup_whose_weapon_is_already_on_is_still_taken_with_its_sound(Type variant)
    {
        // The launcher starts switched on, so the missile pickup below is as redundant as the
        // second rocket.
        var f = new UpgradeShipFixture(variant, launcherOn: true);
        f.Touch("Rocket");
        SceneObject second = f.Touch("Rocket");
        SceneObject missile = f.Touch("missile");

        Assert.True(second.IsDestroyed);
        Assert.True(missile.IsDestroyed);
        Assert.Equal(["rocket", "rocket", "missile"], f.Loop.Audio.Played);
        Assert.True(f.Launcher.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_life_pickup_adds_a_life_without_limit_with_its_sound(Type variant)
    {
        var f = new UpgradeShipFixture(variant);
        SceneObject heart = f.Touch("Weapon");
        Assert.Equal(4, f.LifeCount);
        Assert.Equal("4", f.Lives.text);
        Assert.True(heart.IsDestroyed);
        Assert.Equal(["life"], f.Loop.Audio.Played);

        // Init sets the count to 20, so the next pickup giving 21 shows that 20 is a starting
        // value and not a cap.
        f.Call("Init");
        Assert.Equal(20, f.LifeCount);
        f.Touch("Weapon");
        Assert.Equal(21, f.LifeCount);
        Assert.Equal("21", f.Lives.text);
    }

    [Theory]
    [InlineData(typeof(PlayerControll5), 0)]
    [InlineData(typeof(PlayerControll8), 3)] // the only member that explodes at a hit
    [InlineData(typeof(PlayerControll12), 0)]
    public void The_third_hit_of_a_fresh_level_ends_the_run(Type variant, int explosions)
    {
        // A fresh ship has three lives, and touching an enemy ship or an enemy bullet costs one
        // each: 3, 2, 1, 0. The run must still be going after the second hit, so the state is
        // checked before the third.
        var f = new UpgradeShipFixture(variant);
        f.Touch("EnemyShipTag");
        f.Touch("EnemyBulletTag");
        Assert.Equal(GameManagerState.Gameplay, f.Loop.Manager.State);
        Assert.True(f.Ship.ActiveSelf);
        f.Touch("EnemyShipTag");

        Assert.Equal(0, f.LifeCount);
        Assert.Equal("0", f.Lives.text);
        Assert.Equal(GameManagerState.GameOver, f.Loop.Manager.State);
        Assert.False(f.Ship.ActiveSelf);
        // Crash sound and vibration come with each of the three hits, the fatal one included.
        Assert.Equal(3, f.Loop.Audio.Played.Count(p => p == "crash"));
        Assert.Equal(3, ((RecordingDevice)f.Engine.Device).Calls.Count(c => c == "vibrate"));
        Assert.Equal(explosions, f.Loop.Count("Explosion"));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Init_brings_the_ship_back_at_the_origin_with_twenty_lives_and_its_weapons_as_they_were(Type variant)
    {
        var f = new UpgradeShipFixture(variant);
        f.Touch("Rocket");
        // Puts the ship in the inactive state that the last hit leaves behind, so Init has to
        // switch it on again.
        f.Ship.SetActive(false);
        f.Call("Init");

        Assert.True(f.Ship.ActiveSelf);
        Assert.Equal(Vec3.Zero, f.Ship.Position);
        Assert.Equal(20, f.LifeCount);
        Assert.Equal("20", f.Lives.text);
        f.PressSpace();
        // Two basic bullets plus the one from the rocket taken before Init: the weapon was kept.
        Assert.Equal(3, f.LiveBullets);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void With_hold_to_fire_off_holding_space_fires_once_and_ten_presses_fire_ten_volleys(Type variant)
    {
        var f = new UpgradeShipFixture(variant);
        f.Engine.PlayerSettings.Set(PlayerSettings.HoldToFireKey, false);
        f.Engine.Input.SetKey("space", true);
        f.Loop.Step(10);
        Assert.Equal(2, f.LiveBullets);
        f.Engine.Input.SetKey("space", false);
        // A frame with the key up is needed, or the first press of the loop would look like the
        // same long hold.
        f.Loop.Step();

        for (int i = 0; i < 10; i++)
        {
            f.PressSpace();
        }
        // One volley from the hold and ten from the presses make 11, at two bullets each 22.
        Assert.Equal(22, f.Loop.Count("PlayerBullet"));
        Assert.Equal(11, f.Loop.Audio.Played.Count(p => p == "shot"));
    }

    [Theory]
    [InlineData(typeof(PlayerControll5), 6.0, 0.55, 4)] // a volley at once, then one every 1/6 s: at 1/6, 2/6, 3/6
    [InlineData(typeof(PlayerControll8), 6.0, 1.05, 7)]
    [InlineData(typeof(PlayerControll12), 10.0, 1.05, 11)]
    [InlineData(typeof(PlayerControll5), 1.0, 0.9, 1)]
    public void Holding_space_repeats_the_volley_at_the_set_rate(Type variant, double rate, float seconds, int volleys)
    {
        var f = new UpgradeShipFixture(variant);
        f.Engine.PlayerSettings.Set(PlayerSettings.HoldToFireRateKey, rate);
        f.Engine.Input.SetKey("space", true);
        f.Loop.StepSeconds(seconds);
        Assert.Equal(volleys, f.Loop.Audio.Played.Count(p => p == "shot"));
        // Released before the next repeat is due; a further second without a shot shows that no
        // repeat is left pending. At rate 1 the release at 0.9 s comes just ahead of the repeat at
        // 1 s.
        f.Engine.Input.SetKey("space", false);
        f.Loop.StepSeconds(1);
        Assert.Equal(volleys, f.Loop.Audio.Played.Count(p => p == "shot"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shoot_button_fires_on_its_press_and_repeats_while_held_if_the_option_is_on(bool hold)
    {
        var f = new UpgradeShipFixture(typeof(PlayerControll5));
        f.Engine.PlayerSettings.Set(PlayerSettings.HoldToFireKey, hold);
        SceneObject button = f.Engine.CreateObject("ShootButton");
        button.AddComponent<UiRect>().size = new Vec2(96, 96);
        Button b = button.AddComponent<Button>();
        f.Engine.Activate(button);
        // The field is looked up by name at run time, so renaming it breaks this test here and not
        // at compile time.
        f.Controller.GetType().GetField("ShootButton")!.SetValue(f.Controller, b);

        // The pointer has to lie within the button's 96 by 96 rectangle, otherwise the press would
        // not reach it.
        f.Engine.Input.MousePosition = new Vec3(270, 480, 0);
        f.Engine.Input.SetMouseButton(0, true);
        f.Loop.Step();
        Assert.Equal(1, f.Loop.Audio.Played.Count(p => p == "shot"));
        f.Loop.StepSeconds(0.55f);
        f.Engine.Input.SetMouseButton(0, false);
        f.Loop.StepSeconds(0.5f);
        // The repeat rate is not set here, so the 4 rests on the default rate: the first shot and
        // three repeats within the 0.55 s hold.
        Assert.Equal(hold ? 4 : 1, f.Loop.Audio.Played.Count(p => p == "shot"));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_fire_button_method_plays_the_shot_and_fires_a_volley_and_the_shoot_button_fires_nothing(Type variant)
    {
        var f = new UpgradeShipFixture(variant);
        // Holding the input named "shoot" must do nothing by itself; only the direct call to Shoot
        // further down fires.
        f.Engine.Input.SetButton("shoot", true);
        f.Loop.Step(5);
        Assert.Equal(0, f.LiveBullets);

        f.Call("Shoot");
        Assert.Equal(2, f.LiveBullets);
        Assert.Equal(["shot"], f.Loop.Audio.Played);
    }

    [Theory]
    [InlineData(typeof(PlayerControll5), 1f, 1f)]
    [InlineData(typeof(PlayerControll12), -1f, 0f)]
    public void The_ship_flies_at_its_speed_in_the_normalised_direction_and_stays_inside_the_screen(Type variant, float h, float v)
    {
        var f = new UpgradeShipFixture(variant);
        f.Engine.Input.SetAxis("Horizontal", h);
        f.Engine.Input.SetAxis("Vertical", v);
        Vec3 start = f.Ship.Position;
        f.Loop.Step(10);
        Vec3 moved = f.Ship.Position - start;
        // Ten frames cover a distance of 1 in any direction. On the diagonal that is about 0.707
        // per axis; without normalising it would be about 1.414 in all.
        Assert.Equal(1f, MathF.Sqrt((moved.X * moved.X) + (moved.Y * moved.Y)), 3);

        // At that speed 200 frames are worth 20 units, far more than the way to an edge, so the
        // ship ends at the limit.
        f.Loop.Step(200);
        // The limits are the screen's half width and half height less a margin for the ship:
        // 2.8125 - 0.225 = 2.5875 across and 5 - 0.285 = 4.715 up. With no vertical input the
        // height must not change.
        Assert.Equal(h > 0 ? 2.8125f - 0.225f : -2.8125f + 0.225f, f.Ship.Position.X, 3);
        Assert.Equal(v > 0 ? 5f - 0.285f : start.Y, f.Ship.Position.Y, 3);
    }
}
