/*
 * Runs pickups, the life spawner and the ship's shield inside small scenes and checks them through
 * tags, labels, counters and object lifetimes. Each helper passes a callback to a fixture, which
 * runs it while still building, so the test's objects load with the rest and have already had one
 * frame when the helper returns. Tests then drop tagged trigger boxes onto a position, step the
 * engine and look at the result. Contacts and timers only advance when the engine is stepped, so
 * each assertion depends on the number of frames before it.
 */
using Starlane.Game.Tests.PlayLoop;
using Starlane.Platform;

namespace Starlane.Game.Tests.Protection;

public sealed class PickupTests
{
    private static (ProtectionFixture, Heart, Text) WithHeart(Vec3 at)
    {
        Heart heart = null!;
        Text label = null!;
        // The callback runs inside the constructor, so both null placeholders are filled before
        // the tuple is returned.
        var f = new ProtectionFixture(extra: (fx, roots) =>
        {
            SceneObject lives = fx.Engine.CreateObject("Lives");
            label = lives.AddComponent<Text>();
            // Starts at 5, a value the heart's counter doesn't produce in these tests, so a label
            // still reading 5 proves the heart never wrote to it.
            label.text = "5";
            roots.Add(lives);
            SceneObject h = fx.Engine.CreateObject("Heart");
            h.LocalPosition = at;
            BoxCollider2D box = h.AddComponent<BoxCollider2D>();
            box.size = new Vec2(0.4f, 0.4f);
            box.isTrigger = true;
            heart = h.AddComponent<Heart>();
            heart.LivesUIText = label;
            roots.Add(h);
        });
        return (f, heart, label);
    }

    /// <summary>
    /// Only the first row collects: the counter goes from 0 to 3 and overwrites the label's 5 with
    /// "3", rather than adding to it to make 8. The other rows leave the heart in the scene, the
    /// counter at 0 and the label at 5.
    /// </summary>
    [Theory]
    [InlineData("PlayerShipTag", true)]
    [InlineData("EnemyShipTag", false)]
    [InlineData("EnemyBulletTag", false)]
    [InlineData("Shield", false)]
    public void A_heart_reacts_only_to_the_players_ship_adding_three_to_its_own_counter(string tag, bool collected)
    {
        (ProtectionFixture f, Heart heart, Text label) = WithHeart(new Vec3(2, 2, 0));
        f.Drop(tag, new Vec3(2, 2, 0), "Visitor");
        f.Step(2);

        Assert.Equal(collected, heart.SceneObject.IsDestroyed);
        Assert.Equal(collected ? 3 : 0, heart.lives);
        Assert.Equal(collected ? "3" : "5", label.text);
        Assert.Equal(collected ? 0 : 1, f.Engine.FindByName("Heart") is null ? 0 : 1);
    }

    [Fact]
    public void Init_fills_the_counter_to_six_moves_the_heart_home_and_a_later_touch_shows_nine()
    {
        (ProtectionFixture f, Heart heart, Text label) = WithHeart(new Vec3(2, 2, 0));
        // Switched off and away from the origin first, so the active state and zero position
        // asserted below can only come from Init.
        heart.SceneObject.SetActive(false);
        heart.Init();

        Assert.Equal(("6", Vec3.Zero, true), (label.text, heart.SceneObject.Position, heart.SceneObject.ActiveSelf));
        Assert.Same(heart, Heart.instance);
        // The fixture's own ship sits at the origin too, yet the expected label allows for one
        // pickup only: 6 + 3 = 9.
        f.Drop("PlayerShipTag", Vec3.Zero, "Ship2");
        f.Step();
        Assert.Equal("9", label.text);
    }

