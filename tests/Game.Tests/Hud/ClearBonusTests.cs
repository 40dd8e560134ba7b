using System.Globalization;
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Hud;

/// <summary>The bonus a win adds to the score: lives left, no hit taken, seconds under par; shown on the win panel.</summary>
public sealed class ClearBonusTests
{
    [Theory]
    // level, seconds flown (the par is set to 20 s here), hits taken
    [InlineData(1, 6, 0)]
    [InlineData(1, 6, 1)]
    [InlineData(1, 25, 0)] // over par: nothing for time
    [InlineData(6, 8, 2)]
    public void A_win_adds_the_bonus_to_the_score_and_the_best_and_tallies_it_on_the_win_panel(int level, int seconds, int hits)
    {
        Engine e = GameHarness.Load(level.ToString(CultureInfo.InvariantCulture), seed: 2);
        e.Frames(2);
        GameManager manager = e.FindObjectOfType<GameManager>()!;
        Text lives = e.FindByName("LivesText")!.GetComponent<Text>()!;
        int startLives = int.Parse(lives.text, CultureInfo.InvariantCulture);
        ClearBonus bonus = e.FindObjectOfType<ClearBonus>()!;
        bonus.parSeconds = 20;
        e.Seconds(seconds - e.Clock);
        for (int h = 0; h < hits; h++)
        {
            manager.NoteHit();
        }
        lives.text = (startLives - hits).ToString(CultureInfo.InvariantCulture);
        int threshold = e.FindByName("ScoreProgress")!.GetComponent<ScoreProgress>()!.target;
        e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score = threshold;
        e.Frames(1);

        double flown = e.Clock - manager.LevelStartedAt;
        // The play loop's numbers: so much a life left, a bonus for no hit, so much a near miss, so much a second under par.
        int expected = ((startLives - hits) * bonus.perLife) + (hits == 0 ? bonus.noHit : 0) + (manager.Grazes * bonus.perGraze)
            + ((int)Math.Max(0, Math.Floor(20 - flown)) * bonus.perSecondUnderPar);
        Assert.True(bonus.perLife > 0 && bonus.noHit > 0 && bonus.perSecondUnderPar > 0);
        Assert.Equal(expected, bonus.Bonus);
        Assert.Equal(threshold + expected, e.FindWithTag("ScoreTextTag")!.GetComponent<GameScore>()!.Score);
        Assert.Equal(threshold + expected, LevelProgress.BestScore(e.Preferences, level));
        Assert.Equal($"CLEAR BONUS +{expected}", e.FindAnyByName("YouWinNote")!.GetComponent<Text>()!.text);
        string tally = e.FindAnyByName("YouWinTally")!.GetComponent<Text>()!.text;
        Assert.StartsWith($"LIVES +{(startLives - hits) * bonus.perLife}", tally, StringComparison.Ordinal);
        Assert.Equal(hits == 0, tally.Contains($"NO HIT +{bonus.noHit}", StringComparison.Ordinal));
        Assert.Equal(seconds < 20, tally.Contains("TIME +", StringComparison.Ordinal));
        Assert.Equal(manager.Grazes > 0, tally.Contains("GRAZE +", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("es")]
    public void The_longest_tally_fits_the_win_panel_in_every_language(string language)
    {
        Engine e = GameHarness.NewEngine();
        e.PlayerSettings.Set(PlayerSettings.LanguageKey, language);
        e.Scenes.LoadNow(1);
        e.Step(GameHarness.Dt);
        ClearBonus bonus = e.FindObjectOfType<ClearBonus>()!;
        // Every part at once, each with five figures: 20 lives, no hit, 99 grazes, the whole par.
        e.FindByName("LivesText")!.GetComponent<Text>()!.text = "20";
        bonus.Tally(0, 0, 99);
        SceneObject tally = e.FindAnyByName("YouWinTally")!;
        Text t = tally.GetComponent<Text>()!;
        ScreenRect box = tally.GetComponent<UiRect>()!.Rect;
        BitmapFont font = BitmapFont.Load(Path.Combine(GameHarness.ContentDir, "art", "font.txt"));
        int wanted = Math.Max(1, (int)MathF.Round(t.fontSize / font.Baseline));
        Assert.True(font.Measure(t.text, wanted).Width <= box.Width && font.BlockHeight(t.text, wanted) <= box.Height,
            $"({language}) \"{t.text}\" is {font.Measure(t.text, wanted).Width:0}×{font.BlockHeight(t.text, wanted):0} px in a {box.Width:0}×{box.Height:0} px box");
    }
}
