using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>
/// A strip at the foot of the screen saying that progress cannot be saved and where it should have gone, while the
/// preferences play from memory (their place is a directory, a FIFO, a file another program holds, or a save that
/// failed: a full disk, a read-only folder). It shows on the main menu until a save succeeds, and during a level
/// for a few seconds after each new failure.
/// </summary>
internal sealed class SaveNotice : IDisposable
{
    private const int Pixel = 1;
    private const int Margin = 6;
    private static readonly Color Strip = new(0.35f, 0.05f, 0.06f, 0.92f);
    private static readonly Color Ink = new(1f, 0.9f, 0.85f, 1f);

    private readonly LazySpriteBatch _batch;

    private SpriteBatch Batch => _batch.Batch;
    private readonly SpriteAtlas _atlas;
    private readonly BitmapFont? _font;
    /// <summary>How long a new problem shows during a level, in seconds of real time.</summary>
    public const double InLevelSeconds = 6;

    private string? _wrappedFor;
    private LocalText? _textFor;
    private string? _shown;
    private int _language = -1;
    private int _seenRevision;
    private string? _seenSettingsProblem;
    private double _shownSince = double.NegativeInfinity;
    private List<string> _lines = [];

    public SaveNotice(GraphicsDevice device, SpriteAtlas atlas, BitmapFont? font)
    {
        _batch = new LazySpriteBatch(device);
        _atlas = atlas;
        _font = font;
    }

    /// <summary>From logical pixels into the current viewport: identity for a target of the logical size, the letterbox's scale in the window.</summary>
    public Matrix View { get; set; } = Matrix.Identity;

    /// <summary>Draws over the scene, into the logical screen, while saving fails (see the class).</summary>
    public void Draw(Engine engine)
    {
        LocalText? text = engine.Preferences.SaveProblem is not null ? engine.Preferences.SaveProblemText : engine.PlayerSettings.SaveProblemText;
        if (text is not null && (!ReferenceEquals(text, _textFor) || _language != engine.Strings.Revision))
        {
            // In the language in use, made again only when the problem or the language changes.
            (_textFor, _language, _shown) = (text, engine.Strings.Revision, text.In(engine.Strings));
        }
        string? problem = text is not null ? _shown : engine.Preferences.SaveProblem ?? engine.PlayerSettings.SaveProblem;
        // A new problem (progress's, or settings' that the options dialog just failed to write) shows in a level too.
        if (engine.Preferences.SaveProblemRevision != _seenRevision || !ReferenceEquals(engine.PlayerSettings.SaveProblem, _seenSettingsProblem))
        {
            _seenRevision = engine.Preferences.SaveProblemRevision;
            _seenSettingsProblem = engine.PlayerSettings.SaveProblem;
            _shownSince = engine.RealClock;
        }
        if (problem is null || _font is null || (engine.Scenes.ActiveIndex != 0 && engine.RealClock - _shownSince > InLevelSeconds))
        {
            return;
        }
        int sw = engine.ScreenWidth, sh = engine.ScreenHeight;
        if (_wrappedFor != problem)
        {
            _wrappedFor = problem;
            _lines = Wrap(problem, (sw - (2 * Margin)) / Pixel);
        }
        int lineHeight = _font.LineHeight * Pixel;
        int height = (_lines.Count * lineHeight) + (2 * Margin);
        Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, transformMatrix: View);
        Batch.Draw(_atlas.Texture, new Rectangle(0, sh - height, sw, height), _atlas.White, Strip);
        float y = sh - height + Margin;
        foreach (string line in _lines)
        {
            _atlas.DrawLine(Batch, _font, line, Margin, y, Pixel, Ink);
            y += lineHeight;
        }
        Batch.End();
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="width"/> font pixels: at spaces, or anywhere in a long path.</summary>
    private List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        int used = 0;
        foreach (string word in text.Split(' '))
        {
            int w = Width(word);
            int space = line.Length > 0 ? _font!.Glyph(' ').Advance : 0;
            if (line.Length > 0 && used + space + w > width)
            {
                lines.Add(line.ToString());
                line.Clear();
                used = 0;
                space = 0;
            }
            if (space > 0)
            {
                line.Append(' ');
                used += space;
            }
            foreach (char ch in word)
            {
                int a = _font!.Glyph(ch).Advance;
                if (used + a > width && line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    used = 0;
                }
                line.Append(ch);
                used += a;
            }
        }
        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }
        return lines;
    }

    private int Width(string word)
    {
        int w = 0;
        foreach (char ch in word)
        {
            w += _font!.Glyph(ch).Advance;
        }
        return w;
    }

    public void Dispose() => _batch.Dispose();
}
