/*
 * Loads levels 1 to 20 by number, runs three frames of each and searches the live objects for the
 * backdrop and the boss warning. The presence of a BossWarning object decides which rules apply:
 * without it there may be no Warning script, with it exactly one that points at it.
 */
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Backdrop;

/// <summary>The shipped levels: each carries the backdrop, and each boss level keeps its warning sign hidden at the start.</summary>
public sealed class LevelBackdropTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int k = 1; k <= 20; k++)
        {
            data.Add(k);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_carries_one_backdrop_and_boss_levels_a_warning_on_their_sign(int level)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The warning hides its sign during the first frame, so frames must run before the sign's
        // state means anything.
        e.Frames(3);

        Assert.Single(e.Objects, o => o.Name == "Backdrop" && !o.IsDestroyed);
        Assert.Single(e.Objects, o => o.GetComponent<StarGenerator>() is not null);
        Assert.Single(e.Objects, o => o.GetComponent<PlanetController>() is not null);
        Assert.DoesNotContain(e.Errors(), m => m.Contains("Backdrop", StringComparison.Ordinal) || m.Contains("Warning", StringComparison.Ordinal));

        SceneObject? sign = e.FindAnyByName("BossWarning");
        Warning[] warnings = [.. e.Objects.Select(o => o.GetComponent<Warning>()).OfType<Warning>()];
        if (sign is null)
        {
            Assert.Empty(warnings);
            return;
        }
        Warning warning = Assert.Single(warnings);
        Assert.Same(sign, warning.BosWarning);
        // If the two were the same, hiding the sign would also deactivate the script's own object.
        Assert.NotSame(sign, warning.SceneObject);
        Assert.False(sign.ActiveSelf);
    }
}
