using System.Diagnostics;
using Microsoft.Xna.Framework;
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>
/// The first picture a player sees, taken from the real window on the X screen (not the game's own screenshot,
/// which draws through a picture of the logical size): at start-up on screens of common sizes, after fullscreen
/// and back, and the menu's Quit clicked where it is drawn.
/// </summary>
public sealed class FirstPictureWindowTests
{
    public static TheoryData<int, int> Screens => new()
    {
        { 1280, 720 }, { 1280, 800 }, { 1366, 768 }, { 1280, 1024 }, { 1920, 1080 }, { 1920, 1200 }, { 2560, 1440 },
    };

    [DriveTheory]
    [MemberData(nameof(Screens))]
    public void At_start_up_the_window_shows_the_whole_menu(int screenW, int screenH)
    {
        using var x = new XSession(screenW, screenH);
        (Process game, string window, PngImage menu, string dir) = StartMenu(x);
        try
        {
            Rectangle b = x.Bounds(window);
            Assert.True(b.Width > 0 && b.Height <= screenH, $"window {b} on a {screenW}×{screenH} screen");
            PngImage captured = x.Capture(window, Path.Combine(dir, "window.png"));
            AssertShows(captured, menu, $"{screenW}×{screenH}, window {b.Width}×{b.Height}");
        }
        finally
        {
            Stop(game);
        }
    }

    [DriveFact]
    public void Fullscreen_and_back_keep_the_picture_matched_to_the_window()
    {
        using var x = new XSession(1280, 1024);
        (Process game, string window, PngImage shot, string dir) = StartMenu(x);
        try
        {
            x.Focus(window);
            foreach ((string step, string said) in new[] { ("fullscreen", "window: full screen."), ("windowed", "window: back in a window.") })
            {
                x.Keys("F11");
                Assert.True(GameLog.WaitFor(dir, said), $"F11 to {step}: the game never said '{said}'");
                // With no window manager the window may keep its size; whatever its size, the picture fits it.
                PngImage seen = x.CaptureUntil(window, Path.Combine(dir, step + ".png"), p => Problem(p, shot) is null);
                AssertShows(seen, shot, "after F11 to " + step);
            }
        }
        finally
        {
            Stop(game);
        }
    }

    [DriveFact]
    public void Clicking_the_drawn_Quit_at_the_start_up_size_ends_the_game()
    {
        using var x = new XSession(1280, 1024);
        (Process game, string window, _, _) = StartMenu(x);
        try
        {
            // The Quit button's centre on the logical screen (top-left origin).
            x.Click(window, new Point(400, 870));
            Assert.True(game.WaitForExit(15000), "the game did not end after Quit was clicked");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            Stop(game);
        }
    }

