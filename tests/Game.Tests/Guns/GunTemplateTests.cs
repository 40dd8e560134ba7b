/*
 * Instantiates the cannon and countdown templates through the engine's scene source, loads each
 * beside a camera, and runs one frame before the test takes over. The tests then drive input and
 * time and end by checking that the engine logged no errors.
 */
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Guns;

/// <summary>The shipped gun and countdown templates that no level carries yet, each in a scene of its own.</summary>
public sealed class GunTemplateTests
{
    private static (Engine, SceneObject) Scene(string template)
    {
        Engine e = GameHarness.NewEngine();
        var source = (SceneFileSource)e.Scenes.Source!;
        SceneObject cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5;
        SceneObject o = source.GetTemplate(e, template, "test").Instantiate(e);
        e.Scenes.LoadObjects("TemplateOnly", [cam, o], 1);
        e.Frames(1);
        return (e, o);
    }

    [Fact]
    public void The_cannon_launches_a_shell_up_at_eight_units_a_second_that_hurts_enemies_and_goes_after_three_seconds()
    {
        (Engine e, SceneObject cannon) = Scene("GunCannon");
        // The shell is expected at -2.5, half a unit above this position.
        cannon.Position = new Vec3(0, -3, 0);
        e.Input.SetKey("space", true);
        e.Frames(1);
        e.Input.SetKey("space", false);
        SceneObject shell = Assert.Single(e.Objects, o => o.Name == "CannonShell");
        Assert.Equal(-2.5f, shell.Position.Y, 3);
        Assert.Equal("PlayerBulletTag", shell.Tag);

        e.Seconds(1);
        Assert.Equal(8f, shell.GetComponent<Body2D>()!.velocity.Y, 2);
        // With the second before it, this passes 3 s of flight; a shell either marked destroyed or
        // already dropped from the object list counts as gone.
        e.Seconds(2.1);
        Assert.True(shell.IsDestroyed || !e.Objects.Contains(shell));
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void The_repeating_countdown_label_starts_at_ten()
    {
        (Engine e, SceneObject label) = Scene("CountdownTimerLabel");
        // Long enough for one whole second to be counted off, but not two: 10 becomes 9.
        e.Seconds(1.2);
        Assert.Equal("9", label.GetComponent<Text>()!.text);
        Assert.Empty(e.Errors());
    }
}
