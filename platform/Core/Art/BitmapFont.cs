namespace Starlane.Platform;

/// <summary>One character of a <see cref="BitmapFont"/>: an on/off mask, top row first.</summary>
public sealed class FontGlyph
{
    internal FontGlyph(char ch, int width, int height, int advance, bool[] mask)
    {
        Char = ch;
        Width = width;
        Height = height;
        Advance = advance;
        Mask = mask;
    }

    public char Char { get; }

    public int Width { get; }

    /// <summary>The font's full glyph height (ascent plus descent); every glyph has it.</summary>
    public int Height { get; }

    /// <summary>Pixels from this glyph's left edge to the next one's.</summary>
    public int Advance { get; }

    /// <summary>Width * Height flags, row-major, top row first; true where the glyph has ink.</summary>
    public bool[] Mask { get; }

    public bool this[int x, int y] => Mask[(y * Width) + x];
}

/// <summary>
/// The game's own pixel font, read from a text file of glyph grids ('#' ink, '.' blank). Sizes are in font
/// pixels; a pixel size scales them to screen pixels. Characters the font lacks draw as its fallback glyph.
/// </summary>
public sealed class BitmapFont
{
    private readonly Dictionary<char, FontGlyph> _glyphs;

    private BitmapFont(Dictionary<char, FontGlyph> glyphs, FontGlyph fallback, int height, int baseline, int lineGap, int accent)
    {
        _glyphs = glyphs;
        Fallback = fallback;
        Height = height;
        Baseline = baseline;
        LineGap = lineGap;
        Accent = accent;
    }

    /// <summary>Rows of a line of text (a glyph's rows below its accent rows).</summary>
    public int Height { get; }

    /// <summary>
    /// Rows above the capitals for the marks of accented capitals ("Ä", "Ñ"): every glyph's grid starts this many rows
    /// higher than its line, so a renderer draws a glyph that much above where the line begins. They reach into the
    /// gap above the line and are not counted in any size.
    /// </summary>
    public int Accent { get; }

    /// <summary>Rows from the top of a glyph down to the baseline (the height of capitals and digits).</summary>
    public int Baseline { get; }

    /// <summary>Blank rows between lines.</summary>
    public int LineGap { get; }

    public int LineHeight => Height + LineGap;

    public FontGlyph Fallback { get; }

    public IEnumerable<char> Characters => _glyphs.Keys;

    public bool HasGlyph(char c) => _glyphs.ContainsKey(c);

    /// <summary>The glyph of <paramref name="c"/>, or the fallback glyph when the font lacks it.</summary>
    public FontGlyph Glyph(char c) => _glyphs.TryGetValue(c, out FontGlyph? g) ? g : Fallback;

    /// <summary>
    /// Size of <paramref name="text"/> in screen pixels when each font pixel is drawn <paramref name="pixelSize"/>
    /// pixels wide: the widest line (the last glyph's trailing spacing not counted) by the lines' height.
    /// Lines are split at '\n'.
    /// </summary>
    /// <summary>
    /// The whole number of screen pixels per font pixel for a label: the capitals about <paramref name="fontSize"/>
    /// tall, fewer if the widest line would not fit <paramref name="boxWidth"/>; never below 1.
    /// </summary>
    public int PixelScale(string text, float fontSize, float boxWidth)
    {
        int pixel = Math.Max(1, (int)MathF.Round(fontSize / Baseline));
        (float w1, _) = Measure(text, 1f);
        if (w1 * pixel > boxWidth && w1 > 0)
        {
            pixel = Math.Max(1, (int)(boxWidth / w1));
        }
        return pixel;
    }

    /// <summary>
    /// The pixel scale of a label in large text: half as big again (at least one step up), as far as the label still
    /// fits its box in width and height; never smaller than <see cref="PixelScale"/> gives.
    /// </summary>
    public int LargePixelScale(string text, float fontSize, float boxWidth, float boxHeight)
    {
        int normal = PixelScale(text, fontSize, boxWidth);
        int pixel = Math.Max(normal + 1, (int)MathF.Round(normal * 1.5f, MidpointRounding.AwayFromZero));
        (float w1, _) = Measure(text, 1f);
        while (pixel > normal && ((w1 * pixel) > boxWidth || BlockHeight(text, pixel) > boxHeight))
        {
            pixel--;
        }
        return pixel;
    }

