/*
 * Composes images in a byte array, four bytes per pixel in R, G, B, A order, starting fully
 * transparent. Blit enlarges a sprite by calling Fill per pixel, and Fill calls Blend, which does
 * the mixing.
 */
namespace Starlane.Platform;

/// <summary>A plain RGBA8 image to compose previews in; alpha-blends what is drawn onto it.</summary>
internal sealed class RgbaCanvas(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Pixels { get; } = new byte[width * height * 4];

    public void Fill(int x0, int y0, int w, int h, uint rgba)
    {
        // Clipped to the canvas: x0 = -2 with w = 5 paints columns 0 to 2.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                Blend(x, y, rgba);
            }
        }
    }

    public void Blend(int x, int y, uint rgba)
    {
        // A negative coordinate becomes a huge unsigned number, so one comparison per axis covers
        // both edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        int i = ((y * Width) + x) * 4;
        float a = (rgba & 0xFF) / 255f;
        Pixels[i] = (byte)(((rgba >> 24) * a) + (Pixels[i] * (1 - a)));
        Pixels[i + 1] = (byte)((((rgba >> 16) & 0xFF) * a) + (Pixels[i + 1] * (1 - a)));
        Pixels[i + 2] = (byte)((((rgba >> 8) & 0xFF) * a) + (Pixels[i + 2] * (1 - a)));
        // Alpha keeps the larger value instead of being mixed, so drawing cannot make a pixel more
        // transparent.
        Pixels[i + 3] = (byte)Math.Max(Pixels[i + 3], rgba & 0xFF);
    }

    public void Blit(SpriteImage s, int x0, int y0, int scale)
    {
        for (int y = 0; y < s.Height; y++)
        {
            for (int x = 0; x < s.Width; x++)
            {
                uint c = s.PixelAt(x, y);
                if ((c & 0xFF) != 0)
                {
                    Fill(x0 + (x * scale), y0 + (y * scale), scale, scale, c);
                }
            }
        }
    }
}
