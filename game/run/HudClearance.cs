using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Keeps the ship in sight under the HUD: while the ship's box on screen overlaps a listed HUD element (or one of its
/// children), that element is drawn faint, so the ship shows through and the HUD can still be read; it comes back as
/// the ship leaves. The HUD itself always draws above the game's sprites.
/// </summary>
public sealed class HudClearance : Script
{
    /// <summary>The HUD elements that fade (each with its children).</summary>
    public List<SceneObject> elements = [];

    /// <summary>The tag of the ships to keep clear of.</summary>
    public string shipTag = "PlayerShipTag";

    /// <summary>The ship's box in world units, centred on it.</summary>
    public Vec2 shipSize = new(1f, 1f);

    /// <summary>How opaque an element is while the ship is under it, as a share of its own opacity.</summary>
    public float faded = 0.5f;

    /// <summary>How fast an element fades out and back, in opacity per second.</summary>
    public float fadeSpeed = 6f;

    private readonly List<SceneObject> _ships = [];
    private readonly List<Part> _parts = [];
    private double _nextSearch;

    private sealed class Part(UiRect rect, Text? text, Image? image)
    {
        public UiRect Rect { get; } = rect;
        public Text? Text { get; } = text;
        public Image? Image { get; } = image;
        public float TextAlpha { get; } = text?.color.A ?? 1f;
        public float ImageAlpha { get; } = image?.color.A ?? 1f;
        public float Level { get; set; } = 1f;
    }

    protected override void OnFirstFrame()
    {
        foreach (SceneObject e in elements)
        {
            Collect(e);
        }
    }

    private void Collect(SceneObject o)
    {
        if (o.GetComponent<UiRect>() is { } rect)
        {
            _parts.Add(new Part(rect, o.GetComponent<Text>(), o.GetComponent<Image>()));
        }
        foreach (SceneObject child in o.Children)
        {
            Collect(child);
        }
    }

    protected override void EachFrame()
    {
        // Ships come and go (a choice of ships, a restart): look again now and then, not every frame.
        if (Engine.RealClock >= _nextSearch)
        {
            _nextSearch = Engine.RealClock + 0.25;
            Engine.FindAllWithTag(shipTag, _ships);
        }
        Camera? camera = Engine.MainCamera;
        float step = fadeSpeed * Engine.UnscaledFrameTime;
        foreach (Part p in _parts)
        {
            bool under = camera is not null && p.Rect.SceneObject.ActiveInHierarchy && ShipUnder(camera, p.Rect.Rect);
            float target = under ? faded : 1f;
            float level = p.Level < target ? MathF.Min(target, p.Level + step) : MathF.Max(target, p.Level - step);
            // Untouched while it stays as it is, so the element's own scripts keep their say over its colour.
            if (level == p.Level)
            {
                continue;
            }
            p.Level = level;
            if (p.Text is { } t)
            {
                t.color = t.color with { A = p.TextAlpha * p.Level };
            }
            if (p.Image is { } i)
            {
                i.color = i.color with { A = p.ImageAlpha * p.Level };
            }
        }
    }

    private bool ShipUnder(Camera camera, ScreenRect r)
    {
        foreach (SceneObject ship in _ships)
        {
            if (!ship.ActiveInHierarchy || ship.IsDestroyed)
            {
                continue;
            }
            Vec3 p = ship.Position;
            Vec3 lo = camera.WorldToScreenPoint(new Vec3(p.X - (shipSize.X / 2), p.Y - (shipSize.Y / 2), 0));
            Vec3 hi = camera.WorldToScreenPoint(new Vec3(p.X + (shipSize.X / 2), p.Y + (shipSize.Y / 2), 0));
            if (lo.X < r.X + r.Width && hi.X > r.X && lo.Y < r.Y + r.Height && hi.Y > r.Y)
            {
                return true;
            }
        }
        return false;
    }
}
