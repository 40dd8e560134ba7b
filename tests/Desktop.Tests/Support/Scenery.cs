using System.Text.Json;
using Starlane.Platform;

namespace Starlane.Desktop.Tests.Support;

/// <summary>What the tests know of the picture: the game's sprites, and where the main camera puts world points.</summary>
public static class Scenery
{
    public const int ScreenW = 540, ScreenH = 960;

    /// <summary>Screen pixels per world unit for the levels' camera (orthographic size 5 at the origin).</summary>
    public const float PixelsPerUnit = ScreenH / 10f;

    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly Lazy<SpriteLibrary> s_sprites = new(() => SpriteLibrary.LoadDirectory(Path.Combine(ContentDir, "art")));

    public static SpriteLibrary Sprites => s_sprites.Value;

    /// <summary>
    /// The share of a sprite's opaque pixels that the screenshot shows in their own colour when the sprite sits at
    /// the world position (unrotated, unscaled). Each art pixel is checked at its centre; pixels off screen do not count.
    /// </summary>
    public static double Match(PngImage shot, string sprite, float worldX, float worldY, int tolerance = 10)
    {
        SpriteImage s = Sprites.Get(sprite);
        float k = PixelsPerUnit / s.PixelsPerUnit;
        int seen = 0, same = 0;
        for (int py = 0; py < s.Height; py++)
        {
            for (int px = 0; px < s.Width; px++)
            {
                uint c = s.PixelAt(px, py);
                if ((c & 0xFF) != 0xFF)
                {
                    continue;
                }
                float sx = (ScreenW / 2f) + (worldX * PixelsPerUnit) + ((px + 0.5f - (s.Pivot.X * s.Width)) * k);
                float sy = (ScreenH / 2f) - (worldY * PixelsPerUnit) + ((py + 0.5f - ((1 - s.Pivot.Y) * s.Height)) * k);
                int x = (int)sx, y = (int)sy;
                if (!shot.Inside(x, y))
                {
                    continue;
                }
                seen++;
                (byte r, byte g, byte b) = shot.At(x, y);
                if (Math.Abs(r - (int)(c >> 24)) <= tolerance && Math.Abs(g - (int)((c >> 16) & 0xFF)) <= tolerance
                    && Math.Abs(b - (int)((c >> 8) & 0xFF)) <= tolerance)
                {
                    same++;
                }
            }
        }
        return seen == 0 ? 0 : same / (double)seen;
    }

    /// <summary>How many pixels of the rectangle (top-left origin) have this colour, within the tolerance.</summary>
    public static int Count(PngImage shot, int x0, int y0, int w, int h, (int R, int G, int B) colour, int tolerance = 6)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y0 + h); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x0 + w); x++)
            {
                (byte r, byte g, byte b) = shot.At(x, y);
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance)
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>The mean colour of a rectangle (top-left origin).</summary>
    public static (double R, double G, double B) Mean(PngImage shot, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                (byte cr, byte cg, byte cb) = shot.At(x, y);
                r += cr;
                g += cg;
                b += cb;
                n++;
            }
        }
        return (r / n, g / n, b / n);
    }

    /// <summary>The objects of a --dump file, by name.</summary>
    public static List<JsonElement> Objects(JsonDocument dump, string? name = null) =>
        [.. dump.RootElement.GetProperty("objects").EnumerateArray().Where(o => name is null || o.GetProperty("name").GetString() == name)];

    public static (float X, float Y) Position(JsonElement o)
    {
        JsonElement p = o.GetProperty("position");
        return (p[0].GetSingle(), p[1].GetSingle());
    }
}
