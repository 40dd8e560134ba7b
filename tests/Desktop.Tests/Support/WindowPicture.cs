using Microsoft.Xna.Framework;

namespace Starlane.Desktop.Tests.Support;

/// <summary>
/// Compares a capture of the real window with the logical picture (a screenshot) scaled into the letterbox, as a
/// player sees it: a window pixel matches when one of the logical pixels around the one it maps to has its colour
/// (so rounding at a non-whole scale is no difference).
/// </summary>
public static class WindowPicture
{
    /// <summary>The share of the letterbox's pixels that match no nearby logical pixel, and how many bar pixels are lit.</summary>
    public static (double Differing, int BarsLit) Compare(PngImage window, PngImage logical, Rectangle box, int tolerance = 40)
    {
        int differing = 0, barsLit = 0;
        for (int py = 0; py < window.Height; py++)
        {
            for (int px = 0; px < window.Width; px++)
            {
                (byte r, byte g, byte b) = window.At(px, py);
                if (!box.Contains(px, py))
                {
                    barsLit += r + g + b > 0 ? 1 : 0;
                    continue;
                }
                int lx = (int)((px - box.X + 0.5f) * logical.Width / box.Width);
                int ly = (int)((py - box.Y + 0.5f) * logical.Height / box.Height);
                bool near = false;
                for (int dy = -1; dy <= 1 && !near; dy++)
                {
                    for (int dx = -1; dx <= 1 && !near; dx++)
                    {
                        if (logical.Inside(lx + dx, ly + dy))
                        {
                            (byte er, byte eg, byte eb) = logical.At(lx + dx, ly + dy);
                            near = Math.Abs(r - er) + Math.Abs(g - eg) + Math.Abs(b - eb) <= tolerance;
                        }
                    }
                }
                differing += near ? 0 : 1;
            }
        }
        return (differing / (double)Math.Max(1, box.Width * box.Height), barsLit);
    }

    private static readonly double[] s_linear = [.. Enumerable.Range(0, 256).Select(v => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow(((v / 255.0) + 0.055) / 1.055, 2.4))];

    /// <summary>The relative luminance of a colour (sRGB, as the WCAG contrast ratio uses it), 0 to 1.</summary>
    public static double Luminance((byte R, byte G, byte B) c) => (0.2126 * s_linear[c.R]) + (0.7152 * s_linear[c.G]) + (0.0722 * s_linear[c.B]);

    /// <summary>How many pixels of a logical rectangle (top-left origin) of the window's letterbox pass the test.</summary>
    public static int Count(PngImage window, Rectangle box, Rectangle logicalArea, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        int x0 = box.X + (logicalArea.X * box.Width / 540), x1 = box.X + (logicalArea.Right * box.Width / 540);
        int y0 = box.Y + (logicalArea.Y * box.Height / 960), y1 = box.Y + (logicalArea.Bottom * box.Height / 960);
        for (int y = Math.Max(0, y0); y < Math.Min(window.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(window.Width, x1); x++)
            {
                (byte r, byte g, byte b) = window.At(x, y);
                n += test(r, g, b) ? 1 : 0;
            }
        }
        return n;
    }
}
