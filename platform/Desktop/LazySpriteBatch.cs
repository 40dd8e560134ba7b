using Microsoft.Xna.Framework.Graphics;

namespace Starlane.Desktop;

/// <summary>
/// A sprite batch made the first time an overlay draws: most runs never show most overlays, and each batch made at
/// start-up costs the first frame time.
/// </summary>
internal sealed class LazySpriteBatch(GraphicsDevice device) : IDisposable
{
    private SpriteBatch? _batch;

    public SpriteBatch Batch => _batch ??= new SpriteBatch(device);

    public void Dispose() => _batch?.Dispose();
}
