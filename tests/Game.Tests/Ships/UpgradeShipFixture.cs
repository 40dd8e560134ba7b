using System.Reflection;
using Starlane.Game.Tests.PlayLoop;
using Starlane.Platform;

namespace Starlane.Game.Tests.Ships;

/// <summary>
/// The play-loop level of <see cref="LoopFixture"/> with its ordinary ship switched off and an upgradeable ship
/// (one of the three variants, with its gun positions, extra bullet templates "Bullet2".."Bullet4", a missile
/// launcher object and its pickup sounds) flying in its place. Fields are set by name, since each variant has its
/// own set.
/// </summary>
internal sealed class UpgradeShipFixture
{
    public LoopFixture Loop { get; }
    public Engine Engine => Loop.Engine;
    public SceneObject Ship { get; private set; } = null!;
    public Script Controller { get; private set; } = null!;
    public SceneObject Launcher { get; private set; } = null!;
    public Text Lives => Loop.LivesText;
    public Dictionary<string, ObjectTemplate> Weapons { get; } = [];

    public UpgradeShipFixture(Type variant, bool launcherOn = false)
    {
        Loop = new LoopFixture().Build((f, roots) =>
        {
            f.Ship.SetActive(false);
            Engine e = f.Engine;
            Ship = e.CreateObject("UpgradeShip");
            Ship.Tag = "PlayerShipTag";
            Ship.LocalPosition = new Vec3(0, -3, 0);
            BoxCollider2D box = Ship.AddComponent<BoxCollider2D>();
            box.size = new Vec2(0.4f, 0.4f);
            box.isTrigger = true;
            Ship.AddComponent<AudioSource>().clip = "shot";
            Controller = (Script)Ship.AddComponent((Component)Activator.CreateInstance(variant)!);

            int guns = Guns(variant);
            for (int i = 1; i <= guns; i++)
            {
                SceneObject gun = e.CreateObject($"BulletPosition0{i}");
                gun.LocalPosition = new Vec3(-0.6f + (0.2f * i), 0.4f, 0);
                gun.SetParent(Ship, false);
                Set($"bulletPosition0{i}", gun);
            }
            Set("PlayerBulletGO", f.PlayerBulletTemplate);
            for (int w = 2; w <= Extras(variant) + 1; w++)
            {
                ObjectTemplate t = f.Template($"Bullet{w}", "PlayerBulletTag", o => o.AddComponent<PlayerBullet>(), 0.1f);
                Weapons[$"Bullet{w}"] = t;
                Set($"PlayerBulletGO{w}", t);
            }
            Launcher = e.CreateObject("MissileLauncher");
            Launcher.SetActive(launcherOn);
            roots.Add(Launcher);
            Set("MissileSpawner", Launcher);
            Set("ExplosionGO", f.ExplosionTemplate);
            Set("GameManagerGO", f.Manager.SceneObject);
            Set("LivesUIText", f.LivesText);
            Set("speed", 5f);
            foreach ((string field, string clip) in new[]
                     { ("lifeSound", "life"), ("RocketSound", "rocket"), ("MissileSound", "missile"), ("CrashSound", "crash") })
            {
                SceneObject s = e.CreateObject(clip + "Sound");
                AudioSource a = s.AddComponent<AudioSource>();
                a.clip = clip;
                roots.Add(s);
                Set(field, a);
            }
            roots.Add(Ship);
        });
        Loop.Step();
        Loop.Spawner.UnscheduleEnemySpawner();
        Loop.Audio.Played.Clear();
    }

    public static int Guns(Type variant) => variant == typeof(PlayerControll5) ? 3 : variant == typeof(PlayerControll8) ? 5 : 7;

    public static int Extras(Type variant) => (Guns(variant) - 1) / 2;

    public int LifeCount => (int)Controller.GetType().GetProperty("Lives")!.GetValue(Controller)!;

    public void Call(string method) => Controller.GetType().GetMethod(method)!.Invoke(Controller, null);

    /// <summary>Live (active, not destroyed) objects of that name.</summary>
    public int Live(string name) =>
        Engine.Objects.Count(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed);

    /// <summary>Live bullets of every kind the ship fires.</summary>
    public int LiveBullets => Live("PlayerBullet") + Weapons.Keys.Sum(Live);

    /// <summary>Drops an object with the tag onto the ship and runs the frame that reports the contact.</summary>
    public SceneObject Touch(string tag)
    {
        SceneObject o = Loop.Drop("Thing", tag, Ship.Position);
        Loop.Step();
        return o;
    }

    /// <summary>One press of the space key (down this frame, up the next), then bullets are counted before they fly off.</summary>
    public void PressSpace()
    {
        Engine.Input.SetKey("space", true);
        Loop.Step();
        Engine.Input.SetKey("space", false);
        Loop.Step();
    }

    private void Set(string field, object value)
    {
        FieldInfo f = Controller.GetType().GetField(field) ?? throw new InvalidOperationException($"no field {field}");
        f.SetValue(Controller, value);
    }
}
