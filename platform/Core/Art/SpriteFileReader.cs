/*
 * Turns the lines of one sprite file into SpriteImage objects, and supplies the wrapping noise
 * that its generated backdrops draw with. Read walks the lines with one shared cursor; on a block
 * header it hands over to ReadSprite or ReadGenerated, which move the same cursor past their own
 * 'end'. Palette, extra colours and ppu are running state: a line changes them for the blocks
 * below it. Hand-drawn sprites become bytes at once, while generated ones are checked while
 * reading and drawn later by a delegate that replays their steps. Mistakes are thrown as a
 * ContentException built by Fail, which ends the whole read.
 */
namespace Starlane.Platform;

/// <summary>
/// Reads one <c>sprites</c> file. File-level lines: <c>palette FILE</c>, <c>ppu N</c> (default for the file),
/// <c>colour CHAR RRGGBB[AA]</c> (extra colours for this file). Blocks: <c>sprite NAME</c> ... <c>pixels</c> rows
/// <c>end</c>, and <c>generate NAME</c> ... <c>end</c> for big plain images built from a few drawing steps.
/// </summary>
internal sealed class SpriteFileReader(string fileName, List<ContentLine> lines, IReadOnlyDictionary<string, Palette> palettes)
{
    /// <summary>
    /// Null until the first 'palette' line. Read refuses a block while it is null, which is what
    /// the '!' in the block readers relies on.
    /// </summary>
    private Palette? _palette;
    /// <summary>
    /// Kept apart from the palette so that these colours can be laid over whichever palette a later
    /// 'palette' line brings in.
    /// </summary>
    private readonly Dictionary<char, uint> _extra = [];
    /// <summary>
    /// Each block copies this when it starts, so a later file-level 'ppu' leaves earlier sprites as
    /// they were, and a 'ppu' inside a block stays within it.
    /// </summary>
    private float _filePpu = SpriteLibrary.DefaultPixelsPerUnit;
    /// <summary>
    /// Index of the next unread line, shared by Read and both block readers. It starts at 1 because
    /// the file's first line is not a directive for this reader, and it is not reset, so an
    /// instance reads its file once.
    /// </summary>
    private int _i = 1;

    /// <summary>
    /// Returns the sprites in file order, each with the line number of its header. The list is
    /// filled before returning, so mistakes surface at the call and not during enumeration. Names
    /// are not compared here: one used twice comes back twice.
    /// </summary>
    public IEnumerable<(SpriteImage Sprite, int Line)> Read()
    {
        var result = new List<(SpriteImage, int)>();
        while (_i < lines.Count)
        {
            ContentLine line = lines[_i++];
            string[] w = line.Words;
            // ContentLine.Read leaves out blank and comment-only lines, so there is a first word
            // to switch on even after Words cuts a trailing comment.
            switch (w[0])
            {
                case "palette":
                    if (w.Length != 2)
                    {
                        throw Fail(line, null, "'palette' needs one file name");
                    }

                    if (!palettes.TryGetValue(w[1], out Palette? p))
                    {
                        throw Fail(line, null, $"palette file '{JsonText.Clip(w[1])}' not found beside this file (or it is not a 'palette' file)");
                    }

                    // Colours declared above this line still apply: they are laid over the new
                    // palette here.
                    _palette = _extra.Count == 0 ? p : p.With(_extra);
                    break;
                case "ppu":
                    _filePpu = ReadPpu(line, null, w);
                    break;
                case "colour":
                    if (w.Length != 3)
                    {
                        throw Fail(line, null, "'colour' needs a character and a colour, like 'colour q 7fd0ffff'");
                    }

                    // The directive word is dropped so that the entry has the form 'CHAR COLOUR',
                    // with the line number kept for messages. The value is parsed on the next
                    // line, where six digits gain a full alpha: 7fd0ff becomes 0x7FD0FFFF.
                    char key = Palette.ReadEntry(new ContentLine(line.Number, $"{w[1]} {w[2]}"), fileName, "colour", _extra);
                    _extra[key] = ContentParse.Rgba(w[2], m => Fail(line, null, m));
                    // Refreshes the palette at once so that the next block knows the new
                    // character. With no palette yet, the colour waits in _extra for the 'palette'
                    // line.
                    if (_palette is not null)
                    {
                        _palette = _palette.With(_extra);
                    }

                    break;
                case "sprite":
                case "generate":
                    if (w.Length != 2)
                    {
                        throw Fail(line, null, $"'{JsonText.Clip(w[0])}' needs exactly one name");
                    }

                    if (_palette is null)
                    {
                        throw Fail(line, w[1], "no palette yet: put 'palette FILE' before the first sprite");
                    }

                    result.Add((w[0] == "sprite" ? ReadSprite(line, w[1]) : ReadGenerated(line, w[1]), line.Number));
                    break;
                default:
                    throw Fail(line, null, $"unknown line '{JsonText.Clip(line.Text)}' (expected palette, ppu, colour, sprite or generate)");
            }
        }

        return result;
    }

