/*
 * Builds a small but complete level in code and drives it frame by frame for the play-loop tests.
 * Build makes the templates, then the scene objects, wires them into the player, spawner and
 * manager, lets the caller's hook change the result, and only then loads the roots as a running
 * scene. Tests advance it with Step or StepSeconds, insert objects with Drop, and inspect it
 * through Count, the recorded sounds and the exposed objects. The engine and audio recorder exist
 * from construction, but the other object and template properties stay null until Build has run.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.PlayLoop;

/// <summary>Records every sound started, with a note of the scene's state at that moment.</summary>
internal sealed class RecordingAudio : IAudioOutput
{
    /// <summary>
    /// Entries are in the order the sounds started. Tests clear the list after setup so that
    /// startup sounds do not count.
    /// </summary>
    public List<string> Played { get; } = [];
    /// <summary>
    /// Called at the moment a sound starts, so it captures the state then and not the state at the
    /// end of the frame.
    /// </summary>
    public Func<string>? Note { get; set; }

    /// <summary>
    /// Without a note the entry is just the clip name; with a note returning "2", the clip "crash"
    /// is recorded as "crash 2".
    /// </summary>
    public void Play(AudioSource source) => Played.Add(Note is null ? source.clip : source.clip + " " + Note());
    public void Stop(AudioSource source) { }
    /// <summary>
    /// Every sound counts as finished at once, so code that asks before starting a sound is never
    /// held back by an earlier one.
    /// </summary>
    public bool IsPlaying(AudioSource source) => false;
    public void Update(Engine engine) { }
}

/// <summary>Writes the moments its object goes through to a shared list, so tests can check the order of steps.</summary>
public sealed class OrderProbe : Script
{
    /// <summary>
    /// While this is null nothing is recorded, and the note is not evaluated either, because the
    /// null-conditional call skips its arguments.
    /// </summary>
    public List<string>? log;
    public Func<string>? note;

    protected override void OnEnable() => log?.Add(SceneObject.Name + " shown" + (note is null ? "" : " " + note()));
    protected override void OnDisable() => log?.Add(SceneObject.Name + " hidden" + (note is null ? "" : " " + note()));
}

/// <summary>
/// A tiny level built in code: camera (size 5, so the screen spans x ±2.8125 and y ±5), game manager, ship with two
/// gun positions, spawner, score, clock and lives labels, game-over display, restart and shoot buttons, and templates
/// for the player bullet, enemy, enemy bullet and explosion.
/// </summary>
internal sealed class LoopFixture
{
    /// <summary>
    /// Half the camera height times the portrait aspect: 5 * 540 / 960 = 2.8125.
    /// </summary>
    public const float HalfWidth = 2.8125f;
    /// <summary>One physics step per frame, so a contact set up before a frame is delivered in it.</summary>
    public const float Dt = 0.02f;

    public Engine Engine { get; }
    public RecordingAudio Audio { get; } = new();
    public SceneObject Ship { get; private set; } = null!;
    public PlayerControll Player { get; private set; } = null!;
    public GameManager Manager { get; private set; } = null!;
    public SceneObject SpawnerObject { get; private set; } = null!;
    public EnemySpawner Spawner { get; private set; } = null!;
    public GameScore Score { get; private set; } = null!;
    public Text ScoreText { get; private set; } = null!;
    public TimeCounter Counter { get; private set; } = null!;
    public Text ClockText { get; private set; } = null!;
    public Text LivesText { get; private set; } = null!;
    public SceneObject GameOverText { get; private set; } = null!;
    public SceneObject Restart { get; private set; } = null!;
    public SceneObject ShootButton { get; private set; } = null!;
    public ObjectTemplate PlayerBulletTemplate { get; private set; } = null!;
    public ObjectTemplate EnemyTemplate { get; private set; } = null!;
    public ObjectTemplate EnemyBulletTemplate { get; private set; } = null!;
    public ObjectTemplate ExplosionTemplate { get; private set; } = null!;

    /// <summary>
    /// The fixed default seed makes random draws repeat from run to run. The engine is made here
    /// and not in Build, so a test can run its clock forward before the level exists.
    /// </summary>
    public LoopFixture(int seed = 7)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, Audio = Audio });
    }

    /// <summary>Builds the level; <paramref name="extra"/> may add more objects before it goes live.</summary>
    public LoopFixture Build(Action<LoopFixture, List<SceneObject>>? extra = null)
    {
        Engine e = Engine;
        // Template runs its fill callback immediately, so the explosion template must be assigned
        // before the enemy template, whose callback reads it.
        PlayerBulletTemplate = Template("PlayerBullet", "PlayerBulletTag", o => o.AddComponent<PlayerBullet>(), 0.1f);
        ExplosionTemplate = Template("Explosion", "Untagged", _ => { }, 0f);
        EnemyBulletTemplate = Template("EnemyBullet", "EnemyBulletTag", o => o.AddComponent<EnemyBullet>(), 0.1f);
        EnemyTemplate = Template("Enemy", "EnemyShipTag", o =>
        {
            EnemyControll c = o.AddComponent<EnemyControll>();
            c.ExplosionGO = ExplosionTemplate;
        }, 0.4f);

        // Holds top-level objects only; an object that is neither in this list nor parented to one
        // that is does not get passed to the scene load.
        var roots = new List<SceneObject>();
        SceneObject cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vec3(0, 0, -10);
        // Half the visible height, which puts the top and bottom edges at y = 5 and y = -5.
        cam.AddComponent<Camera>().orthographicSize = 5;
        roots.Add(cam);

        SceneObject score = e.CreateObject("Score");
        score.Tag = "ScoreTextTag";
        ScoreText = score.AddComponent<Text>();
        ScoreText.text = "0000000";
        Score = score.AddComponent<GameScore>();
        roots.Add(score);

        SceneObject clock = e.CreateObject("Clock");
        ClockText = clock.AddComponent<Text>();
        Counter = clock.AddComponent<TimeCounter>();
        roots.Add(clock);

        SceneObject lives = e.CreateObject("Lives");
        LivesText = lives.AddComponent<Text>();
        LivesText.text = "3";
        roots.Add(lives);

        GameOverText = Widget("GameOverText");
        Restart = Widget("RestartButton");
        ShootButton = Widget("ShootButton");
        roots.Add(GameOverText);
        roots.Add(Restart);
        roots.Add(ShootButton);

        SpawnerObject = e.CreateObject("EnemySpawner");
        Spawner = SpawnerObject.AddComponent<EnemySpawner>();
        Spawner.EnemyGO = EnemyTemplate;
        roots.Add(SpawnerObject);

        SceneObject gm = e.CreateObject("GameManager");
        Manager = gm.AddComponent<GameManager>();
        SceneObject gameOverSound = e.CreateObject("GameOverSound");
        AudioSource gos = gameOverSound.AddComponent<AudioSource>();
        gos.clip = "game_over";
        roots.Add(gameOverSound);
        roots.Add(gm);

        Ship = e.CreateObject("PlayerGO");
        Ship.Tag = "PlayerShipTag";
        Ship.LocalPosition = new Vec3(0, -3, 0);
        Ship.AddComponent<BoxCollider2D>().size = new Vec2(0.4f, 0.4f);
        Ship.GetComponent<BoxCollider2D>()!.isTrigger = true;
        Ship.AddComponent<Body2D>().bodyType = BodyType.Kinematic;
        Ship.AddComponent<AudioSource>().clip = "shot";
        SceneObject gun1 = e.CreateObject("BulletPosition01");
        gun1.LocalPosition = new Vec3(-0.2f, 0.3f, 0);
        // The guns travel with the ship as its children, so they are not added to the roots
        // themselves.
        gun1.SetParent(Ship, false);
        SceneObject gun2 = e.CreateObject("BulletPosition02");
        gun2.LocalPosition = new Vec3(0.2f, 0.3f, 0);
        gun2.SetParent(Ship, false);
        SceneObject crash = e.CreateObject("CrashSound");
        AudioSource crashSound = crash.AddComponent<AudioSource>();
        crashSound.clip = "crash";
        roots.Add(crash);
        Player = Ship.AddComponent<PlayerControll>();
        Player.GameManagerGO = gm;
        Player.PlayerBulletGO = PlayerBulletTemplate;
        Player.bulletPosition01 = gun1;
        Player.bulletPosition02 = gun2;
        Player.ExplosionGO = ExplosionTemplate;
        Player.CrashSound = crashSound;
        Player.LivesUIText = LivesText;
        Player.speed = 5;
        roots.Add(Ship);

        // The manager is filled in last because it refers to the ship, which is created after it.
        Manager.playerShip = Ship;
        Manager.enemySpawner = SpawnerObject;
        Manager.GameOverGO = GameOverText;
        Manager.scoreUITextGO = score;
        Manager.TimeCounterGO = clock;
        Manager.RestartButton2 = Restart;
        Manager.ShootButton = ShootButton;
        Manager.GameOver = gos;

        // Runs after all wiring and before loading, so the hook can override anything set above,
        // such as the spawner's template or the ship's position, and whatever it adds to the list
        // is loaded too.
        extra?.Invoke(this, roots);
        e.Scenes.LoadObjects("Loop", roots, 1);
        return this;
    }

    /// <summary>
    /// The text shows the widget's own name. The caller has to add the returned object to the
    /// roots.
    /// </summary>
    private SceneObject Widget(string name)
    {
        SceneObject o = Engine.CreateObject(name);
        o.AddComponent<Text>().text = name;
        return o;
    }

    /// <summary>A template with a tag, a trigger box (when size &gt; 0) and whatever scripts <paramref name="fill"/> adds.</summary>
    public ObjectTemplate Template(string name, string tag, Action<SceneObject> fill, float size)
    {
        SceneObject o = Engine.CreateObject(name);
        o.Tag = tag;
        // Size 0 leaves the template without a collider, as for the explosion, so it takes no part
        // in contacts.
        if (size > 0)
        {
            BoxCollider2D box = o.AddComponent<BoxCollider2D>();
            box.size = new Vec2(size, size);
            box.isTrigger = true;
        }
        // The callback runs once the tag and box are in place and before the object is wrapped as
        // a template, so copies include what it adds.
        fill(o);
        return new ObjectTemplate(name, o);
    }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
        }
    }

    /// <summary>
    /// Rounds to the nearest whole frame, because a float quotient just under a whole number would
    /// lose a frame if truncated. At the default step 0.96 s is 48 frames; the time simulated can
    /// differ from the request by up to half a frame.
    /// </summary>
    public void StepSeconds(float seconds, float dt = Dt) => Step((int)MathF.Round(seconds / dt), dt);

    /// <summary>
    /// Matches the exact name and skips objects already marked destroyed, which the engine's list
    /// may still hold.
    /// </summary>
    public int Count(string name)
    {
        int n = 0;
        foreach (SceneObject o in Engine.Objects)
        {
            if (o.Name == name && !o.IsDestroyed)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>An object dropped into the running scene with a tag and a trigger box.</summary>
    public SceneObject Drop(string name, string tag, Vec3 position, float size = 0.3f)
    {
        // Tag, position and box are all set before activation, so the object enters the scene
        // complete and can make contact in the next step.
        SceneObject o = Engine.CreateObject(name);
        o.Tag = tag;
        o.LocalPosition = position;
        BoxCollider2D box = o.AddComponent<BoxCollider2D>();
        box.size = new Vec2(size, size);
        box.isTrigger = true;
        Engine.Activate(o);
        return o;
    }
}
