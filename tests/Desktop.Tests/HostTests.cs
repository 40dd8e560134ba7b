/*
 * Checks screen fitting, pointer mapping, device services and the window icon by calling them
 * directly, and start-up failures by running the app as a separate process. The geometry tests
 * share one chain: ScreenFit.Letterbox gives the picture's rectangle in the window, and ToLogical
 * and View convert through that same rectangle, so an error in the fit shows up in the mapping
 * too. The device tests pass delegates to DesktopDevice in place of a real browser and window,
 * then look at what was called or logged. The tests keep no shared state and can run in any order.
 */
using Microsoft.Xna.Framework;
using Starlane.Desktop.Tests.Support;
using Starlane.Platform;

namespace Starlane.Desktop.Tests;

/// <summary>The window's pieces that need no window: fitting the screen, mapping the pointer, device services.</summary>
public sealed class HostTests
{
    /// <summary>
    /// The smaller of the two ratios sets the scale. For 1920 x 1080 that is min(3.56, 1.125) =
    /// 1.125, so the width is 607.5, rounded to 608, and the left bar is (1920 - 608) / 2 = 656. A
    /// zero side must give an empty rectangle.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)] // the logical size: no bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)] // twice as large
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape monitor: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // too tall: bars above and below
    [InlineData(100, 100, 22, 0, 56, 100)]
    [InlineData(0, 0, 0, 0, 0, 0)] // minimised: nothing to draw into
    [InlineData(0, 960, 0, 0, 0, 0)]
    public void The_screen_fits_the_window_with_bars(int ww, int wh, int x, int y, int w, int h) =>
        Assert.Equal(new Rectangle(x, y, w, h), ScreenFit.Letterbox(ww, wh, 540, 960));

    /// <summary>
    /// The plain scale is rounded down to a whole number, but only from 1 upwards. 1700 x 2000 fits
    /// 2.08 times, so 2 is used and the bars are (1700 - 1080) / 2 = 310 and (2000 - 1920) / 2 =
    /// 40. Below 1, rounding down would leave nothing to see, so 507 x 901 keeps its fractional
    /// scale.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)] // exactly twice: the same as the plain fit
    [InlineData(1920, 1080, 690, 60, 540, 960)] // 1.125 × fits: whole scale 1, bars on all four sides
    [InlineData(1280, 1024, 370, 32, 540, 960)]
    [InlineData(2560, 1440, 1010, 240, 540, 960)] // 1.5 × rounds down to 1
    [InlineData(1700, 2000, 310, 40, 1080, 1920)] // 2.08 × fits: 2
    [InlineData(507, 901, 0, 0, 507, 901)] // smaller than the logical screen: scaled down to fit, as without the option
    public void Pixel_perfect_shows_the_largest_whole_multiple_that_fits(int ww, int wh, int x, int y, int w, int h) =>
        Assert.Equal(new Rectangle(x, y, w, h), ScreenFit.Letterbox(ww, wh, 540, 960, wholeScale: true));