    /// <summary>The height in screen pixels of the label's lines, from the first line's capitals to the last line's baseline.</summary>
    public float BlockHeight(string text, int pixel)
    {
        int lines = 1;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }
        return (((lines - 1) * LineHeight) + Baseline) * pixel;
    }

    public (float Width, float Height) Measure(string text, float pixelSize)
    {
        if (text.Length == 0)
        {
            return (0, 0);
        }

        int widest = 0, line = 0, lines = 1, lastGap = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = Math.Max(widest, line - lastGap);
                line = 0;
                lastGap = 0;
                lines++;
                continue;
            }

            FontGlyph g = Glyph(c);
            line += g.Advance;
            lastGap = Math.Max(0, g.Advance - g.Width);
        }

        widest = Math.Max(widest, line - lastGap);
        return (widest * pixelSize, ((lines * Height) + ((lines - 1) * LineGap)) * pixelSize);
    }

    /// <summary>
    /// Packs every glyph into one white-on-transparent RGBA image for a renderer; each entry gives the glyph's
    /// pixel rectangle in it.
    /// </summary>
    public FontAtlas BuildAtlas()
    {
        var all = _glyphs.Values.Append(Fallback).ToList();
        int cols = 16, cellW = all.Max(g => g.Width) + 1, cellH = Accent + Height + 1;
        int rows = (all.Count + cols - 1) / cols;
        int w = cols * cellW, h = rows * cellH;
        var rgba = new byte[w * h * 4];
        var rects = new Dictionary<char, (int X, int Y, int W, int H)>();
        (int X, int Y, int W, int H) fallbackRect = default;
        for (int i = 0; i < all.Count; i++)
        {
            FontGlyph g = all[i];
            int ox = i % cols * cellW, oy = i / cols * cellH;
            for (int y = 0; y < g.Height; y++)
            {
                for (int x = 0; x < g.Width; x++)
                {
                    if (g[x, y])
                    {
                        rgba.AsSpan((((oy + y) * w) + ox + x) * 4, 4).Fill(255);
                    }
                }
            }

            if (i == all.Count - 1)
            {
                fallbackRect = (ox, oy, g.Width, g.Height);
            }
            else
            {
                rects[g.Char] = (ox, oy, g.Width, g.Height);
            }
        }

        return new FontAtlas(w, h, rgba, rects, fallbackRect);
    }

    /// <summary>Draws text with its top-left at (x, y) into a preview canvas.</summary>
    internal void Draw(RgbaCanvas canvas, int x, int y, string text, int pixelSize, uint rgba)
    {
        int cx = x;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                cx = x;
                y += LineHeight * pixelSize;
                continue;
            }

            FontGlyph g = Glyph(c);
            for (int gy = 0; gy < g.Height; gy++)
            {
                for (int gx = 0; gx < g.Width; gx++)
                {
                    if (g[gx, gy])
                    {
                        canvas.Fill(cx + (gx * pixelSize), y + ((gy - Accent) * pixelSize), pixelSize, pixelSize, rgba);
                    }
                }
            }

            cx += g.Advance * pixelSize;
        }
    }

    public static BitmapFont Load(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{Path.GetFileName(path)}: cannot be read: {e.Message}", e);
        }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>
    /// Reads a font file: the line <c>font</c>, then <c>height N</c>, <c>baseline N</c>, optional <c>spacing N</c>
    /// (blank columns after a glyph, default 1) and <c>linegap N</c> (default 2), then glyphs, each
    /// <c>glyph CHAR [ADVANCE]</c> followed by exactly <c>height</c> rows. CHAR is the character itself,
    /// <c>space</c>, <c>fallback</c> or <c>U+XXXX</c>.
    /// </summary>
    public static BitmapFont Parse(string text, string fileName)
    {
        List<ContentLine> lines = ContentLine.Read(text);
        if (lines.Count == 0 || lines[0].Words is not ["font"])
        {
            throw new ContentException($"{fileName}:{(lines.Count == 0 ? 1 : lines[0].Number)}: a font file starts with the line 'font'");
        }

        int height = 0, baseline = 0, spacing = 1, lineGap = 2, accent = 0;
        var glyphs = new Dictionary<char, FontGlyph>();
        FontGlyph? fallback = null;
        int i = 1;
        while (i < lines.Count)
        {
            ContentLine line = lines[i++];
            string[] w = line.Words;
            ContentException Fail(string m) => new($"{fileName}:{line.Number}: {m}");
            switch (w[0])
            {
                case "height" or "baseline" or "spacing" or "linegap" or "accent":
                    {
                        if (glyphs.Count > 0 || fallback is not null)
                        {
                            throw Fail($"'{JsonText.Clip(w[0])}' must come before the first glyph");
                        }

                        if (w.Length != 2)
                        {
                            throw Fail($"'{JsonText.Clip(w[0])}' needs one value");
                        }

                        int v = ContentParse.Int(w[1], m => Fail($"{w[0]}: {m}"));
                        if (v < 0 || v > 64)
                        {
                            throw Fail($"{w[0]} {v} is outside 0..64");
                        }

                        switch (w[0])
                        {
                            case "height": height = v; break;
                            case "baseline": baseline = v; break;
                            case "spacing": spacing = v; break;
                            case "accent": accent = v; break;
                            default: lineGap = v; break;
                        }

                        break;
                    }

                case "glyph":
                    {
                        if (height <= 0)
                        {
                            throw Fail("'height N' must come before the first glyph");
                        }

                        if (baseline <= 0 || baseline > height)
                        {
                            throw Fail($"baseline must be within 1..{height}");
                        }

                        // "accented" at the end: the glyph's grid has the font's accent rows above its usual ones.
                        bool accented = w.Length >= 3 && w[^1] == "accented";
                        if (accented)
                        {
                            if (accent == 0)
                            {
                                throw Fail("an accented glyph needs 'accent N' (the rows above the capitals) before the first glyph");
                            }
                            w = w[..^1];
                        }
                        if (w.Length is < 2 or > 3)
                        {
                            throw Fail("expected 'glyph CHAR [ADVANCE] [accented]'");
                        }

                        bool isFallback = w[1] == "fallback";
                        char ch = isFallback ? '\0' : ReadChar(w[1], Fail);
                        string label = isFallback ? "fallback" : $"'{JsonText.Clip(w[1])}'";
                        if ((isFallback && fallback is not null) || (!isFallback && glyphs.ContainsKey(ch)))
                        {
                            throw Fail($"glyph {label}: defined twice");
                        }

                        int rows = accented ? accent + height : height;
                        if (i + rows > lines.Count)
                        {
                            throw Fail($"glyph {label}: needs {rows} rows, the file ends first");
                        }

                        int width = -1;
                        var mask = new List<bool>();
                        for (int r = 0; r < rows; r++)
                        {
                            ContentLine row = lines[i++];
                            if (row.Text.Any(c => c is not ('#' or '.')))
                            {
                                throw new ContentException($"{fileName}:{row.Number}: glyph {label}: row {r + 1} '{JsonText.Clip(row.Text)}' may only hold '#' and '.' (a glyph has {rows} rows)");
                            }

                            if (width >= 0 && row.Text.Length != width)
                            {
                                throw new ContentException($"{fileName}:{row.Number}: glyph {label}: row {r + 1} is {row.Text.Length} wide, the first is {width}");
                            }

                            width = row.Text.Length;
                            mask.AddRange(row.Text.Select(c => c == '#'));
                        }

                        int advance = width + spacing;
                        if (w.Length == 3)
                        {
                            advance = ContentParse.Int(w[2], m => Fail($"glyph {label}: advance: {m}"));
                            if (advance < 0)
                            {
                                throw Fail($"glyph {label}: advance must not be negative");
                            }
                        }

                        if (!accented && accent > 0)
                        {
                            // Blank accent rows above a glyph written without them: every grid is the same height.
                            mask.InsertRange(0, new bool[accent * width]);
                        }
                        var g = new FontGlyph(ch, width, accent + height, advance, [.. mask]);
                        if (isFallback)
                        {
                            fallback = g;
                        }
                        else
                        {
                            glyphs[ch] = g;
                        }

                        break;
                    }

                default:
                    throw Fail($"unknown line '{JsonText.Clip(line.Text)}' (expected height, baseline, spacing, linegap, accent or glyph)");
            }
        }

        if (fallback is null)
        {
            throw new ContentException($"{fileName}: no 'glyph fallback' (drawn for characters the font lacks)");
        }

        return new BitmapFont(glyphs, fallback, height, baseline, lineGap, accent);
    }

    private static char ReadChar(string word, Func<string, ContentException> fail)
    {
        if (word == "space")
        {
            return ' ';
        }

        if (word.Length == 1)
        {
            return word[0];
        }

        if (word.StartsWith("U+", StringComparison.OrdinalIgnoreCase) && word.Length is > 2 and <= 6 &&
            int.TryParse(word[2..], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int code))
        {
            return (char)code;
        }

        throw fail($"glyph '{JsonText.Clip(word)}': expected one character, 'space', 'fallback' or U+XXXX");
    }
}

/// <summary>All glyphs of a font packed into one white RGBA image, with each glyph's pixel rectangle.</summary>
public sealed class FontAtlas(int width, int height, byte[] rgba,
    IReadOnlyDictionary<char, (int X, int Y, int W, int H)> rects, (int X, int Y, int W, int H) fallback)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Rgba { get; } = rgba;

    public (int X, int Y, int W, int H) Rect(char c) => rects.TryGetValue(c, out var r) ? r : fallback;
}
