using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>
/// The window draws the logical screen straight into itself, scaled and letterboxed, while a screenshot keeps the
/// logical size: at a whole-number scale the window shows the screenshot's pixels, each a square of scale × scale,
/// with black bars around.
/// </summary>
public sealed class WindowScaleTests
{
    public static TheoryData<string, int, int, int, int, int> Windows => new()
    {
        // case, window width and height, scale, the letterbox's left and top
        { "the logical size with bars left and right", 700, 960, 1, 80, 0 },
        { "the logical size with bars above and below", 540, 1100, 1, 0, 70 },
        { "twice the logical size with bars left and right", 1180, 1920, 2, 50, 0 },
        // The picture fills the window exactly: no bars, so no clear of the window either.
        { "exactly the logical size", 540, 960, 1, 0, 0 },
        { "exactly twice the logical size", 1080, 1920, 2, 0, 0 },
    };

    [DriveTheory]
    [MemberData(nameof(Windows))]
    public void A_still_scene_in_the_window_is_its_screenshot_scaled(string @case, int width, int height, int scale, int left, int top)
    {
        string dir = AppRun.TempDir(), shot = Path.Combine(dir, "shot.png");
        using var x = new XSession(Math.Max(1280, width + 100), Math.Max(1024, height + 100));
        Process game = x.StartGame("--scenes", Path.Combine(AppContext.BaseDirectory, "Fixtures", "still"), "--data-dir", dir,
            "--screenshot", shot, "--at", "0.2", "--exit-after", "120");
        try
        {
            string w = x.WaitForWindow("Starlane");
            // At the screen's top left, so that the whole window can be captured.
            x.Run("xdotool", "windowmove", w, "0", "0");
            x.Run("xdotool", "windowsize", w, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(60) && (!File.Exists(shot) || x.Bounds(w) != new Rectangle(0, 0, width, height)))
            {
                Thread.Sleep(200);
            }
            Assert.True(File.Exists(shot), $"{@case}: no screenshot\n{string.Join('\n', x.Errors)}");
            Assert.Equal(new Rectangle(0, 0, width, height), x.Bounds(w));
            // A frame shown at the new size.
            Assert.True(GameLog.WaitFor(dir, FormattableString.Invariant($"window: picture shown at {width}×{height}.")), $"{@case}: no picture was shown at {width}×{height}");
            PngImage window = x.Capture(w, Path.Combine(dir, "window.png"));
            PngImage logical = PngImage.Load(shot);
            Assert.Equal((540, 960), (logical.Width, logical.Height));
            Assert.Equal((width, height), (window.Width, window.Height));

            int w2 = 540 * scale, h2 = 960 * scale, differing = 0, barsLit = 0;
            for (int py = 0; py < height; py++)
            {
                for (int px = 0; px < width; px++)
                {
                    (byte r, byte g, byte b) = window.At(px, py);
                    if (px < left || py < top || px >= left + w2 || py >= top + h2)
                    {
                        barsLit += r + g + b > 0 ? 1 : 0;
                        continue;
                    }
                    (byte er, byte eg, byte eb) = logical.At((px - left) / scale, (py - top) / scale);
                    differing += Math.Abs(r - er) + Math.Abs(g - eg) + Math.Abs(b - eb) > 12 ? 1 : 0;
                }
            }
            Assert.True(barsLit == 0, $"{@case}: {barsLit} lit pixels in the bars");
            Assert.True(differing == 0, $"{@case}: {differing} of {w2 * h2} pixels differ from the screenshot's");
            // The letterbox's corners are the scene's, the pixels just outside them the bars'.
            Assert.Equal(logical.At(0, 0), window.At(left, top));
            Assert.Equal(logical.At(539, 959), window.At(left + w2 - 1, top + h2 - 1));
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
                game.WaitForExit(5000);
            }
        }
    }
}
