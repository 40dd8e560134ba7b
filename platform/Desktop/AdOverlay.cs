using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Desktop;

/// <summary>
/// Draws the simulated ad networks over the game (docs/ads.md): network B's banner strip, and while an ad is shown a
/// full-screen card with its network, its format, a countdown and the close or skip button. Everything it shows is
/// <see cref="AdPresentation"/>'s state; the engine itself suspends the game while the ad is up. The overlay takes
/// the mouse (and Enter, Escape, Space or a pad's A) while an ad is shown and forwards a press to the presentation.
/// </summary>
internal sealed class AdOverlay : IDisposable
{
    private static readonly Color Backdrop = new(0.03f, 0.035f, 0.09f, 1f);
    private static readonly Color Card = new(0.09f, 0.11f, 0.22f, 1f);
    private static readonly Color Accent = new(0.25f, 0.76f, 0.92f, 1f);
    private static readonly Color Ink = new(0.95f, 0.96f, 1f, 1f);
    private static readonly Color Dim = new(0.55f, 0.58f, 0.7f, 1f);
    // The banner is a quiet house-ad strip: dark slate, a thin grey edge and "AD", so it never reads as part of the
    // HUD or as a message to the player.
    private static readonly Color BannerFill = new(0.11f, 0.12f, 0.17f, 1f);
    private static readonly Color BannerEdge = new(0.3f, 0.32f, 0.4f, 1f);
    private static readonly Color BannerInk = new(0.56f, 0.59f, 0.68f, 1f);

    private readonly LazySpriteBatch _batch;

    private SpriteBatch Batch => _batch.Batch;
    private readonly SpriteAtlas _atlas;
    private readonly BitmapFont? _font;
    private bool _mouseWasDown;
    private bool _keyWasDown;
    private bool _holdingAfterAd;
    private readonly Dictionary<(string, int, bool), string> _labels = [];

    public AdOverlay(GraphicsDevice device, SpriteAtlas atlas, BitmapFont? font)
    {
        _batch = new LazySpriteBatch(device);
        _atlas = atlas;
        _font = font;
    }

    /// <summary>
    /// Before each frame. Returns true while the ad owns the input: when an ad is shown, and after it until the press
    /// that closed it is released (so that press never reaches the game's buttons underneath).
    /// </summary>
    public bool Update(Engine engine, Rectangle screenInWindow, bool windowActive, int pad)
    {
        MouseState mouse = Mouse.GetState();
        KeyboardState keys = Keyboard.GetState();
        bool padA = pad >= 0 && GamePad.GetState(pad).Buttons.A == ButtonState.Pressed;
        bool mouseDown = windowActive && mouse.LeftButton == ButtonState.Pressed;
        bool keyDown = windowActive && (keys.IsKeyDown(Keys.Enter) || keys.IsKeyDown(Keys.Escape) || keys.IsKeyDown(Keys.Space) || padA);
        bool clicked = mouseDown && !_mouseWasDown;
        bool keyed = keyDown && !_keyWasDown;
        _mouseWasDown = mouseDown;
        _keyWasDown = keyDown;

        AdPresentation? p = AdNetworks.Find(engine)?.Presentation;
        if (p is null || !p.IsShowing)
        {
            _holdingAfterAd &= mouseDown || keyDown;
            return _holdingAfterAd;
        }
        _holdingAfterAd = true;
        if (clicked && screenInWindow.Width > 0 && screenInWindow.Height > 0)
        {
            float x = (mouse.X - screenInWindow.X) * engine.ScreenWidth / (float)screenInWindow.Width;
            float y = engine.ScreenHeight - ((mouse.Y - screenInWindow.Y) * engine.ScreenHeight / (float)screenInWindow.Height);
            p.Click(new Vec2(x, y));
            Clicked?.Invoke(new Vec2(x, y));
        }
        else if (keyed)
        {
            p.PressButton();
            Pressed?.Invoke();
        }
        return true;
    }

    /// <summary>From logical pixels into the current viewport: identity for a target of the logical size, the letterbox's scale in the window.</summary>
    public Matrix View { get; set; } = Matrix.Identity;

