/*
 * Builds a bare scene of a camera, a ship at y -3 and an enemy at y 3, then flies the autopilot
 * over it for 60 frames with a negative, zero or tiny camera size. The test passes if no frame
 * throws and the steering ends as a finite number.
 */
using Starlane.App;
using Starlane.Platform;

namespace Starlane.Game.Tests.PlayLoop;

/// <summary>The autopilot under a camera a script has bent out of shape.</summary>
public sealed class AutopilotViewTests
{
    [Theory]
    [InlineData(-5f)]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void A_flipped_or_collapsed_view_does_not_stop_the_pilot(float size)
    {
        var e = new Engine(new EngineOptions());
        SceneObject cam = e.CreateObject("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { orthographicSize = size });
        SceneObject ship = e.CreateObject("ship");
        ship.Tag = "PlayerShipTag";
        ship.Position = new Vec3(0, -3, 0);
        SceneObject enemy = e.CreateObject("enemy");
        enemy.Tag = "EnemyShipTag";
        enemy.Position = new Vec3(1, 3, 0);
        e.Scenes.LoadObjects("view", [cam, ship, enemy]);
        var pilot = new Autopilot(3);

        for (int i = 0; i < 60; i++)
        {
            pilot.BeforeFrame(e, e.Input);
            e.Step(1 / 60f);
        }

        // A division by a collapsed view width would show up here as NaN or infinity.
        Assert.True(float.IsFinite(e.Input.GetAxisRaw("Horizontal")));
    }
}