    [DriveFact]
    public void A_mute_remembered_from_the_last_run_shows_its_mark_and_M_takes_it_away()
    {
        using var x = new XSession(1280, 1024);
        string dir = AppRun.TempDir();
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "audio.mute": true }""");
        Process game = x.StartGame("--data-dir", dir, "--exit-after", "120");
        try
        {
            string window = x.WaitForWindow("Starlane");
            static bool Cross(byte r, byte g, byte b) => r > 140 && g < 110 && b < 110;
            // The mark's red cross at the foot of the screen, in the middle.
            var area = new Rectangle(240, 910, 60, 45);
            PngImage muted = x.CaptureUntil(window, Path.Combine(dir, "muted.png"), p => WindowPicture.Count(p, Box(p), area, Cross) > 20);
            Assert.True(WindowPicture.Count(muted, Box(muted), area, Cross) > 20, "no mute mark on a muted start");
            x.Focus(window);
            x.Keys("m");
            PngImage sound = x.CaptureUntil(window, Path.Combine(dir, "sound.png"), p => WindowPicture.Count(p, Box(p), area, Cross) == 0);
            Assert.Equal(0, WindowPicture.Count(sound, Box(sound), area, Cross));
        }
        finally
        {
            Stop(game);
        }
    }

    private static Rectangle Box(PngImage p) => ScreenFit.Letterbox(p.Width, p.Height, 540, 960);

    [DriveFact]
    public void Pixel_perfect_shows_the_picture_at_a_whole_scale_with_bars_all_round()
    {
        using var x = new XSession(1600, 1200);
        string dir = AppRun.TempDir();
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "window.pixelPerfect": true }""");
        PngImage menu = s_menu.Value;
        Process game = x.StartGame("--data-dir", dir, "--exit-after", "120");
        try
        {
            string window = x.WaitForWindow("Starlane");
            x.Run("xdotool", "windowmove", window, "0", "0");
            x.Run("xdotool", "windowsize", window, "1200", "1100");
            PngImage p = x.CaptureUntil(window, Path.Combine(dir, "pixel-perfect.png"), p => p.Width == 1200 && p.Height == 1100 && p.At(0, 550) == (0, 0, 0));
            // 1200 × 1100 fits 1.15 times the picture: shown at 1, 540 × 960, bars on all four sides.
            Assert.Equal(new Rectangle(330, 70, 540, 960), ScreenFit.Letterbox(p.Width, p.Height, 540, 960, wholeScale: true));
            AssertShows(p, menu, "pixel perfect at 1200 × 1100", wholeScale: true);
        }
        finally
        {
            Stop(game);
        }
    }

    /// <summary>The captured window is the screenshot scaled into its letterbox: the title at the top, Quit at the bottom.</summary>
    private static void AssertShows(PngImage captured, PngImage shot, string @case, bool wholeScale = false)
    {
        string? problem = Problem(captured, shot, wholeScale);
        Assert.True(problem is null, $"{@case}: {problem}");
    }

    /// <summary>What is wrong with the captured window against the menu's picture, or null when it shows the menu fitted to it.</summary>
    private static string? Problem(PngImage captured, PngImage shot, bool wholeScale = false)
    {
        Rectangle box = ScreenFit.Letterbox(captured.Width, captured.Height, 540, 960, wholeScale);
        (double differing, int barsLit) = WindowPicture.Compare(captured, shot, box);
        if (barsLit != 0)
        {
            return $"{barsLit} lit pixels in the bars";
        }
        // The menu may drift a little between the two runs: under one per cent may differ. A picture drawn
        // in the wrong place or cut short differs in far more.
        if (differing >= 0.01)
        {
            return $"{differing:P1} of the window differs from the menu's picture";
        }
        // The title's cyan at the top and the Quit button's blue at the bottom, in the window itself.
        int title = WindowPicture.Count(captured, box, new Rectangle(40, 40, 460, 60), (r, g, b) => b > 180 && g > 150 && r < 120);
        int quit = WindowPicture.Count(captured, box, new Rectangle(290, 850, 220, 40), (r, g, b) => b > 180 && r < 100 && g > 80 && g < 160);
        if (title <= 0.05 * 460 * 60 * box.Width * box.Height / (540.0 * 960))
        {
            return $"no title at the top ({title} pixels)";
        }
        return quit <= 0.3 * 220 * 40 * box.Width * box.Height / (540.0 * 960) ? $"no Quit button at the bottom ({quit} pixels)" : null;
    }

    /// <summary>
    /// The menu's logical picture about a second in, from a run of its own: a run that takes a screenshot draws
    /// that frame through a picture of the logical size, which is not the path of every other frame, so the run a
    /// test looks at takes none.
    /// </summary>
    private static readonly Lazy<PngImage> s_menu = new(() =>
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string dir = AppRun.TempDir(), shot = Path.Combine(dir, "menu.png");
        RunResult r = AppRun.Run(display, ["--data-dir", dir, "--screenshot", shot, "--at", "1", "--exit-after", "1"]);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), $"the menu's screenshot run failed: {r.ExitCode}\n{r.StdErr}");
        return PngImage.Load(shot);
    });

    /// <summary>Starts the game on the main menu (no screenshot) and waits for its window and about a second of play.</summary>
    private static (Process Game, string Window, PngImage Menu, string Dir) StartMenu(XSession x)
    {
        PngImage menu = s_menu.Value;
        string dir = AppRun.TempDir();
        Process game = x.StartGame("--data-dir", dir, "--exit-after", "120");
        string window = x.WaitForWindow("Starlane");
        // The first picture drawn, as early as the window shows anything.
        PngImage first = x.CaptureUntil(window, Path.Combine(dir, "first.png"), p => WindowPicture.Count(p, Box(p), new Rectangle(0, 0, 540, 960), (r, g, b) => r + g + b > 60) > 1000);
        AssertShows(first, menu, $"the first picture in a {first.Width}×{first.Height} window");
        // The ad network's first answer comes a second into the menu: by then the game is drawing steadily.
        Assert.True(GameLog.WaitFor(dir, "event received"), "the menu never got going");
        return (game, window, menu, dir);
    }

    private static void Stop(Process game)
    {
        if (!game.HasExited)
        {
            game.Kill();
            game.WaitForExit(5000);
        }
        game.Dispose();
    }

}
