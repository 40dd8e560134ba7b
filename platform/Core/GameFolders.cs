namespace Starlane.Platform;

/// <summary>
/// Where the game keeps what: progress in the data folder; on Linux the settings in the config folder
/// ($XDG_CONFIG_HOME/starlane, else ~/.config/starlane) and the log and the kept replays in the state folder
/// ($XDG_STATE_HOME/starlane, else ~/.local/state/starlane), as the system expects. Elsewhere, and with
/// --data-dir, everything is in the one data folder.
/// </summary>
public sealed record GameFolders(string Data, string Config, string State)
{
    /// <summary>The folders of a run: one folder for everything when it is given (--data-dir), else the user's.</summary>
    public static GameFolders For(string? dataDir)
    {
        if (dataDir is not null)
        {
            string d = Path.GetFullPath(dataDir);
            return new GameFolders(d, d, d);
        }
        string data = Preferences.DefaultDirectory();
        if (!OperatingSystem.IsLinux())
        {
            return new GameFolders(data, data, data);
        }
        string home = Preferences.HomeDirectory();
        return new GameFolders(data,
            Xdg(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), home, ".config"),
            Xdg(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), home, Path.Combine(".local", "state")));
    }

    /// <summary>The settings file: at its place now, or where an earlier version kept it if it could not be moved.</summary>
    public string SettingsFile
    {
        get
        {
            string now = Path.Combine(Config, PlayerSettings.FileName), old = Path.Combine(Data, PlayerSettings.FileName);
            return Path.Exists(now) || !Path.Exists(old) ? now : old;
        }
    }

    internal static string Xdg(string? variable, string home, string fallback) =>
        !string.IsNullOrEmpty(variable) && Path.IsPathRooted(variable)
            ? Path.Combine(variable, "starlane")
            : Path.Combine(home, fallback, "starlane");

    /// <summary>
    /// Moves what an earlier version kept in the data folder to its place now, once: the settings file, and the
    /// kept replays. Nothing is ever lost: a file already at the new place wins and the old one stays where it is;
    /// a damaged one is moved as it is, for its reader to set aside. Returns one line per thing moved or left.
    /// </summary>
    public List<string> MoveFromDataFolder()
    {
        var said = new List<string>();
        Move(Path.Combine(Data, PlayerSettings.FileName), Path.Combine(Config, PlayerSettings.FileName), said);
        Move(Path.Combine(Data, "replays"), Path.Combine(State, "replays"), said);
        return said;
    }

    private static void Move(string from, string to, List<string> said)
    {
        if (string.Equals(from, to, StringComparison.Ordinal) || !Path.Exists(from) || BoundedFile.NotRegular(from) is string and not "a directory")
        {
            return;
        }
        if (Path.Exists(to))
        {
            said.Add($"'{from}' is from an earlier version; '{to}' is used and the old one is left as it is.");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (Directory.Exists(from))
            {
                Directory.Move(from, to);
            }
            else
            {
                File.Move(from, to);
            }
            said.Add($"moved '{from}' to '{to}', where this version keeps it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another disk, or a folder we may not write: the old place stays in use for this run.
            said.Add($"could not move '{from}' to '{to}' ({e.Message}); it stays where it is.");
        }
    }
}
