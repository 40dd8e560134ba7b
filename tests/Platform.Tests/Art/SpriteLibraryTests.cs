/*
 * Exercises sprite loading from two sides. The RealArt tests load the art directory once and check
 * names, world sizes, alpha and borders. The others hand small in-memory name and text pairs to
 * SpriteLibrary.Parse and check the decoded pixels, the generated images and the errors. The
 * in-memory tests share one palette text, listed as pal.txt. Error tests compare the start of the
 * message, which carries the file name and a line number counted from 1, so adding or removing a
 * line in a test text shifts the number expected.
 */
namespace Starlane.Platform.Tests.Art;

public class SpriteLibraryTests
{
    /// <summary>
    /// Loaded on first use and then shared by the RealArt tests. Lazy also keeps an exception
    /// thrown by its factory, so one bad art file fails every test that reads Real, while the Parse
    /// tests still run.
    /// </summary>
    private static readonly Lazy<SpriteLibrary> Real = new(() => SpriteLibrary.LoadDirectory(ContentPaths.ArtDirectory));

    /// <summary>
    /// Only absence fails the check on this list: a sprite in the art directory that is not named
    /// here passes unnoticed.
    /// </summary>
    public static readonly string[] RequiredSprites =
    [
        "ship_player", "ship_player2", "ship_upgrade", "enemy_1", "enemy_2", "enemy_3", "enemy_4", "enemy_5", "enemy_6",
        "enemy_tough", "boss_4", "boss_11", "boss_14", "boss_20", "skull", "clown", "bullet_player", "bullet_enemy",
        "bullet_pool", "missile", "explosion_0", "explosion_1", "explosion_2", "explosion_3", "heart", "pickup_rocket",
        "pickup_rocket2", "pickup_rocket3", "pickup_missile", "shield", "portal", "planet_1", "planet_2", "planet_3",
        "planet_4", "star", "cloud_1", "cloud_2", "decor_rotor", "decor_side", "warning", "background", "pixel", "panel",
        "button", "button_hover", "button_pressed", "button_disabled", "lock", "icon_pause", "icon_shoot", "icon_shield",
        "icon_video", "bar_back", "bar_fill",
    ];

    [Fact]
    public void RealArt_HasEveryRequiredSprite()
    {
        // Gathers the absent names before asserting, so one failure lists them all instead of
        // stopping at the first.
        string[] missing = RequiredSprites.Where(n => !Real.Value.TryGet(n, out _)).ToArray();
        Assert.True(missing.Length == 0, $"missing sprites: {string.Join(", ", missing)}");
    }

    // World widths the game's layout relies on (the camera shows about 5.6 x 10 units).
    [Theory]
    [InlineData("ship_player", 0.8, 1.2)]
    [InlineData("ship_player2", 0.8, 1.2)]
    [InlineData("ship_upgrade", 0.8, 1.2)]
    [InlineData("enemy_1", 0.7, 1.3)]
    [InlineData("enemy_6", 0.7, 1.3)]
    [InlineData("enemy_tough", 0.8, 1.4)]
    [InlineData("boss_4", 2.5, 3.6)]
    [InlineData("boss_20", 2.5, 3.6)]
    [InlineData("bullet_player", 0.15, 0.3)]
    [InlineData("bullet_enemy", 0.15, 0.3)]
    [InlineData("bullet_pool", 0.15, 0.35)]
    [InlineData("heart", 0.5, 0.8)]
    [InlineData("pickup_missile", 0.5, 0.8)]
    [InlineData("shield", 1.4, 1.8)]
    public void RealArt_SpritesHaveTheirWorldSizes(string name, double minWidth, double maxWidth)
    {
        // The float width is widened to double for the inclusive range check, so a width sitting
        // exactly on a bound can fall outside it: 1.2f widens to about 1.20000005, which is above
        // 1.2.
        float w = Real.Value.Get(name).WorldSize.X;
        Assert.InRange(w, minWidth, maxWidth);
    }

    [Fact]
    public void RealArt_BackgroundCoversTheViewAndPixelIsOneWhitePixel()
    {
        SpriteImage bg = Real.Value.Get("background");
        Assert.True(bg.Width >= 90 && bg.Height >= 160, $"{bg.Width}x{bg.Height}");
        Assert.True(bg.WorldSize.X >= 5.6f && bg.WorldSize.Y >= 10f, bg.WorldSize.ToString());
        // Rgba holds four bytes a pixel with alpha last, so (i * 4) + 3 is the alpha of pixel i.
        // Every background pixel must be fully opaque.
        Assert.All(Enumerable.Range(0, bg.Width * bg.Height), i => Assert.Equal(255, bg.Rgba[(i * 4) + 3]));

        SpriteImage px = Real.Value.Get("pixel");
        // PixelAt packs a colour as 0xRRGGBBAA, so all ones is opaque white.
        Assert.Equal((1, 1, 0xFFFFFFFFu), (px.Width, px.Height, px.PixelAt(0, 0)));
    }

