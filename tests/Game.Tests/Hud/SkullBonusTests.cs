/*
 * Follows a skull's end from the last hit on its health bar to the burst, the score bonus and the
 * HUD notice. The first two tests build small scenes in a FlowWorld, where contacts and time are
 * driven by hand; the third repeats the kill in shipped levels with a real bolt object. The bar's
 * health is a static field of the bar's type, so it is shared state: a pair of skulls drains one
 * bar, and the level test can set it by reflection without an instance.
 */
using System.Globalization;
using Starlane.Game.Tests.Flow;
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Hud;

/// <summary>A skull whose bar empties bursts with its sound, scores its bonus once, says so on the HUD, and the bar goes.</summary>
public sealed class SkullBonusTests
{
    [Fact]
    public void The_hit_that_empties_the_bar_bursts_scores_once_and_the_bar_leaves_the_hud()
    {
        var world = new FlowWorld();
        (SceneObject label, GameScore score) = world.ScoreLabel();
        var notice = new HudNotice { seconds = 2 };
        SceneObject noticeLine = world.Object("Notice", new Text(), notice);
        var image = new Image { fillMethod = FillMethod.Horizontal };
        // Three health for two skulls: one hit on each leaves 1, so the third hit is the one that
        // empties the bar, whichever skull takes it.
        SceneObject bar = world.Object("Bar", new UiRect(), image, new HealthBarScript8 { maxHealth = 3 });
        var burst = new ObjectTemplate("Burst", world.Engine.CreateObject("Burst"));
        SceneObject a = world.Object("A", new Skull8Script(), new SkullEnd { ExplosionGO = burst, bonus = 2000 }, new BoxCollider2D { isTrigger = true });
        SceneObject b = world.Object("B", new Skull8Script(), new SkullEnd { ExplosionGO = burst, bonus = 2000 }, new BoxCollider2D { isTrigger = true });
        a.Position = new Vec3(-2, 1, 0);
        b.Position = new Vec3(2, 1, 0);
        world.Load(8, label, noticeLine, bar, a, b);
        world.Step();
        int Bursts() => world.Engine.Objects.Count(o => o.Name == "Burst" && !o.IsDestroyed);

        // Hitting a different skull each time shows that the damage adds up on the common bar.
        // With two of three points spent there must still be no score and no notice.
        world.Touch(a, "PlayerBulletTag");
        world.Touch(b, "PlayerBulletTag");
        Assert.Equal(0, score.Score);
        Assert.Equal("", notice.Showing);
        Assert.True(bar.ActiveSelf);

        world.Touch(b, "PlayerBulletTag");
        Assert.True(b.IsDestroyed);
        Assert.Equal(2000, score.Score);
        Assert.Equal("+2000 SKULL", notice.Showing);
        Assert.Equal(1, Bursts());
        // The skulls stand at x = -2 and x = 2, so the burst's x tells which of them it came from.
        Assert.Equal(b.Position.X, world.Engine.Objects.First(o => o.Name == "Burst" && !o.IsDestroyed).Position.X);
        Assert.False(bar.ActiveSelf);

        // The other skull of the pair goes at its next contact with a burst of its own but no second bonus.
        world.Touch(a, "Untagged");
        Assert.True(a.IsDestroyed);
        Assert.Equal(2000, score.Score);
        Assert.Equal(2, Bursts());

        // The notice lasts 2 s, so 2.5 s is enough to clear it. The second skull's end must not
        // have put up a new one either.
        world.Seconds(2.5f);
        Assert.Equal("", notice.Showing);
    }

    [Fact]
    public void A_newer_notice_replaces_the_one_showing_and_gets_its_full_time()
    {
        var world = new FlowWorld();
        var notice = new HudNotice { seconds = 2 };
        world.Load(1, world.Object("Notice", new Text(), notice));
        world.Step();
        notice.Show("+2000 SKULL");
        world.Seconds(1.5f);
        notice.Show("+500 SKULL");
        // Now 2.5 s after the first notice and 1 s after the second. If the first one's 2 s still
        // counted, the line would be empty here; the next 1.2 s bring the second to 2.2 s and past
        // its own end.
        world.Seconds(1f);
        Assert.Equal("+500 SKULL", notice.Showing);
        world.Seconds(1.2f);
        Assert.Equal("", notice.Showing);
    }

    [Theory]
    [InlineData(2, "HealthBarScript")]
    [InlineData(5, "HealthBarScript4")]
    [InlineData(8, "HealthBarScript8")]
    [InlineData(12, "HealthBarScript12")]
    [InlineData(15, "HealthBarScript15")]
    [InlineData(18, "HealthBarScript18")]
    [InlineData(20, "HealthBarScript20")]
    public void In_every_skull_level_the_last_bolt_scores_the_bonus_and_the_hud_says_so(int level, string barScript)
    {
        Engine e = GameHarness.Load(level.ToString(CultureInfo.InvariantCulture));
        // The spawner goes before any frame is run, so no ship of its making can meet the skull or
        // the bolt.
        e.Destroy(e.FindByName("EnemySpawner")!);
        e.Frames(2);
        SceneObject skull = e.FindByName("Skull")!;
        // The bar's type differs from level to level, so it is found by type name. The object is
        // kept from before the hit because the search takes only active ones, and the hit switches
        // this one off.
        SceneObject bar = e.Objects.First(o => o.ActiveInHierarchy && o.Components.Any(c => c.GetType().Name == barScript));
        // One bolt left on the bar.
        typeof(HealthBarScript).Assembly.GetType("Starlane.Game." + barScript)!.GetField("health")!.SetValue(null, 1f);
        GameScore score = e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!;
        // The bonus is measured as a difference, so the test does not depend on the score a level
        // starts with.
        int before = score.Score;

        SceneObject bolt = e.CreateObject("bolt");
        bolt.Tag = "PlayerBulletTag";
        bolt.AddComponent(new BoxCollider2D { size = new Vec2(0.2f, 0.2f), isTrigger = true });
        bolt.Position = skull.Position;
        e.Activate(bolt);
        e.Frames(2);

        Assert.True(skull.IsDestroyed);
        Assert.Equal(before + 2000, score.Score);
        Assert.Equal("+2000 SKULL", e.FindByName("HudNotice")!.GetComponent<HudNotice>()!.Showing);
        Assert.Contains(e.Objects, o => o.Name == "BossExplosion" && !o.IsDestroyed && o.GetComponent<AudioSource>() is { clip: "explosion" });
        Assert.False(bar.ActiveInHierarchy);
        Assert.Empty(e.Errors());
    }
}
