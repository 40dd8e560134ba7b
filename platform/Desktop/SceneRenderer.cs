using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>
/// Draws an engine's scene into the logical 540 × 960 screen: sprite renderers through the main camera, sorted by
/// sorting order, then the UI (images, buttons, labels) sorted by <see cref="UiRect.order"/>. Everything comes from
/// one atlas texture, so a frame is a single batch. The lists are kept between frames: drawing allocates nothing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int UiPixelScale = 4;
    private static readonly Color FocusColour = new(0.25f, 0.85f, 1f, 1f);

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly BitmapFont? _font;
    private readonly ILog? _log;
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private long[] _keys = new long[256];
    private Component[] _items = new Component[256];

    public SceneRenderer(GraphicsDevice device, SpriteLibrary? sprites, BitmapFont? font, ILog? log = null)
        : this(device, SpriteAtlas.Pack(sprites, font), font, log)
    {
    }

    /// <summary>A renderer over an atlas packed beforehand (the window packs it while it opens).</summary>
    public SceneRenderer(GraphicsDevice device, SpriteAtlas.Packed atlas, BitmapFont? font, ILog? log = null)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _font = font;
        _log = log;
        Atlas = new SpriteAtlas(device, atlas);
    }

    public SpriteAtlas Atlas { get; }

    /// <summary>From logical pixels into the current viewport: identity for a target of the logical size, the letterbox's scale in the window.</summary>
    public Matrix View { get; set; } = Matrix.Identity;

    /// <summary>Shifts the world (not the UI) by this many logical pixels: the camera shake of a vibration.</summary>
    public Vector2 WorldShake { get; set; }

    /// <summary>Sprites and glyphs drawn in the last frame.</summary>
    public int LastQuads { get; private set; }

    /// <summary>
    /// Draws the scene into the current viewport: one of the logical screen's size, or any other with <see cref="View"/>
    /// scaling the logical screen into it.
    /// </summary>
    public void Draw(Engine engine)
    {
        int sw = engine.ScreenWidth, sh = engine.ScreenHeight;
        Camera? camera = engine.MainCamera;
        Colour bg = camera?.backgroundColor ?? Colour.Black;
        LastQuads = 0;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, transformMatrix: View);
        // The background is the first quad rather than a clear: a clear would also paint the window's bars.
        _batch.Draw(Atlas.Texture, Vector2.Zero, Atlas.White, new Color(bg.R, bg.G, bg.B, 1f), 0f, Vector2.Zero, new Vector2(sw, sh), SpriteEffects.None, 0f);
        if (camera is not null && camera.SceneObject.ActiveInHierarchy)
        {
            DrawWorld(engine, camera, sw, sh);
        }
        DrawUi(engine, sh);
        _batch.End();
    }

    private void DrawWorld(Engine engine, Camera camera, int sw, int sh)
    {
        IReadOnlyList<SpriteRenderer> renderers = engine.SpriteRenderers;
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            SpriteRenderer r = renderers[i];
            SceneObject o = r.SceneObject;
            // One renderer an object: the first, as a lookup by type would find.
            if (!r.enabled || !o.ActiveInHierarchy || o.IsDestroyed || o.GetComponent<SpriteRenderer>() != r)
            {
                continue;
            }
            Add(ref n, r.sortingOrder, r);
        }
        Span<long> keys = _keys.AsSpan(0, n);
        keys.Sort(_items.AsSpan(0, n));

        Vec3 cam = camera.SceneObject.Position;
        float size = camera.orthographicSize > 0 ? camera.orthographicSize : 5f;
        float pixelsPerUnit = sh / (2f * size);
        float cx = (sw / 2f) + WorldShake.X, cy = (sh / 2f) + WorldShake.Y;
        for (int j = 0; j < n; j++)
        {
            var r = (SpriteRenderer)_items[j];
            SceneObject o = r.SceneObject;
            string name = o.GetComponent<SpriteAnimation>()?.CurrentFrame ?? r.sprite;
            if (!Find(name, out AtlasSprite s))
            {
                continue;
            }
            Colour c = Multiply(r.color, r.materialColor);
            if (c.A <= 0f)
            {
                continue;
            }
            Vec3 p = o.Position;
            Vec3 scale = o.LossyScale;
            var effects = SpriteEffects.None;
            if (r.flipX != (scale.X < 0))
            {
                effects |= SpriteEffects.FlipHorizontally;
            }
            if (r.flipY != (scale.Y < 0))
            {
                effects |= SpriteEffects.FlipVertically;
            }
            float k = pixelsPerUnit / s.Image.PixelsPerUnit;
            var position = new Vector2(cx + ((p.X - cam.X) * pixelsPerUnit), cy - ((p.Y - cam.Y) * pixelsPerUnit));
            // The world turns counterclockwise with y up; the screen's y runs down, so the angle flips.
            float rotation = -o.Rotation.Degrees * (MathF.PI / 180f);
            if (FlashSprites is { } flash && name.StartsWith(flash, StringComparison.Ordinal))
            {
                // Reduce flashes: a burst is drawn at half its light and at most half again its sprite's size.
                c = new Colour(c.R, c.G, c.B, c.A * FlashDim);
                float most = FlashMostScale / MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                if (most < 1f)
                {
                    scale = new Vec3(scale.X * most, scale.Y * most, scale.Z);
                }
            }
            if (ContrastTag is { } contrast && o.Tag == contrast && Atlas.TryGetSilhouette(name, out AtlasSprite shape))
            {
                DrawHighContrast(shape, position, rotation, new Vector2(MathF.Abs(scale.X) * k, MathF.Abs(scale.Y) * k), effects, c.A);
                continue;
            }
            _batch.Draw(Atlas.Texture, position, s.Source, Premultiplied(c), rotation, s.OriginFlipped(effects),
                new Vector2(MathF.Abs(scale.X) * k, MathF.Abs(scale.Y) * k), effects, 0f);
            LastQuads++;
        }
        if (HitboxTag is { } tag && Ship(engine, tag) is { } ship && ship.GetComponent<BoxCollider2D>() is { } box)
        {
            DrawHitbox(box, cam, pixelsPerUnit, cx, cy);
        }
    }

    /// <summary>The sprites (by the start of their names) that flash: drawn dimmer and smaller (the reduce flashes option); null for none.</summary>
    public string? FlashSprites { get; set; }

    /// <summary>How much of a flashing sprite's light is left with reduce flashes.</summary>
    public const float FlashDim = 0.5f;

    /// <summary>The largest scale a flashing sprite is drawn at with reduce flashes.</summary>
    public const float FlashMostScale = 1.5f;

    /// <summary>Labels half as big again where their boxes allow (the large text option).</summary>
    public bool LargeText { get; set; }

    /// <summary>The objects drawn in the high-contrast form (the bullet contrast option: enemy fire), by tag; null for none.</summary>
    public string? ContrastTag { get; set; }

    /// <summary>
    /// The kind of colour vision the sprites are drawn for: its recoloured sprites (the art's <c>recolours</c> files)
    /// stand in for the usual ones; null or a kind without recolours draws the usual colours.
    /// </summary>
    public string? ColourVision
    {
        get => _colourVision;
        set
        {
            if (value != _colourVision)
            {
                _colourVision = value;
                _recolour = value is null ? null : Atlas.Recoloured(value) is { Count: > 0 } of ? of : null;
            }
        }
    }

    private string? _colourVision;
    private IReadOnlyDictionary<string, AtlasSprite>? _recolour;

    /// <summary>The core of a high-contrast round: white, which with its black edge stands out from any backdrop.</summary>
    public static readonly Color ContrastCore = Color.White;

    /// <summary>Outline width of a high-contrast round, in logical pixels.</summary>
    public const float ContrastEdge = 2f;

    private static readonly Vector2[] s_edgeOffsets =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    /// <summary>A round as a white shape inside a black edge: the sprite's silhouette, eight times in black around, once in white.</summary>
    private void DrawHighContrast(AtlasSprite shape, Vector2 position, float rotation, Vector2 scale, SpriteEffects effects, float alpha)
    {
        Vector2 origin = shape.OriginFlipped(effects);
        Color edge = Color.Black * alpha;
        foreach (Vector2 d in s_edgeOffsets)
        {
            _batch.Draw(Atlas.Texture, position + (d * ContrastEdge), shape.Source, edge, rotation, origin, scale, effects, 0f);
        }
        _batch.Draw(Atlas.Texture, position, shape.Source, ContrastCore * alpha, rotation, origin, scale, effects, 0f);
        LastQuads += 9;
    }

    /// <summary>The ship whose hitbox is drawn over it (the show hitbox option), by tag; null draws none.</summary>
    public string? HitboxTag { get; set; }

    private SceneObject? _ship;

    /// <summary>The ship by its tag, searched for again only once the one found last is gone (not every frame).</summary>
    private SceneObject? Ship(Engine engine, string tag)
    {
        if (_ship is not { Removed: false, ActiveInHierarchy: true } || !_ship.CompareTag(tag))
        {
            _ship = engine.FindWithTag(tag);
        }
        return _ship;
    }

    private static readonly Color HitboxEdge = new(0, 0, 0, 255), HitboxFill = new(255, 64, 200, 255);

    /// <summary>The trigger's box where it stands now (unturned): a bright edge inside a dark one, a faint inside, a white centre.</summary>
    private void DrawHitbox(BoxCollider2D box, Vec3 cam, float pixelsPerUnit, float cx, float cy)
    {
        Vec3 p = box.SceneObject.Position, scale = box.SceneObject.LossyScale;
        float halfW = box.size.X * MathF.Abs(scale.X) / 2f, halfH = box.size.Y * MathF.Abs(scale.Y) / 2f;
        float midX = p.X + (box.offset.X * scale.X), midY = p.Y + (box.offset.Y * scale.Y);
        float left = cx + ((midX - halfW - cam.X) * pixelsPerUnit), right = cx + ((midX + halfW - cam.X) * pixelsPerUnit);
        float top = cy - ((midY + halfH - cam.Y) * pixelsPerUnit), bottom = cy - ((midY - halfH - cam.Y) * pixelsPerUnit);
        var outer = new Rectangle((int)MathF.Round(left), (int)MathF.Round(top), Math.Max(5, (int)MathF.Round(right - left)), Math.Max(5, (int)MathF.Round(bottom - top)));
        Frame(outer, 3, HitboxEdge * 0.85f);
        var inner = new Rectangle(outer.X + 1, outer.Y + 1, outer.Width - 2, outer.Height - 2);
        Frame(inner, 1, HitboxFill);
        _batch.Draw(Atlas.Texture, new Rectangle(inner.X + 1, inner.Y + 1, inner.Width - 2, inner.Height - 2), Atlas.White, HitboxFill * 0.18f);
        _batch.Draw(Atlas.Texture, new Rectangle(outer.Center.X - 2, outer.Center.Y - 2, 5, 5), Atlas.White, HitboxEdge);
        _batch.Draw(Atlas.Texture, new Rectangle(outer.Center.X - 1, outer.Center.Y - 1, 3, 3), Atlas.White, Color.White);
        LastQuads += 11;
    }

    /// <summary>A rectangle's edge, <paramref name="thickness"/> pixels wide, inside it.</summary>
    private void Frame(Rectangle r, int thickness, Color colour)
    {
        _batch.Draw(Atlas.Texture, new Rectangle(r.X, r.Y, r.Width, thickness), Atlas.White, colour);
        _batch.Draw(Atlas.Texture, new Rectangle(r.X, r.Bottom - thickness, r.Width, thickness), Atlas.White, colour);
        _batch.Draw(Atlas.Texture, new Rectangle(r.X, r.Y + thickness, thickness, r.Height - (2 * thickness)), Atlas.White, colour);
        _batch.Draw(Atlas.Texture, new Rectangle(r.Right - thickness, r.Y + thickness, thickness, r.Height - (2 * thickness)), Atlas.White, colour);
    }

    private void DrawUi(Engine engine, int sh)
    {
        IReadOnlyList<UiRect> rects = engine.Ui.Rects;
        int n = 0;
        for (int i = 0; i < rects.Count; i++)
        {
            UiRect rect = rects[i];
            SceneObject o = rect.SceneObject;
            if (!o.ActiveInHierarchy || o.IsDestroyed || o.GetComponent<UiRect>() != rect)
            {
                continue;
            }
            Add(ref n, rect.order, rect);
        }
        Span<long> keys = _keys.AsSpan(0, n);
        keys.Sort(_items.AsSpan(0, n));

        UiSystem ui = engine.Ui;
        for (int j = 0; j < n; j++)
        {
            SceneObject o = _items[j].SceneObject;
            ScreenRect r = ((UiRect)_items[j]).Rect;
            // UI rectangles have their origin bottom-left; drawing runs from the top.
            var box = new UiBox(r.X, sh - r.Y - r.Height, r.Width, r.Height);
            Button? button = o.GetComponent<Button>();
            if (o.GetComponent<Image>() is { enabled: true } image)
            {
                DrawImage(image, button, ui, box);
            }
            if (o.GetComponent<Text>() is { } text && text.text.Length > 0 && _font is not null)
            {
                Colour tc = text.color;
                if (button is { interactable: false })
                {
                    tc = new Colour(tc.R * 0.55f, tc.G * 0.55f, tc.B * 0.6f, tc.A);
                }
                DrawText(_font, text.text, text.fontSize, text.alignment, tc, box);
            }
            if (button is not null && ui.Focused == button)
            {
                DrawFrame(box, 3f, FocusColour);
            }
        }
    }

    private void DrawImage(Image image, Button? button, UiSystem ui, UiBox box)
    {
        string name = image.sprite;
        Colour c = image.color;
        if (button is not null)
        {
            bool pressed = ui.Pressed == button && ui.Hovered == button;
            bool hover = ui.Hovered == button || ui.Focused == button;
            name = !button.interactable ? button.disabledSprite
                : pressed ? button.pressedSprite
                : hover ? button.hoverSprite
                : button.normalSprite;
            // A button whose looks share one sprite (an icon) shows its state by brightness instead.
            if (button.hoverSprite == button.normalSprite)
            {
                float f = !button.interactable ? 0.4f : pressed ? 0.65f : hover ? 1f : 0.85f;
                c = new Colour(c.R * f, c.G * f, c.B * f, c.A);
            }
            if (!Atlas.TryGet(name, out _))
            {
                name = image.sprite;
            }
        }
        if (c.A <= 0f || !Find(name, out AtlasSprite s))
        {
            return;
        }
        UiBox clip = box;
        float fill = image.fillAmount;
        if (image.fillMethod == FillMethod.Horizontal)
        {
            clip.Width *= fill;
        }
        else if (image.fillMethod == FillMethod.Vertical)
        {
            float h = box.Height * fill;
            clip.Y = box.Y + box.Height - h;
            clip.Height = h;
        }
        if (clip.Width <= 0 || clip.Height <= 0)
        {
            return;
        }
        Color colour = Premultiplied(c);
        SpriteBorder b = s.Image.Border;
        if (b.IsNone)
        {
            DrawClipped(new Rectangle(s.Source.X, s.Source.Y, s.Source.Width, s.Source.Height), box, clip, colour);
            return;
        }
        // Nine-slice: corners keep their shape at a whole-number scale, edges and middle stretch.
        float u = MathF.Min(box.Width / s.Image.Width, box.Height / s.Image.Height);
        u = u >= 1f ? MathF.Min(UiPixelScale, MathF.Floor(u)) : u;
        int sx = s.Source.X, sy = s.Source.Y, w = s.Image.Width, h2 = s.Image.Height;
        int midW = w - b.Left - b.Right, midH = h2 - b.Top - b.Bottom;
        float l = b.Left * u, t = b.Top * u, rt = b.Right * u, bt = b.Bottom * u;
        float dmW = box.Width - l - rt, dmH = box.Height - t - bt;
        for (int row = 0; row < 3; row++)
        {
            int srcY = row == 0 ? sy : row == 1 ? sy + b.Top : sy + b.Top + midH;
            int srcH = row == 0 ? b.Top : row == 1 ? midH : b.Bottom;
            float dy = row == 0 ? box.Y : row == 1 ? box.Y + t : box.Y + t + dmH;
            float dh = row == 0 ? t : row == 1 ? dmH : bt;
            for (int col = 0; col < 3; col++)
            {
                int srcX = col == 0 ? sx : col == 1 ? sx + b.Left : sx + b.Left + midW;
                int srcW = col == 0 ? b.Left : col == 1 ? midW : b.Right;
                float dx = col == 0 ? box.X : col == 1 ? box.X + l : box.X + l + dmW;
                float dw = col == 0 ? l : col == 1 ? dmW : rt;
                if (srcW > 0 && srcH > 0 && dw > 0 && dh > 0)
                {
                    DrawClipped(new Rectangle(srcX, srcY, srcW, srcH), new UiBox(dx, dy, dw, dh), clip, colour);
                }
            }
        }
    }

    /// <summary>Draws <paramref name="source"/> stretched over <paramref name="dest"/>, cut to <paramref name="clip"/>.</summary>
    private void DrawClipped(Rectangle source, UiBox dest, UiBox clip, Color colour)
    {
        float x0 = MathF.Max(dest.X, clip.X), y0 = MathF.Max(dest.Y, clip.Y);
        float x1 = MathF.Min(dest.X + dest.Width, clip.X + clip.Width), y1 = MathF.Min(dest.Y + dest.Height, clip.Y + clip.Height);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }
        float fx = source.Width / dest.Width, fy = source.Height / dest.Height;
        // Source rectangles are whole texels; a partial cut rounds to the nearest texel, which at the UI's pixel
        // scale is the pixel-art look anyway.
        int srcX0 = source.X + (int)MathF.Round((x0 - dest.X) * fx), srcX1 = source.X + (int)MathF.Round((x1 - dest.X) * fx);
        int srcY0 = source.Y + (int)MathF.Round((y0 - dest.Y) * fy), srcY1 = source.Y + (int)MathF.Round((y1 - dest.Y) * fy);
        if (srcX1 <= srcX0)
        {
            srcX1 = srcX0 + 1;
        }
        if (srcY1 <= srcY0)
        {
            srcY1 = srcY0 + 1;
        }
        var src = new Rectangle(srcX0, srcY0, srcX1 - srcX0, srcY1 - srcY0);
        _batch.Draw(Atlas.Texture, new Vector2(x0, y0), src, colour, 0f, Vector2.Zero,
            new Vector2((x1 - x0) / src.Width, (y1 - y0) / src.Height), SpriteEffects.None, 0f);
        LastQuads++;
    }

    private void DrawFrame(UiBox box, float thickness, Color colour)
    {
        float g = thickness + 2f;
        Fill(box.X - g, box.Y - g, box.Width + (2 * g), thickness, colour);
        Fill(box.X - g, box.Y + box.Height + 2f, box.Width + (2 * g), thickness, colour);
        Fill(box.X - g, box.Y - 2f, thickness, box.Height + 4f, colour);
        Fill(box.X + box.Width + 2f, box.Y - 2f, thickness, box.Height + 4f, colour);
    }

    private void Fill(float x, float y, float w, float h, Color colour)
    {
        _batch.Draw(Atlas.Texture, new Vector2(x, y), Atlas.White, colour, 0f, Vector2.Zero, new Vector2(w, h), SpriteEffects.None, 0f);
        LastQuads++;
    }

    /// <summary>
    /// Draws a label inside its box: each font pixel a whole number of screen pixels (the capitals about
    /// <paramref name="fontSize"/> tall, smaller if the text would not fit the box's width), lines aligned, the
    /// capitals centred vertically, with a dark drop shadow so it reads over any backdrop.
    /// </summary>
    private void DrawText(BitmapFont font, string text, float fontSize, TextAlign align, Colour colour, UiBox box)
    {
        if (colour.A <= 0f)
        {
            return;
        }
        int pixel = LargeText ? font.LargePixelScale(text, fontSize, box.Width, box.Height) : font.PixelScale(text, fontSize, box.Width);
        float block = font.BlockHeight(text, pixel);
        float top = MathF.Round(box.Y + ((box.Height - block) / 2f));
        Color ink = Premultiplied(colour);
        var shadow = new Color(0.01f * colour.A, 0.01f * colour.A, 0.05f * colour.A, 0.7f * colour.A);
        int shadowOffset = Math.Max(1, pixel / 2);
        int start = 0;
        float y = top;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
            {
                continue;
            }
            int lineWidth = LineWidth(font, text, start, i) * pixel;
            float x = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - lineWidth,
                _ => box.X + ((box.Width - lineWidth) / 2f),
            };
            x = MathF.Round(x);
            for (int pass = 0; pass < 2; pass++)
            {
                float gx = x + (pass == 0 ? shadowOffset : 0);
                float gy = y + (pass == 0 ? shadowOffset : 0);
                Color c = pass == 0 ? shadow : ink;
                for (int j = start; j < i; j++)
                {
                    char ch = text[j];
                    FontGlyph g = font.Glyph(ch);
                    if (ch != ' ')
                    {
                        Rectangle src = Atlas.Glyph(ch);
                        // A glyph's grid starts the font's accent rows above the line.
                        _batch.Draw(Atlas.Texture, new Vector2(gx, gy - (font.Accent * pixel)), src, c, 0f, Vector2.Zero, pixel, SpriteEffects.None, 0f);
                        LastQuads++;
                    }
                    gx += g.Advance * pixel;
                }
            }
            y += font.LineHeight * pixel;
            start = i + 1;
        }
    }

    private static int LineWidth(BitmapFont font, string text, int start, int end)
    {
        int width = 0, lastGap = 0;
        for (int j = start; j < end; j++)
        {
            FontGlyph g = font.Glyph(text[j]);
            width += g.Advance;
            lastGap = Math.Max(0, g.Advance - g.Width);
        }
        return width - lastGap;
    }

    private void Add(ref int n, int order, Component c)
    {
        if (n == _keys.Length)
        {
            Array.Resize(ref _keys, n * 2);
            Array.Resize(ref _items, n * 2);
        }
        // Sort key: the order in the high half, the object's registration (its place in the engine's creation-ordered
        // list) in the low half, so equal orders keep the order of creation; the items are sorted with the keys.
        _keys[n] = ((long)order << 32) | (uint)c.SceneObject.Registration;
        _items[n] = c;
        n++;
    }

    private bool Find(string name, out AtlasSprite sprite)
    {
        if (_recolour is not null && _recolour.TryGetValue(name, out sprite!))
        {
            return true;
        }
        if (Atlas.TryGet(name, out sprite))
        {
            return true;
        }
        if (name.Length > 0 && _missing.Add(name))
        {
            _log?.Info($"window: no sprite named '{name}'; it is not drawn.");
        }
        return false;
    }

    private static Colour Multiply(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Color Premultiplied(Colour c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        _batch.Dispose();
        Atlas.Dispose();
    }
}

/// <summary>A rectangle with float edges in screen pixels, y running down.</summary>
internal struct UiBox(float x, float y, float width, float height)
{
    public float X = x;
    public float Y = y;
    public float Width = width;
    public float Height = height;
}