    [Fact]
    public void RealArt_EverySpriteHasInkAndFramesCarryBorders()
    {
        // One pixel with alpha above 0 is enough to count as ink; a sprite that decodes to nothing
        // but transparent pixels fails here by name.
        Assert.All(Real.Value.Names, n =>
        {
            SpriteImage s = Real.Value.Get(n);
            Assert.True(Enumerable.Range(0, s.Width * s.Height).Any(i => s.Rgba[(i * 4) + 3] > 0), $"{n} is empty");
        });
        // These sprites must declare a border. bar_fill is a required sprite too but is not held
        // to this.
        Assert.All(new[] { "panel", "button", "button_hover", "button_pressed", "button_disabled", "bar_back" },
            n => Assert.False(Real.Value.Get(n).Border.IsNone, n));
    }

    /// <summary>
    /// The first line names the file's kind. Six hex digits give an opaque colour and eight add
    /// alpha, so r reads back as 0xFF0000FF and g as 0x00FF0080.
    /// </summary>
    private const string Palette = "palette\nr ff0000\ng 00ff0080 // half-transparent green\n";

    [Fact]
    public void Parse_DecodesPixelsSizePivotBorderAndMirror()
    {
        SpriteLibrary lib = SpriteLibrary.Parse(
        [
            ("pal.txt", Palette),
            ("a.txt", """
                sprites
                palette pal.txt
                ppu 8
                // a comment
                sprite arrow
                  ppu 4
                  pivot 0.5 0
                  pixels
                    .r.
                    rgr
                  end
                sprite wing
                  mirror odd
                  border 1 0 1 0
                  pixels
                    r.g
                  end
                """),
        ]);

        SpriteImage a = lib.Get("arrow");
        Assert.Equal((3, 2, 4f), (a.Width, a.Height, a.PixelsPerUnit));
        // World size is pixels divided by pixels per unit: 3 / 4 = 0.75 and 2 / 4 = 0.5. The
        // sprite's own ppu 4 wins over the file's ppu 8.
        Assert.Equal(new Vec2(0.75f, 0.5f), a.WorldSize);
        Assert.Equal(new Vec2(0.5f, 0), a.Pivot);
        // Rows count from the top and '.' is fully transparent, so (0, 0) is the dot that opens
        // the first row.
        Assert.Equal(0u, a.PixelAt(0, 0));
        Assert.Equal(0xFF0000FFu, a.PixelAt(1, 0));
        Assert.Equal(0x00FF0080u, a.PixelAt(1, 1));
        // Pixel (1, 1) of a 3 wide image starts at byte ((1 * 3) + 1) * 4 = 16. Premultiplying
        // scales green 255 by alpha 128 / 255, giving 128.
        Assert.Equal(new byte[] { 0, 128, 0, 128 }, a.PremultipliedRgba()[16..20]); // half-transparent green at (1, 1)

        SpriteImage w = lib.Get("wing");
        Assert.Equal(8f, w.PixelsPerUnit); // the file's default
        Assert.Equal(new Vec2(0.5f, 0.5f), w.Pivot);
        Assert.Equal(new SpriteBorder(1, 0, 1, 0), w.Border);
        // An odd mirror reflects the row without repeating its last column: "r.g" becomes "r.g.r",
        // 5 pixels wide rather than 6.
        Assert.Equal([0xFF0000FFu, 0u, 0x00FF0080u, 0u, 0xFF0000FFu], Enumerable.Range(0, 5).Select(x => w.PixelAt(x, 0)));
        Assert.Equal(["arrow", "wing"], lib.Names);

        // The engine reads world sizes through ISpriteInfo.
        ISpriteInfo info = lib;
        Assert.True(info.TryGetWorldSize("arrow", out Vec2 size));
        Assert.Equal(new Vec2(0.75f, 0.5f), size);
        Assert.False(info.TryGetWorldSize("nope", out _));
    }

