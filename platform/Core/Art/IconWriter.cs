using System.Buffers.Binary;

namespace Starlane.Platform;

/// <summary>
/// The game's icons, drawn from one of its own sprites: square PNGs at the usual desktop sizes (the sprite scaled by
/// the largest whole factor that fits, centred, on a transparent ground, so the pixel art stays crisp), a Windows
/// .ico and a macOS .icns holding PNGs.
/// </summary>
public static class IconWriter
{
    /// <summary>The sizes a desktop asks for, smallest first.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The RGBA pixels of a <paramref name="size"/> × <paramref name="size"/> icon of <paramref name="sprite"/>.</summary>
    public static byte[] Draw(SpriteImage sprite, int size)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // A whole factor when the sprite fits; a sprite larger than the icon is sampled down instead of cut.
        float fit = Math.Min((float)size / sprite.Width, (float)size / sprite.Height);
        float scale = fit >= 1 ? MathF.Floor(fit) : fit;
        int w = Math.Clamp((int)MathF.Round(sprite.Width * scale), 1, size), h = Math.Clamp((int)MathF.Round(sprite.Height * scale), 1, size);
        int x0 = (size - w) / 2, y0 = (size - h) / 2;
        byte[] rgba = new byte[size * size * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Min(sprite.Width - 1, (int)(x / scale)), sy = Math.Min(sprite.Height - 1, (int)(y / scale));
                int from = ((sy * sprite.Width) + sx) * 4;
                int to = (((y0 + y) * size) + x0 + x) * 4;
                Array.Copy(sprite.Rgba, from, rgba, to, 4);
            }
        }
        return rgba;
    }

    /// <summary>Writes starlane-N.png for every size and starlane.ico into <paramref name="directory"/>; returns the files.</summary>
    public static IReadOnlyList<string> WriteAll(SpriteImage sprite, string directory, string name = "starlane")
    {
        Directory.CreateDirectory(directory);
        var files = new List<string>();
        var pngs = new List<(int Size, byte[] Png)>();
        foreach (int size in Sizes)
        {
            using var png = new MemoryStream();
            PngWriter.Write(png, size, size, Draw(sprite, size));
            string file = Path.Combine(directory, $"{name}-{size}.png");
            File.WriteAllBytes(file, png.ToArray());
            files.Add(file);
            if (size is 16 or 32 or 48 or 256)
            {
                pngs.Add((size, png.ToArray()));
            }
        }
        string ico = Path.Combine(directory, name + ".ico");
        File.WriteAllBytes(ico, Ico(pngs));
        files.Add(ico);
        string icns = Path.Combine(directory, name + ".icns");
        File.WriteAllBytes(icns, Icns([.. pngs.Where(p => p.Size is 32 or 256)]));
        files.Add(icns);
        return files;
    }

    /// <summary>A macOS .icns file of PNG images (32 and 256 pixels: the types "ic11"... "ic08" that hold PNGs).</summary>
    public static byte[] Icns(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach ((int size, byte[] png) in images)
        {
            string type = size switch { 16 => "icp4", 32 => "icp5", 64 => "icp6", 128 => "ic07", 256 => "ic08", 512 => "ic09", _ => throw new ArgumentException($"no .icns type holds a {size}-pixel image") };
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(png.Length + 8));
            body.Write(head);
            body.Write(png);
        }
        using var ms = new MemoryStream();
        System.Text.Encoding.ASCII.GetBytes("icns", head);
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(body.Length + 8));
        ms.Write(head);
        body.WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>An .ico file whose images are PNGs (which Windows reads from Vista on).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        int offset = 6 + (16 * images.Count);
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Count);
        ms.Write(head);
        Span<byte> entry = stackalloc byte[16];
        foreach ((int size, byte[] png) in images)
        {
            entry.Clear();
            // 0 stands for 256 in the one-byte width and height.
            entry[0] = (byte)(size >= 256 ? 0 : size);
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            ms.Write(entry);
            offset += png.Length;
        }
        foreach ((_, byte[] png) in images)
        {
            ms.Write(png);
        }
        return ms.ToArray();
    }
}
