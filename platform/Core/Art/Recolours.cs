namespace Starlane.Platform;

/// <summary>
/// Other colours for some sprites, one set per kind of colour vision, for players who tell fewer colours apart. A
/// <c>recolours</c> file names its palette, then for each kind the sprites that change and how, in the palette's
/// characters: <c>kind deuteranopia</c> (or several kinds that share the lines below it, <c>kind protanopia
/// deuteranopia</c>), then <c>pickup_rocket2 o S</c> (every pixel of the colour 'o' in that sprite takes the colour
/// 'S'; more pairs may follow on the line). The game picks a kind in its settings.
/// </summary>
public sealed class Recolours
{
    private readonly Dictionary<string, Dictionary<string, SpriteImage>> _kinds;

    private Recolours(Dictionary<string, Dictionary<string, SpriteImage>> kinds) => _kinds = kinds;

    public static Recolours None { get; } = new([]);

    /// <summary>The kinds the files name, in the order they first appear.</summary>
    public IReadOnlyCollection<string> Kinds => _kinds.Keys;

    /// <summary>The sprites a kind recolours, by name.</summary>
    public IReadOnlyDictionary<string, SpriteImage> Of(string kind) =>
        _kinds.TryGetValue(kind, out Dictionary<string, SpriteImage>? sprites) ? sprites : Empty;

    private static readonly Dictionary<string, SpriteImage> Empty = [];

    /// <summary>
    /// Reads the recolour files (their lines after the first) against the library's sprites; all or nothing, any
    /// mistake a <see cref="ContentException"/> naming the file, line, kind and sprite.
    /// </summary>
    internal static Recolours Read(IReadOnlyList<(string FileName, List<ContentLine> Lines)> files, IReadOnlyDictionary<string, Palette> palettes,
        IReadOnlyDictionary<string, SpriteImage> sprites)
    {
        var kinds = new Dictionary<string, Dictionary<string, SpriteImage>>(StringComparer.Ordinal);
        foreach ((string fileName, List<ContentLine> lines) in files)
        {
            Palette? palette = null;
            string[] current = [];
            foreach (ContentLine line in lines.Skip(1))
            {
                string[] w = line.Words;
                ContentException Fail(string what) => new($"{fileName}:{line.Number}: {what}");
                if (w is ["palette", string file])
                {
                    palette = palettes.TryGetValue(file, out Palette? p) ? p
                        : throw Fail($"palette file '{JsonText.Clip(file)}' not found beside this file (or it is not a 'palette' file)");
                    continue;
                }
                if (w is ["kind", ..])
                {
                    current = w.Length > 1 ? w[1..] : throw Fail("'kind' needs the name of at least one kind of colour vision");
                    continue;
                }
                if (w.Length == 0 || w[0] is "palette" or "kind")
                {
                    throw Fail($"'{JsonText.Clip(line.Text)}': expected 'palette FILE' or 'kind NAME'");
                }
                if (current.Length == 0)
                {
                    throw Fail($"sprite '{JsonText.Clip(w[0])}': no kind yet: put 'kind NAME' before the sprites it recolours");
                }
                if (palette is null)
                {
                    throw Fail($"sprite '{JsonText.Clip(w[0])}': no palette yet: put 'palette FILE' first");
                }
                ContentException FailSprite(string what) => Fail($"kind '{string.Join(' ', current)}', sprite '{JsonText.Clip(w[0])}': {what}");
                if (!sprites.TryGetValue(w[0], out SpriteImage? sprite))
                {
                    throw FailSprite("no sprite of that name");
                }
                if (w.Length < 3 || w.Length % 2 == 0)
                {
                    throw FailSprite("expected pairs of palette characters after the name, like 'o S' (the colour 'o' becomes 'S')");
                }
                byte[] rgba = (byte[])sprite.Rgba.Clone();
                for (int i = 1; i < w.Length; i += 2)
                {
                    uint from = Colour(w[i]), to = Colour(w[i + 1]);
                    if (Replace(sprite.Rgba, rgba, from, to) == 0)
                    {
                        throw FailSprite($"the colour '{w[i]}' does not appear in the sprite");
                    }
                }
                var image = new SpriteImage(sprite.Name, sprite.Width, sprite.Height, rgba, sprite.PixelsPerUnit, sprite.Pivot, sprite.Border);
                foreach (string kind in current)
                {
                    Dictionary<string, SpriteImage> recoloured = kinds.TryGetValue(kind, out Dictionary<string, SpriteImage>? k) ? k : kinds[kind] = new(StringComparer.Ordinal);
                    if (!recoloured.TryAdd(sprite.Name, image))
                    {
                        throw Fail($"kind '{kind}', sprite '{sprite.Name}': recoloured twice for this kind; put all its pairs on one line");
                    }
                }

                uint Colour(string word) => word.Length == 1 && word[0] != Palette.Transparent && palette.TryGet(word[0], out uint c)
                    ? c : throw FailSprite($"'{JsonText.Clip(word)}' is not a character of the palette");
            }
        }
        return new Recolours(kinds);
    }

    /// <summary>Writes <paramref name="to"/> wherever the original has <paramref name="from"/>; how many pixels changed.</summary>
    private static int Replace(byte[] original, byte[] into, uint from, uint to)
    {
        int n = 0;
        for (int i = 0; i < original.Length; i += 4)
        {
            uint c = ((uint)original[i] << 24) | ((uint)original[i + 1] << 16) | ((uint)original[i + 2] << 8) | original[i + 3];
            if (c == from)
            {
                into[i] = (byte)(to >> 24);
                into[i + 1] = (byte)(to >> 16);
                into[i + 2] = (byte)(to >> 8);
                into[i + 3] = (byte)to;
                n++;
            }
        }
        return n;
    }
}