    [Fact]
    public void Parse_GeneratedSpritesAreDeterministicAndTile()
    {
        const string Gen = """
            sprites
            palette pal.txt
            generate sky
              size 32 48
              fill r
              nebula g 0.5 16 3
              stars . 20 1
              rect r 0 0 2 2
            end
            """;
        // Parsed twice into separate libraries, so equal pixels below show that the drawing
        // repeats and not that one result was reused.
        SpriteImage a = SpriteLibrary.Parse([("pal.txt", Palette), ("g.txt", Gen)]).Get("sky");
        SpriteImage b = SpriteLibrary.Parse([("pal.txt", Palette), ("g.txt", Gen)]).Get("sky");
        // Loading reads the steps; the pixels are drawn the first time they are wanted (a run without a window never).
        Assert.False(a.PixelsMade);
        // With no ppu line the scale is 16 pixels per unit: 32 / 16 = 2 and 48 / 16 = 3.
        Assert.Equal((32, 48, new Vec2(2f, 3f)), (a.Width, a.Height, a.WorldSize));
        // Reading Rgba is what draws the pixels, so the check that PixelsMade is false has to stay
        // ahead of this line. The later reads return the same array.
        Assert.Equal(a.Rgba, b.Rgba);
        Assert.True(a.PixelsMade);
        Assert.Same(a.Rgba, a.Rgba);
        // The fill colour r has no green and only the nebula step uses g, so a green byte of 0xFF
        // shows that the nebula drew.
        Assert.Contains(Enumerable.Range(0, 32 * 48), i => a.Rgba[(i * 4) + 1] == 0xFF); // some nebula
        Assert.Contains(Enumerable.Range(0, 32 * 48), i => a.Rgba[(i * 4) + 3] == 0); // some cut-out stars

        // The whole-image field is the point noise, number for number, at sizes and cells that do and do not divide.
        foreach ((int w, int h, int cell, uint seed) in new[] { (32, 48, 16, 3u), (96, 176, 24, 7u), (17, 9, 5, 11u), (1, 1, 2, 0u), (40, 30, 512, 5u) })
        {
            float[] field = TileNoise.FbmField(w, h, cell, seed);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    // The field is stored row by row. The comparison has no tolerance, so a change
                    // to the order of float operations in Fbm or FbmField alone can break it.
                    Assert.Equal(TileNoise.Fbm(x, y, w, h, cell, seed), field[(y * w) + x]);
                }
            }
        }

        // The noise wraps: the value just past the right/bottom edge equals the value at the left/top edge.
        for (int i = 0; i < 48; i++)
        {
            // The 4 is decimal places of tolerance. The loop covers the 48 rows; the next line
            // takes i % 32 because the image has only 32 columns.
            Assert.Equal(TileNoise.Fbm(0, i, 32, 48, 16, 3), TileNoise.Fbm(32, i, 32, 48, 16, 3), 4);
            Assert.Equal(TileNoise.Fbm(i % 32, 0, 32, 48, 16, 3), TileNoise.Fbm(i % 32, 48, 32, 48, 16, 3), 4);
        }
    }

    /// <summary>
    /// Each body follows two header lines, so its first line is b.txt:3; in the first case "rx" is
    /// the body's third line, hence 5. Faults that show only once the sprite is complete, such as a
    /// missing 'end' or a border too large for the pixels, are reported at the line that opens it.
    /// Borders of 1 and 1 use up both columns of a 2 pixel row, leaving no middle. A rect starting
    /// at x 1 in a 2 pixel image has room for a width of 1 only, hence 1..1.
    /// </summary>
    public static TheoryData<string, string> BadSprites => new()
    {
        { "sprite s\n pixels\n rx\n end", "b.txt:5: sprite 's': unknown palette character 'x' at column 2" },
        { "sprite s\n pixels\n rr\n r\n end", "b.txt:6: sprite 's': row is 1 pixels wide, the first row is 2" },
        { "sprite s\n pixels\n r\n end\nsprite s\n pixels\n r\n end", "b.txt:7: sprite 's': name already used (b.txt:3)" },
        { "sprite s\n ppu\n pixels\n r\n end", "b.txt:4: sprite 's': 'ppu' needs one value" },
        { "sprite s\n ppu 0\n pixels\n r\n end", "b.txt:4: sprite 's': ppu must be above 0" },
        { "sprite s\n pivot 0.5\n pixels\n r\n end", "b.txt:4: sprite 's': 'pivot' needs two values" },
        { "sprite s\n pixels\n r\n", "b.txt:3: sprite 's': missing 'end'" },
        { "sprite s\n end", "b.txt:4: sprite 's': no 'pixels' rows before 'end'" },
        { "sprite s\n border 1 1 1 1\n pixels\n rr\n end", "b.txt:3: sprite 's': border 1 1 1 1 leaves no middle in 2x1 pixels" },
        { "sprite s\n wobble\n pixels\n r\n end", "b.txt:4: sprite 's': unknown line 'wobble'" },
        { "generate s\n fill r\n end", "b.txt:4: sprite 's': 'size W H' must come before the drawing steps" },
        { "generate s\n size 2 2\n swirl r\n end", "b.txt:5: sprite 's': unknown drawing step 'swirl'" },
        { "generate s\n size 2 2\n rect r 1 1 5 1\n end", "b.txt:5: sprite 's': 5 is outside 1..1" },
        // A step is checked when the file loads, though it draws only when the pixels are first wanted.
        { "generate s\n size 2 2\n nebula z 0.5 8 1\n end", "b.txt:5: sprite 's': unknown palette character 'z'" },
        { "generate s\n size 2 2\n nebula r 0.5 1 1\n end", "b.txt:5: sprite 's': 1 is outside 2..512" },
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void Parse_BadSprite_NamesFileLineAndSprite(string body, string expected)
    {
        // ok.txt comes before the palette it names, so this also needs Parse to find palettes
        // whatever the order of the list. Its valid sprite must not affect the file or line
        // reported for b.txt.
        var e = Assert.Throws<ContentException>(() =>
            SpriteLibrary.Parse([("ok.txt", "sprites\npalette pal.txt\nsprite fine\n pixels\n r\n end"), ("pal.txt", Palette), ("b.txt", "sprites\npalette pal.txt\n" + body)]));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Here the text is the whole of b.txt, so line numbers need no offset. A sprite without a
    /// palette is refused at its opening line, 2, not at its first pixel row.
    /// </summary>
    [Theory]
    [InlineData("sprites\nsprite s\n pixels\n r\n end", "b.txt:2: sprite 's': no palette yet")]
    [InlineData("sprites\npalette nope.txt", "b.txt:2: palette file 'nope.txt' not found")]
    [InlineData("pictures\n", "b.txt:1: first line must name the file's kind")]
    [InlineData("sprites\npalette pal.txt\ncolour . 000000", "b.txt:3: colour entry '.': '.' is always transparent")]
    [InlineData("sprites\npalette pal.txt\ncolour z 12345", "b.txt:3: colour entry 'z': '12345' is not a colour")]
    public void Parse_BadFileLines_NameFileAndLine(string text, string expected)
    {
        var e = Assert.Throws<ContentException>(() => SpriteLibrary.Parse([("pal.txt", Palette), ("b.txt", text)]));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The palette is the only file passed in, so its entries must be checked even when no sprite
    /// file uses them.
    /// </summary>
    [Theory]
    [InlineData("palette\nr ff0000\nr 00ff00", "p.txt:3: palette entry 'r': defined twice")]
    [InlineData("palette\nr red", "p.txt:2: palette entry 'r': 'red' is not a colour")]
    [InlineData("palette\nrr ff0000", "p.txt:2: palette entry 'rr ff0000': expected a single character")]
    [InlineData("palette\n/ ff0000", "p.txt:2: palette entry '/': '/' starts comments")]
    public void Palette_BadEntry_NamesFileLineAndEntry(string text, string expected)
    {
        var e = Assert.Throws<ContentException>(() => SpriteLibrary.Parse([("p.txt", text)]));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FileColour_ExtendsThePaletteForThatFileOnly()
    {
        SpriteLibrary lib = SpriteLibrary.Parse(
        [
            ("pal.txt", Palette),
            ("a.txt", "sprites\npalette pal.txt\ncolour z 0000ffff\nsprite a\n pixels\n z\n end"),
        ]);
        Assert.Equal(0x0000FFFFu, lib.Get("a").PixelAt(0, 0));

        var e = Assert.Throws<ContentException>(() => SpriteLibrary.Parse(
        [
            ("pal.txt", Palette),
            ("a.txt", "sprites\npalette pal.txt\ncolour z 0000ffff\nsprite a\n pixels\n z\n end"),
            ("b.txt", "sprites\npalette pal.txt\nsprite b\n pixels\n z\n end"),
        ]));
        Assert.StartsWith("b.txt:5: sprite 'b': unknown palette character 'z'", e.Message, StringComparison.Ordinal);
    }
}
