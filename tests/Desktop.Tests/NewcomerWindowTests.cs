using System.Diagnostics;
using Microsoft.Xna.Framework;
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>
/// A newcomer's first minute in the real window: launch, Enter (level 1 has the focus), hold Left for 10 s, then Up
/// for 10 s. Throughout, the whole ship is seen at the edge it is pressed to and the score, lives and clock can be read.
/// </summary>
public sealed class NewcomerWindowTests
{
    // The ship's steel and cyan, also while it blinks see-through at the start: light and bluish, unlike the dark
    // backdrop. The HUD's text is light on the dark band, also while it is faint over the ship.
    private static bool ShipLike(byte r, byte g, byte b) => r + g + b > 330 && b > r;

    private static bool Bright(byte r, byte g, byte b) => r + g + b > 300;

    [DriveFact]
    public void Pressed_to_the_left_and_then_to_the_top_the_ship_is_seen_and_the_HUD_read()
    {
        string dir = AppRun.TempDir();
        using var x = new XSession(1280, 1024);
        Process game = x.StartGame("--data-dir", dir, "--exit-after", "300");
        try
        {
            string window = x.WaitForWindow("Starlane");
            Assert.True(GameLog.WaitFor(dir, "event received"), "the game never got going");
            x.Focus(window);
            x.Keys("Return");
            // Level 1 is up when its HUD shows; the ship starts at the centre of the lane's foot, nothing near it yet.
            PngImage start;
            Rectangle box;
            var wait = Stopwatch.StartNew();
            do
            {
                Thread.Sleep(100);
                start = x.Capture(window, Path.Combine(dir, "start.png"));
                box = ScreenFit.Letterbox(start.Width, start.Height, 540, 960);
            }
            while (WindowPicture.Count(start, box, new Rectangle(150, 30, 240, 44), Bright) < 400 && wait.Elapsed < TimeSpan.FromSeconds(30));
            // The ship's right half beside its centre (x 270, y 816 from the top): the half that no girder is behind
            // when it is pressed to the left.
            int reference = WindowPicture.Count(start, box, new Rectangle(268, 770, 40, 92), ShipLike);
            Assert.True(reference > 100, $"Enter did not start level 1 ({reference} ship pixels where its ship starts)");

            var failures = new List<string>();
            // Pressed to the edge, the ship's centre is 21.6 px from the side and 27 px from the top.
            foreach ((string key, Rectangle shipArea) in new[] { ("Left", new Rectangle(20, 770, 40, 92)), ("Up", new Rectangle(20, 0, 40, 73)) })
            {
                x.KeyDown(key);
                for (int k = 1; k <= 3; k++)
                {
                    string name = $"{key}-{k}";
                    // First until the ship is seen at the edge; then twice more, a few seconds apart, while it is held there.
                    if (k > 1)
                    {
                        Thread.Sleep(3200);
                    }
                    PngImage shot = k == 1
                        ? x.CaptureUntil(window, Path.Combine(dir, name + ".png"), p => WindowPicture.Count(p, box, shipArea, ShipLike) >= 0.6 * reference)
                        : x.Capture(window, Path.Combine(dir, name + ".png"));
                    int ship = WindowPicture.Count(shot, box, shipArea, ShipLike);
                    if (ship < 0.6 * reference)
                    {
                        failures.Add($"{name}: {ship} of the ship's {reference} pixels seen");
                    }
                    foreach ((string what, Rectangle area, int least) in new[]
                    {
                        ("score", new Rectangle(150, 30, 240, 44), 400),
                        ("lives", new Rectangle(470, 26, 60, 34), 60),
                        ("clock", new Rectangle(10, 26, 120, 34), 120),
                    })
                    {
                        int lit = WindowPicture.Count(shot, box, area, Bright);
                        if (lit < least)
                        {
                            failures.Add($"{name}: the {what} has {lit} light pixels (at least {least} to be read)");
                        }
                    }
                }
                x.KeyUp(key);
            }
            Assert.True(failures.Count == 0, string.Join('\n', failures) + "\npictures in " + dir);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
                game.WaitForExit(5000);
            }
            game.Dispose();
        }
    }
}