    [Fact]
    public void A_heart_picked_up_by_the_real_ship_leaves_the_ships_own_lives_alone()
    {
        LoopFixture f = new LoopFixture().Build((fx, roots) =>
        {
            SceneObject h = fx.Engine.CreateObject("Heart");
            h.Tag = "Untagged";
            h.LocalPosition = fx.Ship.LocalPosition;
            BoxCollider2D box = h.AddComponent<BoxCollider2D>();
            box.size = new Vec2(0.4f, 0.4f);
            box.isTrigger = true;
            // The heart gets a label of its own, separate from the ship's LivesText, so the two
            // counts can be checked apart. Both happen to read 3 afterwards: the ship's because it
            // is unchanged, the heart's because it gained three.
            h.AddComponent<Heart>().LivesUIText = h.AddComponent<Text>();
            roots.Add(h);
        });
        f.Step(2);

        Assert.Equal(3, f.Player.Lives);
        Assert.Equal("3", f.LivesText.text);
        Assert.Equal(0, f.Count("Heart"));
    }

    /// <summary>
    /// The fixture steps the engine up to startClock before loading the scene, so the spawner can
    /// meet a clock that is already running.
    /// </summary>
    private static (ProtectionFixture, LifeSpawn) WithSpawner(double startClock)
    {
        LifeSpawn spawner = null!;
        var f = new ProtectionFixture(startClock: startClock, extra: (fx, roots) =>
        {
            SceneObject s = fx.Engine.CreateObject("LifeSpawner");
            s.LocalPosition = new Vec3(0, 6, 0);
            spawner = s.AddComponent<LifeSpawn>();
            SceneObject h = fx.Engine.CreateObject("Heart");
            h.AddComponent<Heart>();
            // The heart serves only as the template's prototype and isn't added to the roots; only
            // spawned copies should turn up in Hearts.
            spawner.Heart = new ObjectTemplate("Heart", h);
            roots.Add(s);
        });
        return (f, spawner);
    }

    /// <summary>
    /// Builds a new list on each call, so a result is a snapshot and must be fetched again after
    /// stepping.
    /// </summary>
    private static List<SceneObject> Hearts(ProtectionFixture f) => [.. f.Engine.Objects.Where(o => o.Name == "Heart" && !o.IsDestroyed)];

    [Fact]
    public void With_the_clock_past_four_the_first_heart_comes_on_the_first_frame_then_one_every_two_seconds()
    {
        (ProtectionFixture f, LifeSpawn spawner) = WithSpawner(startClock: 5);

        // This heart comes from the single frame the fixture runs after loading.
        Assert.Single(Hearts(f));
        // 1.98 s is 99 frames, just short of the two-second gap; the two frames after it bring the
        // total to 2.02 s and the second heart.
        f.StepSeconds(1.98);
        Assert.Single(Hearts(f));
        f.StepSeconds(0.04);
        Assert.Equal(2, Hearts(f).Count);
        // The total is now 8.12 s after the first heart, so spawns at roughly 0, 2, 4, 6 and 8 s
        // make five. The slack leaves room for each spawn landing a frame late.
        f.StepSeconds(6.1);
        List<SceneObject> hearts = Hearts(f);
        Assert.Equal(5, hearts.Count);
        Assert.All(hearts, h => Assert.InRange(h.Position.X, -3f, 3f));
        Assert.All(hearts, h => Assert.Equal(6f, h.Position.Y));
        // The spawner keeps its latest spawn point: the random x, and its own height of 6.
        Assert.Equal(new Vec2(spawner.randX, 6), spawner.whereToSpawn);
    }

    [Fact]
    public void A_clock_equal_to_the_next_spawn_time_spawns_nothing_and_a_paused_game_spawns_nothing()
    {
        (ProtectionFixture f, LifeSpawn spawner) = WithSpawner(startClock: 0);
        spawner.nextSpawn = f.Engine.Clock;
        // A frame of zero length leaves the clock exactly equal to nextSpawn, which shows that the
        // comparison is strict.
        f.Engine.Step(0);
        Assert.Empty(Hearts(f));

        f.Engine.TimeScale = 0;
        // These 500 frames run with time scaled to zero, so the clock stays at nextSpawn. One
        // normal frame afterwards takes it past and spawns a heart.
        f.StepSeconds(10);
        Assert.Empty(Hearts(f));
        f.Engine.TimeScale = 1;
        f.Step();
        Assert.Single(Hearts(f));
    }

