/*
 * Checks a Preferences store whose path, or the temporary name beside it, holds something other
 * than its own saved file: text with broken escapes, a directory, a FIFO or a symbolic link. A
 * test puts the obstacle in place, builds the store, and then looks at the error lines, the save
 * problem and what lies on disk. Where a save should have reached the disk, a second store on the
 * same path reads it, so the answer cannot come from memory. xUnit builds a new instance for each
 * test, so the folder, path and log are not shared. The last two tests cover how the home folder
 * is chosen.
 */
using System.Diagnostics;

namespace Starlane.Platform.Tests;

/// <summary>What is found at the preferences' place (or beside it) when it is not the file a save left there.</summary>
public sealed class PreferencesPlaceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-prefs-place-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;
    private readonly Log _log = new();

    public PreferencesPlaceTests()
    {
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, Preferences.FileName);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Keeps only the Error level, so that lines of other levels do not upset the counts made with
    /// Assert.Single.
    /// </summary>
    private string[] Errors() => [.. _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];

    private string[] AsideCopies() => Directory.GetFiles(_dir, Preferences.FileName + ".corrupt-*");

    /// <summary>
    /// The doubled backslash leaves a JSON escape in the file, so its bytes are plain ASCII and
    /// only decoding the key gives half a pair. In the second case the two halves stand in the
    /// wrong order and form no pair; the good entry before them is dropped too.
    /// </summary>
    [Theory]
    [InlineData("{\"\\ud800\": 1}")]
    [InlineData("{\"LevelPassed\": 3, \"\\udfff\\ud800\": 1}")]
    public void A_key_with_half_a_utf16_pair_is_kept_aside_byte_for_byte(string text)
    {
        File.WriteAllText(_file, text);

        var prefs = new Preferences(_file, _log);

        Assert.Empty(prefs.Snapshot());
        Assert.Contains("half of a UTF-16 pair", Assert.Single(Errors()), StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(Assert.Single(AsideCopies())));
        prefs.SetInt("LevelPassed", 1);
        Assert.Equal(1, new Preferences(_file, _log).GetInt("LevelPassed"));
    }

    [Fact]
    public void A_directory_in_the_files_place_is_one_line_at_start_and_play_goes_on_from_memory()
    {
        Directory.CreateDirectory(_file);
        // Makes the directory non-empty, so the check at the end shows that it was neither emptied
        // nor replaced.
        File.WriteAllText(Path.Combine(_file, "keep.txt"), "mine");

        var prefs = new Preferences(_file, _log);
        prefs.SetInt("LevelPassed", 4);
        prefs.SetInt("LevelPassed", 5);

        string error = Assert.Single(Errors());
        Assert.Contains($"'{_file}' is unusable: it is a directory, not a file", error, StringComparison.Ordinal);
        Assert.Equal($"Progress cannot be saved: {_file} is not a file.", prefs.SaveProblem);
        // The player reads it in the language in use; the log keeps the English.
        Strings german = Strings.FromTexts([("en", "{}"), ("de", "{ \"save.notAFile\": \"Kein Speichern: {0} ist keine Datei.\" }")]);
        german.Use("de");
        Assert.Equal($"Kein Speichern: {_file} ist keine Datei.", prefs.SaveProblemText!.In(german));
        // With no tables the text must come out in the built-in English, the same as SaveProblem.
        Assert.Equal(prefs.SaveProblem, prefs.SaveProblemText.In(Strings.None));
        Assert.Equal(5, prefs.GetInt("LevelPassed"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_file, "keep.txt")));
        Assert.Empty(AsideCopies());
    }

    /// <summary>
    /// Opening a FIFO for reading normally waits for a writer, and none comes here. The constructor
    /// therefore runs on a pool thread, where the wait can be given up after 20 seconds.
    /// </summary>
    [Fact]
    public async Task A_fifo_in_the_files_place_does_not_block_the_start()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", [_file]) { UseShellExecute = false })!)
        {
            p.WaitForExit();
        }

        // A blocked open fails the test (TimeoutException) instead of hanging the run.
        Preferences prefs = await Task.Run(() => new Preferences(_file, _log)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Contains("it is a FIFO, not a file", Assert.Single(Errors()), StringComparison.Ordinal);
        Assert.NotNull(prefs.SaveProblem);
    }

    [Fact]
    public void A_good_file_has_no_save_problem()
    {
        var prefs = new Preferences(_file, _log);
        prefs.SetInt("a", 1);
        Assert.Null(prefs.SaveProblem);
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_not_written_through()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        var prefs = new Preferences(_file, _log);
        // The link is made after the constructor has run, because the constructor clears the
        // temporary name; here the save itself has to deal with it.
        File.CreateSymbolicLink(_file + ".tmp", victim);

        prefs.SetInt("LevelPassed", 3);

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(3, new Preferences(_file, _log).GetInt("LevelPassed"));
        Assert.False(File.Exists(_file + ".tmp"));
        // The saved file must be a regular one: renaming the link into place would leave a link
        // here.
        Assert.Null(new FileInfo(_file).LinkTarget);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_link_left_at_the_temporary_name_is_removed_at_start_not_followed()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(_file + ".tmp", victim);

        _ = new Preferences(_file, _log);

        Assert.False(File.Exists(_file + ".tmp") || new FileInfo(_file + ".tmp").LinkTarget is not null);
        Assert.Equal("precious", File.ReadAllText(victim));
    }

    [Fact]
    public void A_reset_of_an_already_empty_file_writes_nothing()
    {
        var first = new Preferences(_file, _log);
        first.SetInt("a", 1);
        first.DeleteAll();
        DateTime written = File.GetLastWriteTimeUtc(_file);

        // This store starts from the empty object the first one left, so its own WriteCount stays
        // 0 through both resets.
        var prefs = new Preferences(_file, _log);
        prefs.DeleteAll();
        prefs.DeleteAll();

        Assert.Equal(0, prefs.WriteCount);
        Assert.Equal(written, File.GetLastWriteTimeUtc(_file));
        Assert.Equal("{}", File.ReadAllText(_file).Trim());
    }

    /// <summary>
    /// The exists delegate gives the same answer for whatever path it is asked about.
    /// "relative/home" is refused although it is said to exist, so HOME must be rooted as well. An
    /// empty passwd entry counts as none and gives null.
    /// </summary>
    [Theory]
    [InlineData("/home/u", true, "/home/pw", "/home/u")]
    [InlineData("/gone", false, "/home/pw", "/home/pw")]
    [InlineData("", false, "/home/pw", "/home/pw")]
    [InlineData(null, false, "/home/pw", "/home/pw")]
    [InlineData("relative/home", true, "/home/pw", "/home/pw")]
    [InlineData("/gone", false, null, null)]
    [InlineData("/gone", false, "", null)]
    public void Home_is_HOME_when_it_is_a_folder_otherwise_the_passwd_entrys(string? home, bool exists, string? passwd, string? expected)
    {
        Assert.Equal(expected, Preferences.ChooseHome(home, _ => exists, () => passwd));
    }

    [Fact]
    public void The_data_folder_does_not_follow_a_HOME_that_points_nowhere()
    {
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", "/nonexistent-starlane-home");
            string dir = Preferences.DefaultDirectory();
            Assert.DoesNotContain("/nonexistent-starlane-home", dir, StringComparison.Ordinal);
            Assert.True(Path.IsPathRooted(dir));
            Assert.Contains("HOME ('/nonexistent-starlane-home') is not a folder", Preferences.HomeFallback(), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", saved);
        }
    }
}
