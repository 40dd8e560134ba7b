using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Ships;

/// <summary>Holding Space on the shipped level 5: volleys at the player's rate, or one per press with the option off.</summary>
public sealed class HoldToFireTests
{
    public enum Touch
    {
        Hold3Seconds,
        TapInsideOneFrame,
    }

    [Theory]
    [InlineData(true, Touch.Hold3Seconds, 18, 19)]
    [InlineData(false, Touch.Hold3Seconds, 1, 1)]
    [InlineData(true, Touch.TapInsideOneFrame, 1, 1)]
    [InlineData(false, Touch.TapInsideOneFrame, 1, 1)]
    public void Holding_space_on_level_5_fires_at_the_set_rate(bool holdToFire, Touch touch, int least, int most)
    {
        Engine e = GameHarness.Load("5");
        e.PlayerSettings.Set(PlayerSettings.HoldToFireKey, holdToFire);
        e.Destroy(e.FindByName("EnemySpawner")!);
        e.Seconds(1);
        PlayerControll5 ship = e.FindObjectOfType<PlayerControll5>()!;
        string bullet = ship.PlayerBulletGO.Prototype.Name;
        var seen = new HashSet<SceneObject>();
        void Count()
        {
            foreach (SceneObject o in e.Objects)
            {
                if (o.Name == bullet && !o.IsDestroyed)
                {
                    seen.Add(o);
                }
            }
        }
        Count();
        seen.Clear();

        if (touch == Touch.Hold3Seconds)
        {
            e.Input.SetKey("space", true);
            for (int i = 0; i < 180; i++)
            {
                e.Step(GameHarness.Dt);
                Count();
            }
            e.Input.SetKey("space", false);
        }
        else
        {
            // Down and up between two frames: the frame still sees one press.
            e.Input.SetKey("space", true);
            e.Input.SetKey("space", false);
        }
        for (int i = 0; i < 60; i++)
        {
            e.Step(GameHarness.Dt);
            Count();
        }

        // Two basic guns per volley before any pickup.
        int volleys = seen.Count / 2;
        Assert.InRange(volleys, least, most);
        Assert.Empty(e.Errors());
    }
}