    private static (ProtectionFixture, Shield1, SceneObject) WithShield()
    {
        Shield1 shield = null!;
        SceneObject bubble = null!;
        var f = new ProtectionFixture(extra: (fx, roots) =>
        {
            shield = fx.Ship.AddComponent<Shield1>();
            bubble = fx.Engine.CreateObject("Bubble");
            // The shield is given no reference to the bubble here and has to find it in the scene,
            // so keep this tag's spelling.
            bubble.Tag = "sheldTag";
            roots.Add(bubble);
        });
        // No invulnerability here, so the shield sees every contact.
        f.Engine.DestroyComponent(f.Imune);
        f.Step();
        return (f, shield, bubble);
    }

    [Fact]
    public void An_enemy_bullet_leaves_the_shield_alone_but_an_enemy_ship_is_destroyed_and_the_tag_is_shield_at_once()
    {
        (ProtectionFixture f, _, _) = WithShield();
        SceneObject bullet = f.Drop("EnemyBulletTag", f.Ship.Position);
        f.Step();
        Assert.False(bullet.IsDestroyed);
        Assert.Equal("PlayerShipTag", f.Ship.Tag);

        // The bullet is still lying on the ship, so this also covers a ram that happens while
        // another contact is in progress.
        SceneObject enemy = f.Drop("EnemyShipTag", f.Ship.Position);
        f.Step();
        Assert.True(enemy.IsDestroyed);
        Assert.Equal("Shield", f.Ship.Tag);
    }

    /// <summary>
    /// The rams land about 0.02 s and 2.04 s after t0, and each starts its own five-second
    /// sequence. The first ends near 5.02 s and restores the tag although the second has some two
    /// seconds left; the second ends near 7.04 s without changing the outcome.
    /// </summary>
    [Fact]
    public void Two_rams_at_zero_and_two_seconds_the_first_to_end_restores_the_tag_and_removes_the_bubble_at_five()
    {
        (ProtectionFixture f, Shield1 shield, SceneObject bubble) = WithShield();
        double t0 = f.Engine.Clock;
        SceneObject first = f.Drop("EnemyShipTag", f.Ship.Position);
        f.Step();
        f.StepSeconds(2);
        SceneObject second = f.Drop("EnemyShipTag", f.Ship.Position);
        f.Step();
        Assert.True(first.IsDestroyed && second.IsDestroyed);
        Assert.Equal(2, f.Engine.SequencesOf(shield));

        // Measured from t0 rather than from now, so the frames already spent on the rams don't
        // push the check past the five-second end.
        f.StepSeconds(t0 + 4.9 - f.Engine.Clock);
        Assert.Equal("Shield", f.Ship.Tag);
        Assert.False(bubble.IsDestroyed);
        f.StepSeconds(0.2);
        Assert.Equal("PlayerShipTag", f.Ship.Tag);
        Assert.True(bubble.IsDestroyed);
        f.StepSeconds(3);
        Assert.Equal(("PlayerShipTag", 0), (f.Ship.Tag, f.Engine.SequencesOf(shield)));
    }

    [Fact]
    public void Without_a_bubble_the_tag_is_still_restored()
    {
        (ProtectionFixture f, Shield1 shield, SceneObject bubble) = WithShield();
        f.Engine.Destroy(bubble);
        shield.shieldTimer = 1;
        // Started directly, without a ram. The tag is asserted before any frame runs, so the
        // sequence must set it before its first wait.
        shield.StartSequence(shield.SpawnShield());
        Assert.Equal("Shield", f.Ship.Tag);
        f.StepSeconds(1.1);
        Assert.Equal("PlayerShipTag", f.Ship.Tag);
    }

