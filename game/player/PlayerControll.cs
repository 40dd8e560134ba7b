using System.Globalization;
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
    private float nextTimeToFire;

    /// <summary>Lives left, for dumps, tests and the protection scripts.</summary>
    public int Lives => lives;

    /// <summary>Starts the ship for a new run: full lives, at the origin, shown again. Works on a hidden ship.</summary>
    public void Init()
    {
        lives = MaxLives;
        LivesUIText.text = lives.ToString(CultureInfo.InvariantCulture);
        SceneObject.Position = Vec3.Zero;
        SceneObject.SetActive(true);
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
            nextTimeToFire = Clock + (1f / fireRate);
        }
        if (Input.GetButtonDown("shoot"))
        {
            Shoot();
            SpawnBulletAt(bulletPosition01);
            SpawnBulletAt(bulletPosition02);
            GetComponent<AudioSource>()?.Play();
        }
        var direction = new Vec2(Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical"));
        Move(direction.Normalized);
    }

    protected override void OnTriggerEntry(Collider2D other)
    {
        string tag = other.SceneObject.Tag;
        if (tag == "EnemyShipTag" || tag == "EnemyBulletTag")
        {
            lives--;
            CrashSound.Play();
            Device.Vibrate();
            LivesUIText.text = lives.ToString(CultureInfo.InvariantCulture);
            PlayExplosion();
            if (lives == 0)
            {
                GameManagerGO.GetComponent<GameManager>()!.SetGameManagerState(GameManagerState.GameOver);
                SceneObject.SetActive(false);
            }
        }
        if (tag == "Weapon")
        {
            lives++;
            LivesUIText.text = lives.ToString(CultureInfo.InvariantCulture);
            Destroy(other.SceneObject);
        }
    }

    private void SpawnBulletAt(SceneObject gun) => Spawn(PlayerBulletGO, gun.Position, PlayerBulletGO.Rotation);

    private void Move(Vec2 direction)
    {
        Camera cam = MainCamera!;
        Vec3 min = cam.ViewportToWorldPoint(new Vec3(0, 0, 0));
        Vec3 max = cam.ViewportToWorldPoint(new Vec3(1, 1, 0));
        Vec3 p = SceneObject.Position;
        Vec2 target = new Vec2(p.X, p.Y) + (direction * speed * FrameTime);
        float x = Clamp(target.X, min.X + 0.225f, max.X - 0.225f);
        float y = Clamp(target.Y, min.Y + 0.285f, max.Y - 0.285f);
        SceneObject.Position = new Vec3(x, y, 0);
    }

    private void PlayExplosion() => Spawn(ExplosionGO, SceneObject.Position, ExplosionGO.Rotation);

    /// <summary>Lower bound first: below it gives the lower bound, otherwise above the upper gives the upper.</summary>
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
