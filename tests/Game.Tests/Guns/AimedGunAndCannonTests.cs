/*
 * Runs EnemyGun, EnemyGun1 and BarrelScript in small scenes without a bullet pool and checks what
 * they launch. The helpers build the gun or cannon with its round wrapped in an ObjectTemplate;
 * the tests then step time and look the rounds up by name among the engine's objects. Scenes are
 * loaded straight through the engine, not through GunWorld.Load, so the world's camera is not in
 * the list that is loaded.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Guns;

public sealed class AimedGunAndCannonTests
{
    private static ObjectTemplate EnemyBulletTemplate(Engine e)
    {
        SceneObject proto = e.CreateObject("EnemyBullet");
        proto.AddComponent<EnemyBullet>();
        return new ObjectTemplate("EnemyBullet", proto);
    }

    /// <summary>
    /// Any type other than EnemyGun gets an EnemyGun1 component, so pass only these two. The caller
    /// still has to load the object into a scene.
    /// </summary>
    private static SceneObject AimedGun(GunWorld w, Type gunType, Vec3 at)
    {
        SceneObject o = w.Engine.CreateObject(gunType.Name);
        o.LocalPosition = at;
        ObjectTemplate shot = EnemyBulletTemplate(w.Engine);
        if (gunType == typeof(EnemyGun))
        {
            o.AddComponent<EnemyGun>().EnemyBulletGO = shot;
        }
        else
        {
            o.AddComponent<EnemyGun1>().EnemyBulletGO = shot;
        }
        return o;
    }

    private static List<SceneObject> Shots(GunWorld w) => w.Engine.Objects.Where(o => o.Name == "EnemyBullet" && o.ActiveSelf && !o.IsDestroyed).ToList();

    [Theory]
    [InlineData(typeof(EnemyGun))]
    [InlineData(typeof(EnemyGun1))]
    public void Both_aimed_guns_fire_once_a_second_after_they_start_towards_where_the_ship_was(Type gunType)
    {
        var w = new GunWorld(withPool: false);
        SceneObject ship = w.Engine.CreateObject("PlayerGO");
        ship.LocalPosition = new Vec3(1, -3, 0);
        SceneObject gun = AimedGun(w, gunType, new Vec3(1, 2, 0));
        w.Engine.Scenes.LoadObjects("Aim", [ship, gun]);
        // 48 steps of 0.02 s stop short of the shot and five more reach 1.06 s, so it must fall
        // between the two.
        w.Seconds(0.96f);
        Assert.Empty(Shots(w));
        w.Seconds(0.1f);
        SceneObject b = Assert.Single(Shots(w));
        // Ship minus gun is (1, -3) - (1, 2) = (0, -5), scaled to length 1.
        Assert.Equal(new Vec2(0, -1), b.GetComponent<EnemyBullet>()!.Direction);

        // It flies at 5 units a second to where the ship was, not after it.
        ship.Position = new Vec3(-2, -3, 0);
        float y0 = b.Position.Y;
        w.Seconds(0.5f);
        Assert.Equal(y0 - 2.5f, b.Position.Y, 2);
        Assert.Equal(1f, b.Position.X, 4);
        // About 4.5 s in, a gun firing every second would have several ready bullets out; a single
        // one shows it fires once.
        w.Seconds(3f);
        Assert.Single(w.Engine.Objects, o => o.Name == "EnemyBullet" && !o.IsDestroyed && o.GetComponent<EnemyBullet>()!.isReady);
    }

    [Theory]
    [InlineData(typeof(EnemyGun))]
    [InlineData(typeof(EnemyGun1))]
    public void An_aimed_gun_with_no_ship_at_its_moment_fires_nothing_and_never_retries(Type gunType)
    {
        var w = new GunWorld(withPool: false);
        SceneObject ship = w.Engine.CreateObject("PlayerGO");
        ship.SetActive(false);
        SceneObject gun = AimedGun(w, gunType, new Vec3(0, 2, 0));
        w.Engine.Scenes.LoadObjects("Aim", [ship, gun]);
        // The gun's moment, at about 1 s, passes while the ship is inactive; the 3 s after it
        // appears leave time for a retry to show.
        w.Seconds(1.5f);
        ship.SetActive(true);
        w.Seconds(3f);
        Assert.Empty(Shots(w));
    }

    private static (GunWorld, BarrelScript, SceneObject Muzzle) Cannon(float barrelRotation, float mass)
    {
        var w = new GunWorld(withPool: false);
        SceneObject shell = w.Engine.CreateObject("Shell");
        shell.AddComponent<Body2D>().mass = mass;
        SceneObject cannon = w.Engine.CreateObject("Cannon");
        SceneObject muzzle = w.Engine.CreateObject("Muzzle");
        muzzle.SetParent(cannon, false);
        // Half a unit along the cannon's own up: (1, -1.5) in the scene when unturned, (1.5, -2)
        // when turned by -90.
        muzzle.LocalPosition = new Vec3(0, 0.5f, 0);
        cannon.LocalPosition = new Vec3(1, -2, 0);
        cannon.LocalRotation = new Rotation(barrelRotation);
        BarrelScript barrel = cannon.AddComponent<BarrelScript>();
        barrel.barrel = muzzle;
        barrel.bullet = new ObjectTemplate("Shell", shell);
        w.Engine.Scenes.LoadObjects("Cannon", [cannon]);
        // One frame runs with the key up, so a caller's press comes as a change on a cannon
        // already running.
        w.Step();
        return (w, barrel, muzzle);
    }

    private static List<SceneObject> Shells(GunWorld w) => w.Engine.Objects.Where(o => o.Name == "Shell" && o.ActiveSelf).ToList();

    [Fact]
    public void Holding_space_launches_one_shell_and_each_new_press_another()
    {
        (GunWorld w, _, _) = Cannon(0f, 1f);
        w.Engine.Input.SetKey("space", true);
        w.Step(10);
        Assert.Single(Shells(w));
        w.Engine.Input.SetKey("space", false);
        w.Step(3);
        w.Engine.Input.SetKey("space", true);
        w.Step();
        Assert.Equal(2, Shells(w).Count);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 10f)] // facing up: 500 over one 0.02 s step at mass 1 is 10 units a second
    [InlineData(-90f, 1f, 10f, 0f)] // turned clockwise a quarter: it flies right
    [InlineData(0f, 2f, 0f, 5f)] // twice the mass, half the speed: a force, not a set speed
    public void A_shell_leaves_the_muzzle_along_the_barrels_facing_pushed_once(float rotation, float mass, float vx, float vy)
    {
        (GunWorld w, _, SceneObject muzzle) = Cannon(rotation, mass);
        w.Engine.Input.SetKey("space", true);
        // Checked after a single frame, while the shell is still at the muzzle.
        w.Step();
        SceneObject shell = Assert.Single(Shells(w));
        Assert.Equal(muzzle.Position.X, shell.Position.X, 4);
        Assert.Equal(muzzle.Position.Y, shell.Position.Y, 4);
        Assert.Equal(rotation, shell.Rotation.Degrees, 3);

        // The key stays down here. At mass 1 a push repeated each step would add 10 units a second
        // every time, so the speed would not hold.
        w.Step(20);

        Body2D body = shell.GetComponent<Body2D>()!;
        Assert.Equal(vx, body.velocity.X, 3);
        Assert.Equal(vy, body.velocity.Y, 3);
    }
}
