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
    /// The share of a sprite's opaque pixels that the screenshot shows in the colour they should have when the
    /// sprite is drawn at the world position: each art pixel's colour times the tint, blended by the tint's alpha
    /// over <paramref name="under"/> (black if not given) when it is translucent. Pixels are checked at their
    /// centres, after scale, flip and rotation (degrees, counterclockwise); pixels off screen do not count.
    /// </summary>
    public static double Match(PngImage shot, string sprite, float worldX, float worldY, float rotation = 0, float scaleX = 1,
        float scaleY = 1, bool flipY = false, (float R, float G, float B, float A)? tint = null, (int R, int G, int B)? under = null,
        int tolerance = 10)
    {
        SpriteImage s = Sprites.Get(sprite);
        (float tr, float tg, float tb, float ta) = tint ?? (1, 1, 1, 1);
        (int ur, int ug, int ub) = under ?? (0, 0, 0);
        float cos = MathF.Cos(rotation * MathF.PI / 180f), sin = MathF.Sin(rotation * MathF.PI / 180f);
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
                float lx = (px + 0.5f - (s.Pivot.X * s.Width)) / s.PixelsPerUnit * scaleX;
                float ly = (s.Height - py - 0.5f - (s.Pivot.Y * s.Height)) / s.PixelsPerUnit * scaleY * (flipY ? -1 : 1);
                float wx = worldX + (lx * cos) - (ly * sin), wy = worldY + (lx * sin) + (ly * cos);
                int x = (int)((ScreenW / 2f) + (wx * PixelsPerUnit)), y = (int)((ScreenH / 2f) - (wy * PixelsPerUnit));
                if (!shot.Inside(x, y))
                {
                    continue;
                }
                seen++;
                (byte r, byte g, byte b) = shot.At(x, y);
                int er = (int)MathF.Round(((c >> 24) * tr * ta) + (ur * (1 - ta)));
                int eg = (int)MathF.Round((((c >> 16) & 0xFF) * tg * ta) + (ug * (1 - ta)));
                int eb = (int)MathF.Round((((c >> 8) & 0xFF) * tb * ta) + (ub * (1 - ta)));
                if (Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance)
                {
                    same++;
                }
            }
        }
        return seen == 0 ? 0 : same / (double)seen;
    }

    /// <summary>
    /// How well the screenshot's brightness follows the sprite's over its opaque pixels at the position (Pearson's
    /// r): near 1 where the sprite is drawn, whatever its tint or transparency; low where it is not.
    /// </summary>
    public static double Correlation(PngImage shot, string sprite, float worldX, float worldY)
    {
        SpriteImage s = Sprites.Get(sprite);
        var a = new List<double>();
        var b = new List<double>();
        for (int py = 0; py < s.Height; py++)
        {
            for (int px = 0; px < s.Width; px++)
            {
                uint c = s.PixelAt(px, py);
                if ((c & 0xFF) != 0xFF)
                {
                    continue;
                }
                float lx = (px + 0.5f - (s.Pivot.X * s.Width)) / s.PixelsPerUnit;
                float ly = (s.Height - py - 0.5f - (s.Pivot.Y * s.Height)) / s.PixelsPerUnit;
                int x = (int)((ScreenW / 2f) + ((worldX + lx) * PixelsPerUnit)), y = (int)((ScreenH / 2f) - ((worldY + ly) * PixelsPerUnit));
                if (!shot.Inside(x, y))
                {
                    continue;
                }
                (byte r, byte g, byte bl) = shot.At(x, y);
                a.Add((c >> 24) + ((c >> 16) & 0xFF) + ((c >> 8) & 0xFF));
                b.Add(r + g + bl);
            }
        }
        if (a.Count < 3)
        {
            return 0;
        }
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Count; i++)
        {
            sab += (a[i] - ma) * (b[i] - mb);
            saa += (a[i] - ma) * (a[i] - ma);
            sbb += (b[i] - mb) * (b[i] - mb);
        }
        return saa == 0 || sbb == 0 ? 0 : sab / Math.Sqrt(saa * sbb);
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

    /// <summary>
    /// Where a scene's UI object sits on the screenshot (x, y from the top-left, width, height), asked of the engine
    /// itself with the scene loaded from the shipped content.
    /// </summary>
    public static (int X, int Y, int W, int H) UiBox(int scene, string name)
    {
        TypeRegistry.Register(typeof(Starlane.Game.GameManager).Assembly);
        var engine = new Engine(new EngineOptions { Preferences = Preferences.InMemory(), SceneSource = new SceneFileSource(ContentDir) });
        engine.Scenes.LoadNow(scene);
        ScreenRect r = (engine.FindAnyByName(name) ?? throw new InvalidOperationException($"scene {scene} has no '{name}'"))
            .GetComponent<UiRect>()!.Rect;
        return ((int)r.X, (int)(ScreenH - r.Y - r.Height), (int)r.Width, (int)r.Height);
    }
}
