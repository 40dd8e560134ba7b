/*
 * Runs PlayerSettings against real files: loading, defaults for bad values, corrupt files set
 * aside, saving through a temp file, key and pad bindings, edits that are kept or cancelled, and
 * values from the command line. xUnit makes a new instance of the class for each test case, so a
 * case has its own directory, file path and log. The usual path is to write a file, construct
 * PlayerSettings (which reads it at once), change something, then construct a second one on the
 * same path to see what reached the disk. The last tests go further out, through HostOptions,
 * GameSession and Dump, and to the settings page in the docs.
 */
using System.Text.Json;
using Starlane.Platform.Hosting;

namespace Starlane.Platform.Tests;

public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-settings-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;
    /// <summary>
    /// Shared by the PlayerSettings objects a test makes with it, so lines from several loads add
    /// up. Assert.Single on it holds only while one load has had something to report.
    /// </summary>
    private readonly Log _log = new();

    /// <summary>
    /// Makes the directory but not the file, so a test that writes nothing first starts from a
    /// missing settings file.
    /// </summary>
    public PlayerSettingsTests()
    {
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, PlayerSettings.FileName);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private List<LogLine> Lines(LogLevel level) => [.. _log.Lines.Where(l => l.Level == level)];

    /// <summary>
    /// Finds the copies of unreadable files, which are put beside the settings file under its name
    /// plus ".corrupt-" and a suffix.
    /// </summary>
    private string[] AsideCopies() => Directory.GetFiles(_dir, PlayerSettings.FileName + ".corrupt-*");

    [Fact]
    public void A_settings_file_saved_with_a_byte_order_mark_is_read_and_kept()
    {
        // GetBytes adds no byte order mark, so the preamble is put in front by hand.
        File.WriteAllBytes(_file, [.. System.Text.Encoding.UTF8.GetPreamble(), .. System.Text.Encoding.UTF8.GetBytes("{ \"audio.mute\": true }")]);
        var s = new PlayerSettings(_file, _log);
        Assert.True(s.Switch(PlayerSettings.MuteKey));
        Assert.Empty(AsideCopies());
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void A_file_another_program_holds_is_left_alone_and_not_written_over()
    {
        const string Stored = """{ "audio.mute": true }""";
        File.WriteAllText(_file, Stored);
        PlayerSettings s;
        // FileShare.None makes the read in the constructor fail. The stream is closed before Set
        // is called, so the lock itself cannot be what stops the later write.
        using (new FileStream(_file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            s = new PlayerSettings(_file, _log);
        }
        Assert.Empty(AsideCopies());
        Assert.Contains(Lines(LogLevel.Error), l => l.Message.Contains("could not be read", StringComparison.Ordinal));
        // The file is free again here, yet nothing may be written: the stored values were never
        // read, and a save would replace them with defaults.
        s.Set(PlayerSettings.MuteKey, false);
        Assert.Equal(Stored, File.ReadAllText(_file));
        Assert.True(new PlayerSettings(_file, _log).Mute);
    }

    [Fact]
    public void A_failed_save_of_the_settings_is_said_until_a_save_succeeds()
    {
        var s = new PlayerSettings(_file, _log);
        // Saves go through this temp path, so a directory of that name makes the next one fail.
        Directory.CreateDirectory(_file + ".tmp");
        s.Set(PlayerSettings.MuteKey, true);
        Assert.Contains($"Settings could not be saved to {_file}", s.SaveProblem, StringComparison.Ordinal);
        Directory.Delete(_file + ".tmp");
        // Memory still holds true from the failed save, so false is a real change and brings a new
        // attempt, which clears the problem.
        s.Set(PlayerSettings.MuteKey, false);
        Assert.Null(s.SaveProblem);
    }

    /// <summary>
    /// A null in the second column means that the text must be refused.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("on", true)]
    [InlineData("0", false)]
    [InlineData("false", false)]
    [InlineData("off", false)]
    [InlineData("yes", null)]
    [InlineData("True", null)] // names are exact
    [InlineData("", null)]
    public void A_switch_given_on_the_command_line_reads_one_zero_true_false_on_off(string text, bool? value)
    {
        var s = new PlayerSettings(_file, _log);
        string? problem = s.Override(PlayerSettings.MuteKey, text);
        if (value is bool v)
        {
            Assert.Null(problem);
            Assert.Equal(v, s.Mute);
        }
        else
        {
            // A refused value leaves the switch at its default, which is false for mute.
            Assert.Contains($"not '{text}'", problem, StringComparison.Ordinal);
            Assert.False(s.Mute);
        }
        // Holds for accepted and refused texts alike: an override does not create the file.
        Assert.False(File.Exists(_file));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_writes_nothing()
    {
        var s = new PlayerSettings(_file, _log);
        Assert.Equal(0.8f, s.MusicVolume);
        Assert.True(s.HoldToFire);
        Assert.Equal(6f, s.HoldToFireRate);
        Assert.Equal(["Left", "A"], s.Keys("left"));
        Assert.Equal("A", s.Pad("shoot"));
        Assert.False(File.Exists(_file));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_change_is_written_at_once_and_read_back_by_the_next_start()
    {
        var s = new PlayerSettings(_file, _log);
        s.Set(PlayerSettings.MusicVolumeKey, 0.25);
        s.Set(PlayerSettings.HoldToFireKey, false);
        // No temp file left behind shows that the save went through to the rename.
        Assert.False(File.Exists(_file + ".tmp"));

        var again = new PlayerSettings(_file, _log);
        // 0.25 is exact in both float and double, so it can be compared without a tolerance.
        Assert.Equal(0.25f, again.MusicVolume);
        Assert.False(again.HoldToFire);
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(_file));
        // The key is spelled out here instead of using the constant, so a changed constant, which
        // would orphan players' saved values, fails the test.
        Assert.Equal(0.25, d.RootElement.GetProperty("audio.musicVolume").GetDouble());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_last_complete_file()
    {
        new PlayerSettings(_file, _log).Set(PlayerSettings.EffectsVolumeKey, 0.5);
        // Half a temp file, as left by a process that died while writing. Its 0.1 differs from the
        // 0.5 in the real file, so the value read back shows which file was used.
        File.WriteAllText(_file + ".tmp", "{\"audio.effectsVolume\": 0.1, \"trunc");

        var s = new PlayerSettings(_file, _log);

        Assert.Equal(0.5f, s.EffectsVolume);
        // No Set has run on this object, so the load itself must have removed the leftover.
        Assert.False(File.Exists(_file + ".tmp"));
        Assert.Empty(AsideCopies());
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_the_new_value_in_memory()
    {
        var s = new PlayerSettings(_file, _log);
        s.Set(PlayerSettings.MuteKey, true);
        string before = File.ReadAllText(_file);
        // A directory in the temp file's place makes the next write fail before the rename.
        Directory.CreateDirectory(_file + ".tmp");

        // The setting changes in memory although its save fails, so the player's choice still
        // holds for this run.
        s.Set(PlayerSettings.VsyncKey, false);

        Assert.False(s.Vsync);
        Assert.Equal(before, File.ReadAllText(_file));
        Assert.Contains(_file, Assert.Single(Lines(LogLevel.Error)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_this_version_does_not_know_are_kept_as_they_were()
    {
        // An object, an array with a null in it and a plain string, placed around a known key, so
        // that both nesting and position are tried.
        File.WriteAllText(_file, """
            { "future.colourblind": { "mode": "deuteranopia", "levels": [1, 2.5, null] },
              "audio.musicVolume": 0.4, "zz.last": "x" }
            """);
        var s = new PlayerSettings(_file, _log);
        // Changing a known key makes the whole file be written again, which is when unknown keys
        // could get lost.
        s.Set(PlayerSettings.ScreenShakeKey, false);

        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(_file));
        JsonElement r = d.RootElement;
        Assert.Equal("deuteranopia", r.GetProperty("future.colourblind").GetProperty("mode").GetString());
        Assert.Equal(3, r.GetProperty("future.colourblind").GetProperty("levels").GetArrayLength());
        Assert.Equal("x", r.GetProperty("zz.last").GetString());
        Assert.Equal(0.4, r.GetProperty("audio.musicVolume").GetDouble());
        Assert.False(r.GetProperty("window.screenShake").GetBoolean());
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The second column is raw JSON, so strings carry their own quotes. Several rows sit just past
    /// a limit: F13 after F12, D10 after D9, and "a", since key names are case-sensitive. 1e400 is
    /// too large for a double and must get the ordinary range warning.
    /// </summary>
    [Theory]
    [InlineData("audio.musicVolume", "3", "expected a number from 0 to 1")]
    [InlineData("audio.musicVolume", "-0.1", "expected a number from 0 to 1")]
    [InlineData("audio.effectsVolume", "\"loud\"", "expected a number from 0 to 1")]
    [InlineData("audio.mute", "1", "expected true or false")]
    [InlineData("window.fullscreen", "\"yes\"", "expected true or false")]
    [InlineData("window.vsync", "null", "expected true or false")]
    [InlineData("window.screenShake", "[]", "expected true or false")]
    [InlineData("window.pauseOnFocusLoss", "0", "expected true or false")]
    [InlineData("play.holdToFire", "\"on\"", "expected true or false")]
    [InlineData("play.holdToFireRate", "0", "expected a number from 1 to 20")]
    [InlineData("play.holdToFireRate", "1e400", "expected a number from 1 to 20")]
    [InlineData("keys.left", "\"Left\"", "expected an array of two key names")]
    [InlineData("keys.left", "[\"Left\"]", "expected an array of two key names")]
    [InlineData("keys.shoot", "[\"Space\", 5]", "expected an array of two key names")]
    [InlineData("keys.up", "[\"Up\", \"Warp\"]", "'Warp' is not a key that can be bound")]
    [InlineData("keys.down", "[\"M\", \"\"]", "'M' is not a key that can be bound")]
    [InlineData("keys.pause", "[\"P\", \"P\"]", "the same key twice")]
    [InlineData("pad.shoot", "\"Z\"", "'Z' is not a gamepad button")]
    [InlineData("pad.pause", "7", "expected a gamepad button name")]
    [InlineData("keys.left", "[\"F11\", \"\"]", "'F11' is not a key that can be bound")]
    [InlineData("keys.left", "[\"F13\", \"\"]", "'F13' is not a key that can be bound")]
    [InlineData("keys.left", "[\"D10\", \"\"]", "'D10' is not a key that can be bound")]
    [InlineData("keys.left", "[\"a\", \"\"]", "'a' is not a key that can be bound")]
    [InlineData("window.language", "\"fr\"", "expected one of \"system\", \"en\", \"de\", \"es\"")]
    [InlineData("window.colourVision", "\"achromatopsia\"", "expected one of \"standard\", \"protanopia\", \"deuteranopia\", \"tritanopia\"")]
    [InlineData("window.colourVision", "3", "expected one of")]
    public void A_bad_value_gets_its_default_with_one_warning_naming_the_key(string key, string json, string problem)
    {
        // With two dollar signs, single braces are literal and double ones insert a value. In the
        // audio.mute row the key appears twice, and the later, bad value must count, which is why
        // Mute is expected to be false there.
        File.WriteAllText(_file, $$"""{ "audio.mute": true, "{{key}}": {{json}} }""");
        var s = new PlayerSettings(_file, _log);

        LogLine warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"{key}: {problem}", warning.Message, StringComparison.Ordinal);
        Assert.Contains(_file, warning.Message, StringComparison.Ordinal);
        // The default replaces the whole value: in ["Space", 5] the good first slot does not
        // rescue the array.
        Assert.Equal(PlayerSettings.Def(key).Default is string[] keys ? keys : PlayerSettings.Def(key).Default, s.Get(key));
        // The good value beside it is kept, and nothing is moved aside.
        Assert.Equal(key != "audio.mute", s.Mute);
        Assert.Empty(AsideCopies());
    }

    /// <summary>
    /// An empty file counts as corrupt, unlike a missing one, which gives the defaults without a
    /// word in the log.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "not valid JSON at line 1")]
    [InlineData("[1, 2]", "the top level is array")]
    [InlineData("\"settings\"", "the top level is string")]
    [InlineData("{ \"audio.mute\": tru", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    public void A_corrupt_file_is_kept_aside_with_one_error_and_the_defaults_are_used(string contents, string problem)
    {
        File.WriteAllText(_file, contents);
        var s = new PlayerSettings(_file, _log);

        LogLine error = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        string aside = Assert.Single(AsideCopies());
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Contains(aside, error.Message, StringComparison.Ordinal);
        Assert.False(s.Mute);

        // Once the bad file is set aside, saving works again, unlike after a read that failed
        // because another program held the file. The copy must survive that save unchanged.
        s.Set(PlayerSettings.MuteKey, true);
        Assert.True(new PlayerSettings(_file, new Log()).Mute);
        Assert.Equal(contents, File.ReadAllText(aside));
    }

    /// <summary>Every key a player may bind in the file: letters (M mutes), both rows of digits, the function keys
    /// (F11 is full screen), the arrows and the named keys beside them.</summary>
    public static TheoryData<string> BindableKeys()
    {
        var keys = new TheoryData<string>();
        // 25 letters, 20 digit keys, 11 function keys and 33 named keys give 89 cases. Each name
        // is its own case, so a failure says which key was refused.
        foreach (string k in "ABCDEFGHIJKLNOPQRSTUVWXYZ".Select(c => c.ToString())
                     .Concat(Enumerable.Range(0, 10).SelectMany(i => new[] { $"D{i}", $"NumPad{i}" }))
                     .Concat(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12 }.Select(i => $"F{i}"))
                     .Concat(["Left", "Right", "Up", "Down", "Space", "Escape", "Insert", "Home", "End", "PageUp", "PageDown",
                         "LeftControl", "RightControl", "LeftShift", "RightShift", "LeftAlt", "RightAlt", "OemComma", "OemPeriod",
                         "OemMinus", "OemPlus", "OemQuestion", "OemSemicolon", "OemQuotes", "OemOpenBrackets", "OemCloseBrackets",
                         "OemPipe", "OemTilde", "Multiply", "Add", "Subtract", "Divide", "Decimal"]))
        {
            keys.Add(k);
        }
        return keys;
    }

    [Theory]
    [MemberData(nameof(BindableKeys))]
    public void Every_key_a_player_may_bind_is_read_from_the_file(string key)
    {
        // The empty second slot makes the value differ from the default, Left and A, even when the
        // key is one of those two. A silent fall back to the default would therefore fail.
        File.WriteAllText(_file, $$"""{ "keys.left": ["{{key}}", ""] }""");
        var s = new PlayerSettings(_file, _log);
        Assert.Empty(_log.Lines);
        Assert.Equal([key, ""], (string[])s.Get("keys.left"));
    }

    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    [InlineData("X")]
    [InlineData("Y")]
    [InlineData("Start")]
    [InlineData("Back")]
    [InlineData("LeftShoulder")]
    [InlineData("RightShoulder")]
    [InlineData("LeftTrigger")]
    [InlineData("RightTrigger")]
    [InlineData("DPadUp")]
    [InlineData("DPadDown")]
    [InlineData("DPadLeft")]
    [InlineData("DPadRight")]
    [InlineData("LeftStick")]
    [InlineData("RightStick")]
    [InlineData("")]
    public void Every_pad_button_a_player_may_bind_is_read_from_the_file(string button)
    {
        // A is also the default of pad.shoot, so for that row only the empty log tells a value
        // that was read from one that was refused.
        File.WriteAllText(_file, $$"""{ "pad.shoot": "{{button}}" }""");
        var s = new PlayerSettings(_file, _log);
        Assert.Empty(_log.Lines);
        Assert.Equal(button, s.Get("pad.shoot"));
    }

    [Fact]
    public void A_file_edited_by_hand_with_comments_and_a_trailing_comma_is_read_and_the_saved_file_is_one_setting_a_line()
    {
        File.WriteAllText(_file, """
            // turned down at night
            { "audio.musicVolume": 0.3, /* the kids */ "audio.mute": true, }
            """);
        var s = new PlayerSettings(_file, _log);
        Assert.Empty(_log.Lines);
        Assert.Equal(0.3, s.MusicVolume, 6);
        Assert.True(s.Mute);

        s.Set(PlayerSettings.MuteKey, false);
        string saved = File.ReadAllText(_file);
        string[] lines = saved.Split('\n');
        // Trim takes off the indent. The commas that end this line and the next mean that more
        // settings follow, so a save writes more than the two keys this file had.
        Assert.Contains(lines, l => l.Trim() == "\"audio.musicVolume\": 0.3,");
        Assert.Contains(lines, l => l.Trim() == "\"audio.mute\": false,");
        Assert.EndsWith("}\n", saved, StringComparison.Ordinal);
        Assert.Empty(AsideCopies());
    }

    [Fact]
    public void Every_setting_says_what_it_does_for_the_help_and_the_settings_page()
    {
        foreach (SettingDef def in PlayerSettings.Defs)
        {
            Assert.True(def.Help.Length > 10, $"{def.Key}: \"{def.Help}\"");
        }
        // No two settings may share a help text, which would catch one copied from a neighbour and
        // left as it was.
        Assert.Equal(PlayerSettings.Defs.Count, PlayerSettings.Defs.Select(d => d.Help).Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void A_long_bad_value_is_quoted_shortened_in_the_warning()
    {
        string value = new('a', 60);
        File.WriteAllText(_file, $$"""{ "audio.mute": "{{value}}" }""");
        _ = new PlayerSettings(_file, _log);
        string warning = Assert.Single(_log.Lines).Message;
        // The shortened quote is 40 characters long: the opening quote mark, 36 letters and three
        // dots. The next assertion shows that not one letter more gets through.
        Assert.Contains($"found \"{new string('a', 36)}...;", warning, StringComparison.Ordinal);
        Assert.DoesNotContain(new string('a', 37), warning, StringComparison.Ordinal);

        File.WriteAllText(_file, """{ "audio.mute": "yes, please" }""");
        _ = new PlayerSettings(_file, _log);
        // The log now holds the warnings of both loads, so the last one is taken. At 13 characters
        // with its quote marks, this value is short enough to be shown whole.
        Assert.Contains("found \"yes, please\";", _log.Lines[^1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_command_line_value_of_the_wrong_kind_is_refused_with_what_was_expected_and_a_good_one_is_seen_at_once()
    {
        var s = new PlayerSettings(_file, _log);
        Assert.Equal("audio.musicVolume: expected a number from 0 to 1, not 'loud'", s.Override("audio.musicVolume", "loud"));
        // A key setting needs both slots even on the command line, where a comma parts them, as in
        // J,K.
        Assert.Equal("keys.left: expected an array of two key names (\"\" for an empty slot), not 'Left'", s.Override("keys.left", "Left"));
        // Read after the two refusals, so the increase checked below can come only from the
        // accepted value.
        int revision = s.Revision;
        Assert.Null(s.Override("audio.musicVolume", "0.25"));
        Assert.True(s.Revision > revision);
        Assert.Equal(0.25, s.MusicVolume, 6);
    }

    [Fact]
    public void Unbinding_takes_nothing_from_other_actions_and_an_action_may_have_no_key_at_all()
    {
        // Two empty slots are valid and must not be reported as the same key twice.
        File.WriteAllText(_file, """{ "keys.left": ["", ""], "pad.pause": "" }""");
        var s = new PlayerSettings(_file, _log);
        Assert.Empty(_log.Lines);
        Assert.Equal(["", ""], (string[])s.Get("keys.left"));
        // Clearing a slot or a pad button is no taking of a key: nothing else is said to lose one.
        Assert.Empty(s.BindKey("right", 1, ""));
        // BindPad returns the action that lost the button, or null when none did.
        Assert.Null(s.BindPad("shoot", ""));
        Assert.Equal("", s.Get("pad.shoot"));
    }

    [Fact]
    public void Reset_to_defaults_also_ends_what_the_command_line_set_for_the_run()
    {
        var s = new PlayerSettings(_file, _log);
        Assert.Null(s.Override(PlayerSettings.MuteKey, "true"));
        Assert.True(s.Mute);
        // Mute is false by default and an override goes before the stored value, so Mute could not
        // read false here if the override were still in place.
        s.ResetToDefaults();
        Assert.False(s.Mute);
    }

    [Fact]
    public void A_file_that_is_not_utf8_is_kept_aside()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte, so decoding
        // must fail before any JSON is parsed.
        File.WriteAllBytes(_file, [(byte)'{', 0xC3, 0x28, (byte)'}']);
        _ = new PlayerSettings(_file, _log);
        Assert.Contains("not valid UTF-8", Assert.Single(Lines(LogLevel.Error)).Message, StringComparison.Ordinal);
        Assert.Single(AsideCopies());
    }

    [Fact]
    public void A_key_bound_to_a_second_action_leaves_the_first_one_unbound()
    {
        var s = new PlayerSettings(_file, _log);
        // A is in the second slot of left by default. Slots count from 0, so the loss is reported
        // as ("left", 1), and Left stays in the first slot.
        IReadOnlyList<(string Action, int Slot)> lost = s.BindKey("shoot", 1, "A");
        Assert.Equal([("left", 1)], lost);
        Assert.Equal(["Left", ""], s.Keys("left"));
        Assert.Equal(["Space", "A"], s.Keys("shoot"));

        Assert.Equal("shoot", s.BindPad("missiles", "A"));
        Assert.Equal("", s.Pad("shoot"));
        Assert.Equal("A", s.Pad("missiles"));

        // A fresh load shows that the action that lost its key was saved too, not only the one
        // that gained it.
        var again = new PlayerSettings(_file, _log);
        Assert.Equal(["Left", ""], again.Keys("left"));
        Assert.Equal("", again.Pad("shoot"));

        again.ResetToDefaults();
        Assert.Equal(["Left", "A"], again.Keys("left"));
        // Reads from disk again: the reset must have been written, not just applied in memory.
        Assert.Equal("A", new PlayerSettings(_file, _log).Pad("shoot"));
    }

    /// <summary>
    /// Edits run on top of Seeded with vsync overridden to off, and each must change at least one
    /// value from that state. The string only names the case. An entry that changed nothing there
    /// would fail the tests that use this list.
    /// </summary>
    public static TheoryData<string, Action<PlayerSettings>> Edits => new()
    {
        { "a volume", s => s.Set(PlayerSettings.MusicVolumeKey, 0.1) },
        { "a switch", s => s.Set(PlayerSettings.MuteKey, true) },
        { "a key that moves from another action", s => s.BindKey("shoot", 1, "A") },
        { "a pad button that moves", s => s.BindPad("missiles", "A") },
        { "several changes of one key", s => { s.Set(PlayerSettings.EffectsVolumeKey, 0.2); s.Set(PlayerSettings.EffectsVolumeKey, 0.4); } },
        { "the run's own value", s => s.Set(PlayerSettings.VsyncKey, true) },
        { "everything back to the defaults", s => s.ResetToDefaults() },
    };

    /// <summary>
    /// Holds values that differ from the defaults and a key PlayerSettings does not know. A save
    /// puts one setting on a line, so comparing the file with this exact text reveals any rewrite,
    /// even one with the same values.
    /// </summary>
    private const string Seeded = """
        { "audio.musicVolume": 0.3, "keys.left": ["J", "A"], "some.future.key": [1, 2] }
        """;

    /// <summary>
    /// Takes a snapshot of the values in force, overrides included. Describe turns them into text,
    /// so arrays in two snapshots compare by content.
    /// </summary>
    private static Dictionary<string, string> InForce(PlayerSettings s) =>
        PlayerSettings.Defs.ToDictionary(d => d.Key, d => PlayerSettings.Describe(s.Get(d.Key)));

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_holds_at_once_and_is_written_only_when_kept(string what, Action<PlayerSettings> edit)
    {
        File.WriteAllText(_file, Seeded);
        var s = new PlayerSettings(_file, _log);
        Assert.Null(s.Override(PlayerSettings.VsyncKey, "off"));
        Dictionary<string, string> before = InForce(s);

        s.BeginEdit();
        // Read after BeginEdit, so the increase must come from the edit itself.
        int revision = s.Revision;
        edit(s);
        Dictionary<string, string> during = InForce(s);
        Assert.NotEqual(before, during);
        Assert.True(s.Revision > revision, what);
        Assert.Equal(Seeded, File.ReadAllText(_file));

        Assert.True(s.KeepEdit());
        Assert.False(s.Editing);
        // One write for the whole edit, also when it changed a key twice or moved a key between
        // two actions.
        Assert.Equal(1, s.WriteCount);
        Assert.Equal(during, InForce(s));
        var again = new PlayerSettings(_file, _log);
        // Vsync is left out because memory may hold the override while the file must not; it is
        // checked on its own below.
        foreach (SettingDef def in PlayerSettings.Defs.Where(d => d.Key != PlayerSettings.VsyncKey))
        {
            Assert.Equal(during[def.Key], PlayerSettings.Describe(again.Get(def.Key)));
        }
        // The command line's "off" is never written: the file has the default or the value the edit chose.
        Assert.True(again.Vsync);
        Assert.Contains("some.future.key", File.ReadAllText(_file), StringComparison.Ordinal);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_cancelled_edit_puts_back_every_value_and_writes_nothing(string what, Action<PlayerSettings> edit)
    {
        File.WriteAllText(_file, Seeded);
        var s = new PlayerSettings(_file, _log);
        Assert.Null(s.Override(PlayerSettings.VsyncKey, "off"));
        Dictionary<string, string> before = InForce(s);

        s.BeginEdit();
        edit(s);
        // Read after the edit, so only CancelEdit can raise it further.
        int revision = s.Revision;
        Assert.True(s.CancelEdit(), what);

        Assert.False(s.Editing);
        Assert.Equal(before, InForce(s));
        Assert.True(s.Revision > revision, "readers of the settings must notice the values changed back");
        Assert.Equal(0, s.WriteCount);
        Assert.Equal(Seeded, File.ReadAllText(_file));

        // Later changes outside an edit are written at once again, the command line's value still never.
        s.Set(PlayerSettings.EffectsVolumeKey, 0.5);
        Assert.Equal(1, s.WriteCount);
        Assert.True(new PlayerSettings(_file, _log).Vsync);
        // The override is still in force after the cancelled edit, even in the case where the edit
        // had replaced it, while the fresh object above sees the default.
        Assert.False(s.Vsync);
    }

    [Fact]
    public void An_edit_that_changes_nothing_writes_nothing_either_way()
    {
        var s = new PlayerSettings(_file, _log);
        s.BeginEdit();
        // Sets the value it already has, which must not count as a change.
        s.Set(PlayerSettings.MusicVolumeKey, s.Number(PlayerSettings.MusicVolumeKey));
        Assert.False(s.KeepEdit());
        s.BeginEdit();
        int revision = s.Revision;
        Assert.False(s.CancelEdit());
        Assert.Equal(revision, s.Revision);
        // No edit is open any more. KeepEdit then returns false instead of throwing.
        Assert.False(s.KeepEdit());
        Assert.Equal(0, s.WriteCount);
        Assert.False(File.Exists(_file));
    }

    /// <summary>
    /// A null error means that the setting is accepted. Accepted values must differ from the
    /// defaults, or the test could not tell that they were applied.
    /// </summary>
    [Theory]
    [InlineData("audio.musicVolume=0.3", null)]
    [InlineData("play.holdToFire=off", null)]
    [InlineData("keys.shoot=J,K", null)]
    [InlineData("audio.musicVolume=2", "--set audio.musicVolume: expected a number from 0 to 1, not '2'.")]
    [InlineData("play.holdToFire=maybe", "--set play.holdToFire: expected true or false, not 'maybe'.")]
    [InlineData("keys.shoot=J", "--set keys.shoot: expected an array of two key names (\"\" for an empty slot), not 'J'.")]
    public void A_setting_from_the_command_line_holds_for_the_run_and_is_never_written(string set, string? error)
    {
        string data = Path.Combine(_dir, "data");
        HostOptions o = HostOptions.Parse(["--set", set, "--data-dir", data, "--content", MakeContent()]);
        if (error is not null)
        {
            // Parse has already accepted the text by now: the value is checked only when the
            // session is created.
            UsageException e = Assert.Throws<UsageException>(() => GameSession.Create(o, []));
            Assert.Equal(error, e.Message);
            return;
        }
        GameSession session = GameSession.Create(o, []);
        PlayerSettings s = session.Engine.PlayerSettings;
        // The key is the part before the first equals sign.
        string key = set[..set.IndexOf('=', StringComparison.Ordinal)];
        Assert.NotEqual(PlayerSettings.Describe(PlayerSettings.Def(key).Default), PlayerSettings.Describe(s.Get(key)));
        Assert.False(File.Exists(Path.Combine(data, PlayerSettings.FileName)));

        var dump = new MemoryStream();
        Dump.Write(session.Engine, dump);
        using JsonDocument d = JsonDocument.Parse(dump.ToArray());
        JsonElement shown = d.RootElement.GetProperty("settings").GetProperty(key);
        // Describe and the dump may space their JSON differently, so whitespace is removed from
        // both sides before they are compared.
        static string Bare(string json) => System.Text.RegularExpressions.Regex.Replace(json, @"\s", "");
        Assert.Equal(Bare(PlayerSettings.Describe(s.Get(key))), Bare(shown.GetRawText()));
    }

    [Fact]
    public void The_settings_page_lists_every_key_with_its_default()
    {
        string dir = AppContext.BaseDirectory;
        // Climbs from the test output directory to the one that holds the solution file. Above the
        // root GetDirectoryName gives null and the next Path.Combine throws, so the search cannot
        // go on for ever.
        while (!File.Exists(Path.Combine(dir, "Starlane.slnx")))
        {
            dir = Path.GetDirectoryName(dir)!;
        }
        string[] rows = File.ReadAllLines(Path.Combine(dir, "docs", "settings.md"));
        foreach (SettingDef def in PlayerSettings.Defs)
        {
            // The closing backtick and bar are part of the match, so play.holdToFire does not also
            // find the row of play.holdToFireRate.
            string row = Assert.Single(rows, r => r.StartsWith($"| `{def.Key}` |", StringComparison.Ordinal));
            // The page shows switches and numbers bare, but puts names and key pairs in backticks.
            string shown = def.Default is bool or double ? PlayerSettings.Describe(def.Default) : "`" + PlayerSettings.Describe(def.Default) + "`";
            Assert.Contains($"| {shown} |", row, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Writes the content a session is created from in these tests: a list with one scene, and that
    /// scene's file with no objects. The name in the list must match the file name, Empty.
    /// </summary>
    private string MakeContent()
    {
        string content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "scenes.json"), """{ "scenes": ["Empty"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "Empty.json"), """{ "objects": [] }""");
        return content;
    }
}