    /// <summary>
    /// Works in two phases: settings until 'pixels', then raw rows until 'end'. Rows are only
    /// collected in the loop, because mirroring, width and border can be settled once all of them
    /// are known. They keep their ContentLine so that an error can point at the exact row.
    /// </summary>
    private SpriteImage ReadSprite(ContentLine header, string name)
    {
        float ppu = _filePpu;
        Vec2 pivot = new(0.5f, 0.5f);
        SpriteBorder border = SpriteBorder.None;
        string mirror = "";
        List<ContentLine>? rows = null;
        while (true)
        {
            if (_i >= lines.Count)
            {
                throw Fail(header, name, "missing 'end'");
            }

            ContentLine line = lines[_i++];
            string[] w = line.Words;
            // Has to come before the switch: after 'pixels' a row may happen to begin like a
            // directive and must still count as pixels. Only a line whose single word is 'end'
            // closes the block, so a three-pixel row spelling 'end' cannot be written.
            if (rows is not null)
            {
                if (w is ["end"])
                {
                    break;
                }

                rows.Add(line);
                continue;
            }

            switch (w[0])
            {
                case "ppu":
                    ppu = ReadPpu(line, name, w);
                    break;
                case "pivot":
                    pivot = ReadPivot(line, name, w);
                    break;
                case "border":
                    border = ReadBorder(line, name, w);
                    break;
                case "mirror":
                    if (w.Length != 2 || (w[1] != "even" && w[1] != "odd"))
                    {
                        throw Fail(line, name, "'mirror' needs 'even' (rows are the left half) or 'odd' (rows end on the centre column)");
                    }

                    mirror = w[1];
                    break;
                case "pixels":
                    // A list that is not null, even if empty, is what switches the loop to
                    // collecting rows.
                    rows = [];
                    break;
                case "end":
                    throw Fail(line, name, "no 'pixels' rows before 'end'");
                default:
                    throw Fail(line, name, $"unknown line '{JsonText.Clip(line.Text)}' (expected ppu, pivot, border, mirror or pixels)");
            }
        }

        if (rows.Count == 0)
        {
            throw Fail(header, name, "'pixels' has no rows");
        }

        var texts = new List<string>(rows.Count);
        foreach (ContentLine r in rows)
        {
            // The ends of the text are already trimmed, so this catches blanks inside a row. Rows
            // use the uncut Text and not Words, so a comment set off by a blank after a row is
            // refused here too.
            if (r.Text.Contains(' ', StringComparison.Ordinal) || r.Text.Contains('\t', StringComparison.Ordinal))
            {
                throw Fail(r, name, "a pixel row cannot contain spaces");
            }

            // For the row 'abc', 'even' gives 'abccba' and 'odd' gives 'abcba', the last written
            // column being the centre. A row has at least one character, so cutting the last one
            // off cannot fail.
            string t = mirror switch
            {
                "even" => r.Text + Reverse(r.Text),
                "odd" => r.Text + Reverse(r.Text[..^1]),
                _ => r.Text,
            };
            // Compares widths after mirroring, so the message gives the full width: a
            // three-character row under 'even' is reported as 6.
            if (texts.Count > 0 && t.Length != texts[0].Length)
            {
                throw Fail(r, name, $"row is {t.Length} pixels wide, the first row is {texts[0].Length} (rows must all be the same width)");
            }

            texts.Add(t);
        }

        int width = texts[0].Length, height = texts.Count;
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                char c = texts[y][x];
                // The column also fits the row as written in a mirrored sprite: characters are
                // tried from the left, so an unknown one is met in the written half before its
                // reflection.
                if (!_palette!.TryGet(c, out uint col))
                {
                    throw Fail(rows[y], name, $"unknown palette character '{c}' at column {x + 1}");
                }

                Put(rgba, ((y * width) + x) * 4, col);
            }
        }

        CheckBorder(header, name, border, width, height);
        return new SpriteImage(name, width, height, rgba, ppu, pivot, border);
    }

    /// <summary>
    /// Settings may stand anywhere in the block, the last one winning, but drawing steps need
    /// 'size' first because their limits depend on it. Each step goes through Generate twice: here
    /// without pixels, as a check, and again with pixels inside the delegate.
    /// </summary>
    private SpriteImage ReadGenerated(ContentLine header, string name)
    {
        float ppu = _filePpu;
        Vec2 pivot = new(0.5f, 0.5f);
        SpriteBorder border = SpriteBorder.None;
        int width = 0, height = 0;
        bool sized = false;
        var steps = new List<(ContentLine Line, string[] Words)>();
        while (true)
        {
            if (_i >= lines.Count)
            {
                throw Fail(header, name, "missing 'end'");
            }

            ContentLine line = lines[_i++];
            string[] w = line.Words;
            if (w is ["end"])
            {
                break;
            }

            if (w[0] is "ppu")
            {
                ppu = ReadPpu(line, name, w);
                continue;
            }

            if (w[0] is "pivot")
            {
                pivot = ReadPivot(line, name, w);
                continue;
            }

            if (w[0] is "border")
            {
                border = ReadBorder(line, name, w);
                continue;
            }

            if (w[0] is "size")
            {
                // A second size is refused because steps already checked against the first could
                // then reach outside the image.
                if (sized || w.Length != 3)
                {
                    throw Fail(line, name, "'size W H' comes once, before the drawing steps");
                }

                // The 4096 limit keeps the byte count well within an int: 4096 x 4096 x 4 is
                // 67,108,864.
                width = ReadInt(line, name, w[1], 1, 4096);
                height = ReadInt(line, name, w[2], 1, 4096);
                sized = true;
                continue;
            }

            if (!sized)
            {
                throw Fail(line, name, "'size W H' must come before the drawing steps");
            }

            // Every step is read and checked now (a mistake fails the load); it draws when the pixels are first wanted.
            Generate(line, name, w, null, width, height, _palette!);
            // File order matters, since later steps paint over earlier ones.
            steps.Add((line, w));
        }

        if (!sized)
        {
            throw Fail(header, name, "no 'size W H'");
        }

        CheckBorder(header, name, border, width, height);
        // The delegate may run after Read has moved on to another 'palette' or 'colour' line, so
        // it holds the palette in force at this block instead of reading the field.
        Palette palette = _palette!;
        int pw = width, ph = height;
        return new SpriteImage(name, width, height, () =>
        {
            // Starts as zeros, so a pixel that no step paints comes out with alpha 0.
            var px = new uint[pw * ph];
            foreach ((ContentLine line, string[] words) in steps)
            {
                Generate(line, name, words, px, pw, ph, palette);
            }
            var rgba = new byte[pw * ph * 4];
            for (int i = 0; i < px.Length; i++)
            {
                Put(rgba, i * 4, px[i]);
            }
            return rgba;
        }, ppu, pivot, border);
    }

    /// <summary>
    /// One drawing step of a generated sprite, in the colours of <paramref name="palette"/>; with no pixels it only
    /// reads and checks the step. All steps are deterministic (seeded hashes, no clock).
    /// </summary>
    private void Generate(ContentLine line, string name, string[] w, uint[]? px, int width, int height, Palette palette)
    {
        // Hides the method of the same name, so that steps look colours up in the palette passed
        // in and not in _palette, which may have changed by drawing time. Arguments are parsed on
        // both passes; only the painting depends on px. A new step must keep its checks outside
        // the px test, or mistakes would surface only when drawing.
        uint Colour(ContentLine l, string n, string word) => PaletteColour(l, n, word, palette);
        switch (w[0])
        {
            case "fill":
                Need(line, name, w, 2, "fill CHAR");
                uint fill = Colour(line, name, w[1]);
                if (px is not null)
                {
                    Array.Fill(px, fill);
                }
                break;
            case "vgradient":
                {
                    // Dithered bands from the first colour at the top to the last at the bottom.
                    if (w.Length < 3)
                    {
                        throw Fail(line, name, "'vgradient' needs at least two colours, top first");
                    }

                    // Looked up before the loop so that the checking pass, which skips the loop,
                    // still tests each colour.
                    uint[] cols = w.Skip(1).Select(c => Colour(line, name, c)).ToArray();
                    for (int y = 0; px is not null && y < height; y++)
                    {
                        // The row's position measured in colour indexes; a height of 1 would
                        // divide zero by zero. With three colours and height 5, row 1 gives 1 / 4
                        // * 2 = 0.5, and the dither then makes the pixels of that row alternate
                        // between colours 1 and 0.
                        float t = height == 1 ? 0 : y / (float)(height - 1) * (cols.Length - 1);
                        for (int x = 0; x < width; x++)
                        {
                            float v = t + Bayer(x, y) - 0.5f;
                            px[(y * width) + x] = cols[Math.Clamp((int)MathF.Round(v), 0, cols.Length - 1)];
                        }
                    }

                    break;
                }

            case "nebula":
                {
                    // Tileable cloudy noise: pixels whose noise (with ordered dither) passes the level take the colour.
                    Need(line, name, w, 5, "nebula CHAR LEVEL CELL SEED");
                    uint col = Colour(line, name, w[1]);
                    float level = ContentParse.Float(w[2], m => Fail(line, name, $"nebula level: {m}"));
                    int cell = ReadInt(line, name, w[3], 2, 512);
                    uint seed = (uint)ReadInt(line, name, w[4], 0, int.MaxValue);
                    if (px is null)
                    {
                        // Leaves before the noise is computed, which keeps the checking pass
                        // cheap.
                        break;
                    }
                    float[] field = TileNoise.FbmField(width, height, cell, seed);
                    for (int y = 0; y < height; y++)
                    {
                        for (int x = 0; x < width; x++)
                        {
                            float n = field[(y * width) + x];
                            // The dither shifts the noise by at most 0.05625 either way. At level
                            // 0.5, noise above 0.55625 is painted, noise below 0.44375 is not, and
                            // values between break up into a pattern instead of a hard edge.
                            if (n + ((Bayer(x, y) - 0.5f) * 0.12f) > level)
                            {
                                px[(y * width) + x] = col;
                            }
                        }
                    }

                    break;
                }

            case "stars":
                {
                    Need(line, name, w, 4, "stars CHAR COUNT SEED");
                    uint col = Colour(line, name, w[1]);
                    // An upper bound on the visible stars, since two of them can land on the same
                    // pixel.
                    int count = ReadInt(line, name, w[2], 0, width * height);
                    uint seed = (uint)ReadInt(line, name, w[3], 0, int.MaxValue);
                    for (int k = 0; px is not null && k < count; k++)
                    {
                        uint h = TileNoise.Hash((uint)k, 0x5EED, seed);
                        // One hash serves both axes: x from the whole value, y from its upper 16
                        // bits, which is range enough for heights up to 4096. For 0x00030005 in a
                        // 64 x 32 image, x is 5 and y is 3.
                        int x = (int)(h % (uint)width), y = (int)((h >> 16) % (uint)height);
                        px[(y * width) + x] = col;
                    }

                    break;
                }

            case "rect":
                {
                    Need(line, name, w, 6, "rect CHAR X Y W H");
                    uint col = Colour(line, name, w[1]);
                    // The limits for the width and height below depend on this corner, so the
                    // rectangle stays inside the image: at x 60 in a 64-pixel image the width may
                    // be 1 to 4. A wider run would spill into the next row, as rows lie end to end
                    // in px.
                    int x0 = ReadInt(line, name, w[2], 0, width - 1), y0 = ReadInt(line, name, w[3], 0, height - 1);
                    int rw = ReadInt(line, name, w[4], 1, width - x0), rh = ReadInt(line, name, w[5], 1, height - y0);
                    for (int y = y0; px is not null && y < y0 + rh; y++)
                    {
                        Array.Fill(px, col, (y * width) + x0, rw);
                    }

                    break;
                }

            default:
                throw Fail(line, name, $"unknown drawing step '{JsonText.Clip(w[0])}' (expected fill, vgradient, nebula, stars or rect)");
        }
    }

    /// <summary>
    /// Ordered-dither threshold from a 4 x 4 table that repeats across the image and holds each of
    /// 0 to 15 once. Results run from 0.03125 to 0.96875 and average 0.5, so subtracting 0.5 gives
    /// a shift without bias. Bayer(5, 2) reads index 9, value 11, and returns 0.71875.
    /// </summary>
    private static float Bayer(int x, int y)
    {
        ReadOnlySpan<byte> m = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        return (m[((y & 3) * 4) + (x & 3)] + 0.5f) / 16f;
    }

    private uint Colour(ContentLine line, string name, string word) => PaletteColour(line, name, word, _palette!);

    private uint PaletteColour(ContentLine line, string name, string word, Palette palette)
    {
        if (word.Length != 1 || !palette.TryGet(word[0], out uint c))
        {
            throw Fail(line, name, $"unknown palette character '{JsonText.Clip(word)}'");
        }

        return c;
    }

    /// <summary>
    /// The count includes the step's own name, so 'fill CHAR' needs 2.
    /// </summary>
    private void Need(ContentLine line, string name, string[] w, int count, string usage)
    {
        if (w.Length != count)
        {
            throw Fail(line, name, $"expected '{usage}'");
        }
    }

    /// <summary>
    /// Serves the file-level line, with a null name, and the one inside a block. ContentParse.Float
    /// has already refused NaN and infinity, so testing for above 0 completes the check.
    /// </summary>
    private float ReadPpu(ContentLine line, string? name, string[] w)
    {
        if (w.Length != 2)
        {
            throw Fail(line, name, "'ppu' needs one value (pixels per world unit)");
        }

        float v = ContentParse.Float(w[1], m => Fail(line, name, $"ppu: {m}"));
        return v > 0 ? v : throw Fail(line, name, "ppu must be above 0");
    }

    /// <summary>
    /// Fractions are not limited to 0..1, so a pivot may lie outside the image. Its y counts
    /// upwards from the bottom, while pixel rows are stored from the top.
    /// </summary>
    private Vec2 ReadPivot(ContentLine line, string name, string[] w)
    {
        if (w.Length != 3)
        {
            throw Fail(line, name, "'pivot' needs two values, x and y as fractions (0 0 bottom-left, 1 1 top-right)");
        }

        return new Vec2(
            ContentParse.Float(w[1], m => Fail(line, name, $"pivot x: {m}")),
            ContentParse.Float(w[2], m => Fail(line, name, $"pivot y: {m}")));
    }

    /// <summary>
    /// The image size may not be known yet at this line, so the insets get only a fixed limit here;
    /// CheckBorder compares them with the real size once the block has ended.
    /// </summary>
    private SpriteBorder ReadBorder(ContentLine line, string name, string[] w)
    {
        if (w.Length != 5)
        {
            throw Fail(line, name, "'border' needs four pixel insets: left top right bottom");
        }

        return new SpriteBorder(
            ReadInt(line, name, w[1], 0, 4096), ReadInt(line, name, w[2], 0, 4096),
            ReadInt(line, name, w[3], 0, 4096), ReadInt(line, name, w[4], 0, 4096));
    }

    /// <summary>
    /// At least one pixel must remain between opposite insets: in an 8-pixel width, left plus right
    /// may be at most 7. The error points at the block's header line, not at its 'border' line.
    /// </summary>
    private void CheckBorder(ContentLine header, string name, SpriteBorder b, int width, int height)
    {
        if (b.Left + b.Right >= width || b.Top + b.Bottom >= height)
        {
            if (!b.IsNone)
            {
                throw Fail(header, name, $"border {b.Left} {b.Top} {b.Right} {b.Bottom} leaves no middle in {width}x{height} pixels");
            }
        }
    }

    /// <summary>
    /// Both limits are inclusive.
    /// </summary>
    private int ReadInt(ContentLine line, string name, string word, int min, int max)
    {
        int v = ContentParse.Int(word, m => Fail(line, name, m));
        return v >= min && v <= max ? v : throw Fail(line, name, $"{v} is outside {min}..{max}");
    }

    /// <summary>
    /// Unpacks a colour with red in its highest byte, the layout ContentParse.Rgba produces, so
    /// 0x7FD0FFFF is stored as 7F D0 FF FF.
    /// </summary>
    private static void Put(byte[] rgba, int i, uint c)
    {
        rgba[i] = (byte)(c >> 24);
        rgba[i + 1] = (byte)(c >> 16);
        rgba[i + 2] = (byte)(c >> 8);
        rgba[i + 3] = (byte)c;
    }

    private static string Reverse(string s)
    {
        char[] a = s.ToCharArray();
        Array.Reverse(a);
        return new string(a);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write 'throw Fail(...)' inside
    /// expressions and the compiler sees that the path ends there.
    /// </summary>
    private ContentException Fail(ContentLine line, string? sprite, string message) =>
        new(sprite is null ? $"{fileName}:{line.Number}: {message}" : $"{fileName}:{line.Number}: sprite '{sprite}': {message}");
}