    /// <summary>A pickup at (2, 2) with five children: "BulletPosition03" (in the given state) at index 1, the rest off.</summary>
    private static (ProtectionFixture, SceneObject) WithGunPickup(bool? gunActive, bool threeD)
    {
        SceneObject pickup = null!;
        var f = new ProtectionFixture(extra: (fx, roots) =>
        {
            pickup = fx.Engine.CreateObject("Pickup");
            pickup.LocalPosition = new Vec3(2, 2, 0);
            // The two variants pair a different script with the collider type that reports its
            // contacts; the children are the same for both.
            if (threeD)
            {
                pickup.AddComponent<Collider3D>();
                pickup.AddComponent<WeaponPickUp>();
            }
            else
            {
                BoxCollider2D box = pickup.AddComponent<BoxCollider2D>();
                box.size = new Vec2(0.4f, 0.4f);
                box.isTrigger = true;
                pickup.AddComponent<SetActiveOnTriggerEnter>();
            }
            // Null means no gun child at all: index 1 is then called "Other" and the list keeps
            // its length, so the fourth child stays at index 3.
            string[] names = ["Child0", gunActive is null ? "Other" : "BulletPosition03", "Child2", "Child3", "Child4"];
            foreach (string n in names)
            {
                SceneObject c = fx.Engine.CreateObject(n);
                c.SetActive(n == "BulletPosition03" && gunActive == true);
                c.SetParent(pickup, false);
            }
            roots.Add(pickup);
        });
        return (f, pickup);
    }

    /// <summary>
    /// One digit per child in child order, read from its own switch: "01010" means the children at
    /// index 1 and 3 are on.
    /// </summary>
    private static string States(SceneObject pickup) => string.Concat(pickup.Children.Select(c => c.ActiveSelf ? "1" : "0"));

    /// <summary>
    /// With the gun off, the ship turns on indexes 1 and 3. With it already on, nothing changes, so
    /// only index 1 shows. With no gun child, index 3 still comes on. An enemy ship changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("PlayerShipTag", false, "01010")]
    [InlineData("PlayerShipTag", true, "01000")]
    [InlineData("PlayerShipTag", null, "00010")]
    [InlineData("EnemyShipTag", false, "00000")]
    public void The_2d_gun_pickup_switches_on_its_gun_child_and_its_fourth_child_unless_the_gun_is_on(string tag, bool? gunActive, string after)
    {
        (ProtectionFixture f, SceneObject pickup) = WithGunPickup(gunActive, threeD: false);
        f.Drop(tag, new Vec3(2, 2, 0), "Visitor");
        f.Step();

        Assert.Equal(after, States(pickup));
    }

    [Fact]
    public void The_3d_gun_pickup_logs_and_switches_on_its_fourth_child_unless_a_gun_three_is_on_anywhere()
    {
        (ProtectionFixture f, SceneObject pickup) = WithGunPickup(gunActive: null, threeD: true);
        SceneObject gun = f.Engine.CreateObject("BulletPosition03");
        // The active gun hangs on the ship, not on the pickup, so the pickup only holds back if
        // its search reaches beyond its own children.
        gun.SetParent(f.Ship, false);
        f.Ship.AddComponent<Collider3D>();
        f.Engine.Activate(gun);
        pickup.Position = f.Ship.Position;
        f.Step();
        Assert.Equal("00000", States(pickup));
        Assert.DoesNotContain(((Log)f.Engine.Log).Lines, l => l.Message.Contains("BulletPosition03", StringComparison.Ordinal));

        gun.SetActive(false);
        // Moving away for a frame ends the first contact, so coming back counts as a new entry,
        // this time with the gun off.
        pickup.Position = new Vec3(2, 2, 0);
        f.Step();
        pickup.Position = f.Ship.Position;
        f.Step();
        Assert.Equal("00010", States(pickup));
        // Single also fails on any second log line, so the message must be the only one in the
        // whole run.
        Assert.Equal("Activating BulletPosition03! :)", ((Log)f.Engine.Log).Lines.Single().Message);
    }
}
