/*
 * Checks how recolour files give sprites other colours for named kinds of colour vision. Load
 * parses a palette, two small sprites and the recolour text under test together in memory, so no
 * files are needed. Good input is then checked pixel by pixel through lib.Recolours, and bad input
 * through the message of the exception.
 */
namespace Starlane.Platform.Tests.Art;

/// <summary>The art's other colours per kind of colour vision: what a recolour line changes, and its mistakes.</summary>
public class RecoloursTests
{
    /// <summary>
    /// The order of lines doesn't matter to the tests, but the letters do: badge uses r, g and b,
    /// and only dot uses w. That makes w a valid palette character that is missing from badge.
    /// </summary>
    private const string Pal = """
        palette
        r ff0000
        g 00ff00
        b 0000ff
        w ffffff
        """;

    private const string Sprites = """
        sprites
        palette pal.txt
        sprite badge
          pixels
            rgr
            gbg
          end
        sprite dot
          pixels
            w
          end
        """;

    /// <summary>
    /// The names matter as much as the texts: the sprites and recolours refer to pal.txt by name,
    /// and error messages begin with the name of the file at fault.
    /// </summary>
    private static SpriteLibrary Load(string recolours) =>
        SpriteLibrary.Parse([("pal.txt", Pal), ("s.txt", Sprites), ("recolours.txt", recolours)]);

    [Fact]
    public void A_line_recolours_only_its_colours_in_its_sprite_for_each_kind_it_is_listed_under()
    {
        SpriteLibrary lib = Load("""
            recolours
            palette pal.txt
            kind protanopia deuteranopia
              badge r w g b   // red to white, green to blue
            kind tritanopia
              dot w r
            """);

        // Both kinds named on one line are listed separately, in the order in which the text names
        // them.
        Assert.Equal(["protanopia", "deuteranopia", "tritanopia"], lib.Recolours.Kinds);
        foreach (string kind in (string[])["protanopia", "deuteranopia"])
        {
            // The badge is rgr over gbg. With r to w and g to b it becomes wbw over bbb, where the
            // middle pixel below was blue already and is kept. The index i runs row by row: i % 3
            // is the column, i / 3 the row.
            SpriteImage badge = lib.Recolours.Of(kind)["badge"];
            Assert.Equal([0xFFFFFFFFu, 0x0000FFFFu, 0xFFFFFFFFu, 0x0000FFFFu, 0x0000FFFFu, 0x0000FFFFu],
                Enumerable.Range(0, 6).Select(i => badge.PixelAt(i % 3, i / 3)));
            // A kind holds only the sprites it recolours, so a sprite it leaves alone is absent,
            // not present as an unchanged copy.
            Assert.False(lib.Recolours.Of(kind).ContainsKey("dot"));
        }
        Assert.Equal(0xFF0000FFu, lib.Recolours.Of("tritanopia")["dot"].PixelAt(0, 0));
        // The usual sprites keep their colours, and a kind the files do not name recolours nothing.
        Assert.Equal(0xFF0000FFu, lib.Get("badge").PixelAt(0, 0));
        Assert.Empty(lib.Recolours.Of("standard"));
    }

    [Fact]
    public void Art_without_recolour_files_has_no_kinds() =>
        Assert.Empty(SpriteLibrary.Parse([("pal.txt", Pal), ("s.txt", Sprites)]).Recolours.Kinds);

    [Theory]
    [InlineData("palette pal.txt\nkind protanopia\nnosuch r w", "recolours.txt:4: kind 'protanopia', sprite 'nosuch': no sprite of that name")]
    [InlineData("palette pal.txt\nkind protanopia\nbadge r", "recolours.txt:4: kind 'protanopia', sprite 'badge': expected pairs of palette characters")]
    [InlineData("palette pal.txt\nkind protanopia\nbadge", "recolours.txt:4: kind 'protanopia', sprite 'badge': expected pairs")]
    [InlineData("palette pal.txt\nkind protanopia\nbadge r z", "recolours.txt:4: kind 'protanopia', sprite 'badge': 'z' is not a character of the palette")]
    [InlineData("palette pal.txt\nkind protanopia\nbadge . r", "recolours.txt:4: kind 'protanopia', sprite 'badge': '.' is not a character of the palette")]
    [InlineData("palette pal.txt\nkind protanopia\nbadge w r", "recolours.txt:4: kind 'protanopia', sprite 'badge': the colour 'w' does not appear in the sprite")]
    [InlineData("palette pal.txt\nkind protanopia\nbadge r w\nbadge g b", "recolours.txt:5: kind 'protanopia', sprite 'badge': recoloured twice")]
    [InlineData("palette pal.txt\nbadge r w", "recolours.txt:3: sprite 'badge': no kind yet")]
    [InlineData("kind protanopia\nbadge r w", "recolours.txt:3: sprite 'badge': no palette yet")]
    [InlineData("palette pal.txt\nkind", "recolours.txt:3: 'kind' needs the name of at least one kind")]
    [InlineData("palette other.txt", "recolours.txt:2: palette file 'other.txt' not found")]
    public void A_mistake_names_the_file_line_kind_and_sprite(string body, string expected)
    {
        var e = Assert.Throws<ContentException>(() => Load("recolours\n" + body));
        // Comparing the start alone leaves the rest of the message free, as in the case that ends
        // at "expected pairs".
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }
}
