using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>
/// A small mark at the foot of the screen while the sound is muted, so a mute remembered from an earlier run (or
/// pressed by accident) is never silent without a sign. The content's "icon_mute" sprite, or the word if it has none.
/// </summary>
internal sealed class MuteMark : IDisposable
{
    /// <summary>The content's sprite for the mark.</summary>
    public const string Sprite = "icon_mute";

    private const int Scale = 2;
    private const int Bottom = 8;
    private static readonly Color Tint = new(0.9f, 0.9f, 0.9f, 0.9f);

    private readonly LazySpriteBatch _batch;

    private SpriteBatch Batch => _batch.Batch;
    private readonly SpriteAtlas _atlas;
    private readonly BitmapFont? _font;

    public MuteMark(GraphicsDevice device, SpriteAtlas atlas, BitmapFont? font)
    {
        _batch = new LazySpriteBatch(device);
        _atlas = atlas;
        _font = font;
    }

    /// <summary>From logical pixels into the current viewport.</summary>
    public Matrix View { get; set; } = Matrix.Identity;

    /// <summary>Draws the mark, centred at the foot of the logical screen, when <paramref name="muted"/>.</summary>
    public void Draw(bool muted, int screenW, int screenH)
    {
        if (!muted)
        {
            return;
        }
        Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, transformMatrix: View);
        if (_atlas.TryGet(Sprite, out AtlasSprite s))
        {
            int w = s.Source.Width * Scale, h = s.Source.Height * Scale;
            Batch.Draw(_atlas.Texture, new Rectangle((screenW - w) / 2, screenH - Bottom - h, w, h), s.Source, Tint);
        }
        else if (_font is not null)
        {
            string word = WindowTexts.Get(Strings, "window.muted");
            int width = 0;
            foreach (char ch in word)
            {
                width += _font.Glyph(ch).Advance * Scale;
            }
            float x = (screenW - width) / 2f, y = screenH - Bottom - (_font.LineHeight * Scale);
            _atlas.DrawLine(Batch, _font, word, x, y, Scale, Tint);
        }
        Batch.End();
    }

    /// <summary>The game's string tables, for the word under the mark.</summary>
    public Strings Strings { get; set; } = Strings.None;

    public void Dispose() => _batch.Dispose();
}
