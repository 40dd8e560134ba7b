/*
 * Loads a shipped boss level, brings its boss out by raising the score, and checks what the HUD
 * shows before, during and after the fight. Each test builds its own engine with Level, calls
 * Summon, and only then looks the boss up by name. Hit wears the boss down through real collider
 * contacts, while Shown and Health read the outcome. Nothing is shared between tests, but within
 * one the order matters, since every check reads the state left by the last stepped frame.
 */
using System.Globalization;
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Hud;

/// <summary>The shipped boss levels: the boss's health bar, its warning in words, and the portal prompt once it dies.</summary>
public sealed class BossHudTests
{
    /// <summary>
    /// The spawner is destroyed before the frame is stepped, and a level with no object of that
    /// name fails here.
    /// </summary>
    private static Engine Level(int k)
    {
        Engine e = GameHarness.Load(k.ToString(CultureInfo.InvariantCulture));
        // No enemies: the only contacts on the boss are the test's own.
        e.Destroy(e.FindByName("EnemySpawner")!);
        e.Frames(1);
        return e;
    }

    /// <summary>
    /// The boss is called out by score alone, and the two frames let the level's scripts react
    /// before a test looks for it.
    /// </summary>
    private static void Summon(Engine e)
    {
        e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score = 50000;
        e.Frames(2);
    }

    /// <summary>One player bolt onto the boss, then away again.</summary>
    private static void Hit(Engine e, SceneObject boss)
    {
        // The bolt is tagged, sized and placed before it is activated, so its first frame already
        // overlaps the boss. Destroying it and stepping again ends that contact, so the next call
        // counts as a new hit.
        SceneObject bolt = e.CreateObject("bolt");
        bolt.Tag = "PlayerBulletTag";
        bolt.AddComponent(new BoxCollider2D { size = new Vec2(0.2f, 0.2f), isTrigger = true });
        bolt.Position = boss.Position;
        e.Activate(bolt);
        e.Frames(1);
        e.Destroy(bolt);
        e.Frames(1);
    }

