using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>The strip across the top of the screen while the demo plays, saying how to get the game back.</summary>
internal sealed class DemoStrip : IDisposable
{
    /// <summary>The strip's words in the language in use (English without tables).</summary>
    public string Text => WindowTexts.Get(Strings, "window.demo");

    /// <summary>The game's string tables.</summary>
    public Strings Strings { get; set; } = Strings.None;
    private const int Pixel = 2;
    private const int Margin = 8;
    private static readonly Color Band = new(0.02f, 0.03f, 0.10f, 0.85f);
    private static readonly Color Ink = new(1f, 0.86f, 0.35f, 1f);

    private readonly LazySpriteBatch _batch;

    private SpriteBatch Batch => _batch.Batch;
    private readonly SpriteAtlas _atlas;
    private readonly BitmapFont? _font;

    public DemoStrip(GraphicsDevice device, SpriteAtlas atlas, BitmapFont? font)
    {
        _batch = new LazySpriteBatch(device);
        _atlas = atlas;
        _font = font;
    }

    /// <summary>From logical pixels into the current viewport.</summary>
    public Matrix View { get; set; } = Matrix.Identity;

    /// <summary>The band's height in logical pixels.</summary>
    public int Height => _font is null ? 0 : (_font.LineHeight * Pixel) + (2 * Margin);

    public void Draw(int screenW)
    {
        if (_font is null)
        {
            return;
        }
        (float textW, _) = _font.Measure(Text, Pixel);
        Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, transformMatrix: View);
        Batch.Draw(_atlas.Texture, new Rectangle(0, 0, screenW, Height), _atlas.White, Band);
        _atlas.DrawLine(Batch, _font, Text, MathF.Round((screenW - textW) / 2f), Margin, Pixel, Ink);
        Batch.End();
    }

    public void Dispose() => _batch.Dispose();
}
