using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>Where one sprite sits in the atlas texture, with what the renderer needs to place it.</summary>
public sealed class AtlasSprite(Rectangle source, SpriteImage image)
{
    public Rectangle Source { get; } = source;
    public SpriteImage Image { get; } = image;

    /// <summary>The pivot in texture pixels from the sprite's top-left corner (SpriteBatch's origin).</summary>
    public Vector2 Origin { get; } = new(image.Pivot.X * image.Width, (1f - image.Pivot.Y) * image.Height);

    /// <summary>The pivot of the sprite drawn flipped as <paramref name="effects"/> say.</summary>
    public Vector2 OriginFlipped(SpriteEffects effects) => new(
        (effects & SpriteEffects.FlipHorizontally) != 0 ? Image.Width - Origin.X : Origin.X,
        (effects & SpriteEffects.FlipVertically) != 0 ? Image.Height - Origin.Y : Origin.Y);
}

/// <summary>
/// Every sprite of the game, the font's glyphs and a white pixel packed into one premultiplied texture, so a whole
/// frame draws in one batch. Built once at start from the sprite library's RGBA data.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private const int Padding = 1;
    private readonly Dictionary<string, AtlasSprite> _sprites;
    private readonly Dictionary<string, AtlasSprite> _silhouettes;
    private readonly Dictionary<string, Dictionary<string, AtlasSprite>> _recoloured;

    /// <summary>Sprites this small (rounds, sparks, pickups) also get a white silhouette, for the bullet contrast option.</summary>
    public const int SilhouetteMax = 16;
    private const string SilhouettePrefix = "\u0001";
    // A recoloured sprite's block: the prefix, the kind, a separator, the sprite's name.
    private const string RecolourPrefix = "\u0002";
    // ASCII and Latin-1, so titles can use the middle dot.
    private readonly Rectangle[] _glyphs;
    private readonly Rectangle _fallbackGlyph;

    public SpriteAtlas(GraphicsDevice device, SpriteLibrary? sprites, BitmapFont? font)
        : this(device, Pack(sprites, font))
    {
    }

    /// <summary>An atlas from pixels packed beforehand (<see cref="Pack"/>): only the upload is left.</summary>
    public SpriteAtlas(GraphicsDevice device, Packed packed)
    {
        ArgumentNullException.ThrowIfNull(packed);
        _sprites = packed.Sprites;
        _silhouettes = packed.Silhouettes;
        _recoloured = packed.Recoloured;
        _glyphs = packed.Glyphs;
        _fallbackGlyph = packed.Fallback;
        White = packed.White;
        Texture = new Texture2D(device, packed.Width, packed.Height, false, SurfaceFormat.Color);
        Texture.SetData(packed.Pixels);
    }

    /// <summary>The atlas's pixels and where everything sits in them, made without the graphics device.</summary>
    public sealed class Packed
    {
        internal Dictionary<string, AtlasSprite> Sprites { get; } = new(StringComparer.Ordinal);
        internal Dictionary<string, AtlasSprite> Silhouettes { get; } = new(StringComparer.Ordinal);
        internal Dictionary<string, Dictionary<string, AtlasSprite>> Recoloured { get; } = new(StringComparer.Ordinal);
        internal Rectangle[] Glyphs { get; } = new Rectangle[256];
        internal Rectangle Fallback { get; set; }
        internal Rectangle White { get; set; }
        internal int Width { get; set; }
        internal int Height { get; set; }
        internal byte[] Pixels { get; set; } = [];
    }

    /// <summary>Packs the sprites and the font's glyphs into one image (a worker thread can do it while the window opens).</summary>
    public static Packed Pack(SpriteLibrary? sprites, BitmapFont? font)
    {
        var packed = new Packed();
        var blocks = new List<(string? Name, int W, int H, byte[] Rgba, SpriteImage? Image)>
        {
            (null, 2, 2, [255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255], null),
        };
        FontAtlas? glyphs = font?.BuildAtlas();
        if (glyphs is not null)
        {
            blocks.Add(("\0font", glyphs.Width, glyphs.Height, glyphs.Rgba, null));
        }
        if (sprites is not null)
        {
            foreach (string name in sprites.Names)
            {
                SpriteImage img = sprites.Get(name);
                byte[] rgba = img.PremultipliedRgba();
                blocks.Add((name, img.Width, img.Height, rgba, img));
                if (img.Width <= SilhouetteMax && img.Height <= SilhouetteMax)
                {
                    blocks.Add((SilhouettePrefix + name, img.Width, img.Height, Silhouette(rgba), img));
                }
            }
            foreach (string kind in sprites.Recolours.Kinds)
            {
                foreach ((string name, SpriteImage img) in sprites.Recolours.Of(kind))
                {
                    blocks.Add((RecolourPrefix + kind + "\0" + name, img.Width, img.Height, img.PremultipliedRgba(), img));
                }
            }
        }

        // Shelf packing, tallest first: plenty for a few hundred small sprites.
        int width = 1024;
        while (blocks.Any(b => b.W + (2 * Padding) > width))
        {
            width *= 2;
        }
        var order = Enumerable.Range(0, blocks.Count).OrderByDescending(i => blocks[i].H).ThenBy(i => i).ToArray();
        var places = new Point[blocks.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = blocks[i].W + (2 * Padding), h = blocks[i].H + (2 * Padding);
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[i] = new Point(x + Padding, y + Padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = 64;
        while (height < y + shelf)
        {
            height *= 2;
        }

        var pixels = new byte[width * height * 4];
        packed.Width = width;
        packed.Height = height;
        packed.Pixels = pixels;
        for (int i = 0; i < blocks.Count; i++)
        {
            (string? name, int w, int h, byte[] rgba, SpriteImage? image) = blocks[i];
            Point p = places[i];
            for (int row = 0; row < h; row++)
            {
                Buffer.BlockCopy(rgba, row * w * 4, pixels, (((p.Y + row) * width) + p.X) * 4, w * 4);
            }
            var rect = new Rectangle(p.X, p.Y, w, h);
            if (name is null)
            {
                packed.White = new Rectangle(p.X, p.Y, 1, 1);
            }
            else if (image is not null && name.StartsWith(SilhouettePrefix, StringComparison.Ordinal))
            {
                packed.Silhouettes[name[SilhouettePrefix.Length..]] = new AtlasSprite(rect, image);
            }
            else if (image is not null && name.StartsWith(RecolourPrefix, StringComparison.Ordinal))
            {
                int cut = name.IndexOf('\0', StringComparison.Ordinal);
                string kind = name[RecolourPrefix.Length..cut];
                if (!packed.Recoloured.TryGetValue(kind, out Dictionary<string, AtlasSprite>? of))
                {
                    packed.Recoloured[kind] = of = new(StringComparer.Ordinal);
                }
                of[name[(cut + 1)..]] = new AtlasSprite(rect, image);
            }
            else if (image is not null)
            {
                packed.Sprites[name] = new AtlasSprite(rect, image);
            }
            else if (glyphs is not null && font is not null)
            {
                for (int c = 0; c < packed.Glyphs.Length; c++)
                {
                    (int gx, int gy, int gw, int gh) = glyphs.Rect((char)c);
                    packed.Glyphs[c] = new Rectangle(p.X + gx, p.Y + gy, gw, gh);
                }
                (int fx, int fy, int fw, int fh) = glyphs.Rect('\uFFFF');
                packed.Fallback = new Rectangle(p.X + fx, p.Y + fy, fw, fh);
            }
        }

        return packed;
    }

    public Texture2D Texture { get; }

    /// <summary>A single white texel, for flat rectangles.</summary>
    public Rectangle White { get; }

    public int Count => _sprites.Count;

    public bool TryGet(string name, out AtlasSprite sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <summary>The sprites a kind of colour vision draws in other colours, by name (empty for a kind with none).</summary>
    public IReadOnlyDictionary<string, AtlasSprite> Recoloured(string kind) =>
        _recoloured.TryGetValue(kind, out Dictionary<string, AtlasSprite>? of) ? of : NoneRecoloured;

    private static readonly Dictionary<string, AtlasSprite> NoneRecoloured = [];

    /// <summary>The sprite's shape in white (premultiplied: white where it is opaque), for sprites up to <see cref="SilhouetteMax"/> pixels.</summary>
    public bool TryGetSilhouette(string name, out AtlasSprite sprite) => _silhouettes.TryGetValue(name, out sprite!);

    private static byte[] Silhouette(byte[] premultiplied)
    {
        var white = new byte[premultiplied.Length];
        for (int i = 0; i < white.Length; i += 4)
        {
            byte a = premultiplied[i + 3];
            white[i] = white[i + 1] = white[i + 2] = white[i + 3] = a;
        }
        return white;
    }

    /// <summary>The glyph's rectangle in the texture (the font's fallback glyph for characters it lacks).</summary>
    public Rectangle Glyph(char c) => c < _glyphs.Length && _glyphs[c].Width > 0 ? _glyphs[c] : _fallbackGlyph;

    /// <summary>
    /// Draws one line of text in the font's glyphs from (<paramref name="x"/>, <paramref name="y"/>), each font pixel
    /// <paramref name="pixel"/> screen pixels wide; returns where the line ends.
    /// </summary>
    public float DrawLine(SpriteBatch batch, BitmapFont font, string text, float x, float y, float pixel, Color colour)
    {
        foreach (char ch in text)
        {
            if (ch != ' ')
            {
                batch.Draw(Texture, new Vector2(x, y - (font.Accent * pixel)), Glyph(ch), colour, 0f, Vector2.Zero, pixel, SpriteEffects.None, 0f);
            }
            x += font.Glyph(ch).Advance * pixel;
        }
        return x;
    }

    public void Dispose() => Texture.Dispose();
}
