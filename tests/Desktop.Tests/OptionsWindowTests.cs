using System.Diagnostics;
using System.Text.Json;
using Microsoft.Xna.Framework;
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>
/// The options, the dialogs and the focus as a player meets them: the real game on a private X screen, driven by
/// real key presses and mouse clicks. A change is checked where it must last: in settings.json, in the dump of the
/// next run, and in how that run plays.
/// </summary>
public sealed class OptionsWindowTests : IDisposable
{
    private readonly XSession _x = new();
    private readonly string _dir = AppRun.TempDir();

    public void Dispose() => _x.Dispose();

    private string Data => Path.Combine(_dir, "data");

    private JsonElement Settings() => JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "settings.json"))).RootElement;

    private string Log() => GameLog.Read(Path.Combine(Data, "starlane.log"));

    /// <summary>Waits until the game's log has said <paramref name="text"/> <paramref name="times"/> times (it writes as it goes).</summary>
    private void WaitForLog(string text, int times = 1)
    {
        var wait = Stopwatch.StartNew();
        while (Log().Split(text).Length - 1 < times)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(30), $"the game never logged '{text}' ({times}x)");
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits for the window, gives it the focus and waits until the game says it has the keyboard.</summary>
    private string Window()
    {
        string w = _x.WaitForWindow("Starlane");
        WaitForLog("window: icon");
        _x.Focus(w);
        WaitForLog("window: focus gained.");
        return w;
    }

    /// <summary>Captures the window until two captures in a row are the same picture (at most 20 s); the last one.</summary>
    private PngImage StillPicture(string window, string file)
    {
        var wait = Stopwatch.StartNew();
        PngImage last = _x.Capture(window, file);
        while (wait.Elapsed < TimeSpan.FromSeconds(20))
        {
            PngImage next = _x.Capture(window, file);
            if (Differing(last, next) == 0)
            {
                return next;
            }
            last = next;
        }
        return last;
    }

    private static void Ends(Process game, string what)
    {
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), $"the game did not end ({what})");
        game.WaitForExit();
        Assert.Equal(0, game.ExitCode);
    }

    /// <summary>The logical screen's point (from the top left) of a menu widget placed from the bottom centre.</summary>
    private static Point MenuButton(int offsetX, int offsetY) => new(270 + offsetX, 960 - offsetY);

    [DriveFact]
    public void Keys_change_the_music_volume_and_a_binding_and_the_next_run_plays_with_them()
    {
        string dump1 = Path.Combine(_dir, "first.json"), dump2 = Path.Combine(_dir, "second.json");
        Process game = _x.StartGame("--scene", "1", "--data-dir", Data, "--exit-after", "5", "--dump", dump1);
        string w = Window();
        // Escape pauses; in the pause panel Tab goes Resume, Restart, Main menu, Options; Enter opens the options.
        _x.Keys("Escape", "Tab", "Tab", "Tab", "Tab", "Return");
        WaitForLog("options: opened.");
        // Music 80 % down to 50 %; ten rows down to the binding of "left"; Enter waits for a key; J.
        _x.Keys("Left", "Left", "Left");
        _x.Keys("Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Return", "j");
        WaitForLog("options: left key 1 = J.");
        // Sixteen rows down to Done (the bindings, bullet contrast, colour vision, large text, reduce flashes, the
        // hitbox, the game speed and the language, Reset, Cancel); Enter keeps the changes. Then Escape resumes the
        // level, which ends at game clock 5.
        _x.Keys("Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Down", "Return");
        WaitForLog("options: changes saved.");
        WaitForLog("options: closed.");
        _x.Keys("Escape");
        Ends(game, "first run");

        Assert.Equal(0.5, Settings().GetProperty("audio.musicVolume").GetDouble(), 3);
        Assert.Equal(["J", "A"], Settings().GetProperty("keys.left").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("options: closed.", Log(), StringComparison.Ordinal);

        // Started again: holding J flies the ship to the left edge; the dump shows the settings in force.
        game = _x.StartGame("--scene", "1", "--data-dir", Data, "--exit-after", "3", "--dump", dump2);
        _ = Window();
        // Held to the end of the run: however slowly the frames come, the ship has the whole run to fly left.
        _x.KeyDown("j");
        try
        {
            Ends(game, "second run");
        }
        finally
        {
            _x.KeyUp("j");
        }
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump2));
        Assert.Equal(0.5, d.RootElement.GetProperty("settings").GetProperty("audio.musicVolume").GetDouble(), 3);
        JsonElement ship = Assert.Single(Scenery.Objects(d, "PlayerGO"));
        Assert.True(ship.GetProperty("position")[0].GetDouble() < -1, $"the ship did not fly left: {ship.GetProperty("position")}");
        lock (_x.Errors)
        {
            Assert.Empty(_x.Errors);
        }
    }

    [DriveFact]
    public void The_mouse_changes_options_and_escape_backs_out_of_both_reset_dialogs()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), """{ "LevelPassed": 3 }""");
        string dump = Path.Combine(_dir, "menu.json");
        Process game = _x.StartGame("--data-dir", Data, "--dump", dump);
        string w = Window();

        // The reset-progress dialog: Escape backs out, progress stays.
        _x.Click(w, MenuButton(-130, 90));
        _x.Keys("Escape");

        _x.Click(w, MenuButton(0, 150));
        WaitForLog("options: opened.");
        Point music = OptionsOverlay.Spot("MUSIC");
        _x.Click(w, new Point(OptionsOverlay.ValueX + 10, music.Y)); // "<": 70 %
        _x.Click(w, new Point(OptionsOverlay.ValueX + 10, music.Y)); // 60 %
        _x.Click(w, OptionsOverlay.Spot("RIGHT", 1));
        _x.Keys("k");
        WaitForLog("options: right key 2 = K.");
        // The options' own reset dialog: Escape backs out of it, nothing is reset.
        _x.Click(w, OptionsOverlay.Spot("RESET TO DEFAULTS"));
        _x.Keys("Escape");
        _x.Click(w, OptionsOverlay.Spot("DONE"));
        WaitForLog("options: changes saved.");
        WaitForLog("options: closed.");
        // Opened again and left with Escape: the Quit click below only works with the options gone.
        _x.Click(w, MenuButton(0, 150));
        WaitForLog("options: opened.", 2);
        _x.Keys("Escape");
        WaitForLog("options: closed.", 2);
        _x.Click(w, MenuButton(130, 90));
        Ends(game, "quit from the menu");

        Assert.Equal(3, JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json"))).RootElement.GetProperty("LevelPassed").GetInt32());
        Assert.Equal(0.6, Settings().GetProperty("audio.musicVolume").GetDouble(), 3);
        Assert.Equal(["Right", "K"], Settings().GetProperty("keys.right").EnumerateArray().Select(e => e.GetString()));
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(0.6, d.RootElement.GetProperty("settings").GetProperty("audio.musicVolume").GetDouble(), 3);
        Assert.Equal(2, Log().Split("options: closed.").Length - 1);
    }

    [DriveFact]
    public void Escape_takes_back_a_volume_and_a_mute_changed_in_the_options_and_writes_nothing()
    {
        Directory.CreateDirectory(Data);
        const string seeded = """{ "audio.musicVolume": 0.7 }""";
        File.WriteAllText(Path.Combine(Data, "settings.json"), seeded);
        string dump = Path.Combine(_dir, "backed-out.json");
        Process game = _x.StartGame("--data-dir", Data, "--dump", dump);
        string w = Window();

        _x.Click(w, MenuButton(0, 150));
        WaitForLog("options: opened.");
        // Music 70 % down to 50 %, and M (mute anywhere) while the options are open: both are heard at once.
        _x.Keys("Left", "Left", "m");
        WaitForLog("window: sound muted (M).");
        _x.Keys("Escape");
        WaitForLog("options: changes taken back, nothing saved.");
        WaitForLog("options: closed.");
        _x.Click(w, MenuButton(130, 90));
        Ends(game, "quit from the menu");

        Assert.Equal(seeded, File.ReadAllText(Path.Combine(Data, "settings.json")));
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement inForce = d.RootElement.GetProperty("settings");
        Assert.Equal(0.7, inForce.GetProperty("audio.musicVolume").GetDouble(), 3);
        Assert.False(inForce.GetProperty("audio.mute").GetBoolean());
    }

    [DriveFact]
    public void Another_window_taking_the_focus_pauses_the_level_until_the_player_resumes()
    {
        string dump = Path.Combine(_dir, "focus.json");
        // The other window opens before the game, so that its start does not use up the level's four seconds.
        (Process other, string otherWindow) = _x.OtherWindow("Other");
        Process game;
        string w;
        try
        {
            game = _x.StartGame("--scene", "1", "--data-dir", Data, "--exit-after", "4", "--dump", dump);
            w = Window();
            // Running: the picture moves between two looks.
            PngImage a = _x.Capture(w, Path.Combine(_dir, "a.png"));
            PngImage b = _x.CaptureUntil(w, Path.Combine(_dir, "b.png"), p => Differing(a, p) > 100);
            Assert.True(Differing(a, b) > 100, "the level does not seem to run");

            _x.Run("xdotool", "windowfocus", "--sync", otherWindow);
            WaitForLog("focus lost; the game pauses.");
            // Paused: the picture comes to rest (the pause panel drawn), and stays so while the other window has the focus.
            PngImage c = StillPicture(w, Path.Combine(_dir, "c.png"));
            // Watched for a while: a paused level draws the same picture however long it is looked at.
            Thread.Sleep(700);
            PngImage e = _x.Capture(w, Path.Combine(_dir, "e.png"));
            Assert.Equal(0, Differing(c, e));
            Assert.False(game.HasExited);
        }
        finally
        {
            other.Kill();
            other.WaitForExit();
        }

        // Back in the game, Escape resumes (the pause button answers it) and the level runs to its end.
        _x.Focus(w);
        WaitForLog("window: focus gained.", 2);
        _x.Keys("Escape");
        Ends(game, "resumed level");
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(1, d.RootElement.GetProperty("timeScale").GetDouble());
    }

    private static int Differing(PngImage a, PngImage b)
    {
        int n = 0;
        for (int i = 0; i < Math.Min(a.Rgba.Length, b.Rgba.Length); i += 4)
        {
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 24)
            {
                n++;
            }
        }
        return n;
    }
}
