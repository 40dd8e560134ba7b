namespace Starlane.Platform;

/// <summary>Pixel insets of a sprite's frame for nine-slice drawing; all zero for sprites drawn whole.</summary>
public readonly record struct SpriteBorder(int Left, int Top, int Right, int Bottom)
{
    public static readonly SpriteBorder None = new(0, 0, 0, 0);

    public bool IsNone => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>
/// One decoded sprite: RGBA8 pixels row-major with the top row first, and how big it is in the world.
/// The desktop window turns <see cref="Rgba"/> into a texture; the engine uses <see cref="WorldSize"/> and
/// <see cref="Pivot"/> for bounds and placement.
/// </summary>
public sealed class SpriteImage
{
    public SpriteImage(string name, int width, int height, byte[] rgba, float pixelsPerUnit, Vec2 pivot, SpriteBorder border)
        : this(name, width, height, pixelsPerUnit, pivot, border)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"sprite '{name}': {rgba.Length} bytes for {width}x{height} pixels", nameof(rgba));
        }
        _rgba = rgba;
    }

    /// <summary>
    /// A sprite whose pixels are made the first time they are asked for: a run without a window needs only sizes,
    /// and the big generated images are most of the art's load.
    /// </summary>
    public SpriteImage(string name, int width, int height, Func<byte[]> rgba, float pixelsPerUnit, Vec2 pivot, SpriteBorder border)
        : this(name, width, height, pixelsPerUnit, pivot, border)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        _make = rgba;
    }

    private SpriteImage(string name, int width, int height, float pixelsPerUnit, Vec2 pivot, SpriteBorder border)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot;
        Border = border;
    }

    private byte[]? _rgba;
    private readonly Func<byte[]>? _make;
    private readonly Lock _making = new();

    /// <summary>Whether the pixels have been made (always, for a sprite given its pixels).</summary>
    public bool PixelsMade => Volatile.Read(ref _rgba) is not null;

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width * Height * 4 bytes, R G B A per pixel, top row first. Not premultiplied.</summary>
    public byte[] Rgba
    {
        get
        {
            if (Volatile.Read(ref _rgba) is byte[] made)
            {
                return made;
            }
            lock (_making)
            {
                if (_rgba is null)
                {
                    byte[] rgba = _make!();
                    if (rgba.Length != Width * Height * 4)
                    {
                        throw new InvalidOperationException($"sprite '{Name}': {rgba.Length} bytes made for {Width}x{Height} pixels");
                    }
                    Volatile.Write(ref _rgba, rgba);
                }
                return _rgba!;
            }
        }
    }

    /// <summary>How many pixels make one world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The sprite's origin as a fraction of its size: (0, 0) bottom-left, (0.5, 0.5) centre, (1, 1) top-right.</summary>
    public Vec2 Pivot { get; }

    /// <summary>Nine-slice insets in pixels (panels, buttons, bars); <see cref="SpriteBorder.None"/> otherwise.</summary>
    public SpriteBorder Border { get; }

    /// <summary>Size in world units: pixels divided by <see cref="PixelsPerUnit"/>.</summary>
    public Vec2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>
    /// A copy of <see cref="Rgba"/> with colour multiplied by alpha, for renderers that blend premultiplied
    /// (translucent palette colours such as the shield's would otherwise fringe).
    /// </summary>
    public byte[] PremultipliedRgba()
    {
        var p = new byte[Rgba.Length];
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            int a = Rgba[i + 3];
            p[i] = (byte)(((Rgba[i] * a) + 127) / 255);
            p[i + 1] = (byte)(((Rgba[i + 1] * a) + 127) / 255);
            p[i + 2] = (byte)(((Rgba[i + 2] * a) + 127) / 255);
            p[i + 3] = (byte)a;
        }

        return p;
    }

    /// <summary>The pixel at column x, row y (row 0 at the top) as packed 0xRRGGBBAA.</summary>
    public uint PixelAt(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return ((uint)Rgba[i] << 24) | ((uint)Rgba[i + 1] << 16) | ((uint)Rgba[i + 2] << 8) | Rgba[i + 3];
    }
}
