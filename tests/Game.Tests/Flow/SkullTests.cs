/*
 * Checks the skulls and the health bars they are paired with. The health is a static field on each
 * bar class: the bar fills it when its scene starts, a skull's contacts with player bullets lower
 * it, and the bar shows it as a fraction of its maximum. Because the value is shared and outlives
 * a world, each test loads its own bar and steps once before it reads or changes the health.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

public sealed class SkullTests
{
    [Fact]
    public void A_skull_paired_with_a_bar_of_150_goes_at_the_150th_bullet_and_the_bar_reads_empty()
    {
        var world = new FlowWorld();
        var image = new Image { fillMethod = FillMethod.Horizontal };
        SceneObject bar = world.Object("Bar", new UiRect(), image, new HealthBarScript());
        SceneObject skull = world.Object("Skull", new Skull2Script(), new BoxCollider2D { size = new Vec2(1, 1), isTrigger = true });
        world.Load(2, bar, skull);
        world.Step();
        Assert.Equal(150f, HealthBarScript.health);
        Assert.Equal(1f, image.fillAmount);

        // Contacts with an enemy bullet or the player's ship must not cost health, or the count of
        // 150 below would be off.
        world.Touch(skull, "EnemyBulletTag");
        world.Touch(skull, "PlayerShipTag");
        Assert.Equal(150f, HealthBarScript.health);
        // Stops one bullet short: 150 - 149 leaves 1, so the bar reads 1/150, about 0.0067, and
        // the skull must still be there.
        for (int i = 0; i < 149; i++)
        {
            world.Touch(skull, "PlayerBulletTag");
        }
        Assert.False(skull.IsDestroyed);
        Assert.Equal(1f / 150f, image.fillAmount, 4);
        world.Touch(skull, "PlayerBulletTag");
        Assert.True(skull.IsDestroyed);
        Assert.Equal(0f, image.fillAmount);
    }

    [Fact]
    public void Skulls_of_one_class_share_one_health_and_an_empty_one_goes_at_any_contact()
    {
        var world = new FlowWorld();
        // The maximum of 2 replaces the default of 300, so one bullet on each skull empties the
        // shared health.
        SceneObject bar = world.Object("Bar", new Image(), new HealthBarScript20 { maxHealth = 2 });
        SceneObject a = world.Object("A", new Skull20Script(), new BoxCollider2D { isTrigger = true });
        SceneObject b = world.Object("B", new Skull20Script(), new BoxCollider2D { isTrigger = true });
        // Placed four units apart, so a bullet sent to one skull does not also touch the other.
        a.Position = new Vec3(-2, 0, 0);
        b.Position = new Vec3(2, 0, 0);
        world.Load(20, bar, a, b);
        world.Step();
        // The health goes from 2 to 1 here and from 1 to 0 on the next line. Only b is touched at
        // that moment, so only b goes; a stays until its own next contact, which may then be of
        // any kind.
        world.Touch(a, "PlayerBulletTag");
        world.Touch(b, "PlayerBulletTag");
        Assert.True(b.IsDestroyed);
        Assert.False(a.IsDestroyed);
        world.Touch(a, "Untagged");
        Assert.True(a.IsDestroyed);
    }

    /// <summary>
    /// Each row holds a bar factory, a getter, a setter and the default health. The lambdas are
    /// needed because every bar class has its own static field, which a test cannot reach through
    /// Script.
    /// </summary>
    public static TheoryData<Func<Script>, Func<float>, Action<float>, float> Bars => new()
    {
        { () => new HealthBarScript(), () => HealthBarScript.health, v => HealthBarScript.health = v, 150f },
        { () => new HealthBarScript4(), () => HealthBarScript4.health, v => HealthBarScript4.health = v, 200f },
        { () => new HealthBarScript8(), () => HealthBarScript8.health, v => HealthBarScript8.health = v, 230f },
        { () => new HealthBarScript12(), () => HealthBarScript12.health, v => HealthBarScript12.health = v, 270f },
        { () => new HealthBarScript15(), () => HealthBarScript15.health, v => HealthBarScript15.health = v, 270f },
        { () => new HealthBarScript18(), () => HealthBarScript18.health, v => HealthBarScript18.health = v, 300f },
        { () => new HealthBarScript20(), () => HealthBarScript20.health, v => HealthBarScript20.health = v, 300f },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void Each_bar_fills_up_to_its_default_health_and_shows_the_shared_fraction(Func<Script> make, Func<float> health, Action<float> setHealth, float maxHealth)
    {
        var world = new FlowWorld();
        var image = new Image();
        world.Load(1, world.Object("Bar", image, make()));
        world.Step();
        Assert.Equal(maxHealth, health());
        // Writes the static field as a skull's hits would; the bar picks it up on the next step,
        // for example 75 of 150 as 0.5.
        setHealth(maxHealth / 2);
        world.Step();
        Assert.Equal(0.5f, image.fillAmount, 4);
    }
}
