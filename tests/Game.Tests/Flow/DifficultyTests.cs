/*
 * Checks that the chosen difficulty reaches the things it scales, namely heart drops, enemy
 * density and boss health, and that the menu button stores the choice. WorldAt writes the choice
 * into a world's preferences, the scripts loaded afterwards play by it, and the tests count what
 * appears or how many hits are needed. Expected drop numbers come from Difficulty.Factors, so
 * tuning a factor doesn't break those tests, whereas the boss numbers are written out and would
 * need changing. The menu test uses a real preferences file to carry the choice from one engine to
 * the next.
 */
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

/// <summary>The difficulty choice: what it changes in a level, and the menu button that makes it.</summary>
public sealed class DifficultyTests
{
    public static TheoryData<DifficultyLevel> Levels => [DifficultyLevel.Easy, DifficultyLevel.Normal, DifficultyLevel.Hard];

    /// <summary>
    /// The choice is stored before any object is loaded, so it is in place when the scripts run
    /// their first frame. Callers should add their objects to the returned world and not choose
    /// again.
    /// </summary>
    private static FlowWorld WorldAt(DifficultyLevel level)
    {
        var world = new FlowWorld();
        Difficulty.Choose(world.Preferences, level);
        return world;
    }

    /// <summary>
    /// Makes a bare prototype with a name to count by and a tag, and no scripts. The spawned copies
    /// bring no behaviour of their own that would move or remove them before they are counted.
    /// </summary>
    private static ObjectTemplate Pickup(FlowWorld world, string name, string tag)
    {
        SceneObject proto = world.Engine.CreateObject(name);
        proto.Tag = tag;
        return new ObjectTemplate(name, proto);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Hearts_come_at_the_heart_rate_and_weapon_pickups_keep_their_own(DifficultyLevel level)
    {
        FlowWorld world = WorldAt(level);
        // Both spawners run the same script at the same rate and differ only in the name and tag
        // of what they drop, so a difference in the counts comes from the kind of pickup. The
        // heart's tag is "Weapon", despite its name.
        var hearts = new LifeSpawn { Heart = Pickup(world, "Heart", "Weapon"), spawnRate = 2f, nextSpawn = 0f };
        var rockets = new LifeSpawn { Heart = Pickup(world, "Rocket", "Rocket"), spawnRate = 2f, nextSpawn = 0f };
        world.Load(3, world.Object("Hearts", hearts), world.Object("Rockets", rockets));
        world.Seconds(60f);

        int Count(string name) => world.Engine.Objects.Count(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);
        float rate = Difficulty.Factors(level).HeartRate;
        // 60 s at one drop every 2 s makes 30, multiplied by the heart rate. One either way allows
        // for a drop at the edge of the run: a factor of 1.5, for example, would accept 44 to 46.
        // Rockets must stay near 30 at each difficulty.
        Assert.InRange(Count("Heart"), (int)(30 * rate) - 1, (int)(30 * rate) + 1);
        Assert.InRange(Count("Rocket"), 29, 31);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_enemy_spawners_drop_enemies_at_the_density_of_the_difficulty(DifficultyLevel level)
    {
        // Builds a fresh world per run, so the counts of two difficulties don't mix. The step
        // before ScheduleEnemySpawner gives the spawner its first frame, and the two spawner
        // classes are called separately because the method is reached through each class's own
        // type.
        int Spawned(DifficultyLevel at, bool twin)
        {
            FlowWorld world = WorldAt(at);
            SceneObject camera = world.Object("Camera", new Camera());
            camera.Tag = "MainCamera";
            ObjectTemplate enemy = Pickup(world, "Enemy", "EnemyShipTag");
            Script spawner = twin ? new EnemySpawner2 { Form1 = enemy } : new EnemySpawner { EnemyGO = enemy };
            world.Load(3, camera, world.Object("Spawner", spawner));
            world.Step();
            if (spawner is EnemySpawner s)
            {
                s.ScheduleEnemySpawner();
            }
            else
            {
                ((EnemySpawner2)spawner).ScheduleEnemySpawner();
            }
            world.Seconds(120f);
            return world.Engine.Objects.Count(o => o.Name == "Enemy" && o.ActiveInHierarchy);
        }

        foreach (bool twin in new[] { false, true })
        {
            int normal = Spawned(DifficultyLevel.Normal, twin);
            // 120 s at 1.5 s on average gives about 80 enemies, and the range leaves room for the
            // random waits.
            Assert.InRange(normal, 70, 90); // a wait of 1 to 2 s, 1.5 s on average
            double density = Difficulty.Factors(level).EnemyDensity;
            // The waits are random, so the level is measured against the normal run with 10
            // percent either way. With 80 enemies and a density of 1.5, about 108 to 133 would
            // pass.
            Assert.InRange(Spawned(level, twin), (int)(normal * density * 0.9), (int)(normal * density * 1.1) + 1);
        }
    }

    /// <summary>
    /// A hit takes 10 health and the boss dies with 10 left, so the hits are (health - 10) / 10: 70
    /// gives 6, 100 gives 9 and 150 gives 14.
    /// </summary>
    [Theory]
    [InlineData(DifficultyLevel.Easy, 70, 6)]
    [InlineData(DifficultyLevel.Normal, 100, 9)]
    [InlineData(DifficultyLevel.Hard, 150, 14)]
    public void A_boss_starts_with_its_scene_health_scaled_and_takes_as_many_more_hits(DifficultyLevel level, int health, int hits)
    {
        foreach (bool quiet in new[] { false, true })
        {
            FlowWorld world = WorldAt(level);
            (SceneObject label, _) = world.ScoreLabel();
            SceneObject portal = world.Hidden("Portal");
            SceneObject body = world.Object("Boss", new BoxCollider2D { size = new Vec2(2, 2), isTrigger = true });
            Script boss = quiet
                ? new EnemyControllBos1 { Boss = world.Object("Body"), BossPool = world.Object("Pool"), Portal = portal, BosWarning = world.Object("Warning"), YouWin = world.Hidden("YouWin") }
                : new EnemyControllBos
                {
                    Boss = world.Object("Body"),
                    BossPool = world.Object("Pool"),
                    Portal = portal,
                    BosWarning = world.Object("Warning"),
                    ExplosionGO = new ObjectTemplate("Boom", world.Engine.CreateObject("Boom")),
                    ExplosionGO2 = new ObjectTemplate("BigBoom", world.Engine.CreateObject("BigBoom")),
                };
            body.AddComponent(boss);
            world.Load(4, label, portal, body);
            // The health is scaled by the time the first frame is over, so it can't be checked
            // before this step.
            world.Step();
            Assert.Equal(health, boss is EnemyControllBos b ? b.curHealth : ((EnemyControllBos1)boss).curHealth);

            int taken = 0;
            // The portal opening is the sign that the boss has died. The limit of 50 ends the loop
            // if it never opens, and the comparison below then fails instead of the test hanging.
            while (!portal.ActiveSelf && taken < 50)
            {
                world.Touch(body, "PlayerBulletTag");
                taken++;
            }
            Assert.Equal(hits, taken);
        }
    }

    [Fact]
    public void The_menu_button_goes_round_the_three_keeps_the_choice_in_the_progress_file_and_the_reset_forgets_it()
    {
        // This is the one test here that needs a folder, so it cleans up in its own finally block,
        // which runs even when a check fails.
        string dir = Path.Combine(Path.GetTempPath(), "starlane-difficulty-" + Guid.NewGuid().ToString("N"));
        try
        {
            Engine menu = GameHarness.Load("0", dataDir: dir);
            menu.Step(0.02f);
            Button button = menu.FindByName("difficulty")!.GetComponent<Button>()!;
            Text text = menu.FindByName("difficulty")!.GetComponent<Text>()!;
            Assert.Equal("Difficulty: Normal", text.text);

            var seen = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                Assert.True(button.Click());
                menu.Step(0.02f);
                seen.Add(text.text);
            }
            Assert.Equal(["Difficulty: Hard", "Difficulty: Easy", "Difficulty: Normal"], seen);
            // Three clicks came back round to Normal, the value that would also be read with
            // nothing stored. A fourth click leaves Hard, so the next engine can only show it by
            // reading the file.
            Assert.True(button.Click());
            menu.Step(0.02f);

            // The choice is in the progress file: a new start of the game reads it, and the level plays it.
            Engine again = GameHarness.Load("0", dataDir: dir);
            again.Step(0.02f);
            Assert.Equal("Difficulty: Hard", again.FindByName("difficulty")!.GetComponent<Text>()!.text);
            Assert.Contains("\"Difficulty\": 1", File.ReadAllText(Path.Combine(dir, Preferences.FileName)), StringComparison.Ordinal);
            // Loads a level on the same folder, which shows that the choice made in the menu also
            // reaches the preferences a level plays by.
            Assert.Equal(DifficultyLevel.Hard, Difficulty.Current(GameHarness.Load("1", dataDir: dir).Preferences));

            // The reset needs its confirmation as well, with a frame after each click. The label
            // then returns to Normal in the running menu.
            Assert.True(again.FindByName("resetButton")!.GetComponent<Button>()!.Click());
            again.Step(0.02f);
            Assert.True(again.FindByName("confirmYes")!.GetComponent<Button>()!.Click());
            again.Step(0.02f);
            Assert.Equal("Difficulty: Normal", again.FindByName("difficulty")!.GetComponent<Text>()!.text);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// The stored values are -1, 0 and 1. Others aren't pulled to the nearest choice: 2 reads as
    /// Normal, not Hard, and -7 as Normal, not Easy.
    /// </summary>
    [Theory]
    [InlineData(-1, DifficultyLevel.Easy)]
    [InlineData(0, DifficultyLevel.Normal)]
    [InlineData(1, DifficultyLevel.Hard)]
    [InlineData(2, DifficultyLevel.Normal)]
    [InlineData(-7, DifficultyLevel.Normal)]
    public void A_stored_value_outside_the_three_reads_as_normal(int stored, DifficultyLevel expected)
    {
        Preferences preferences = Preferences.InMemory();
        preferences.SetInt(Difficulty.Key, stored);
        Assert.Equal(expected, Difficulty.Current(preferences));
    }
}
