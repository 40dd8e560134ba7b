using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Waves;

/// <summary>The shipped levels with a formation or rock waves, run headless.</summary>
public sealed class WaveLevelTests
{
    private static List<SceneObject> Copies(Engine e, string template) =>
        [.. e.Objects.Where(o => o.TemplateName == template && !o.IsDestroyed && o.ActiveInHierarchy)];

    /// <summary>Lets a level that waits for the choice of a ship go on with the ordinary one.</summary>
    private static void ChooseFighterIfAsked(Engine e)
    {
        if (e.FindAnyByName("chooseFighter") is { } fighter)
        {
            Assert.True(fighter.GetComponent<Button>()!.Click());
            e.Frames(1);
        }
    }

    // level, template of the field, copies, lowest row
    [Theory]
    [InlineData(7, "FormationEnemy", 75, 247f)]
    [InlineData(11, "FormationSway", 70, 192f)]
    [InlineData(15, "FormationEnemy", 40, 192f)]
    [InlineData(17, "FormationTough", 12, 247f)]
    [InlineData(19, "FormationSway", 36, 258f)]
    public void The_field_is_laid_above_the_screen_at_the_start_and_comes_down_into_play(
        int level, string template, int count, float lowest)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        e.Frames(1);
        List<SceneObject> field = Copies(e, template);
        Assert.Equal(count, field.Count);
        // Laid in the level's first frame, so the copies may already have fallen that frame's step.
        Assert.InRange(field.Min(o => o.Position.Y), lowest - 0.05f, lowest);
        Assert.All(field, o => Assert.Equal("EnemyShipTag", o.Tag));

        ChooseFighterIfAsked(e);
        // Laid for the second half of the level: the lowest row reaches the screen (top edge y = 5) after
        // (lowest - 5) / 2 s at the fighters' speed, (lowest - 5) / 1.5 s at the cruisers'.
        Assert.True(e.RunUntil(() => Copies(e, template).Any(o => o.Position.Y < 4.5f), maxSeconds: ((lowest - 5) / 1.5f) + 5));
        Assert.Contains(Copies(e, template), o => o.Position.Y < 4.5f && MathF.Abs(o.Position.X) < 2.8f);
        Assert.Empty(e.Errors());
    }

    // level, rocks per wave, pause between waves
    [Theory]
    [InlineData(13, 4, 6f)]
    [InlineData(16, 5, 6f)]
    public void Rocks_come_in_waves_after_five_seconds_along_a_line_above_the_screen(int level, int perWave, float pause)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var seen = new Dictionary<SceneObject, (double Clock, Vec3 Where)>();
        void Watch(double seconds)
        {
            double end = e.Clock + seconds;
            while (e.Clock < end)
            {
                e.Frames(1);
                foreach (SceneObject rock in Copies(e, "HazardRock"))
                {
                    seen.TryAdd(rock, (e.Clock, rock.Position));
                }
            }
        }

        Watch(4.9);
        Assert.Empty(seen);

        // The first wave, one rock every 0.75 s, then the pause: nothing more until it is over.
        float waveEnd = 5f + (perWave * 0.75f);
        Watch(waveEnd + pause - 0.2 - e.Clock);
        Assert.Equal(perWave, seen.Count);
        Assert.All(seen.Values, s =>
        {
            Assert.InRange(s.Where.X, -2.4f, 2.4f);
            Assert.InRange(s.Where.Y, 5f, 6f); // made at y = 6, seen after the frame's fall
        });

        Watch(0.5);
        Assert.Equal(perWave + 1, seen.Count);
        Assert.Empty(e.Errors());
    }
}
