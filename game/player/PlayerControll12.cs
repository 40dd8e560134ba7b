using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The upgradeable ship of the last levels: two basic guns and three extra weapons ("Rocket", "Rocket2", "Rocket3")
/// on five more gun positions, plus a missile launcher ("missile"). A pickup switches its weapon on; a hit switches
/// all of them and the launcher off again. Space (or the shoot button) fires a volley
/// at once and, held, repeats it (<see cref="HeldFire"/>).
/// </summary>
public sealed class PlayerControll12 : Script
{
    /// <summary>The lives <see cref="Init"/> gives.</summary>
    public const int MaxLives = 20;

    public SceneObject GameManagerGO = null!;
    public ObjectTemplate PlayerBulletGO = null!;
    public ObjectTemplate PlayerBulletGO2 = null!;
    public ObjectTemplate PlayerBulletGO3 = null!;
    public ObjectTemplate PlayerBulletGO4 = null!;
    public SceneObject bulletPosition01 = null!;
    public SceneObject bulletPosition02 = null!;
    public SceneObject bulletPosition03 = null!;
    public SceneObject bulletPosition04 = null!;
    public SceneObject bulletPosition05 = null!;
    public SceneObject bulletPosition06 = null!;
    public SceneObject bulletPosition07 = null!;

    /// <summary>Kept for the scene; this ship shows no explosion when hit.</summary>
    public ObjectTemplate? ExplosionGO;
    public SceneObject MissileSpawner = null!;
    public AudioSource MissileSound = null!;
    public AudioSource lifeSound = null!;
    public AudioSource RocketSound = null!;
    public AudioSource CrashSound = null!;
    public Text LivesUIText = null!;

    /// <summary>The on-screen shoot button: pressing it fires like Space, holding it like holding Space.</summary>
    public Button? ShootButton;

    private int lives;
    private HeldFire _fire;
    public float speed;

    /// <summary>Lives left, for dumps and tests.</summary>
    public int Lives => lives;

    /// <summary>Starts the ship for a new run: 20 lives, at the origin, shown again. The weapons stay as they are.</summary>
    public void Init() => lives = ShipRules.Restart(SceneObject, MaxLives, LivesUIText);

    /// <summary>The shot sound and one volley; for an on-screen fire button.</summary>
    public void Shoot()
    {
        GetComponent<AudioSource>()?.Play();
        Volley();
    }

    protected override void OnFirstFrame()
    {
        UpgradeRules.Arm(PlayerBulletGO2, false);
        UpgradeRules.Arm(PlayerBulletGO3, false);
        UpgradeRules.Arm(PlayerBulletGO4, false);
        lives = 3;
    }

    protected override void EachFrame()
    {
        if (_fire.Due(this, ShootButton))
        {
            Volley();
            GetComponent<AudioSource>()?.Play();
        }
        Move(ShipRules.ReadDirection(Input));
    }

    protected override void OnTriggerEntry(Collider2D other)
    {
        string tag = other.SceneObject.Tag;
        if (ShipRules.IsHit(tag))
        {
            lives = ShipRules.LoseLife(this, lives, CrashSound, LivesUIText);
            MissileSpawner.SetActive(false);
            UpgradeRules.Arm(PlayerBulletGO2, false);
            UpgradeRules.Arm(PlayerBulletGO3, false);
            UpgradeRules.Arm(PlayerBulletGO4, false);
            ShipRules.EndRunIfOut(this, lives, GameManagerGO);
        }
        if (tag == "Weapon")
        {
            lives = UpgradeRules.TakeLife(this, lives, LivesUIText, lifeSound, other.SceneObject);
        }
        if (tag == "Rocket")
        {
            UpgradeRules.TakeWeapon(this, PlayerBulletGO2, RocketSound, other.SceneObject);
        }
        if (tag == "Rocket2")
        {
            UpgradeRules.TakeWeapon(this, PlayerBulletGO3, RocketSound, other.SceneObject);
        }
        if (tag == "Rocket3")
        {
            UpgradeRules.TakeWeapon(this, PlayerBulletGO4, RocketSound, other.SceneObject);
        }
        if (tag == "missile")
        {
            UpgradeRules.TakeMissiles(this, MissileSpawner, MissileSound, other.SceneObject);
        }
    }

    private void Volley()
    {
        UpgradeRules.Fire(this, PlayerBulletGO, bulletPosition01);
        UpgradeRules.Fire(this, PlayerBulletGO, bulletPosition02);
        UpgradeRules.Fire(this, PlayerBulletGO2, bulletPosition03);
        UpgradeRules.Fire(this, PlayerBulletGO3, bulletPosition04);
        UpgradeRules.Fire(this, PlayerBulletGO3, bulletPosition05);
        UpgradeRules.Fire(this, PlayerBulletGO4, bulletPosition06);
        UpgradeRules.Fire(this, PlayerBulletGO4, bulletPosition07);
    }

    private void Move(Vec2 direction) => ShipRules.Move(SceneObject, MainCamera!, direction, speed, FrameTime);
}
