using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The player's ship in the ordinary levels: fires and moves inside the screen each frame, counts the hits of enemy
/// ships and enemy bullets against its lives, and ends the run through the game manager when the last life goes.
/// </summary>
public sealed class PlayerControll : Script
{
    /// <summary>The lives a new run starts with.</summary>
    public const int MaxLives = 6;

    public SceneObject GameManagerGO = null!;
    public ObjectTemplate PlayerBulletGO = null!;
    public SceneObject bulletPosition01 = null!;
    public SceneObject bulletPosition02 = null!;
    public ObjectTemplate ExplosionGO = null!;
    public AudioSource CrashSound = null!;
    public Text LivesUIText = null!;

    private int lives;
    public float speed;
    public float fireRate = 10f;
    private double nextTimeToFire;

    /// <summary>Lives left, for dumps, tests and the protection scripts.</summary>
    public int Lives => lives;

    /// <summary>Starts the ship for a new run: full lives, at the origin, shown again. Works on a hidden ship.</summary>
    public void Init()
    {
        lives = ShipRules.Restart(SceneObject, MaxLives, LivesUIText);
    }

    /// <summary>One volley: the shot sound and a bullet at each gun position.</summary>
    public void Shoot()
    {
        GetComponent<AudioSource>()?.Play();
        SpawnBulletAt(bulletPosition01);
        SpawnBulletAt(bulletPosition02);
    }

    protected override void OnFirstFrame() => lives = 3;

    protected override void EachFrame()
    {
        if (Input.GetButton("shoot") && Clock >= nextTimeToFire)
        {
            Shoot();
            nextTimeToFire = Clock + (1.0 / fireRate);
        }
        if (Input.GetButtonDown("shoot"))
        {
            Shoot();
            SpawnBulletAt(bulletPosition01);
            SpawnBulletAt(bulletPosition02);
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
            PlayExplosion();
            ShipRules.EndRunIfOut(this, lives, GameManagerGO);
        }
        if (tag == "Weapon")
        {
            lives++;
            ShipRules.ShowLives(LivesUIText, lives);
            Destroy(other.SceneObject);
        }
    }

    private void SpawnBulletAt(SceneObject gun) => Spawn(PlayerBulletGO, gun.Position, PlayerBulletGO.Rotation);

    private void Move(Vec2 direction) => ShipRules.Move(SceneObject, MainCamera!, direction, speed, FrameTime);

    private void PlayExplosion() => Spawn(ExplosionGO, SceneObject.Position, ExplosionGO.Rotation);
}
