/*
 * Checks where the game's data, settings and state folders lie, and how files move out of the data
 * folder. The XDG cases only compare path strings, while the move tests lay out files under a
 * temporary root, call MoveFromDataFolder and compare the disk and the returned messages. The move
 * must be repeatable: a second call may not move anything more.
 */
namespace Starlane.Platform.Tests;

/// <summary>The folders of the game and the one move of what an earlier version kept in the data folder.</summary>
public sealed class GameFoldersTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "starlane-folders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The XDG cases create nothing on disk, and deleting a missing folder would throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private GameFolders Folders() => new(Path.Combine(_root, "data"), Path.Combine(_root, "config"), Path.Combine(_root, "state"));

    [Theory]
    [InlineData("/x/config", "/home/u", ".config", "/x/config/starlane")]
    [InlineData("", "/home/u", ".config", "/home/u/.config/starlane")]
    [InlineData(null, "/home/u", ".local/state", "/home/u/.local/state/starlane")]
    [InlineData("relative", "/home/u", ".local/state", "/home/u/.local/state/starlane")] // not absolute: ignored, as the rules say
    public void The_places_follow_the_XDG_variables(string? variable, string home, string fallback, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // Only an absolute variable is used; null, empty and relative values fall back to the home
        // folder plus the fallback. "starlane" is added in both cases.
        Assert.Equal(expected, GameFolders.Xdg(variable, home, fallback));
    }

    [Fact]
    public void A_data_folder_given_holds_everything()
    {
        GameFolders f = GameFolders.For(_root);
        Assert.Equal((_root, _root, _root), (f.Data, f.Config, f.State));
        // With all three folders the same, old and new places coincide and there is nothing to
        // move or report.
        Assert.Empty(f.MoveFromDataFolder());
    }

    public static TheoryData<string, bool, bool> Cases => new()
    {
        // what the old settings file holds, whether there is one at the old place, and one at the new
        { "{ \"audio.mute\": true }", true, false },
        { "{ \"audio.mute\": true }", false, true },
        { "{ \"audio.mute\": true }", true, true },
        { "{ broken", true, false }, // damaged: moved as it is, for the reader to set aside
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_settings_move_once_to_the_config_folder_and_nothing_is_lost(string old, bool atOld, bool atNew)
    {
        GameFolders f = Folders();
        string from = Path.Combine(f.Data, PlayerSettings.FileName), to = Path.Combine(f.Config, PlayerSettings.FileName);
        Directory.CreateDirectory(f.Data);
        Directory.CreateDirectory(f.Config);
        if (atOld)
        {
            File.WriteAllText(from, old);
        }
        if (atNew)
        {
            File.WriteAllText(to, "{ \"audio.mute\": false }");
        }

        List<string> said = f.MoveFromDataFolder();

        Assert.Equal(to, f.SettingsFile);
        // Three outcomes are told apart. A file at the old place alone is moved with its text
        // unchanged, even when it is not valid JSON. With files at both places neither is touched,
        // and with one at the new place alone nothing is said.
        if (atOld && !atNew)
        {
            Assert.False(File.Exists(from));
            Assert.Equal(old, File.ReadAllText(to));
            Assert.Contains(said, l => l.StartsWith($"moved '{from}' to '{to}'", StringComparison.Ordinal));
        }
        else if (atOld && atNew)
        {
            Assert.Equal(old, File.ReadAllText(from));
            Assert.Equal("{ \"audio.mute\": false }", File.ReadAllText(to));
            // The check after the branches rules out only lines starting with "moved", so this
            // message may come again at a later start.
            Assert.Contains(said, l => l.Contains("is left as it is", StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(said);
        }
        // A second start finds nothing more to move.
        Assert.DoesNotContain(f.MoveFromDataFolder(), l => l.StartsWith("moved", StringComparison.Ordinal));
    }

    [Fact]
    public void The_kept_replays_move_to_the_state_folder()
    {
        GameFolders f = Folders();
        // Only the data side is laid out here; the test leaves the state folder to the code under
        // test.
        Directory.CreateDirectory(Path.Combine(f.Data, "replays", "best"));
        File.WriteAllText(Path.Combine(f.Data, "replays", "best", "level-01.replay"), "x");
        f.MoveFromDataFolder();
        Assert.Equal("x", File.ReadAllText(Path.Combine(f.State, "replays", "best", "level-01.replay")));
        // The whole "replays" folder must be gone from the data folder, not just the file in it.
        Assert.False(Directory.Exists(Path.Combine(f.Data, "replays")));
    }
}
