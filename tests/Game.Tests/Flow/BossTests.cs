/*
 * Plays the boss fight of a level from the score that summons the boss to the portal that loads
 * the next scene. BossLevel wires a LevelEnd4 summoner, one of two boss scripts and a portal into
 * a FlowWorld, and the tests drive them with score changes, touches and time. Control passes along
 * a chain: the score switches the boss on, the hits destroy it and open the portal, and the
 * player's ship in the portal wins the level. A test must therefore call Summon before it hits the
 * boss.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

public sealed class BossTests
{
    /// <summary>A boss level: score label, level-end summoner, boss (its own object is <c>Boss</c>), pool, warning, portal.</summary>
    private sealed class BossLevel
    {
        /// <summary>
        /// World has a property initialiser, which runs before this body, so it is ready for use
        /// here. withExplosions chooses between EnemyControllBos, which needs two explosion
        /// templates, and EnemyControllBos1, which is given the YouWin object directly.
        /// </summary>
        public BossLevel(bool withExplosions = true, int index = 4)
        {
            (SceneObject label, Score) = World.ScoreLabel();
            Pool = World.Object("BossPool");
            Warning = World.Hidden("BosWarning");
            // The portal's collider starts disabled and its object hidden; the tests later look
            // for both to be switched on after the boss dies.
            PortalObject = World.Hidden("Portal", new Portal(), new BoxCollider2D { size = new Vec2(1, 1), isTrigger = true, enabled = false });
            YouWin = World.Hidden("YouWin");
            Music = new AudioSource { clip = "music", loop = true };
            SceneObject levelNumber = World.Object("LevelNumber");
            BossObject = World.Object("Boss", new BoxCollider2D { size = new Vec2(2, 2), isTrigger = true, enabled = false });
            BossObject.Position = new Vec3(0, 3, 0);
            if (withExplosions)
            {
                Boss = new EnemyControllBos
                {
                    Boss = BossObject,
                    BossPool = Pool,
                    Portal = PortalObject,
                    BosWarning = Warning,
                    ExplosionGO = new ObjectTemplate("Boom", World.Engine.CreateObject("Boom")),
                    ExplosionGO2 = new ObjectTemplate("BigBoom", World.Engine.CreateObject("BigBoom")),
                };
            }
            else
            {
                Boss = new EnemyControllBos1 { Boss = BossObject, BossPool = Pool, Portal = PortalObject, BosWarning = Warning, YouWin = YouWin };
            }
            // The boss script is added after it is built because its Boss field refers to the very
            // object that carries it.
            BossObject.AddComponent(Boss);
            PortalObject.GetComponent<Portal>()!.YouWin = YouWin;
            PortalObject.GetComponent<Portal>()!.endSound = new AudioSource();
            PortalObject.AddComponent(PortalObject.GetComponent<Portal>()!.endSound!);
            Summoner = new LevelEnd4 { scoreUITextGO = label, Boss = BossObject, BossPool = Pool, musicSound = Music, BosWarning = Warning };
            SceneObject gm = World.Object("LevelEnd4", Summoner, Music);
            World.Load(index, label, Pool, Warning, PortalObject, YouWin, levelNumber, BossObject, gm);
            Music.Play();
            // The boss and pool objects are created visible. With the score still below the
            // threshold, this first frame is where the summoner hides them, so each test begins
            // with them out of sight.
            World.Step();
        }

        public FlowWorld World { get; } = new();
        public GameScore Score { get; }
        public SceneObject BossObject { get; }
        public SceneObject Pool { get; }
        public SceneObject Warning { get; }
        public SceneObject PortalObject { get; }
        public SceneObject YouWin { get; }
        public AudioSource Music { get; }
        public Script Boss { get; }
        public LevelEnd4 Summoner { get; }

        /// <summary>
        /// Boss is held as a plain Script because either class may be in use, and each declares its
        /// own curHealth; hence the cast.
        /// </summary>
        public int Health => Boss is EnemyControllBos b ? b.curHealth : ((EnemyControllBos1)Boss).curHealth;

        public int Spawned(string name) => World.Engine.Objects.Count(o => o.Name == name && !o.IsDestroyed);

        /// <summary>
        /// Sets exactly the threshold, as 24999 is shown not to be enough, and steps once so that
        /// the summoner reacts before the caller goes on.
        /// </summary>
        public void Summon()
        {
            Score.Score = 25000;
            World.Step();
        }
    }

    [Fact]
    public void The_boss_pool_and_warning_stay_hidden_below_the_threshold_and_come_on_at_it()
    {
        var level = new BossLevel();
        Assert.False(level.BossObject.ActiveSelf);
        Assert.False(level.Pool.ActiveSelf);
        level.Score.Score = 24999;
        level.World.Step(2);
        Assert.False(level.BossObject.ActiveSelf);
        Assert.True(level.Music.isPlaying);

        level.Summon();
        Assert.True(level.BossObject.ActiveSelf);
        Assert.True(level.Pool.ActiveSelf);
        Assert.True(level.Warning.ActiveSelf);
        Assert.False(level.Music.isPlaying);

        // Anything that hides them while the boss lives is undone the next frame.
        level.Warning.SetActive(false);
        level.Pool.SetActive(false);
        level.World.Step();
        Assert.True(level.Warning.ActiveSelf);
        Assert.True(level.Pool.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_boss_dies_at_the_ninth_hit_with_900_points_opening_the_portal_and_hiding_the_warning(bool withExplosions)
    {
        var level = new BossLevel(withExplosions);
        level.Summon();
        // Bullets and the player's ship alternate, since both must take 10 health. Eight hits
        // leave 20; the ninth leaves 10, which is already low enough to die, so the fight takes
        // nine hits and not ten.
        for (int hit = 1; hit <= 8; hit++)
        {
            level.World.Touch(level.BossObject, hit % 2 == 0 ? "PlayerShipTag" : "PlayerBulletTag");
            Assert.Equal(100 - (10 * hit), level.Health);
        }
        Assert.False(level.BossObject.IsDestroyed);
        Assert.False(level.PortalObject.ActiveSelf);

        level.World.Touch(level.BossObject, "PlayerBulletTag");
        Assert.True(level.BossObject.IsDestroyed);
        Assert.Equal(25000 + 900, level.Score.Score);
        Assert.True(level.PortalObject.ActiveSelf);
        Assert.False(level.Warning.ActiveSelf);
        // The boss without explosions shows YouWin as it dies. With the other one it stays hidden
        // until the player reaches the portal.
        Assert.Equal(!withExplosions, level.YouWin.ActiveSelf);
        if (withExplosions)
        {
            // Each of the nine hits leaves one small explosion, the fatal one included, and the
            // death adds a single big one.
            Assert.Equal(9, level.World.Engine.Objects.Count(o => o.TemplateName == "Boom"));
            Assert.Equal(1, level.World.Engine.Objects.Count(o => o.TemplateName == "BigBoom"));
        }

        // The summoner does nothing more once the boss is gone: the warning stays hidden.
        level.World.Step(3);
        Assert.False(level.Warning.ActiveSelf);
        Assert.True(level.PortalObject.GetComponent<BoxCollider2D>()!.enabled);
    }

    [Fact]
    public void Other_tags_do_not_hurt_but_kill_a_boss_already_at_ten()
    {
        var level = new BossLevel();
        level.Summon();
        level.World.Touch(level.BossObject, "EnemyBulletTag");
        Assert.Equal(100, level.Health);
        Assert.Equal(25000, level.Score.Score);

        ((EnemyControllBos)level.Boss).curHealth = 10;
        // The check for death runs on this touch too, though the tag takes no health and earns no
        // points. At 10 the boss dies from it and the score stays at 25000.
        level.World.Touch(level.BossObject, "EnemyShipTag");
        Assert.True(level.BossObject.IsDestroyed);
        Assert.Equal(25000, level.Score.Score);
        Assert.True(level.PortalObject.ActiveSelf);
    }

    [Fact]
    public void The_boss_sinks_at_0_02_units_per_second_and_not_while_hidden()
    {
        var level = new BossLevel();
        level.World.Seconds(5f);
        Assert.Equal(3f, level.BossObject.Position.Y, 4);
        level.Summon();
        // The height is read after Summon because the summoning frame may already have moved the
        // boss. From there 50 s at 0.02 units per second make 1 unit; the 5 s spent hidden make
        // none.
        float y = level.BossObject.Position.Y;
        level.World.Seconds(50f);
        Assert.Equal(y - 1f, level.BossObject.Position.Y, 2);
    }

    [Fact]
    public void Flying_into_the_opened_portal_wins_the_level_and_loads_the_next_after_ten_seconds()
    {
        var level = new BossLevel(index: 4);
        level.Summon();
        for (int hit = 0; hit < 9; hit++)
        {
            level.World.Touch(level.BossObject, "PlayerBulletTag");
        }
        // An enemy ship in the portal must not win the level, so the same touch is tried with that
        // tag first.
        level.World.Touch(level.PortalObject, "EnemyShipTag");
        Assert.False(level.YouWin.ActiveSelf);

        // Touch hands back the object that did the touching, which lets the test see that the
        // portal destroys the player's ship. The portal's collider goes off in the same touch.
        SceneObject ship = level.World.Touch(level.PortalObject, "PlayerShipTag");
        Assert.True(ship.IsDestroyed);
        Assert.True(level.YouWin.ActiveSelf);
        Assert.Equal(4, level.World.LevelPassed);
        Assert.False(level.PortalObject.GetComponent<BoxCollider2D>()!.enabled);

        // Brackets the 10 s wait: scene 4 is still active at 9.9 s and scene 5 at 10.1 s. The
        // progress stays at 4, since loading a level doesn't count as passing it.
        level.World.Seconds(9.9f);
        Assert.Equal(4, level.World.Engine.Scenes.ActiveIndex);
        level.World.Seconds(0.2f);
        Assert.Equal(5, level.World.Engine.Scenes.ActiveIndex);
        Assert.Equal(4, level.World.LevelPassed);
    }
}