    /// <summary>
    /// Logical x is (px - left) * 540 / width, using the rounded rectangle. On the left bar this
    /// gives (0 - 656) * 540 / 608 = -582.63; a scale of exactly 1.125 would give -583.1 and fail
    /// the tolerance.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 656, 0, 0, 960)] // the top-left corner of the picture is (0, 960) logical
    [InlineData(1920, 1080, 656 + 608, 1080, 540, 0)] // bottom-right
    [InlineData(1920, 1080, 960, 540, 270, 480)] // the centre
    [InlineData(1920, 1080, 0, 540, -582.6316, 480)] // on the left bar: outside the screen, not clamped onto it
    [InlineData(540, 1200, 270, 120, 270, 960)]
    public void Window_pixels_map_to_logical_pixels_from_the_bottom_left(int ww, int wh, float px, float py, float lx, float ly)
    {
        Rectangle screen = ScreenFit.Letterbox(ww, wh, 540, 960);
        Vec2 p = ScreenFit.ToLogical(new Vector2(px, py), screen, 540, 960);
        Assert.Equal(lx, p.X, 0.01f);
        Assert.Equal(ly, p.Y, 0.01f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(700, 901)]
    [InlineData(333, 2000)]
    public void What_is_drawn_at_a_logical_pixel_is_where_the_pointer_maps_back_to_it(int ww, int wh)
    {
        Rectangle screen = ScreenFit.Letterbox(ww, wh, 540, 960);
        Matrix view = ScreenFit.View(screen, 540, 960);
        // Two opposite corners pin down offset and scale; the third point is off centre on both
        // axes, so a swapped or mirrored axis cannot pass by symmetry.
        foreach (Vector2 logical in new[] { Vector2.Zero, new Vector2(540, 960), new Vector2(123.5f, 700.25f) })
        {
            // Drawn through the view into the viewport at the letterbox's corner (y down) ...
            Vector2 window = Vector2.Transform(logical, view) + new Vector2(screen.X, screen.Y);
            // ... and read back by the pointer (y up).
            Vec2 back = ScreenFit.ToLogical(window, screen, 540, 960);
            Assert.Equal(logical.X, back.X, 0.01f);
            // Drawing counts y from the top and the pointer from the bottom, so 700.25 comes back
            // as 259.75.
            Assert.Equal(960 - logical.Y, back.Y, 0.01f);
        }
    }

    [Theory]
    [InlineData("https://example.org/starlane", true)]
    [InlineData("http://example.org/?a=1&b=2", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/$(reboot)", true)] // no shell ever sees it; the browser gets one argument
    [InlineData("https://example.org/\"; rm -rf ~", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("example.org", false)]
    public void Only_plain_web_addresses_are_opened(string url, bool opened)
    {
        var launched = new List<string>();
        var log = new Log();
        // The last delegate stands in for the launcher: it records the address and reports
        // success, so no browser starts during the test.
        var device = new DesktopDevice(log, () => { }, () => -1, u =>
        {
            launched.Add(u);
            return true;
        });
        device.OpenUrl(url);
        Assert.Equal(opened ? [url] : [], launched);
        // A refused address must leave exactly one log line, and an opened one none, so a refusal
        // is never silent.
        Assert.Equal(opened ? 0 : 1, log.Lines.Count);
    }

    [Fact]
    public void A_failed_launch_is_one_log_line_not_an_exception()
    {
        var log = new Log();
        var device = new DesktopDevice(log, () => { }, () => -1, _ => false);
        device.OpenUrl("https://example.org/");
        Assert.Contains("could not open https://example.org/", Assert.Single(log.Lines).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_vibration_shakes_the_camera_briefly_then_stops()
    {
        var device = new DesktopDevice(new Log(), () => { }, () => -1);
        device.Update(0.016f);
        Assert.Equal(default, device.Shake);
        device.Vibrate();
        float moved = 0;
        // Ten frames make 0.16 s. The largest offset is kept because a single frame may happen to
        // lie near zero.
        for (int i = 0; i < 10; i++)
        {
            device.Update(0.016f);
            moved = Math.Max(moved, Math.Abs(device.Shake.X) + Math.Abs(device.Shake.Y));
        }
        Assert.True(moved > 0.5f, "the camera did not shake");
        // One step as long as the whole vibration ends it whatever time is already used up, and
        // the offset must then be exactly zero or the camera would stay displaced.
        device.Update(DesktopDevice.VibrationSeconds);
        Assert.Equal(default, device.Shake);
    }

    [Fact]
    public void Quit_closes_the_window()
    {
        // A counter rather than a flag, so that closing twice would fail as well.
        int closed = 0;
        var device = new DesktopDevice(new Log(), () => closed++, () => -1);
        device.Quit();
        Assert.Equal(1, closed);
        Assert.True(device.QuitRequested);
    }

    [Fact]
    public void Without_a_display_the_app_says_so_in_one_line_and_exits_with_2()
    {
        RunResult r = AppRun.Run(null, ["--data-dir", AppRun.TempDir(), "--exit-after", "1"]);
        Assert.Equal(2, r.ExitCode);
        // Empty entries are dropped because the final newline would otherwise count as a second
        // line. A stack trace would add lines and fail here.
        string line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Well-formed and malformed display names must end the same way, with no separate error for
    /// the unparsable ones.
    /// </summary>
    [Theory]
    [InlineData("localhost:57")]
    [InlineData(":57")]
    [InlineData(":abc")]
    [InlineData("garbage")]
    [InlineData(":")]
    public void A_display_that_cannot_be_opened_is_one_line_and_exit_code_2(string display)
    {
        RunResult r = AppRun.Run(display, ["--data-dir", AppRun.TempDir(), "--exit-after", "1"]);
        Assert.Equal(2, r.ExitCode);
        string line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line, StringComparison.Ordinal);
    }

    [OwnXvfbFact]
    public void A_graphics_device_that_cannot_start_is_one_line_and_exit_code_2()
    {
        // Mesa without its drivers: the display is there, OpenGL is not.
        RunResult r = AppRun.Run(VirtualDisplay.Display, ["--data-dir", AppRun.TempDir(), "--exit-after", "1"],
            environment: new Dictionary<string, string> { ["LIBGL_DRIVERS_PATH"] = "/nonexistent" });
        Assert.Equal(2, r.ExitCode);
        // Stack trace frames in .NET begin with this text, so an unhandled exception is caught
        // even though other output is allowed here.
        Assert.DoesNotContain("   at ", r.StdErr, StringComparison.Ordinal);
        string[] ours = [.. r.StdErr.Split('\n').Where(l => l.StartsWith("starlane:", StringComparison.Ordinal))];
        string line = Assert.Single(ours); // Mesa's own complaints come before it
        Assert.Contains("graphics device failed", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The scale is the target divided by the longer side, rounded down but at least 1, and the
    /// square's side is the longer side times the scale. For 3 x 2 that is 64 / 3 = 21 and 3 * 21 =
    /// 63; for 100 x 20 the division gives 0, so 1 is used.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 64, 21, 63)] // wider than tall: centred vertically in a square
    [InlineData(16, 16, 64, 4, 64)]
    [InlineData(100, 20, 64, 1, 100)] // larger than the target: one pixel each
    public void The_window_icon_is_the_sprite_in_whole_pixel_blocks_centred_on_a_square(int w, int h, int target, int scale, int size)
    {
        byte[] rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // Red numbers the pixels so that a misplaced one is noticed. It wraps after 255, and
            // the expected value below wraps alike. Pixel 255 therefore has red 0, like the
            // margin, and only alpha tells them apart.
            rgba[(i * 4) + 0] = (byte)(i + 1);
            rgba[(i * 4) + 3] = 255;
        }
        var image = new SpriteImage("s", w, h, rgba, 16, new Vec2(0.5f, 0.5f), SpriteBorder.None);
        byte[] icon = WindowIcon.Scaled(image, target, out int got);
        Assert.Equal(size, got);
        // An odd margin puts the spare row at the bottom: for 3 x 2, (63 - 42) / 2 = 10 rows above
        // and 11 below.
        int oy = (size - (h * scale)) / 2, ox = (size - (w * scale)) / 2;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Integer division rounds toward zero, so with a top margin of 10 and scale 21,
                // row 9 also gives sy = 0. The checks against ox and oy are what keep such margin
                // pixels outside.
                int sx = (x - ox) / scale, sy = (y - oy) / scale;
                bool inside = x >= ox && y >= oy && sx < w && sy < h;
                byte expected = inside ? (byte)((sy * w) + sx + 1) : (byte)0;
                Assert.Equal(expected, icon[((y * size) + x) * 4]);
                Assert.Equal(inside ? 255 : 0, icon[(((y * size) + x) * 4) + 3]);
            }
        }
    }
}
