/*
 * Tests the bitmap font from parsing to atlas, with two sources. The shipped font file is checked
 * for complete coverage, distinct shapes, accents and even digits, while a tiny font written out
 * below gives sizes small enough to work out by hand. Glyph masks are flat rows of booleans, so
 * the tests reach a row by multiplying with the glyph's width. The last test feeds broken fonts to
 * the parser and expects messages that lead to the mistake.
 */
namespace Starlane.Platform.Tests.Art;

public class BitmapFontTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests that need it. A failed load is remembered
    /// too, so a broken font file fails each of those tests with the same exception.
    /// </summary>
    private static readonly Lazy<BitmapFont> Real = new(() => BitmapFont.Load(ContentPaths.FontFile));

    [Fact]
    public void RealFont_CoversPrintableAsciiWithDistinctGlyphs()
    {
        BitmapFont f = Real.Value;
        // 95 codes from 32 give 32 to 126, the space up to the tilde.
        char[] missing = Enumerable.Range(32, 95).Select(c => (char)c).Where(c => !f.HasGlyph(c)).ToArray();
        Assert.True(missing.Length == 0, $"missing glyphs: {new string(missing)}");

        // A glyph pasted twice by mistake would make two characters look the same.
        var seen = new Dictionary<string, char>();
        // Starts at 33 because the space is blank and would fail the check below that each glyph
        // has at least one set pixel.
        foreach (char c in Enumerable.Range(33, 94).Select(c => (char)c))
        {
            FontGlyph g = f.Glyph(c);
            // The width is part of the key because the mask is flat: six set pixels could be 2 × 3
            // or 3 × 2.
            string key = $"{g.Width}:{string.Concat(g.Mask.Select(b => b ? '#' : '.'))}";
            Assert.False(seen.TryGetValue(key, out char other), $"'{c}' looks the same as '{other}'");
            seen[key] = c;
            Assert.Contains(true, g.Mask);
        }
    }

    [Fact]
    public void RealFont_CoversLatin1AndDrawsTheMarksOfAccentedCapitalsAboveTheLine()
    {
        BitmapFont f = Real.Value;
        // 0x60 codes from 0xA0 cover 0xA0 to 0xFF, the upper half of Latin-1.
        char[] missing = Enumerable.Range(0xA0, 0x60).Select(c => (char)c).Where(c => !f.HasGlyph(c)).ToArray();
        Assert.True(missing.Length == 0, $"missing glyphs: {new string(missing)}");
        Assert.True(f.Accent > 0);
        foreach (char c in "ÄÖÜÁÉÍÓÚÑ")
        {
            FontGlyph g = f.Glyph(c);
            // An accented capital is taller by the accent rows, which come first in its mask.
            // Taking Accent × Width entries thus gives the mark, and skipping as many gives the
            // letter.
            Assert.Equal(f.Accent + f.Height, g.Height);
            // The mark is in the rows above the line, and the capital below it is the plain one, whole.
            Assert.Contains(true, g.Mask.Take(f.Accent * g.Width));
            // Each marked capital is paired with its plain letter; only Ñ reaches the default. The
            // plain glyph's mask has the accent rows as well, so both sides skip them before
            // comparing.
            FontGlyph plain = f.Glyph(c switch { 'Ä' or 'Á' => 'A', 'Ö' or 'Ó' => 'O', 'Ü' or 'Ú' => 'U', 'É' => 'E', 'Í' => 'I', _ => 'N' });
            Assert.Equal(plain.Mask.Skip(f.Accent * plain.Width), g.Mask.Skip(f.Accent * g.Width));
        }
        // A glyph written without accent rows has them blank.
        Assert.DoesNotContain(true, f.Glyph('A').Mask.Take(f.Accent * f.Glyph('A').Width));
    }

    [Fact]
    public void RealFont_DigitsShareOneWidthSoCountersDoNotJiggle()
    {
        // One distinct value left over means that all ten digits advance equally.
        int[] advances = "0123456789".Select(c => Real.Value.Glyph(c).Advance).Distinct().ToArray();
        Assert.Single(advances);
    }

    /// <summary>
    /// With spacing 1, A advances 3 + 1 = 4 and i advances 1 + 1 = 2. The space states its advance
    /// itself, so it stays 2 with no spacing added. There is no accent line, so each glyph has
    /// exactly 3 rows.
    /// </summary>
    private const string Tiny = """
        font
        height 3
        baseline 2
        spacing 1
        linegap 2
        glyph A
          ###
          #.#
          ...
        glyph i
          #
          #
          .
        glyph space 2
          ..
          ..
          ..
        glyph fallback
          ##
          ##
          ##
        """;

    /// <summary>
    /// The width is that of the widest line: "A\ni" gives 3, from the A. Empty text measures 0 × 0,
    /// not one line high. The pixel size multiplies both results, so height 3 becomes 6 at size 2.
    /// </summary>
    [Theory]
    [InlineData("", 1, 0, 0)]
    [InlineData("A", 1, 3, 3)]
    [InlineData("Ai", 1, 5, 3)] // 3 + 1 spacing + 1; the last glyph's spacing is not counted
    [InlineData("A i", 2, 14, 6)] // (4 + 2 + 2 - 1) * 2
    [InlineData("A\ni", 1, 3, 8)] // two lines: 3 + 2 gap + 3
    [InlineData("?", 1, 2, 3)] // unknown characters measure as the fallback
    public void Measure_SumsAdvancesAndLines(string text, float pixelSize, float width, float height)
    {
        BitmapFont f = BitmapFont.Parse(Tiny, "tiny.txt");
        Assert.Equal((width, height), f.Measure(text, pixelSize));
    }

    [Fact]
    public void Glyph_GivesMaskAdvanceAndFallback()
    {
        BitmapFont f = BitmapFont.Parse(Tiny, "tiny.txt");
        FontGlyph a = f.Glyph('A');
        Assert.Equal((3, 3, 4), (a.Width, a.Height, a.Advance));
        // The indexer takes x first, then y: (1, 1) is the hole in the A, (2, 1) the pixel to its
        // right and (0, 2) lies in the blank bottom row.
        Assert.True(a[0, 0] && !a[1, 1] && a[2, 1] && !a[0, 2]);
        Assert.Equal(2, f.Glyph(' ').Advance);
        Assert.Same(f.Fallback, f.Glyph('\u00e9'));
        Assert.Equal(2, f.Baseline);
    }

    [Fact]
    public void BuildAtlas_PlacesEveryGlyphMask()
    {
        BitmapFont f = Real.Value;
        FontAtlas atlas = f.BuildAtlas();
        // é brings in a character from outside ASCII, whose rectangle must follow its own glyph's
        // size.
        foreach (char c in "0Ag%:!".Append('\u00e9'))
        {
            FontGlyph g = f.Glyph(c);
            (int x0, int y0, int w, int h) = atlas.Rect(c);
            Assert.Equal((g.Width, g.Height), (w, h));
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    // Four bytes per pixel with the alpha last, hence × 4 and + 3. Rows are as
                    // long as the whole atlas, not the glyph. Alpha must be fully on or fully off,
                    // never in between.
                    Assert.Equal(g[x, y] ? 255 : 0, atlas.Rgba[((((y0 + y) * atlas.Width) + x0 + x) * 4) + 3]);
                }
            }
        }
    }

    /// <summary>
    /// Lines count from 1. Missing rows are reported at the glyph's own line, a bad row at that
    /// row's line, and a missing fallback with no line, since it belongs to the whole file. In the
    /// last case accent 1 + height 1 makes two rows necessary, but only one follows.
    /// </summary>
    [Theory]
    [InlineData("font\nheight 3\nbaseline 2\nglyph A\n#\n#\n", "f.txt:4: glyph 'A': needs 3 rows, the file ends first")]
    [InlineData("font\nheight 2\nbaseline 2\nglyph A\n##\n#\nglyph fallback\n#\n#", "f.txt:6: glyph 'A': row 2 is 1 wide, the first is 2")]
    [InlineData("font\nheight 1\nbaseline 1\nglyph A\n#x", "f.txt:5: glyph 'A': row 1 '#x' may only hold '#' and '.'")]
    [InlineData("font\nheight 1\nbaseline 1\nglyph A\n#\nglyph A\n#", "f.txt:6: glyph 'A': defined twice")]
    [InlineData("font\nheight 1\nbaseline 1\nglyph A\n#", "f.txt: no 'glyph fallback'")]
    [InlineData("font\nglyph A\n#", "f.txt:2: 'height N' must come before the first glyph")]
    [InlineData("font\nheight 1\nbaseline 1\nglyph AB\n#", "f.txt:4: glyph 'AB': expected one character")]
    [InlineData("fonts\n", "f.txt:1: a font file starts with the line 'font'")]
    [InlineData("font\nheight 1\nbaseline 1\nglyph Ä accented\n#", "f.txt:4: an accented glyph needs 'accent N'")]
    [InlineData("font\nheight 1\nbaseline 1\naccent 1\nglyph Ä accented\n#", "f.txt:5: glyph 'Ä': needs 2 rows, the file ends first")]
    public void Parse_BadFont_NamesFileLineAndGlyph(string text, string expected)
    {
        var e = Assert.Throws<ContentException>(() => BitmapFont.Parse(text, "f.txt"));
        // Only the start is compared, so a message may go on with further advice.
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }
}
