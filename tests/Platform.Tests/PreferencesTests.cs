/*
 * Checks a store of integers kept as one JSON object on disk. The store reads its file when
 * constructed and saves on each call that changes a value, so tests usually write through one
 * store and read back through a second. A corrupt file is moved aside with an error, while a file
 * that cannot be opened stays where it is and is not written over. Saves pass through a temporary
 * file beside the real one, and several tests make a save fail by putting a directory at that
 * name. Each test has its own folder and log.
 */
using System.Text;

namespace Starlane.Platform.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir;
    private readonly string _file;
    private readonly Log _log = new();

    public PreferencesTests()
    {
        // The GUID keeps the folders of tests that run at the same time apart, and Dispose can
        // then delete the whole folder.
        _dir = Path.Combine(Path.GetTempPath(), "starlane-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, Preferences.FileName);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] Errors() => [.. _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];

    /// <summary>
    /// The pattern leaves the end of the name open, so the tests do not depend on how copies are
    /// told apart.
    /// </summary>
    private string[] AsideCopies() => Directory.GetFiles(_dir, Preferences.FileName + ".corrupt-*");

    [Fact]
    public void A_file_another_program_holds_is_left_alone_not_moved_aside_and_not_written_over()
    {
        File.WriteAllText(_file, """{ "LevelPassed": 12 }""");
        Preferences held;
        // FileShare.None makes another open fail for as long as this stream lives, so the
        // constructor cannot read the file.
        using (new FileStream(_file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            held = new Preferences(_file, _log);
        }
        Assert.Empty(AsideCopies());
        Assert.Contains("could not be read", held.SaveProblem, StringComparison.Ordinal);
        Assert.Contains(_file, held.SaveProblem, StringComparison.Ordinal);
        // The stream is closed by now, so a write could succeed. The store must still hold back,
        // because it never learned what the file contains: saving would replace 12 with 1.
        held.SetInt("LevelPassed", 1);
        Assert.Equal(1, held.GetInt("LevelPassed"));
        // The good file is as it was: the next start reads it.
        Assert.Equal(12, new Preferences(_file, _log).GetInt("LevelPassed"));
    }

    [Fact]
    public void A_file_held_for_a_moment_is_read_once_it_is_free()
    {
        File.WriteAllText(_file, """{ "LevelPassed": 12 }""");
        var holder = new FileStream(_file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // Fires once after 120 ms and does not repeat. The constructor is already running by then,
        // so it finds 12 only if it keeps trying for longer than that; giving up sooner would
        // leave a SaveProblem, as in the test above.
        using var release = new Timer(_ => holder.Dispose(), null, 120, Timeout.Infinite);
        var prefs = new Preferences(_file, _log);
        Assert.Equal(12, prefs.GetInt("LevelPassed"));
        Assert.Null(prefs.SaveProblem);
        Assert.Empty(AsideCopies());
    }

    [Fact]
    public void A_failed_save_is_said_until_a_save_succeeds()
    {
        var prefs = new Preferences(_file, _log);
        prefs.SetInt("LevelPassed", 3);
        Assert.Null(prefs.SaveProblem);
        // Something at the temporary file's name that cannot be replaced makes the next write fail.
        Directory.CreateDirectory(_file + ".tmp");
        // Taken just before the save that fails. The checks ask only for a higher number, not for
        // a step of exactly one.
        int revision = prefs.SaveProblemRevision;
        prefs.SetInt("LevelPassed", 4);
        Assert.Contains($"Progress could not be saved to {_file}", prefs.SaveProblem, StringComparison.Ordinal);
        Assert.True(prefs.SaveProblemRevision > revision);
        Assert.Contains(Errors(), e => e.StartsWith($"Could not save preferences to '{_file}'", StringComparison.Ordinal));

        Directory.Delete(_file + ".tmp");
        int failed = prefs.SaveProblemRevision;
        prefs.SetInt("LevelPassed", 5);
        Assert.Null(prefs.SaveProblem);
        // The notice on screen is taken down: its revision moves.
        Assert.True(prefs.SaveProblemRevision > failed);
        Assert.Equal(5, new Preferences(_file, _log).GetInt("LevelPassed"));
    }

    /// <summary>
    /// Only the first BeginScratch may remember the values. If the second did so too, EndScratch
    /// would bring back 9 instead of 4. BestScore1 did not exist before the scratch, so it has to
    /// vanish rather than become 0, and the file must hold 4 as well.
    /// </summary>
    [Fact]
    public void A_scratch_begun_twice_puts_back_the_values_from_before_the_first()
    {
        var prefs = new Preferences(_file, _log);
        prefs.SetInt("LevelPassed", 4);
        prefs.BeginScratch();
        prefs.SetInt("LevelPassed", 9);
        prefs.BeginScratch();
        prefs.SetInt("BestScore1", 50000);
        prefs.EndScratch();
        Assert.False(prefs.InScratch);
        Assert.Equal(4, prefs.GetInt("LevelPassed"));
        Assert.False(prefs.HasKey("BestScore1"));
        Assert.Equal(4, new Preferences(_file, _log).GetInt("LevelPassed"));
    }

    [Fact]
    public void Values_survive_into_a_new_instance_and_the_directory_is_created()
    {
        string nested = Path.Combine(_dir, "a", "b", Preferences.FileName);
        var first = new Preferences(nested, _log);
        first.SetInt("LevelPassed", 7);
        first.SetInt("Negative", int.MinValue);
        first.SetInt("Max", int.MaxValue);

        var second = new Preferences(nested, _log);

        Assert.Equal(7, second.GetInt("LevelPassed"));
        Assert.Equal(int.MinValue, second.GetInt("Negative"));
        Assert.Equal(int.MaxValue, second.GetInt("Max"));
        Assert.Equal(42, second.GetInt("Missing", 42));
        Assert.False(second.HasKey("Missing"));
        // Snapshot gives its keys in sorted order: Max was set last but comes before Negative.
        Assert.Equal(["LevelPassed", "Max", "Negative"], second.Snapshot().Keys);
        // A file that does not exist yet is a normal first start, so nothing is logged at any
        // level.
        Assert.Empty(_log.Lines);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(nested)!, "*.tmp"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_persist()
    {
        var prefs = new Preferences(_file, _log);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.DeleteKey("a");
        // Asks a new store each time, since prefs would answer from memory even if the delete had
        // not been saved.
        Assert.False(new Preferences(_file, _log).HasKey("a"));
        Assert.Equal(2, new Preferences(_file, _log).GetInt("b"));

        prefs.DeleteAll();

        var reloaded = new Preferences(_file, _log);
        Assert.Empty(reloaded.Snapshot());
        // DeleteAll saves an empty object; it does not remove the file.
        Assert.True(File.Exists(_file));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Setting_the_value_a_key_already_holds_writes_nothing()
    {
        var prefs = new Preferences(_file, _log);
        prefs.SetInt("LevelPassed", 3);
        Assert.Equal(1, prefs.WriteCount);
        // A time far in the past makes any write visible. With the real time, a second write
        // within the clock's resolution could go unnoticed.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(_file, stamp);

        prefs.SetInt("LevelPassed", 3);
        prefs.DeleteKey("NotThere");
        var reloaded = new Preferences(_file, _log);
        // The reloaded store compares with the value it read from the file, so its first SetInt is
        // no change either and its WriteCount stays 0.
        reloaded.SetInt("LevelPassed", 3);

        Assert.Equal(1, prefs.WriteCount);
        Assert.Equal(0, reloaded.WriteCount);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_file));

        prefs.SetInt("LevelPassed", 4);
        Assert.Equal(2, prefs.WriteCount);
        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(_file));
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and a part of the expected error. Bytes are used
    /// because the last row cannot be written as text: 0xC3 opens a two-byte UTF-8 sequence, and
    /// 0x28 cannot continue it. 2147483648 is one above int.MaxValue. 1e2 equals 100 but is refused
    /// all the same, since the number must be written as an integer.
    /// </summary>
    public static TheoryData<string, byte[], string> CorruptFiles => new()
    {
        { "empty file", [], "empty" },
        { "not JSON", "LevelPassed=3"u8.ToArray(), "not valid JSON" },
        { "cut short", "{\"LevelPassed\": 3"u8.ToArray(), "not valid JSON" },
        { "trailing garbage", "{\"LevelPassed\": 3} x"u8.ToArray(), "not valid JSON" },
        { "comment", "{\"a\": 1 /* note */}"u8.ToArray(), "not valid JSON" },
        { "array", "[1, 2]"u8.ToArray(), "top level is an array" },
        { "bare number", "3"u8.ToArray(), "top level is a number" },
        { "string value", "{\"LevelPassed\": \"3\"}"u8.ToArray(), "\"LevelPassed\" holds a string" },
        { "null value", "{\"LevelPassed\": null}"u8.ToArray(), "\"LevelPassed\" holds null" },
        { "boolean value", "{\"LevelPassed\": true}"u8.ToArray(), "\"LevelPassed\" holds a boolean" },
        { "nested object", "{\"LevelPassed\": {\"v\": 1}}"u8.ToArray(), "\"LevelPassed\" holds an object" },
        { "fraction", "{\"LevelPassed\": 1.5}"u8.ToArray(), "\"LevelPassed\" holds 1.5, not an integer" },
        { "exponent", "{\"LevelPassed\": 1e2}"u8.ToArray(), "\"LevelPassed\" holds 1e2, not an integer" },
        { "above int range", "{\"LevelPassed\": 2147483648}"u8.ToArray(), "outside the integer range" },
        { "far below int range", "{\"LevelPassed\": -99999999999999999999999}"u8.ToArray(), "outside the integer range" },
        { "duplicate key", "{\"a\": 1, \"a\": 2}"u8.ToArray(), "\"a\" appears twice" },
        { "invalid UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'], "not valid UTF-8" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_with_one_error_and_reads_empty(string what, byte[] contents, string problem)
    {
        File.WriteAllBytes(_file, contents);

        var prefs = new Preferences(_file, _log);

        Assert.Empty(prefs.Snapshot());
        // Counts lines of every level, so a warning beside the error would fail the test too.
        string error = Assert.Single(_log.Lines).Message;
        Assert.True(_log.Lines[0].Level == LogLevel.Error, what);
        Assert.Contains(_file, error, StringComparison.Ordinal);
        Assert.Contains(problem, error, StringComparison.Ordinal);
        string aside = Assert.Single(AsideCopies());
        Assert.Contains(aside, error, StringComparison.Ordinal);
        Assert.Equal(contents, File.ReadAllBytes(aside));
        // The corrupt file is moved, not copied, which leaves its place free for the next save.
        Assert.False(File.Exists(_file));

        prefs.SetInt("LevelPassed", 5);

        Assert.Equal(contents, File.ReadAllBytes(aside));
        Assert.Equal(5, new Preferences(_file, _log).GetInt("LevelPassed"));
        // Still the one line from the start: neither the save nor the second store had anything to
        // report.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_kept_aside_copy()
    {
        File.WriteAllText(_file, "first");
        _ = new Preferences(_file, _log);
        File.WriteAllText(_file, "second");
        _ = new Preferences(_file, _log);
        File.WriteAllText(_file, "third");
        _ = new Preferences(_file, _log);

        string[] copies = AsideCopies();
        Assert.Equal(3, copies.Length);
        // The copies are sorted by content because GetFiles promises no order. "first", "second"
        // and "third" happen to be in alphabetical order already.
        Assert.Equal(["first", "second", "third"], copies.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        Assert.Equal(3, Errors().Length);
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // The first three bytes are the UTF-8 byte order mark, written as raw bytes so that no
        // encoder decides whether it is there.
        File.WriteAllBytes(_file, [0xEF, 0xBB, 0xBF, .. "{ \"LevelPassed\": 12 }"u8]);

        Assert.Equal(12, new Preferences(_file, _log).GetInt("LevelPassed"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_value_and_its_temp_file_is_cleaned_up()
    {
        new Preferences(_file, _log).SetInt("LevelPassed", 4);
        string temp = _file + ".tmp";
        // Stands for a save that stopped halfway. Its 9 must not be taken over, and since it is
        // only a leftover, it is deleted without an error or a copy kept aside.
        File.WriteAllBytes(temp, "{\"LevelPassed\": 9, \"trunc"u8.ToArray());

        var prefs = new Preferences(_file, _log);

        Assert.Equal(4, prefs.GetInt("LevelPassed"));
        Assert.False(File.Exists(temp));
        Assert.Empty(Errors());
        Assert.Empty(AsideCopies());

        prefs.SetInt("LevelPassed", 5);
        Assert.Equal(5, new Preferences(_file, _log).GetInt("LevelPassed"));
    }

    [Fact]
    public void A_failed_write_logs_one_error_keeps_the_value_in_memory_and_does_not_throw()
    {
        // A regular file where the directory should be: creating the directory fails even with full rights.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "not a directory");
        var prefs = new Preferences(Path.Combine(blocker, Preferences.FileName), _log);

        prefs.SetInt("LevelPassed", 6);
        // Sets the value that memory already holds; no second error line may come of it.
        prefs.SetInt("LevelPassed", 6);

        Assert.Equal(6, prefs.GetInt("LevelPassed"));
        string error = Assert.Single(Errors());
        Assert.Contains(Path.Combine(blocker, Preferences.FileName), error, StringComparison.Ordinal);
        Assert.Equal("not a directory", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_failed_write_is_caught_up_by_the_next_one()
    {
        var prefs = new Preferences(_file, _log);
        prefs.SetInt("a", 1);
        // A directory in the temp file's place makes the next write fail.
        Directory.CreateDirectory(_file + ".tmp");
        // This save fails, but b stays in memory. Each save writes the whole set of values, so the
        // save of c brings b to the disk with it.
        prefs.SetInt("b", 2);
        Assert.Single(Errors());
        Directory.Delete(_file + ".tmp");

        prefs.SetInt("c", 3);

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 }, new Preferences(_file, _log).Snapshot());
    }

    /// <summary>
    /// After the failed save memory is empty while the file still holds a. DeleteAll therefore
    /// cannot skip the write just because there is nothing left in memory; it has to take into
    /// account that the last change never reached the disk.
    /// </summary>
    [Fact]
    public void DeleteAll_after_a_failed_write_still_writes()
    {
        var prefs = new Preferences(_file, _log);
        prefs.SetInt("a", 1);
        Directory.CreateDirectory(_file + ".tmp");
        prefs.DeleteKey("a");
        Directory.Delete(_file + ".tmp");
        Assert.Equal(1, new Preferences(_file, _log).GetInt("a"));

        prefs.DeleteAll();

        Assert.False(new Preferences(_file, _log).HasKey("a"));
    }

    /// <summary>
    /// Without a path the store behaves the same, sorted keys included, but FilePath is null and
    /// changes do not raise WriteCount.
    /// </summary>
    [Fact]
    public void The_in_memory_store_touches_no_file()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("b", 2);
        prefs.SetInt("a", 1);

        Assert.Null(prefs.FilePath);
        Assert.Equal(["a", "b"], prefs.Snapshot().Keys);
        Assert.Equal(0, prefs.WriteCount);
        prefs.DeleteAll();
        Assert.Empty(prefs.Snapshot());
    }

    [Fact]
    public void The_file_is_a_readable_json_object_sorted_by_key()
    {
        var prefs = new Preferences(_file, _log);
        prefs.SetInt("b", 2);
        prefs.SetInt("a", -1);

        string text = File.ReadAllText(_file, Encoding.UTF8);

        // The whole layout is fixed: two spaces of indent, keys in sorted order although b was set
        // first, and a newline at the end. Line endings are evened out so that the platform's own
        // do not matter.
        Assert.Equal("{\n  \"a\": -1,\n  \"b\": 2\n}\n", text.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// XDG's folder is used only when it is an absolute path. Empty, null and relative values all
    /// lead to .local/share under the home folder, and "starlane" is added in either case.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/u", "/data/xdg/starlane")]
    [InlineData("", "/home/u", "/home/u/.local/share/starlane")]
    [InlineData(null, "/home/u", "/home/u/.local/share/starlane")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/starlane")]
    public void The_linux_data_directory_follows_xdg(string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Assert.Equal(expected, Preferences.UnixDataDirectory(xdg, home));
    }
}
