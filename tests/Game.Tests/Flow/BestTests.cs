/*
 * Checks which wins set a level's best score and time, under which preference keys they are
 * stored, and what the menu shows of them. Most tests share one pattern: load a level or write a
 * preferences file in a temporary directory, then load the menu (scene "0") on the same directory
 * and read its labels. A win is brought about by setting the score to the level's threshold or
 * above and stepping one frame. Menu labels are read after a further step.
 */
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

/// <summary>Each level's best score and best time: kept at the wins, stored beside the progress, shown in the menu.</summary>
public sealed class BestTests : IDisposable
{
    /// <summary>
    /// A name of its own for each test, as xUnit makes a new instance per test, so stored bests
    /// cannot leak between them. The directory is not created here: a test that writes a file
    /// before loading must create it first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-bests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tests that use only in-memory preferences never create the directory, and Delete
        // throws when it is missing.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private string PreferencesFile => Path.Combine(_dir, Preferences.FileName);

    /// <summary>
    /// Level 3 is found as "level03". Single makes this fail if the button has no text among its
    /// children, or more than one.
    /// </summary>
    private static string BestLabel(Engine menu, int level) =>
        menu.FindByName($"level{level:00}")!.Children.Select(c => c.GetComponent<Text>()).OfType<Text>().Single().text;

    /// <summary>
    /// The columns are the stored score and time, the score and time of the win, and the bests
    /// expected after it. Score and time are judged apart: in the fourth row the score of 15000
    /// stays while the 120 s of the lower-scoring win replaces 300. Stored values of zero or less
    /// count as none, a win in 0 s is kept as 1 s, and a score of 0 is not kept.
    /// </summary>
    [Theory]
    [InlineData(null, null, 15000, 200, 15000, 200)]
    [InlineData(16000, 180, 15000, 200, 16000, 180)]
    [InlineData(14000, 250, 15100, 210, 15100, 210)]
    [InlineData(15000, 300, 14000, 120, 15000, 120)]
    [InlineData(0, 0, 900, 0, 900, 1)]
    [InlineData(-5, -5, 0, 40, null, 40)]
    public void A_win_keeps_the_higher_score_and_the_shorter_time(int? score, int? time, int wonScore, int wonSeconds, int? bestScore, int? bestTime)
    {
        Preferences preferences = Preferences.InMemory();
        // A null in the row leaves the key unset, which is not the same case as a stored 0.
        if (score is int s)
        {
            preferences.SetInt(LevelProgress.BestScoreKey(6), s);
        }
        if (time is int t)
        {
            preferences.SetInt(LevelProgress.BestTimeKey(6), t);
        }
        LevelProgress.RecordBest(preferences, 6, wonScore, wonSeconds);
        Assert.Equal(bestScore, LevelProgress.BestScore(preferences, 6));
        Assert.Equal(bestTime, LevelProgress.BestTime(preferences, 6));
        Assert.Null(LevelProgress.BestScore(preferences, 7));
    }

    [Fact]
    public void A_won_level_stores_its_score_and_the_run_time_beside_the_progress_and_the_menu_shows_them()
    {
        Engine level = GameHarness.Load("1", seed: 1, dataDir: _dir);
        level.Seconds(42);
        GameScore score = level.FindObjectOfType<GameScore>()!;
        // The score alone decides the win, on the next step; the 42 s played before it become the
        // best time.
        score.Score = LevelEnd1.Member.Threshold + 200;
        level.Step(GameHarness.Dt);
        // The score at the win with the clear bonus on top.
        int best = LevelEnd1.Member.Threshold + 200 + level.FindObjectOfType<ClearBonus>()!.Bonus;
        // Makes sure the bonus is above zero; otherwise the checks below could not tell whether it
        // is part of the best.
        Assert.True(best > LevelEnd1.Member.Threshold + 200);

        // Read from the disk, so a win kept only in memory would fail.
        var stored = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(PreferencesFile))!;
        Assert.Equal(1, stored["LevelPassed"]);
        Assert.Equal(best, stored["BestScore1"]);
        Assert.Equal(42, stored["BestTime1"]);

