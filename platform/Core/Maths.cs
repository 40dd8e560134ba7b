/*
 * Supplies the immutable value types and float helpers for positions, directions, orientations and
 * colours. No operation changes its operands: each returns a new value, so a result must be
 * assigned to take effect. The vectors share one pattern, where length feeds normalising, distance
 * and stepping, and lengths of about zero are handled apart to avoid dividing by them. Rotation
 * stores plain degrees and converts to radians in each trigonometric call; its LookUp undoes its
 * Up, giving back an equivalent angle. Equality is the records' own, component by component with
 * no tolerance, so rotations of 0 and 360 degrees compare unequal.
 */
namespace Starlane.Platform;

/// <summary>A 2D vector in world units. Widens to <see cref="Vec3"/> with z = 0.</summary>
public readonly record struct Vec2(float X, float Y)
{
    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);
    public static readonly Vec2 Up = new(0, 1);
    public static readonly Vec2 Down = new(0, -1);
    public static readonly Vec2 Left = new(-1, 0);
    public static readonly Vec2 Right = new(1, 0);

    public float Magnitude => MathF.Sqrt((X * X) + (Y * Y));
    /// <summary>
    /// Skips the square root, so compare it with a squared distance: (3, 4) gives 25 where
    /// Magnitude gives 5.
    /// </summary>
    public float SqrMagnitude => (X * X) + (Y * Y);

    /// <summary>The unit vector in this direction; the zero vector stays zero.</summary>
    public Vec2 Normalized
    {
        get
        {
            float m = Magnitude;
            // A NaN length also fails this comparison and yields Zero.
            return m > 1e-9f ? new Vec2(X / m, Y / m) : Zero;
        }
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    /// <summary>
    /// Float division does not throw: a zero divisor gives infinite or NaN components.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);
    public static implicit operator Vec3(Vec2 v) => new(v.X, v.Y, 0);
    /// <summary>
    /// Explicit because z is lost; the widening above loses nothing and can be implicit.
    /// </summary>
    public static explicit operator Vec2(Vec3 v) => new(v.X, v.Y);

    public static float Dot(Vec2 a, Vec2 b) => (a.X * b.X) + (a.Y * b.Y);
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;
    /// <summary>
    /// Clamping t keeps the result from running past either end: from (0, 0) to (10, 0), t = 1.5
    /// gives (10, 0).
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    public static Vec2 MoveTowards(Vec2 current, Vec2 target, float maxDelta)
    {
        Vec2 d = target - current;
        float m = d.Magnitude;
        // Returning the target itself once it is in reach prevents overshoot and rounding drift.
        // Otherwise the unit direction is scaled by the step: from (0, 0) towards (3, 4) by 2, m
        // is 5 and the result is about (1.2, 1.6). The second test keeps a negative maxDelta from
        // causing a division by zero when the points coincide.
        return m <= maxDelta || m < 1e-9f ? target : current + (d / m * maxDelta);
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point on every machine.
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###})");
}

/// <summary>A 3D vector in world units; narrows to <see cref="Vec2"/> by dropping z.</summary>
public readonly record struct Vec3(float X, float Y, float Z)
{
    public static readonly Vec3 Zero = new(0, 0, 0);
    public static readonly Vec3 One = new(1, 1, 1);
    public static readonly Vec3 Up = new(0, 1, 0);
    public static readonly Vec3 Down = new(0, -1, 0);
    public static readonly Vec3 Left = new(-1, 0, 0);
    public static readonly Vec3 Right = new(1, 0, 0);
    public static readonly Vec3 Forward = new(0, 0, 1);

    public Vec3(float x, float y) : this(x, y, 0) { }

    public float Magnitude => MathF.Sqrt((X * X) + (Y * Y) + (Z * Z));

    public Vec3 Normalized
    {
        get
        {
            float m = Magnitude;
            return m > 1e-9f ? new Vec3(X / m, Y / m, Z / m) : Zero;
        }
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).Magnitude;
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        Vec3 d = target - current;
        float m = d.Magnitude;
        // The distance includes z, so a gap in depth uses up part of maxDelta.
        return m <= maxDelta || m < 1e-9f ? target : current + (d / m * maxDelta);
    }

    public override string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###}, {Z:0.###})");
}

/// <summary>An orientation about the z axis, in degrees counterclockwise.</summary>
public readonly record struct Rotation(float Degrees)
{
    public static readonly Rotation Identity = new(0);

    public static Rotation Euler(float zDegrees) => new(zDegrees);

    /// <summary>The local +y axis in world axes.</summary>
    public Vec2 Up
    {
        get
        {
            float r = Degrees * (MathF.PI / 180f);
            // This is Rotate applied to (0, 1): at 90 degrees it points along about (-1, 0).
            return new Vec2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    /// <summary>The local +x axis in world axes.</summary>
    public Vec2 Right
    {
        get
        {
            float r = Degrees * (MathF.PI / 180f);
            return new Vec2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    /// <summary>The angle normalised to [0, 360).</summary>
    public float Z
    {
        get
        {
            float d = Degrees % 360f;
            // The remainder keeps the sign of Degrees, so negative ones need a turn added: -90
            // becomes 270, while 725 is already 5.
            return d < 0 ? d + 360f : d;
        }
    }

    /// <summary>
    /// Angles about one axis simply add, so order does not matter. The sum is not wrapped: 350 and
    /// 20 give Degrees 370, and Z then reads 10.
    /// </summary>
    public static Rotation operator *(Rotation a, Rotation b) => new(a.Degrees + b.Degrees);

    public Vec2 Rotate(Vec2 v)
    {
        float r = Degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vec2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }

    /// <summary>The rotation whose up direction points along <paramref name="direction"/>.</summary>
    public static Rotation LookUp(Vec2 direction) =>
        new(MathF.Atan2(-direction.X, direction.Y) * (180f / MathF.PI));
}

/// <summary>An RGBA colour, each channel from 0 to 1; three values give alpha 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A)
{
    public Colour(float r, float g, float b) : this(r, g, b, 1f) { }

    public static readonly Colour White = new(1, 1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0, 1);
    public static readonly Colour Clear = new(0, 0, 0, 0);
    public static readonly Colour Red = new(1, 0, 0, 1);
    public static readonly Colour Green = new(0, 1, 0, 1);
    public static readonly Colour Blue = new(0, 0, 1, 1);
    public static readonly Colour Yellow = new(1, 0.92f, 0.016f, 1);

    public override string ToString() => FormattableString.Invariant($"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>Small float helpers that scripts use.</summary>
public static class Mathf
{
    /// <summary>
    /// Unlike Math.Clamp, this does not throw when min exceeds max, and a NaN value passes through.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp(t, 0, 1));
    /// <summary>
    /// The sign picks the direction: 10 towards 4 by 2.5 gives 7.5. A NaN difference reaches
    /// MathF.Sign, which throws ArithmeticException.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static float PingPong(float t, float length)
    {
        float l2 = length * 2f;
        // Floor, unlike %, wraps negative t into the same rising and falling cycle. With length 3,
        // t = 4 gives m = 4 and returns 2; t = -1 gives m = 5 and returns 1. A length of zero
        // produces NaN.
        float m = t - (MathF.Floor(t / l2) * l2);
        return length - MathF.Abs(m - length);
    }
}
