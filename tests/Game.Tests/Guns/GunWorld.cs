using Starlane.Platform;

namespace Starlane.Game.Tests.Guns;

/// <summary>
/// A tiny scene for the guns: a camera, a bullet pool of plain <see cref="Bullet"/> rounds, and whatever guns a test
/// adds. Steps are 0.02 s, one physics step a frame.
/// </summary>
internal sealed class GunWorld
{
    public const float Dt = 0.02f;

    public GunWorld(bool withPool = true, bool poolGrows = true, int preMade = 0)
    {
        Engine = new Engine();
        SceneObject cam = Engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5;
        _roots.Add(cam);
        if (withPool)
        {
            SceneObject round = Engine.CreateObject("PooledBullet");
            round.AddComponent<Bullet>();
            SceneObject o = Engine.CreateObject("BulletPool");
            Pool = o.AddComponent<BulletPool>();
            Pool.pooledBullet = new ObjectTemplate("PooledBullet", round);
            _roots.Add(o);
            _preMade = preMade;
            _poolGrows = poolGrows;
        }
    }

    private readonly List<SceneObject> _roots = [];
    private readonly int _preMade;
    private readonly bool _poolGrows = true;

    public Engine Engine { get; }
    public BulletPool? Pool { get; }

    /// <summary>Adds a gun object at <paramref name="at"/>, turned by <paramref name="rotation"/> degrees counterclockwise.</summary>
    public T Gun<T>(Vec3 at = default, float rotation = 0f) where T : Script, new()
    {
        SceneObject o = Engine.CreateObject(typeof(T).Name);
        o.LocalPosition = at;
        o.LocalRotation = new Rotation(rotation);
        _roots.Add(o);
        return o.AddComponent<T>();
    }

    /// <summary>Loads the scene; the pool is made ready (with its pre-made free rounds) before any gun's first frame.</summary>
    public GunWorld Load()
    {
        Engine.Scenes.LoadObjects("Guns", _roots);
        if (Pool is not null)
        {
            for (int i = 0; i < _preMade; i++)
            {
                Pool.GetBullet()!.SetActive(true);
            }
            foreach (SceneObject b in Pool.bullets)
            {
                b.SetActive(false);
            }
            Pool.notEnoughBulletsInPool = _poolGrows;
        }
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>The pooled rounds in flight, in the pool's order.</summary>
    public List<SceneObject> Flying => Pool!.bullets.Where(b => b.ActiveSelf).ToList();

    /// <summary>The angle (degrees clockwise from up, 0 to 360) each round in flight was given, in the pool's order.</summary>
    public List<float> FlyingAngles => Flying.Select(b => AngleOf(b.GetComponent<Bullet>()!.moveDirection)).ToList();

    public static float AngleOf(Vec2 d)
    {
        float a = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        return a < -0.01f ? a + 360f : a;
    }
}
