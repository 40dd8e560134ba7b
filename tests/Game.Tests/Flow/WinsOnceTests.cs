using System.Globalization;
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

/// <summary>
/// Every shipped score level is won once: at its target the win is noted once, its end sound starts once, the panel
/// shows, the progress is stored, and the next level comes once, however long the score stays above the target.
/// </summary>
public sealed class WinsOnceTests
{
    public static TheoryData<int> ScoreLevels => [1, 2, 3, 5, 6, 7, 8, 9, 10, 12, 13, 15, 16, 17, 18, 19];

    [Theory]
    [MemberData(nameof(ScoreLevels))]
    public void A_score_level_is_won_once_at_its_target(int level)
    {
        Engine e = GameHarness.Load(level.ToString(CultureInfo.InvariantCulture), seed: 3);
        e.Frames(2);
        if (e.FindByName("chooseFighter") is { } choice)
        {
            Assert.True(choice.GetComponent<Button>()!.Click());
        }
        e.Frames(2);
        int target = e.FindByName("ScoreProgress")!.GetComponent<ScoreProgress>()!.target;
        GameScore score = e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!;
        score.Score = target - 10;
        e.Frames(5);
        Assert.False(e.FindAnyByName("YouWin")!.ActiveSelf, $"level {level} won below its target");

        score.Score = target;
        e.Frames(120);
        string won = string.Create(CultureInfo.InvariantCulture, $"level {level} won at ");
        Assert.Single(((Log)e.Log).Lines, l => l.Message.StartsWith(won, StringComparison.Ordinal));
        Assert.Equal(1, e.SoundStarts.GetValueOrDefault("end_jingle"));
        Assert.True(e.FindAnyByName("YouWin")!.ActiveSelf);
        Assert.Equal(level, e.Preferences.GetInt(LevelProgress.Key));

        int loads = 0;
        int last = e.Scenes.ActiveIndex;
        for (int f = 0; f < 60 * 15; f++)
        {
            e.Frames(1);
            if (e.Scenes.ActiveIndex != last)
            {
                loads++;
                last = e.Scenes.ActiveIndex;
            }
        }
        Assert.Equal(1, loads);
        Assert.Equal(level + 1, e.Scenes.ActiveIndex);
    }
}
