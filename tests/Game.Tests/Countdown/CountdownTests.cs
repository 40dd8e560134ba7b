/*
 * Checks the start countdown, the repeating countdown and the level number label by stepping an
 * engine frame by frame and reading the label's text. Start and Timer build small scenes with just
 * a label and the script, for exact timing, pausing and switching off; the last two tests load
 * shipped levels through GameHarness. Start has already run the first frame when it returns, while
 * Timer has run none.
 */
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Countdown;

public sealed class CountdownTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Counts frames, not game time, so it also runs on while TimeScale is 0. Rounding matters: a
    /// quotient that comes out just under a whole number would lose a frame if it were cut off.
    /// Half a second is 25 frames.
    /// </summary>
    private static void Seconds(Engine e, float s)
    {
        int frames = (int)MathF.Round(s / Dt);
        for (int i = 0; i < frames; i++)
        {
            e.Step(Dt);
        }
    }

    /// <summary>A label and a start countdown on an object of its own.</summary>
    private static (Engine, CountdownController, SceneObject Label, Text Text) Start(int seconds)
    {
        // The game's texts, for the "GO!" at the end.
        var e = new Engine(new EngineOptions { Strings = Strings.LoadDirectory(Path.Combine(GameHarness.ContentDir, "strings")) });
        SceneObject label = e.CreateObject("Countdown");
        Text text = label.AddComponent<Text>();
        SceneObject holder = e.CreateObject("CountdownHolder");
        CountdownController c = holder.AddComponent<CountdownController>();
        // Set before the scene is loaded and stepped, so the first frame already finds the count
        // and the label.
        c.countdownTime = seconds;
        c.countdownDisplay = text;
        e.Scenes.LoadObjects("Countdown", [label, holder]);
        e.Step(Dt);
        return (e, c, label, text);
    }

    /// <summary>What the label shows at a moment: its text, or null once hidden.</summary>
    private static string? Shown(SceneObject label, Text text) => label.ActiveSelf ? text.text : null;

    /// <summary>
    /// Zero and negative counts skip the numbers and go straight to "GO!". The field stops at 0
    /// when counted down, but a negative start is left as it was.
    /// </summary>
    public static TheoryData<int, string?[], int> Counts => new()
    {
        // Label at 0.5 s, 1.5 s, 2.5 s, ... after the first frame; the field's value at the end.
        { 3, ["3", "2", "1", "GO!", null, null], 0 },
        { 1, ["1", "GO!", null, null], 0 },
        { 0, ["GO!", null, null], 0 },
        { -2, ["GO!", null], -2 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_start_countdown_shows_each_second_then_GO_for_a_second_then_hides_the_label(int seconds, string?[] shown, int left)
    {
        (Engine e, CountdownController c, SceneObject label, Text text) = Start(seconds);
        var seen = new List<string?>();
        // Half a second in, then whole seconds: each reading falls in the middle of a second, away
        // from the frame where the label changes.
        Seconds(e, 0.5f);
        for (int i = 0; i < shown.Length; i++)
        {
            seen.Add(Shown(label, text));
            Seconds(e, 1f);
        }
        Assert.Equal(shown, seen);
        Assert.Equal(left, c.countdownTime);
        // Only the label goes; the countdown's own object stays.
        Assert.True(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_start_countdown_stands_still_while_the_game_is_paused()
    {
        (Engine e, CountdownController c, SceneObject label, Text text) = Start(3);
        Seconds(e, 1.5f);
        Assert.Equal("2", text.text);
        e.TimeScale = 0;
        Seconds(e, 10f);
        Assert.Equal("2", Shown(label, text));
        e.TimeScale = 1;
        // The pause must not be caught up: 1.5 s before it and 1 s after make 2.5 s of count,
        // which shows "1".
        Seconds(e, 1f);
        Assert.Equal("1", text.text);
        Assert.Equal(1, c.countdownTime);
    }

    [Fact]
    public void Switching_the_countdown_off_stops_it_where_it_is_for_good()
    {
        (Engine e, CountdownController c, SceneObject label, Text text) = Start(3);
        Seconds(e, 1.5f);
        // This switches off the holder, not the label, so the label stays visible with its last
        // number. Switching the holder on again neither resumes nor restarts the count.
        c.SceneObject.SetActive(false);
        Seconds(e, 1f);
        c.SceneObject.SetActive(true);
        Seconds(e, 10f);
        Assert.Equal("2", Shown(label, text));
        Assert.Equal(2, c.countdownTime);
    }

    private static (Engine, CountdownTimer, Text) Timer()
    {
        var e = new Engine();
        SceneObject label = e.CreateObject("Timer");
        Text text = label.AddComponent<Text>();
        CountdownTimer t = label.AddComponent<CountdownTimer>();
        t.countdownText = text;
        e.Scenes.LoadObjects("Timer", [label]);
        return (e, t, text);
    }

    [Fact]
    public void The_repeating_countdown_passes_zero_ten_seconds_in_and_then_every_three_seconds()
    {
        (Engine e, CountdownTimer t, Text text) = Timer();
        var resets = new List<double>();
        var texts = new List<string>();
        // The highest float, so the first reading cannot look like a rise and be taken for a
        // reset.
        float last = float.MaxValue;
        // Long enough for the resets at 10, 13 and 16 s but not for one at 19 s. It ends 1.2 s
        // after the last reset, with 1.8 s left, shown as "2".
        for (int i = 0; i < 860; i++) // 17.2 s
        {
            e.Step(Dt);
            if (t.CurrentTime > last)
            {
                resets.Add(e.Clock);
            }
            last = t.CurrentTime;
            if (texts.Count == 0 || texts[^1] != text.text)
            {
                texts.Add(text.text);
            }
        }

        Assert.Equal(3, resets.Count);
        Assert.Equal(10, resets[0], 1);
        Assert.Equal(13, resets[1], 1);
        Assert.Equal(16, resets[2], 1);
        // Whole numbers, nearest first; never "-0" at a reset.
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0", "3", "2", "1", "0", "3", "2", "1", "0", "3", "2"], texts);
    }

    [Fact]
    public void The_repeating_countdown_stands_still_while_the_game_is_paused()
    {
        (Engine e, CountdownTimer t, Text text) = Timer();
        Seconds(e, 2.6f);
        e.TimeScale = 0;
        Seconds(e, 20f);
        // 10 less the 2.6 s played; the 20 s of paused frames take nothing off.
        Assert.Equal(7.4f, t.CurrentTime, 2);
        Assert.Equal("7", text.text);
    }

    [Fact]
    public void The_level_number_label_keeps_its_text_and_knows_its_level()
    {
        Engine e = GameHarness.Load("7");
        e.Frames(120);
        SceneObject label = e.FindByName("LevelNumber")!;
        LevelNumberScript script = label.GetComponent<LevelNumberScript>()!;
        Assert.Equal(7, script.SceneIndex);
        Assert.Same(label.GetComponent<Text>(), script.Label);
        Assert.Equal("LEVEL 7", label.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)] // the level holds still for the ship choice: so does the countdown
    [InlineData(20)]
    public void A_shipped_level_counts_3_2_1_GO_and_hides_the_label_while_play_goes_on(int level)
    {
        Engine e = GameHarness.Load(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SceneObject label = e.FindByName("Countdown")!;
        Text text = label.GetComponent<Text>()!;
        e.Seconds(0.5);
        Assert.Equal("3", text.text);
        if (level == 9)
        {
            e.Seconds(5);
            Assert.Equal("3", text.text);
            e.TimeScale = 1; // as choosing the fighter does
        }
        // On levels 1 and 20 this is 3.5 s in, the middle of "GO!", and one second later the label
        // is gone.
        e.Seconds(3);
        Assert.Equal("GO!", text.text);
        e.Seconds(1);
        Assert.False(label.ActiveSelf);
        Assert.Empty(e.Errors());
    }
}
