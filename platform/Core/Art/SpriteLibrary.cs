namespace Starlane.Platform;

/// <summary>
/// All sprites of the game, read from the hand-written text files of one directory (content/art).
/// Each <c>*.txt</c> file names its kind on its first line: <c>sprites</c>, <c>palette</c>, <c>recolours</c> (see
/// <see cref="Platform.Recolours"/>) or <c>font</c> (fonts are read by <see cref="BitmapFont"/>). Loading is all or nothing: any mistake throws a
/// <see cref="ContentException"/> naming the file, line and sprite, and no library is returned.
/// </summary>
public sealed class SpriteLibrary : ISpriteInfo
{
    public const float DefaultPixelsPerUnit = 16f;

    private readonly Dictionary<string, SpriteImage> _sprites;
    private readonly List<string> _names;

    private SpriteLibrary(Dictionary<string, SpriteImage> sprites, List<string> names, Recolours recolours)
    {
        _sprites = sprites;
        _names = names;
        Recolours = recolours;
    }

    /// <summary>The other colours of some sprites for each kind of colour vision the <c>recolours</c> files name.</summary>
    public Recolours Recolours { get; }

    /// <summary>Sprite names in the order the files declare them (files in name order).</summary>
    public IReadOnlyList<string> Names => _names;

    public int Count => _names.Count;

    public bool TryGet(string name, out SpriteImage sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <summary>The engine's view of a sprite: its size in world units (for bounds), if the sprite exists.</summary>
    public bool TryGetWorldSize(string sprite, out Vec2 size)
    {
        bool found = _sprites.TryGetValue(sprite, out SpriteImage? s);
        size = found ? s!.WorldSize : Vec2.Zero;
        return found;
    }

    public SpriteImage Get(string name) =>
        _sprites.TryGetValue(name, out SpriteImage? s) ? s : throw new KeyNotFoundException($"no sprite named '{name}'");

    /// <summary>Reads every <c>*.txt</c> file of <paramref name="directory"/> (not its subdirectories).</summary>
    public static SpriteLibrary LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
        {
            throw new ContentException($"{directory}: art directory not found");
        }

        var files = Directory.GetFiles(directory, "*.txt")
            .OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal)
            .Select(p => (Path.GetFileName(p), ReadText(p)))
            .ToList();
        return Parse(files);
    }

    private static string ReadText(string path)
    {
        try
        {
            return BoundedFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Builds a library from (file name, text) pairs as if they were one directory; palettes are found by file name.
    /// </summary>
    public static SpriteLibrary Parse(IReadOnlyList<(string FileName, string Text)> files)
    {
        var palettes = new Dictionary<string, Palette>(StringComparer.Ordinal);
        var spriteFiles = new List<(string FileName, List<ContentLine> Lines)>();
        var recolourFiles = new List<(string FileName, List<ContentLine> Lines)>();
        foreach ((string fileName, string text) in files)
        {
            List<ContentLine> lines = ContentLine.Read(text);
            string kind = lines.Count == 0 ? "" : string.Join(' ', lines[0].Words);
            switch (kind)
            {
                case "palette":
                    palettes[fileName] = Palette.Parse(text, fileName);
                    break;
                case "sprites":
                    spriteFiles.Add((fileName, lines));
                    break;
                case "recolours":
                    recolourFiles.Add((fileName, lines));
                    break;
                case "font":
                    break;
                default:
                    int at = lines.Count == 0 ? 1 : lines[0].Number;
                    throw new ContentException(
                        $"{fileName}:{at}: first line must name the file's kind: 'sprites', 'palette', 'recolours' or 'font'");
            }
        }

        var sprites = new Dictionary<string, SpriteImage>(StringComparer.Ordinal);
        var origin = new Dictionary<string, string>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach ((string fileName, List<ContentLine> lines) in spriteFiles)
        {
            foreach ((SpriteImage sprite, int line) in new SpriteFileReader(fileName, lines, palettes).Read())
            {
                if (origin.TryGetValue(sprite.Name, out string? first))
                {
                    throw new ContentException(
                        $"{fileName}:{line}: sprite '{sprite.Name}': name already used ({first})");
                }

                origin[sprite.Name] = $"{fileName}:{line}";
                sprites[sprite.Name] = sprite;
                names.Add(sprite.Name);
            }
        }

        return new SpriteLibrary(sprites, names, Recolours.Read(recolourFiles, palettes, sprites));
    }

    /// <summary>
    /// Renders every sprite, scaled up, on a labelled grid into a PNG, so the art can be looked at as a whole.
    /// With a font the names are written under each sprite and <paramref name="sample"/> is written on top;
    /// <paramref name="include"/> picks the sprites to show (all by default).
    /// </summary>
    public void WriteContactSheet(string path, int scale, BitmapFont? font = null, string? sample = null, Func<string, bool>? include = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(scale);
        const int SheetWidth = 1600, Pad = 10;
        const uint Back = 0x1A1D2EFF, CellA = 0x262A40FF, CellB = 0x2E3350FF, Label = 0xC3C9E8FF, Text = 0xF4F5FFFF;
        int labelH = font is null ? 0 : font.LineHeight + 4;

        // Lay out: text block first, then cells left to right, wrapping rows.
        var cells = new List<(SpriteImage S, int X, int Y, int W, int H)>();
        int x = Pad, y = Pad, rowH = 0;
        string[] sampleLines = font is null || sample is null ? [] : sample.Split('\n');
        int sampleScale = 3;
        y += sampleLines.Length * ((font?.LineHeight ?? 0) * sampleScale + 4);
        foreach (string name in _names.Where(n => include is null || include(n)))
        {
            SpriteImage s = _sprites[name];
            int k = s.Width * scale > 600 ? Math.Max(1, 600 / s.Width) : scale;
            int cw = Math.Max(s.Width * k, font is null ? 0 : (int)font.Measure(name, 1).Width) + 8;
            int ch = (s.Height * k) + 8 + labelH;
            if (x + cw > SheetWidth - Pad && x > Pad)
            {
                x = Pad;
                y += rowH + Pad;
                rowH = 0;
            }

            cells.Add((s, x, y, cw, ch));
            x += cw + Pad;
            rowH = Math.Max(rowH, ch);
        }

        int height = y + rowH + Pad;
        var img = new RgbaCanvas(SheetWidth, height);
        img.Fill(0, 0, SheetWidth, height, Back);
        int ty = Pad;
        foreach (string line in sampleLines)
        {
            font!.Draw(img, Pad, ty, line, sampleScale, Text);
            ty += (font.LineHeight * sampleScale) + 4;
        }

        foreach ((SpriteImage s, int cx, int cy, int cw, int ch) in cells)
        {
            int k = s.Width * scale > 600 ? Math.Max(1, 600 / s.Width) : scale;
            int areaH = ch - labelH;
            for (int py = 0; py < areaH; py += 8)
            {
                for (int px = 0; px < cw; px += 8)
                {
                    img.Fill(cx + px, cy + py, Math.Min(8, cw - px), Math.Min(8, areaH - py), ((px + py) / 8 % 2) == 0 ? CellA : CellB);
                }
            }

            img.Blit(s, cx + 4, cy + 4, k);
            font?.Draw(img, cx + 2, cy + areaH + 2, s.Name, 1, Label);
        }

        PngWriter.Write(path, img.Width, img.Height, img.Pixels);
    }
}
