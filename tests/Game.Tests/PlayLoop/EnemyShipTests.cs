/*
 * Checks what enemies do when hit, when they fall out of view and when they sway. Level starts a
 * run and silences its spawner, so that only objects placed by the test are there. Enemy spawns a
 * foe of the given script type, and Drop puts a tagged object on top of it. The next step delivers
 * the contact, after which score, health, explosions and destruction can be read.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.PlayLoop;

public sealed class EnemyShipTests
{
    private static LoopFixture Level()
    {
        LoopFixture f = new LoopFixture().Build();
        f.Step();
        // Comes after the first step because the level's start is what schedules the spawner. A
        // stray enemy would upset the scores and explosion counts.
        f.Spawner.UnscheduleEnemySpawner();
        return f;
    }

    /// <summary>
    /// Makes a template with the script T, spawns one copy and steps once so that its scripts have
    /// started. The tweak changes the template's script before the copy is made. The enemy may have
    /// moved in that step, so callers read its position afterwards instead of relying on the one
    /// they passed.
    /// </summary>
    private static SceneObject Enemy<T>(LoopFixture f, Vec3 at, Action<T>? tweak = null) where T : Script, new()
    {
        ObjectTemplate t = f.Template("Foe", "EnemyShipTag", o =>
        {
            T s = o.AddComponent<T>();
            if (s is EnemyControll c)
            {
                c.ExplosionGO = f.ExplosionTemplate;
            }
            else if (s is EnemyControll6 c6)
            {
                c6.ExplosionGO = f.ExplosionTemplate;
            }
            tweak?.Invoke(s);
        }, 0.4f);
        SceneObject e = f.Engine.Spawn(t, at, Rotation.Identity);
        f.Step();
        return e;
    }

    [Theory]
    [InlineData("PlayerShipTag", 100)]
    [InlineData("PlayerBulletTag", 100)]
    [InlineData("EnemyBulletTag", 0)]
    [InlineData("Bullet", 0)]
    public void An_enemy_explodes_and_scores_only_for_the_ship_and_player_bullets(string tag, int score)
    {
        LoopFixture f = Level();
        SceneObject enemy = Enemy<EnemyControll>(f, new Vec3(1, 2, 0));
        // Read before the hit, since the enemy is gone afterwards and the explosion has to appear
        // where it was.
        Vec3 at = enemy.Position;
        f.Drop("Hitter", tag, at, 0.1f);
        f.Step();

        Assert.Equal(score, f.Score.Score);
        Assert.Equal(score > 0, enemy.IsDestroyed);
        SceneObject? boom = f.Engine.Objects.FirstOrDefault(o => o.Name == "Explosion");
        Assert.Equal(score > 0, boom is not null);
        if (boom is not null)
        {
            Assert.Equal(at.X, boom.Position.X, 4);
        }
    }

    [Fact]
    public void The_ship_flying_into_an_enemy_loses_a_life_and_the_enemy_scores()
    {
        LoopFixture f = Level();
        // Spawned right on the ship, so both sides of the contact count: 100 points, and three
        // lives become two.
        Enemy<EnemyControll>(f, f.Ship.Position);
        f.Step();
        Assert.Equal(100, f.Score.Score);
        Assert.Equal(2, f.Player.Lives);
    }

    [Theory]
    [InlineData(-5f, false)]
    [InlineData(-5.01f, true)]
    public void An_enemy_leaves_only_strictly_below_the_bottom_edge_and_scores_nothing(float y, bool gone)
    {
        LoopFixture f = Level();
        // Stopped time keeps the enemy exactly at the given height while its edge check still
        // runs: -5 stays, -5.01 goes.
        f.Engine.TimeScale = 0;
        SceneObject enemy = Enemy<EnemyControll>(f, new Vec3(0, y, 0));
        f.Step();
        Assert.Equal(gone, enemy.IsDestroyed);
        Assert.Equal(0, f.Score.Score);
    }

    [Fact]
    public void An_enemy_falls_at_two_units_a_second()
    {
        LoopFixture f = Level();
        // The speed of 50 set on the template does not count: 20 steps of 0.05 s are one second,
        // and the enemy falls 2 units.
        SceneObject enemy = Enemy<EnemyControll>(f, new Vec3(0, 4, 0), c => c.speed = 50);
        float y0 = enemy.Position.Y;
        f.Step(20, 0.05f);
        Assert.Equal(y0 - 2f, enemy.Position.Y, 3);
    }

    /// <summary>
    /// Each hit takes 10 health and gives 100 points, also when two land in the same step. 100
    /// falls to 80 after two hits, 10 falls to exactly 0 and dies, and 5 goes down to -5 without
    /// being held at zero.
    /// </summary>
    [Theory]
    [InlineData(100, 2, 80, 200, false)]
    [InlineData(5, 1, -5, 100, true)]
    [InlineData(10, 1, 0, 100, true)]
    public void A_tough_enemy_scores_and_explodes_at_every_hit_and_dies_at_zero(int health, int bullets, int left, int score, bool dead)
    {
        LoopFixture f = Level();
        SceneObject enemy = Enemy<EnemyControll6>(f, new Vec3(0, 1, 0), c => c.curHealth = health);
        for (int i = 0; i < bullets; i++)
        {
            f.Drop("Shot", "PlayerBulletTag", enemy.Position, 0.1f);
        }
        f.Step();

        Assert.Equal(left, enemy.GetComponent<EnemyControll6>()!.curHealth);
        Assert.Equal(score, f.Score.Score);
        Assert.Equal(bullets, f.Count("Explosion"));
        Assert.Equal(dead, enemy.IsDestroyed);
    }

    /// <summary>
    /// A step of 0.02 s moves the swayer by 0.05. At exactly 3 it carries on to 3.05, while at 3.01
    /// it is past the limit and turns back to 2.96; the left side mirrors this.
    /// </summary>
    [Theory]
    [InlineData(3f, 3.05f)]
    [InlineData(3.01f, 2.96f)]
    [InlineData(-3.01f, -2.96f)]
    public void The_sway_turns_only_after_passing_a_limit(float x, float next)
    {
        LoopFixture f = Level();
        SceneObject o = f.Engine.CreateObject("Swayer");
        o.LocalPosition = new Vec3(x, 1, 0);
        ShipMovementEnemy sway = o.AddComponent<ShipMovementEnemy>();
        f.Engine.Activate(o);
        // With time stopped, the first step starts the script without moving the object off its
        // given x.
        f.Engine.TimeScale = 0;
        f.Step();
        if (x < 0)
        {
            // Sends it outward on the left side. Already heading right, it would reach -2.96
            // without ever turning.
            sway.moveRight = false;
        }
        f.Engine.TimeScale = 1;
        f.Step(1, 0.02f);
        Assert.Equal(next, o.Position.X, 3);
    }

    [Fact]
    public void The_clown_is_hurt_only_by_objects_tagged_bullet_and_goes_at_its_tenth_hit()
    {
        LoopFixture f = Level();
        SceneObject clown = f.Engine.CreateObject("Clown");
        clown.AddComponent<BoxCollider2D>().isTrigger = true;
        ClownScript c = clown.AddComponent<ClownScript>();
        f.Engine.Activate(clown);
        f.Step();

        SceneObject ignored = f.Drop("Shot", "PlayerBulletTag", clown.Position, 0.1f);
        f.Step();
        Assert.Equal(100, c.curHealth);
        Assert.False(ignored.IsDestroyed);

        for (int i = 0; i < 10; i++)
        {
            // Checked before each pellet, so a clown that went before its tenth hit would fail
            // here. Each pellet takes 10 of its 100 health.
            Assert.False(clown.IsDestroyed);
            SceneObject hit = f.Drop("Pellet", "Bullet", clown.Position, 0.1f);
            f.Step();
            Assert.True(hit.IsDestroyed);
        }
        // The tenth hit lands in the physics step; the clown's own each-frame check then removes it.
        Assert.Equal(0, c.curHealth);
        Assert.True(clown.IsDestroyed);
    }
}