    /// <summary>
    /// A missing object, an inactive one and a destroyed one all count as not shown, because the
    /// pattern also fails on null.
    /// </summary>
    private static bool Shown(Engine e, string name) => e.FindByName(name) is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>
    /// A boss carries one of two controller scripts; the second is read only when the first is
    /// absent, and a boss with neither throws.
    /// </summary>
    private static int Health(SceneObject boss) =>
        boss.GetComponent<EnemyControllBos>()?.curHealth ?? boss.GetComponent<EnemyControllBos1>()!.curHealth;

    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(14)]
    [InlineData(20)]
    public void The_boss_comes_with_its_siren_below_the_HUD_band_and_its_bar_takes_the_level_s_place_in_it(int level)
    {
        Engine e = Level(level);
        // Checked before the summon, so the count of one afterwards shows that the boss's arrival
        // started the siren, and only once.
        Assert.Equal(0, e.SoundStarts.GetValueOrDefault("warning"));
        Summon(e);
        Assert.Equal(1, e.SoundStarts.GetValueOrDefault("warning"));

        SceneObject boss = e.FindByName("Boss")!;
        var art = SpriteLibrary.LoadDirectory(Path.Combine(GameHarness.ContentDir, "art"));
        SpriteImage sprite = art.Get(boss.GetComponent<SpriteRenderer>()!.sprite);
        // The pivot is a fraction of the height from the bottom: with a pivot of 0.5 and a height
        // of 2, the top lies 1 above the position.
        float top = boss.Position.Y + ((1f - sprite.Pivot.Y) * sprite.WorldSize.Y);
        Camera camera = e.MainCamera!;
        float topOnScreen = camera.WorldToScreenPoint(new Vec3(0, top, 0)).Y;
        ScreenRect band = e.FindByName("HudBand")!.GetComponent<UiRect>()!.Rect;
        // Screen y grows upwards, so band.Y is the band's lower edge; one pixel of overlap is
        // tolerated.
        Assert.True(topOnScreen <= band.Y + 1, $"level {level}: the boss's top is at {e.ScreenHeight - topOnScreen} px from the top, under the HUD band ({band.Height} px)");

        ScreenRect bar = e.FindByName("BossHealthBar")!.GetComponent<UiRect>()!.Rect;
        Assert.True(bar.Y >= band.Y && bar.Y + bar.Height <= band.Y + band.Height, $"level {level}: the boss's bar is not in the HUD band");
        Assert.False(Shown(e, "LevelNumber"));
        Assert.False(Shown(e, "ScoreProgress"));
        Assert.True(Shown(e, "ScoreText"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(14)]
    [InlineData(20)]
    public void The_bar_shows_only_while_the_boss_lives_and_empties_with_its_health(int level)
    {
        Engine e = Level(level);
        Assert.False(Shown(e, "BossHealthBar"));
        Assert.False(Shown(e, "PortalPrompt"));

        Summon(e);
        SceneObject boss = e.FindByName("Boss")!;
        BossHealthBar bar = e.FindByName("BossHealthBar")!.GetComponent<BossHealthBar>()!;
        Assert.Equal(1f, bar.Fill);
        Assert.True(Shown(e, "BossWarningText"));

        int full = Health(boss);
        Hit(e, boss);
        // If full were 100, one hit would leave 90 and a fill of 80 / 90, about 0.889.
        Assert.Equal(full - 10, Health(boss));
        // The boss dies at 10 health, so the bar spans full .. 10.
        Assert.Equal((full - 20f) / (full - 10f), bar.Fill, 3);

        // The count is only a cap that ends the loop if the boss never dies; at 10 health a hit,
        // far fewer rounds are needed.
        for (int i = 0; i < full && !boss.IsDestroyed; i++)
        {
            Hit(e, boss);
        }
        Assert.True(boss.IsDestroyed);
        Assert.False(Shown(e, "BossHealthBar"));
        Assert.True(Shown(e, "PortalPrompt"));
        Assert.Equal("FLY INTO THE PORTAL", e.FindByName("PortalPrompt")!.GetComponent<Text>()!.text);
        // No panel covers the open portal: the win panel waits for the ship (level 11's boss says "BOSS DOWN" instead).
        Assert.False(Shown(e, "YouWin"));
        Assert.Equal(level == 11, Shown(e, "BossDown"));
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void The_warning_in_words_goes_after_a_few_seconds_while_the_sign_stays()
    {
        Engine e = Level(4);
        Summon(e);
        Assert.True(Shown(e, "BossWarningText"));
        e.Seconds(3.5);
        Assert.False(Shown(e, "BossWarningText"));
        Assert.True(Shown(e, "BossWarning"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(20)]
    public void A_protected_ship_still_enters_the_open_portal_and_wins(int level)
    {
        Engine e = Level(level);
        Summon(e);
        SceneObject boss = e.FindByName("Boss")!;
        // From 20, a single hit reaches the 10 at which the boss dies.
        boss.GetComponent<EnemyControllBos>()!.curHealth = 20;
        Hit(e, boss);
        SceneObject portal = e.FindByName(level == 20 ? "Portal20" : "Portal")!;
        Assert.True(portal.ActiveSelf);

        SceneObject ship = e.FindByName("PlayerGO")!;
        // The shield switches off the ship's box collider, so the win below cannot depend on a
        // contact with that box.
        ship.GetComponent<Imune>()!.CallShield();
        Assert.False(ship.GetComponent<BoxCollider2D>()!.enabled);
        // Beside the portal nothing happens; over it the protected ship is taken in.
        ship.Position = portal.Position + new Vec3(2.5f, 0, 0);
        e.Frames(3);
        Assert.False(ship.IsDestroyed);
        Assert.False(Shown(e, "YouWin"));
        // About 0.67 from the portal's centre, so entry must not need an exact match of positions.
        ship.Position = portal.Position + new Vec3(0.6f, 0.3f, 0);
        e.Frames(2);
        Assert.True(ship.IsDestroyed || e.FindByName("PlayerGO") is null);
        Assert.True(Shown(e, "YouWin"));
        Assert.False(Shown(e, "PortalPrompt"));
        Assert.Empty(e.Errors());
    }
}