/// <summary>Value noise that wraps at the image edges, so generated backgrounds tile seamlessly.</summary>
internal static class TileNoise
{
    /// <summary>
    /// Relies on unsigned multiplication wrapping around. The shifts fold high bits into the low
    /// ones, which Lattice and the star positions draw on. The same inputs give the same result on
    /// each run, so changing a constant here redraws the generated stars and nebulae.
    /// </summary>
    public static uint Hash(uint x, uint y, uint seed)
    {
        uint h = (x * 0x8DA6B343u) ^ (y * 0xD8163841u) ^ (seed * 0xCB1AB31Fu);
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>Three octaves, 0..1. The lattice period divides the image so both edges meet.</summary>
    public static float Fbm(int x, int y, int width, int height, int cell, uint seed)
    {
        float sum = 0, amp = 0.55f, norm = 0;
        for (int o = 0; o < 3; o++)
        {
            int c = Math.Max(1, cell >> o);
            // Rounds to a whole number of cells, at least one, so that the pattern closes at the
            // edge: width 100 with cell 30 gives 3 cells of about 33.3 pixels.
            int gx = Math.Max(1, (int)MathF.Round(width / (float)c)), gy = Math.Max(1, (int)MathF.Round(height / (float)c));
            sum += amp * Value(x * gx / (float)width, y * gy / (float)height, gx, gy, seed + (uint)o);
            norm += amp;
            amp *= 0.5f;
        }

        // The weights 0.55, 0.275 and 0.1375 add up to 0.9625; dividing by that sum brings the
        // result back to 0..1.
        return sum / norm;
    }

    /// <summary>
    /// <see cref="Fbm"/> for every pixel of a width × height image at once, row by row, the same numbers: each
    /// octave's lattice is hashed once into a table instead of four times a pixel (the backdrops' nebulae were most
    /// of the start-up's art).
    /// </summary>
    public static float[] FbmField(int width, int height, int cell, uint seed)
    {
        // Octaves, weights, seeds and blending must stay in step with Fbm, or the two would no
        // longer give the same numbers.
        var sum = new float[width * height];
        float amp = 0.55f, norm = 0;
        for (int o = 0; o < 3; o++)
        {
            int c = Math.Max(1, cell >> o);
            int gx = Math.Max(1, (int)MathF.Round(width / (float)c)), gy = Math.Max(1, (int)MathF.Round(height / (float)c));
            uint s = seed + (uint)o;
            // One value per lattice corner. No extra row or column is stored for the far edge,
            // because Wrap leads back to the first.
            var lattice = new float[gx * gy];
            for (int ly = 0; ly < gy; ly++)
            {
                for (int lx = 0; lx < gx; lx++)
                {
                    lattice[(ly * gx) + lx] = Lattice(lx, ly, gx, gy, s);
                }
            }
            for (int y = 0; y < height; y++)
            {
                // Position in lattice cells, from 0 up to but not including gy, so y0 is a valid
                // lattice row.
                float fy = y * gy / (float)height;
                int y0 = (int)MathF.Floor(fy);
                float ty = Smooth(fy - y0);
                // Offsets of the lattice rows above and below the pixel. In the last cell the
                // lower one wraps to row 0: with gy 3 and y0 2 the rows are 2 and 0, which makes
                // the bottom edge meet the top.
                int r0 = Wrap(y0, gy) * gx, r1 = Wrap(y0 + 1, gy) * gx;
                for (int x = 0; x < width; x++)
                {
                    float fx = x * gx / (float)width;
                    int x0 = (int)MathF.Floor(fx);
                    float tx = Smooth(fx - x0);
                    int c0 = Wrap(x0, gx), c1 = Wrap(x0 + 1, gx);
                    sum[(y * width) + x] += amp * Mix(lattice[r0 + c0], lattice[r0 + c1], lattice[r1 + c0], lattice[r1 + c1], tx, ty);
                }
            }
            norm += amp;
            amp *= 0.5f;
        }
        for (int i = 0; i < sum.Length; i++)
        {
            sum[i] /= norm;
        }
        return sum;
    }

    /// <summary>
    /// Corrects by one period only, which is enough for the y0 and y0 + 1 style of index used
    /// above; values further out would stay out of range.
    /// </summary>
    private static int Wrap(int v, int period) => v >= period ? v - period : v < 0 ? v + period : v;

    /// <summary>
    /// Noise at one point, hashing its four corners afresh. The + 1 corners need no wrapping here
    /// because Lattice does it.
    /// </summary>
    private static float Value(float fx, float fy, int gx, int gy, uint seed)
    {
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        return Mix(Lattice(x0, y0, gx, gy, seed), Lattice(x0 + 1, y0, gx, gy, seed), Lattice(x0, y0 + 1, gx, gy, seed), Lattice(x0 + 1, y0 + 1, gx, gy, seed), tx, ty);
    }

    /// <summary>The smooth step of a cell's fraction.</summary>
    private static float Smooth(float t) => t * t * (3 - (2 * t));

    /// <summary>The cell's corners a (x0 y0), b (x1 y0), c (x0 y1), d (x1 y1) blended at the smoothed fractions.</summary>
    private static float Mix(float a, float b, float c, float d, float tx, float ty) =>
        (a + ((b - a) * tx)) + (((c + ((d - c) * tx)) - (a + ((b - a) * tx))) * ty);

    /// <summary>
    /// The double remainder also brings negative coordinates into range: x -1 with gx 4 gives 3.
    /// The low 16 bits of the hash, divided by 65535, give a value from 0 to 1 with both ends
    /// possible.
    /// </summary>
    private static float Lattice(int x, int y, int gx, int gy, uint seed)
    {
        uint h = Hash((uint)(((x % gx) + gx) % gx), (uint)(((y % gy) + gy) % gy), seed);
        return (h & 0xFFFF) / 65535f;
    }
}
