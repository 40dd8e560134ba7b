/*
 * Verifies the PNG writer by decoding its output with a small reader written here, then comparing
 * size and pixels with what went in. Decode serves both the round trip of a hand-made image and
 * the contact sheet drawn from the real art. Because Decode computes checksums with PngWriter.Crc
 * itself, a separate test pins that function to a known value.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Starlane.Platform.Tests.Art;

public class PngWriterTests
{
    /// <summary>Reads back what a plain PNG decoder would check: signature, chunk CRCs, header and pixels.</summary>
    private static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            byte[] body = png[(pos + 8)..(pos + 8 + len)];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The checksum covers the chunk type and body but not the length. Crc takes and
            // returns a running state, so the two parts are chained, and the caller supplies the
            // starting value and the final inversion.
            Assert.Equal(PngWriter.Crc(PngWriter.Crc(0xFFFFFFFFu, png.AsSpan(pos + 4, 4)), body) ^ 0xFFFFFFFFu, crc);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4));
                // In the PNG header these are 8 bits per channel, RGBA colour, the standard
                // compression and filter methods, and no interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..]);
            }
            else if (type == "IDAT")
            {
                // Image data chunks form one zlib stream, so they are joined before decompressing.
                idat.Write(body);
            }

            // Skips length, type and checksum, 4 bytes each, plus the body.
            pos += 12 + len;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] rows = raw.ToArray();
        // Every row starts with a filter byte: a 3x2 image needs 2 * (12 + 1) = 26 bytes.
        Assert.Equal(height * ((width * 4) + 1), rows.Length);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 means the bytes are stored as they are, which is why a plain copy restores
            // the row.
            Assert.Equal(0, rows[y * ((width * 4) + 1)]);
            Array.Copy(rows, (y * ((width * 4) + 1)) + 1, rgba, y * width * 4, width * 4);
        }

        return (width, height, rgba);
    }

    [Fact]
    public void Write_RoundTripsPixels()
    {
        // 24 distinct bytes, the last being 23 * 11 = 253, so swapped channels or rows would show
        // up.
        byte[] pixels = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 11)).ToArray();
        using var ms = new MemoryStream();
        PngWriter.Write(ms, 3, 2, pixels);
        (int w, int h, byte[] back) = Decode(ms.ToArray());
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(pixels, back);
    }

    [Fact]
    public void Crc_MatchesTheStandardCheckValue()
    {
        Assert.Equal(0xCBF43926u, PngWriter.Crc(0xFFFFFFFFu, "123456789"u8) ^ 0xFFFFFFFFu);
    }

    [Fact]
    public void ContactSheet_OfTheRealArtIsAValidPng()
    {
        SpriteLibrary lib = SpriteLibrary.LoadDirectory(ContentPaths.ArtDirectory);
        // The random name keeps parallel runs from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), $"starlane-sheet-{Guid.NewGuid():N}.png");
        try
        {
            lib.WriteContactSheet(path, 2, BitmapFont.Load(ContentPaths.FontFile), "Level 12");
            (int w, int h, byte[] rgba) = Decode(File.ReadAllBytes(path));
            Assert.True(w > 0 && h > 0);

            // The ship is drawn somewhere: its canopy colour appears in the sheet.
            SpriteImage ship = lib.Get("ship_player");
            uint canopy = ship.PixelAt(7, 4);
            // Rebuilds each pixel as RRGGBBAA with alpha forced to 0xFF, so the sampled canopy
            // pixel must itself be opaque to match.
            Assert.Contains(Enumerable.Range(0, w * h), i =>
                ((uint)rgba[i * 4] << 24 | (uint)rgba[(i * 4) + 1] << 16 | (uint)rgba[(i * 4) + 2] << 8 | 0xFF) == canopy);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
