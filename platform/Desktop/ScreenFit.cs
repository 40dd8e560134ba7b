using Microsoft.Xna.Framework;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>How the logical portrait screen sits in a window of any size, and how window pixels map back.</summary>
public static class ScreenFit
{
    /// <summary>
    /// Where the logical screen goes in a window of the given size: as large as fits, centred. With
    /// <paramref name="wholeScale"/>, the largest whole multiple that fits (every art pixel the same square); a window
    /// smaller than the logical screen still gets it scaled down to fit.
    /// </summary>
    public static Rectangle Letterbox(int windowW, int windowH, int logicalW, int logicalH, bool wholeScale = false)
    {
        if (windowW <= 0 || windowH <= 0)
        {
            return Rectangle.Empty;
        }
        float scale = MathF.Min(windowW / (float)logicalW, windowH / (float)logicalH);
        if (wholeScale && scale >= 1f)
        {
            scale = MathF.Floor(scale);
        }
        int w = Math.Max(1, (int)MathF.Round(logicalW * scale)), h = Math.Max(1, (int)MathF.Round(logicalH * scale));
        return new Rectangle((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    /// <summary>
    /// The drawing transform for a viewport covering <paramref name="screen"/>: logical pixels (y down) scaled to the
    /// letterbox, the inverse of <see cref="ToLogical"/> apart from the y flip.
    /// </summary>
    public static Matrix View(Rectangle screen, int logicalW, int logicalH) =>
        Matrix.CreateScale(screen.Width / (float)logicalW, screen.Height / (float)logicalH, 1f);

    /// <summary>A window pixel in logical screen pixels, origin bottom-left, letterbox bars removed.</summary>
    public static Vec2 ToLogical(Vector2 window, Rectangle screen, int logicalW, int logicalH)
    {
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return default;
        }
        float x = (window.X - screen.X) * logicalW / screen.Width;
        float y = logicalH - ((window.Y - screen.Y) * logicalH / screen.Height);
        return new Vec2(x, y);
    }
}