    /// <summary>A click on the ad's screen (logical pixels), for the replay being recorded.</summary>
    public Action<Vec2>? Clicked { get; set; }

    /// <summary>The game's string tables: the card's texts in the language in use (English without tables).</summary>
    public Strings Strings { get; set; } = Strings.None;

    private int _language = -1;

    /// <summary>A key or pad press on the ad's button, for the replay being recorded.</summary>
    public Action? Pressed { get; set; }

    /// <summary>A small tag at the bottom centre of the screen ("REPLAY"), over everything, clear of the HUD.</summary>
    public void DrawTag(string text, int screenWidth, int screenHeight)
    {
        Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, transformMatrix: View);
        var box = new Rectangle((screenWidth - 120) / 2, screenHeight - 40, 120, 30);
        Fill(box, Backdrop);
        Frame(box, 2, Accent);
        Text(text, 2, box, Accent);
        Batch.End();
    }

    /// <summary>Draws over the scene, in logical pixels through <see cref="View"/>.</summary>
    public void Draw(Engine engine)
    {
        AdPresentation? p = AdNetworks.Find(engine)?.Presentation;
        if (p is null || (!p.IsShowing && !p.BannerVisible))
        {
            return;
        }
        int sw = engine.ScreenWidth, sh = engine.ScreenHeight;
        Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, transformMatrix: View);
        if (p.IsShowing)
        {
            DrawAd(p, sw, sh);
        }
        else
        {
            ScreenRect b = p.BannerRect;
            Rectangle r = ToScreen(b, sh);
            Fill(r, BannerFill);
            Frame(r, 1, BannerEdge);
            Text(WindowTexts.Get(Strings, "ads.banner"), 2, r, BannerInk);
        }
        Batch.End();
    }

    /// <summary>How far the ad's card sits in from the screen's sides.</summary>
    private const int CardInset = 50;

    /// <summary>
    /// The card's texts in the language in use with the font size each is drawn at and the width of its box, for a fit
    /// check: the titles and the reward line in the card, the header across the screen, the button's words in it.
    /// </summary>
    internal static IEnumerable<(string Text, int Pixel, int BoxWidth)> TextsToFit(Strings strings, int screenWidth)
    {
        var button = new ScreenRect(0, 0, AdPresentation.ButtonWidth, AdPresentation.ButtonHeight);
        var banner = new ScreenRect(0, 0, AdPresentation.BannerWidth, AdPresentation.BannerHeight);
        int card = screenWidth - (2 * CardInset);
        yield return (WindowTexts.Get(strings, "ads.watch"), 3, card);
        yield return (WindowTexts.Get(strings, "ads.sponsor"), 3, card);
        yield return (WindowTexts.Get(strings, "ads.reward"), 2, card);
        foreach (string network in (string[])["Network A", "Network B"])
        {
            yield return (LabelText(strings, network, 0, false), 3, screenWidth);
            yield return (LabelText(strings, network, 1, false), 3, screenWidth);
        }
        foreach (string word in (string[])["Skip", "Close"])
        {
            yield return (LabelText(strings, word, -1, true), 2, (int)button.Width);
            yield return (LabelText(strings, word, 5, true), 2, (int)button.Width);
        }
        yield return (WindowTexts.Get(strings, "ads.banner"), 2, (int)banner.Width);
    }

    private void DrawAd(AdPresentation p, int sw, int sh)
    {
        Fill(new Rectangle(0, 0, sw, sh), Backdrop);
        bool video = p.Format == AdFormat.Video;
        Text(Label(p.Network, video ? 1 : 0, false), 3, new Rectangle(0, 150, sw, 40), Dim);

        var card = new Rectangle(CardInset, (sh / 2) - 220, sw - (2 * CardInset), 380);
        Fill(card, Card);
        Frame(card, 4, Accent);
        Text(WindowTexts.Get(Strings, video ? "ads.watch" : "ads.sponsor"), 3, new Rectangle(card.X, card.Y + 40, card.Width, 40), Ink);
        Text(p.Unit, 2, new Rectangle(card.X, card.Y + 90, card.Width, 30), Dim);
        Text(Label("", p.SecondsLeft, false), 12, new Rectangle(card.X, card.Y + 150, card.Width, 110), Accent);
        if (video)
        {
            Text(WindowTexts.Get(Strings, "ads.reward"), 2, new Rectangle(card.X, card.Y + 290, card.Width, 30), Dim);
        }

        // How far the ad has run, under the card.
        var bar = new Rectangle(card.X, card.Bottom + 30, card.Width, 12);
        Fill(bar, Card);
        int done = p.Duration > 0 ? (int)(bar.Width * Math.Clamp(p.Elapsed / p.Duration, 0, 1)) : bar.Width;
        Fill(new Rectangle(bar.X, bar.Y, done, bar.Height), Accent);

        Rectangle button = ToScreen(p.ButtonRect, sh);
        bool on = p.ButtonEnabled;
        Fill(button, on ? Accent : Card);
        Frame(button, 3, on ? Ink : Dim);
        Text(Label(p.ButtonLabel, on ? -1 : p.SecondsUntilButton, true), 2, button, on ? Backdrop : Dim);
    }

    /// <summary>The texts of the card, made once each: the header (network, format), the countdown, the button.</summary>
    private string Label(string name, int n, bool button)
    {
        if (_language != Strings.Revision)
        {
            _language = Strings.Revision;
            _labels.Clear();
        }
        if (!_labels.TryGetValue((name, n, button), out string? text))
        {
            text = LabelText(Strings, name, n, button);
            _labels[(name, n, button)] = text;
        }
        return text;
    }

    /// <summary>The header (network, format), the countdown's number or the button's words, in the language in use.</summary>
    private static string LabelText(Strings strings, string name, int n, bool button)
    {
        string upper = name.ToUpperInvariant();
        string number = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The button's word ("Skip", "Close") by its key; a network's name as it is.
        string key = "ads." + name.ToLowerInvariant();
        string word = button && WindowTexts.English.ContainsKey(key) ? WindowTexts.Get(strings, key) : upper;
        return button ? (n < 0 ? word : WindowTexts.Format(strings, "ads.buttonIn", word, number))
            : name.Length > 0 ? $"{upper} - {WindowTexts.Get(strings, n == 1 ? "ads.video" : "ads.interstitial")}"
            : number;
    }

    /// <summary>A rectangle of the bottom-left-origin logical screen in top-left-origin logical pixels.</summary>
    private static Rectangle ToScreen(ScreenRect r, int screenHeight) =>
        new((int)r.X, (int)(screenHeight - r.Y - r.Height), (int)r.Width, (int)r.Height);

    private void Fill(Rectangle r, Color c) => Batch.Draw(_atlas.Texture, r, _atlas.White, c);

    private void Frame(Rectangle r, int t, Color c)
    {
        Fill(new Rectangle(r.X, r.Y, r.Width, t), c);
        Fill(new Rectangle(r.X, r.Bottom - t, r.Width, t), c);
        Fill(new Rectangle(r.X, r.Y, t, r.Height), c);
        Fill(new Rectangle(r.Right - t, r.Y, t, r.Height), c);
    }

    /// <summary>One line of pixel text, <paramref name="pixel"/> screen pixels per font pixel, centred in the box.</summary>
    private void Text(string text, int pixel, Rectangle box, Color colour)
    {
        if (_font is null)
        {
            return;
        }
        int width = 0;
        foreach (char ch in text)
        {
            width += _font.Glyph(ch).Advance;
        }
        while (pixel > 1 && width * pixel > box.Width)
        {
            pixel--;
        }
        float x = MathF.Round(box.X + ((box.Width - (width * pixel)) / 2f));
        float y = MathF.Round(box.Y + ((box.Height - (_font.Baseline * pixel)) / 2f));
        _atlas.DrawLine(Batch, _font, text, x, y, pixel, colour);
    }

    public void Dispose() => _batch.Dispose();
}