        Engine menu = GameHarness.Load("0", dataDir: _dir);
        menu.Step(0.02f);
        Assert.Equal($"{best} 0:42", BestLabel(menu, 1));
        Assert.Equal("", BestLabel(menu, 2));
    }

    [Fact]
    public void A_win_after_a_game_over_stores_no_best_but_still_opens_the_next_level()
    {
        Engine level = GameHarness.Load("1", seed: 1, dataDir: _dir);
        level.Seconds(30);
        GameManager manager = level.FindObjectOfType<GameManager>()!;
        // The run is lost after 30 s and played anew, so the win below comes in the second run.
        // Progress is still stored, but neither score nor time.
        manager.SetGameManagerState(GameManagerState.GameOver);
        level.Seconds(5);
        manager.StartGamePlay();
        level.Seconds(20);
        level.FindObjectOfType<GameScore>()!.Score = LevelEnd1.Member.Threshold;
        level.Step(GameHarness.Dt);
        Assert.Null(LevelProgress.BestTime(level.Preferences, 1));
        Assert.Null(LevelProgress.BestScore(level.Preferences, 1));
        Assert.Equal(1, level.Preferences.GetInt(LevelProgress.Key));
    }

    [Fact]
    public void A_win_below_full_game_speed_stores_no_best_and_the_win_panel_says_so()
    {
        Engine level = GameHarness.Load("1", seed: 1, dataDir: _dir);
        // Set after loading but before any frame is played, so the whole run goes at 0.8 of full
        // speed.
        level.PlayerSettings.Set(PlayerSettings.GameSpeedKey, 0.8);
        level.Seconds(30);
        level.FindObjectOfType<GameScore>()!.Score = LevelEnd1.Member.Threshold;
        level.Step(GameHarness.Dt);
        Assert.Null(LevelProgress.BestScore(level.Preferences, 1));
        Assert.Null(LevelProgress.BestTime(level.Preferences, 1));
        Assert.Equal(1, level.Preferences.GetInt(LevelProgress.Key));
        Assert.EndsWith("80 % SPEED: NO BEST", level.FindAnyByName("YouWinNote")!.GetComponent<Text>()!.text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(DifficultyLevel.Easy, "BestScoreEasy1", "BestTimeEasy1")]
    [InlineData(DifficultyLevel.Normal, "BestScore1", "BestTime1")] // the keys from before difficulties: stored bests count as Normal's
    [InlineData(DifficultyLevel.Hard, "BestScoreHard1", "BestTimeHard1")]
    public void Bests_are_kept_per_difficulty_timed_from_the_level_s_start_and_the_menu_shows_the_chosen_one_s(DifficultyLevel difficulty, string scoreKey, string timeKey)
    {
        Directory.CreateDirectory(_dir);
        // Written before the level loads, so the engine starts with this difficulty. In the raw
        // string the double braces insert the number and the single ones are plain JSON.
        File.WriteAllText(PreferencesFile, $$"""{ "Difficulty": {{(int)difficulty}} }""");
        Engine level = GameHarness.Load("1", seed: 1, dataDir: _dir);
        Assert.Equal(difficulty, Difficulty.Current(level.Preferences));
        level.Seconds(33);
        level.FindObjectOfType<GameScore>()!.Score = LevelEnd1.Member.Threshold + 700;
        level.Step(GameHarness.Dt);
        int best = LevelEnd1.Member.Threshold + 700 + level.FindObjectOfType<ClearBonus>()!.Bonus;
        var stored = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(PreferencesFile))!;
        Assert.Equal(best, stored[scoreKey]);
        Assert.Equal(33, stored[timeKey]);
        // The keys of all three difficulties begin with "BestScore", so a second one would mean
        // the win was also stored for another difficulty.
        Assert.Single(stored.Keys, k => k.StartsWith("BestScore", StringComparison.Ordinal));

        Engine menu = GameHarness.Load("0", dataDir: _dir);
        menu.Step(0.02f);
        Assert.Equal($"{best} 0:33", BestLabel(menu, 1));
        // Another difficulty has its own (none yet); three presses come back round.
        DifficultyButton choice = menu.FindObjectOfType<DifficultyButton>()!;
        choice.next();
        menu.Step(0.02f);
        Assert.Equal("", BestLabel(menu, 1));
        choice.next();
        choice.next();
        menu.Step(0.02f);
        Assert.Equal($"{best} 0:33", BestLabel(menu, 1));
    }

    [Fact]
    public void The_detail_line_reads_out_the_bests_of_the_focused_level_at_the_chosen_difficulty()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PreferencesFile, """{ "BestScore3": 35400, "BestTime3": 75, "BestScoreHard3": 41000, "LevelPassed": 3 }""");
        Engine menu = GameHarness.Load("0", dataDir: _dir);
        menu.Step(0.02f);
        Text detail = menu.FindByName("BestDetail")!.GetComponent<Text>()!;
        Button Level(int n) => menu.FindByName($"level{n:00}")!.GetComponent<Button>()!;

        menu.Ui.SetFocus(Level(3));
        menu.Step(0.02f);
        Assert.Equal("LEVEL 3 BEST 35400 IN 1:15", detail.text);
        menu.Ui.SetFocus(Level(2));
        menu.Step(0.02f);
        Assert.Equal("LEVEL 2: NO BEST YET", detail.text);
        // Another button under the focus: the line is blank.
        menu.Ui.SetFocus(menu.FindObjectOfType<DifficultyButton>()!.GetComponent<Button>());
        menu.Step(0.02f);
        Assert.Equal("", detail.text);

        // Hard keeps its own best (a score without a time here).
        menu.FindObjectOfType<DifficultyButton>()!.next();
        menu.Ui.SetFocus(Level(3));
        menu.Step(0.02f);
        Assert.Equal("LEVEL 3 BEST 41000", detail.text);
        Assert.Empty(menu.Errors());
    }

    [Fact]
    public void The_reset_clears_the_bests_on_the_buttons_at_once()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PreferencesFile, """{ "BestScore3": 35400, "BestTime3": 75, "LevelPassed": 3 }""");
        Engine menu = GameHarness.Load("0", dataDir: _dir);
        menu.Step(0.02f);
        Assert.Equal("35400 1:15", BestLabel(menu, 3));
        // Click's result is asserted too, so a button that does not respond fails here and not at
        // the label. The reset takes effect only after the confirmation.
        Assert.True(menu.FindByName("resetButton")!.GetComponent<Button>()!.Click());
        menu.Step(0.02f);
        Assert.True(menu.FindByName("confirmYes")!.GetComponent<Button>()!.Click());
        menu.Step(0.02f);
        Assert.Equal("", BestLabel(menu, 3));
    }

    /// <summary>
    /// One bad value spoils the whole file. In the third row the score of 35400 is valid, but the
    /// null time beside it means that the score is not shown either.
    /// </summary>
    [Theory]
    [InlineData("""{ "BestScore3": "lots", "LevelPassed": 3 }""", "BestScore3")]
    [InlineData("""{ "BestTime3": 71.5, "LevelPassed": 3 }""", "BestTime3")]
    [InlineData("""{ "BestTime3": null, "BestScore3": 35400, "LevelPassed": 3 }""", "BestTime3")]
    public void An_unreadable_best_keeps_the_file_aside_like_any_other_value_and_the_menu_starts_afresh(string contents, string key)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PreferencesFile, contents);

        Engine menu = GameHarness.Load("0", dataDir: _dir);
        menu.Step(0.02f);

        string error = Assert.Single(menu.Errors());
        Assert.Contains(PreferencesFile, error, StringComparison.Ordinal);
        Assert.Contains(key, error, StringComparison.Ordinal);
        string aside = Assert.Single(Directory.GetFiles(_dir, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Equal("", BestLabel(menu, 3));
        // The stored progress of 3 is gone along with the bests, so level 2 is locked again.
        Assert.False(menu.FindByName("level02")!.GetComponent<Button>()!.interactable);
    }
}
