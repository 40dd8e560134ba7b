namespace Starlane.Platform;

/// <summary>What the engine knows of a sprite without drawing it: its size in world units.</summary>
public interface ISpriteInfo
{
    bool TryGetWorldSize(string sprite, out Vec2 size);
}

/// <summary>Axis-aligned bounds in world units.</summary>
public readonly record struct Bounds(Vec2 Center, Vec2 Size)
{
    public Vec2 Min => Center - (Size / 2);
    public Vec2 Max => Center + (Size / 2);
    public Vec2 Extents => Size / 2;
}

/// <summary>Draws a sprite at its object's place, tinted by its colour and its material colour.</summary>
public sealed class SpriteRenderer : Component
{
    // Where the engine keeps this renderer in its list of them.
    internal int EngineIndex = -1;

    public string sprite = "";
    public Colour color = Colour.White;
    /// <summary>A second tint, multiplied with <see cref="color"/>.</summary>
    public Colour materialColor = Colour.White;
    public int sortingOrder;
    public bool flipX;
    public bool flipY;
    public bool enabled = true;

    /// <summary>The sprite's bounds in the world, by the object's position and scale.</summary>
    public Bounds bounds
    {
        get
        {
            Vec2 size = Vec2.One;
            if (Engine.Sprites is { } info && info.TryGetWorldSize(sprite, out Vec2 s))
            {
                size = s;
            }
            Vec3 scale = SceneObject.LossyScale;
            Vec3 p = SceneObject.Position;
            return new Bounds(new Vec2(p.X, p.Y), new Vec2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)));
        }
    }

    internal override void DumpState(IDictionary<string, object?> into)
    {
        into["sprite"] = sprite;
        into["color"] = new[] { color.R, color.G, color.B, color.A };
        if (materialColor != Colour.White)
        {
            into["materialColor"] = new[] { materialColor.R, materialColor.G, materialColor.B, materialColor.A };
        }
        into["enabled"] = enabled;
    }
}

/// <summary>Plays a sequence of sprites on the object's sprite renderer, from the moment it comes to life.</summary>
public sealed class SpriteAnimation : Component
{
    private double _start;

    public List<string> frames = [];
    public float fps = 12f;
    public bool loop;

    internal override void OnRegistered() => _start = Engine.Clock;

    /// <summary>The frame to show at the engine's current clock.</summary>
    public string? CurrentFrame
    {
        get
        {
            if (frames.Count == 0)
            {
                return null;
            }
            int i = (int)((Engine.Clock - _start) * fps);
            return loop ? frames[((i % frames.Count) + frames.Count) % frames.Count] : frames[Math.Clamp(i, 0, frames.Count - 1)];
        }
    }
}

/// <summary>The orthographic, portrait camera through which the world is seen.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view in world units.</summary>
    public float orthographicSize = 5f;
    public Colour backgroundColor = new(0.02f, 0.02f, 0.06f);

    public float Aspect => Engine.ScreenHeight > 0 ? Engine.ScreenWidth / (float)Engine.ScreenHeight : 9f / 16f;
    public float HalfWidth => orthographicSize * Aspect;

    /// <summary>A viewport point ((0, 0) bottom-left, (1, 1) top-right) in world units; z is passed through.</summary>
    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        Vec3 c = SceneObject.Position;
        return new Vec3(
            c.X + ((viewport.X - 0.5f) * 2f * HalfWidth),
            c.Y + ((viewport.Y - 0.5f) * 2f * orthographicSize),
            viewport.Z);
    }

    /// <summary>A screen point in pixels (origin bottom-left) in world units; z is passed through.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen) =>
        ViewportToWorldPoint(new Vec3(screen.X / Engine.ScreenWidth, screen.Y / Engine.ScreenHeight, screen.Z));

    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        Vec3 c = SceneObject.Position;
        return new Vec3(
            0.5f + ((world.X - c.X) / (2f * HalfWidth)),
            0.5f + ((world.Y - c.Y) / (2f * orthographicSize)),
            world.Z);
    }

    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        Vec3 v = WorldToViewportPoint(world);
        return new Vec3(v.X * Engine.ScreenWidth, v.Y * Engine.ScreenHeight, v.Z);
    }

    internal override void DumpState(IDictionary<string, object?> into) => into["orthographicSize"] = orthographicSize;
}
