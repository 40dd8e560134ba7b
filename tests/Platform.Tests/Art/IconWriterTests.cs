/*
 * Checks the icon writer on a six-pixel sprite whose colours differ enough to tell where each
 * pixel lands. Draw is tested in memory, by reading single pixels of the returned RGBA bytes.
 * WriteAll is tested on disk: the files go to a temporary folder and their headers are read back
 * byte by byte, little-endian for the .ico and big-endian for the PNG and the .icns.
 */
using System.Buffers.Binary;

namespace Starlane.Platform.Tests.Art;

/// <summary>The icons drawn from a sprite: whole-factor scaling, centring, and the .ico and .icns containers.</summary>
public sealed class IconWriterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder name of its own and
    /// parallel runs don't collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-icons-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The drawing tests write no files, so the folder may not exist, and deleting a missing
        // one would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>A 3 × 2 sprite: red, green, blue over white, black, clear.</summary>
    private static SpriteImage Tiny() => new("tiny", 3, 2,
        [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 255, 0, 0, 0, 0], 16, new Vec2(0.5f, 0.5f), SpriteBorder.None);

    /// <summary>
    /// Read big-endian, the four bytes R, G, B, A form a number that reads as 0xRRGGBBAA, as in the
    /// expected values.
    /// </summary>
    private static uint Pixel(byte[] rgba, int size, int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(rgba.AsSpan(((y * size) + x) * 4, 4));

    /// <summary>
    /// For size 16 the factor is 16 / 3 = 5, the drawing 15 × 10, so left is (16 - 15) / 2 = 0 and
    /// top (16 - 10) / 2 = 3. For size 2 no whole factor fits, and the fraction only selects the
    /// other branch.
    /// </summary>
    [Theory]
    // icon size, the whole factor, the left and top of the drawing
    [InlineData(16, 5, 0, 3)]
    [InlineData(32, 10, 1, 6)]
    [InlineData(2, 0.666f, 0, 0)]
    public void A_sprite_is_drawn_at_the_largest_whole_factor_that_fits_and_centred(int size, float factor, int left, int top)
    {
        byte[] icon = IconWriter.Draw(Tiny(), size);
        Assert.Equal(size * size * 4, icon.Length);
        if (factor >= 1)
        {
            int f = (int)factor;
            Assert.Equal(0xFF0000FFu, Pixel(icon, size, left, top));
            Assert.Equal(0x00FF00FFu, Pixel(icon, size, left + f, top));
            // The last pixel of the blue block, bottom right: (14, 7) at size 16. Together with
            // its neighbours' first pixels it shows that the blocks are full size.
            Assert.Equal(0x0000FFFFu, Pixel(icon, size, left + (3 * f) - 1, top + f - 1));
            Assert.Equal(0xFFFFFFFFu, Pixel(icon, size, left, top + f));
            // Outside the drawing: clear.
            Assert.Equal(0u, Pixel(icon, size, size - 1, size - 1) & (left + (3 * f) < size ? 0xFFu : 0u));
            // Only the alpha byte is compared. Without a margin on that side the mask is zero and
            // the check passes whatever is drawn there.
            Assert.Equal(0u, Pixel(icon, size, 0, 0) & (top > 0 ? 0xFFu : 0u));
        }
        else
        {
            // Larger than the icon: sampled down to 2 × 1 (red, green), not cut to its top-left 2 × 2.
            Assert.Equal(0xFF0000FFu, Pixel(icon, size, 0, 0));
            Assert.Equal(0x00FF00FFu, Pixel(icon, size, 1, 0));
            // Two rows × 2 / 3 come to 1.33, drawn as one, so the second row stays clear.
            Assert.Equal(0u, Pixel(icon, size, 0, 1));
        }
    }

    [Fact]
    public void The_files_are_pngs_at_every_size_an_ico_and_an_icns_that_index_them()
    {
        IReadOnlyList<string> files = IconWriter.WriteAll(Tiny(), _dir);
        // One PNG for each size, plus the .ico and the .icns.
        Assert.Equal(IconWriter.Sizes.Length + 2, files.Count);
        foreach (int size in IconWriter.Sizes)
        {
            byte[] png = File.ReadAllBytes(Path.Combine(_dir, $"starlane-{size}.png"));
            Assert.Equal(0x89, png[0]);
            // The width in a PNG starts at byte 16, after the 8-byte signature and the length and
            // type of the first chunk.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        }

        byte[] ico = File.ReadAllBytes(Path.Combine(_dir, "starlane.ico"));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(4, count);
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 6-byte header, 16 bytes per image, with the data's length at
            // byte 8 and its offset at byte 12. The data must start like a PNG and end inside the
            // file.
            ReadOnlySpan<byte> e = ico.AsSpan(6 + (16 * i), 16);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            Assert.Equal(0x89, ico[offset]);
            Assert.True(offset + length <= ico.Length);
            // The width has a single byte, which can't hold 256, so the format writes 0 for it.
            sizes.Add(e[0] == 0 ? 256 : e[0]);
        }
        Assert.Equal([16, 32, 48, 256], sizes);

        byte[] icns = File.ReadAllBytes(Path.Combine(_dir, "starlane.icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The length in the header counts the whole file, header included; the first image's type
        // code follows at byte 8.
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        Assert.Equal("icp5", System.Text.Encoding.ASCII.GetString(icns, 8, 4));
    }
}
