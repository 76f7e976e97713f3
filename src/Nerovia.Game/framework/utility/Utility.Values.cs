/*
 * Lets game code compute with colours, dates and integer pairs as plain structs and hand them to
 * engine or system types through implicit conversions. Colour arithmetic works on raw floats, so
 * sums, products and unclamped blends may leave the range 0 to 1. The colour's == is built on its
 * own subtraction and accepts a small distance, while Equals and GetHashCode take the exact
 * channels; code that mixes the two must expect different answers. The date passes through its
 * conversions with millisecond precision. The types share no mutable state and need no order of
 * calls.
 */
using System.Globalization;

namespace Nerovia;

// Small values of the framework: a colour with its conversions, a date of seven fields and a pair of whole numbers.
public static partial class Utility
{
    /// <summary>A colour of four floats, whose equality forgives what single precision cannot tell apart.</summary>
    public struct Color(float r, float g, float b, float a = 1) : IEquatable<Color>
    {
        /// <summary>
        /// Compared with the squared distance over all four channels, which spares a square root;
        /// it stands for a distance of about 0.00001. One channel off by 0.000001 still counts as
        /// the same, one off by 0.00002 does not.
        /// </summary>
        private const float SameDistanceSquared = 9.99999944e-11f;

#pragma warning disable IDE1006 // The names are those of the colour everybody knows.
        public float r = r;
        public float g = g;
        public float b = b;
        /// <summary>
        /// The constructor makes a colour opaque unless told otherwise, but default(Color) skips it
        /// and has alpha 0, the same as clear.
        /// </summary>
        public float a = a;

        /// <summary>
        /// Each read builds a new value, so a caller may change the copy it got without altering
        /// the named colour.
        /// </summary>
        public static Color red => new(1, 0, 0);
        public static Color green => new(0, 1, 0);
        public static Color blue => new(0, 0, 1);
        public static Color white => new(1, 1, 1);
        public static Color black => new(0, 0, 0);
        public static Color yellow => new(1, 0.9215686f, 0.01568628f);
        public static Color cyan => new(0, 1, 1);
        public static Color magenta => new(1, 0, 1);
        public static Color gray => new(0.5f, 0.5f, 0.5f);
        public static Color grey => gray;
        public static Color clear => new(0, 0, 0, 0);

        /// <summary>
        /// The weights add up to 1, so white gives 1 and a grey keeps its own level. Alpha plays no
        /// part.
        /// </summary>
        public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
        public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);
        /// <summary>
        /// Converts the three colour channels through the sRGB curve and passes alpha on as it is,
        /// because coverage is not a light level.
        /// </summary>
        public readonly Color linear => new(ToLinear(r), ToLinear(g), ToLinear(b), a);
        public readonly Color gamma => new(ToGamma(r), ToGamma(g), ToGamma(b), a);
#pragma warning restore IDE1006

        /// <summary>
        /// The order r, g, b, a matches X, Y, Z, W in the Vector4 conversions. An index outside 0
        /// to 3 throws on reading and on writing.
        /// </summary>
        public float this[int index]
        {
            readonly get =>
                index switch
                {
                    0 => r,
                    1 => g,
                    2 => b,
                    3 => a,
                    _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
                };
            set
            {
                switch (index)
                {
                    case 0:
                        r = value;
                        break;
                    case 1:
                        g = value;
                        break;
                    case 2:
                        b = value;
                        break;
                    case 3:
                        a = value;
                        break;
                    default:
                        throw new IndexOutOfRangeException("Invalid Vector3 index!");
                }
            }
        }

        public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

        public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

        public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

        /// <summary>
        /// Alpha is scaled too: red * 0.5f is (0.5, 0, 0, 0.5). RGBMultiplied dims a colour without
        /// making it more transparent.
        /// </summary>
        public static Color operator *(Color x, float m) => new(x.r * m, x.g * m, x.b * m, x.a * m);

        public static Color operator *(float m, Color x) => x * m;

        /// <summary>
        /// Float division does not throw: a divisor of 0 gives infinite or NaN channels.
        /// </summary>
        public static Color operator /(Color x, float d) => new(x.r / d, x.g / d, x.b / d, x.a / d);

        public static bool operator ==(Color x, Color y)
        {
            var d = x - y;
            return d.r * d.r + d.g * d.g + d.b * d.b + d.a * d.a < SameDistanceSquared;
        }

        public static bool operator !=(Color x, Color y) => !(x == y);

        public static implicit operator Nerovia.Engine.Color(Color c) => new(c.r, c.g, c.b, c.a);

        public static implicit operator Color(Nerovia.Engine.Color c) => new(c.R, c.G, c.B, c.A);

        public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

        public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

        public static Color Lerp(Color from, Color to, float t) => LerpUnclamped(from, to, Maths.Clamp01(t));

        /// <summary>
        /// A t outside 0 to 1 runs past the ends: from 0.2 to 0.6, a t of 1.5 gives 0.8.
        /// </summary>
        public static Color LerpUnclamped(Color from, Color to, float t) => from + (to - from) * t;

        public readonly Color RGBMultiplied(float m) => new(r * m, g * m, b * m, a);

        public readonly Color RGBMultiplied(Color m) => new(r * m.r, g * m.g, b * m.b, a);

        public readonly Color AlphaMultiplied(float m) => new(r, g, b, a * m);

        /// <summary>Hue, saturation and value, each from 0 to 1.</summary>
        public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
        {
            // The largest channel becomes the value and sets the hue's base in sixths of the
            // circle: red 0, green 2, blue 4. The other two are ordered so that their difference
            // moves the hue the right way from that base. On a tie red wins over both, and green
            // over blue.
            var (offset, top, first, second) =
                rgb.b > rgb.g && rgb.b > rgb.r ? (4, rgb.b, rgb.r, rgb.g)
                : rgb.g > rgb.r ? (2, rgb.g, rgb.b, rgb.r)
                : (0, rgb.r, rgb.g, rgb.b);
            v = top;
            // Leaves before delta / v could divide by 0.
            if (v == 0)
            {
                (h, s) = (0, 0);
                return;
            }
            float delta = v - MathF.Min(first, second);
            float difference = first - second;
            // For a grey, difference and offset are both 0, so skipping the division leaves hue 0.
            if (delta != 0)
            {
                s = delta / v;
                difference /= delta;
            }
            else
                s = 0;
            // Below red the hue comes out negative and is moved up one turn: (1, 0, 0.5) has
            // difference -0.5, so h is -0.083 and becomes 0.917.
            h = (difference + offset) / 6;
            if (h < 0)
                h += 1;
        }

        /// <summary>
        /// Leaves the result unclamped, so a v above 1 gives channels above 1.
        /// </summary>
        public static Color HSVToRGB(float h, float s, float v) => HSVToRGB(h, s, v, hdr: true);

        public static Color HSVToRGB(float h, float s, float v, bool hdr)
        {
            if (s == 0)
                return new(v, v, v);
            if (v == 0)
                return black;
            float sixth = h * 6;
            // Splits the circle into six sectors, with f the position inside one. There p is the
            // lowest channel, q falls and t rises as f grows. For h 0.25, s 1, v 1: sixth is 1.5,
            // sector 1, f 0.5, and the result (q, v, p) is (0.5, 1, 0).
            int sector = (int)MathF.Floor(sixth);
            float f = sixth - sector;
            float p = v * (1 - s);
            float q = v * (1 - s * f);
            float t = v * (1 - s * (1 - f));
            // Sector 6 takes in a hue of exactly 1, which equals hue 0, and -1 one that lies
            // slightly below 0. The hue is not wrapped any further: from 7/6 up, or below -1/6,
            // the result is black.
            var rgb = sector switch
            {
                0 or 6 => new Color(v, t, p),
                1 => new Color(q, v, p),
                2 => new Color(p, v, t),
                3 => new Color(p, q, v),
                4 => new Color(t, p, v),
                5 or -1 => new Color(v, p, q),
                _ => black,
            };
            return hdr ? rgb : new(Maths.Clamp01(rgb.r), Maths.Clamp01(rgb.g), Maths.Clamp01(rgb.b));
        }

        /// <summary>
        /// Exact, unlike ==, because equal colours must have equal hash codes, and a tolerance
        /// could not promise that.
        /// </summary>
        public readonly bool Equals(Color other) => (r, g, b, a) == (other.r, other.g, other.b, other.a);

        public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

        public override readonly string ToString() => Text.Format("RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);

        /// <summary>
        /// Writes the numbers in the invariant culture, whereas the overload without a format
        /// follows the current one.
        /// </summary>
        public readonly string ToString(string format) =>
            Text.Format(
                "RGBA({0}, {1}, {2}, {3})",
                r.ToString(format, CultureInfo.InvariantCulture),
                g.ToString(format, CultureInfo.InvariantCulture),
                b.ToString(format, CultureInfo.InvariantCulture),
                a.ToString(format, CultureInfo.InvariantCulture)
            );

        private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

        /// <summary>
        /// Negative input stays on the straight part, so Pow is not given a negative base, which
        /// would yield NaN.
        /// </summary>
        private static float ToGamma(float c) =>
            c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
    }

    /// <summary>A date and time by its seven fields; all of them 0 is the earliest date there is.</summary>
    public readonly record struct DateTime(
        int Year,
        int Month,
        int Day,
        int Hour,
        int Minute,
        int Second,
        int Millisecond
    )
    {
        /// <summary>
        /// Drops the Kind and whatever is finer than a millisecond, so a round trip may not return
        /// the same value. System.DateTime.MinValue arrives as year 1, month 1, day 1, which is not
        /// equal to default, though both convert back to MinValue.
        /// </summary>
        public static implicit operator DateTime(System.DateTime time) =>
            new(time.Year, time.Month, time.Day, time.Hour, time.Minute, time.Second, time.Millisecond);

        /// <exception cref="ArgumentOutOfRangeException">A field is out of its range.</exception>
        public static implicit operator System.DateTime(DateTime time) =>
            time == default
                ? System.DateTime.MinValue
                : new(time.Year, time.Month, time.Day, time.Hour, time.Minute, time.Second, time.Millisecond);
    }

    /// <summary>A pair of whole numbers. Division by 0 gives (0, 0).</summary>
    public struct Vector2Int(int x, int y) : IEquatable<Vector2Int>
    {
        private int m_X = x;
        private int m_Y = y;

#pragma warning disable IDE1006 // The names are those of the vector everybody knows.
        public int x
        {
            readonly get => m_X;
            set => m_X = value;
        }

        public int y
        {
            readonly get => m_Y;
            set => m_Y = value;
        }

        public readonly float magnitude => MathF.Sqrt(sqrMagnitude);
        /// <summary>
        /// The sum has to fit an int: (32767, 32767) gives 2147352578, while (32768, 32768) would
        /// need one more than int.MaxValue. magnitude takes its root from this and has the same
        /// limit.
        /// </summary>
        public readonly int sqrMagnitude => x * x + y * y;
#pragma warning restore IDE1006

        public static Vector2Int operator -(Vector2Int v) => new(-v.x, -v.y);

        public static Vector2Int operator +(Vector2Int p, Vector2Int q) => new(p.x + q.x, p.y + q.y);

        public static Vector2Int operator -(Vector2Int p, Vector2Int q) => new(p.x - q.x, p.y - q.y);

        /// <summary>
        /// Multiplies field by field, not as a dot product: (2, 3) * (4, 5) is (8, 15).
        /// </summary>
        public static Vector2Int operator *(Vector2Int p, Vector2Int q) => new(p.x * q.x, p.y * q.y);

        public static Vector2Int operator *(Vector2Int p, int m) => new(p.x * m, p.y * m);

        public static Vector2Int operator *(int m, Vector2Int p) => p * m;

        /// <summary>
        /// Tests for 0 first because integer division by it would throw. Other quotients are cut
        /// towards 0: (-7, 7) / 2 is (-3, 3).
        /// </summary>
        public static Vector2Int operator /(Vector2Int p, int d) => d == 0 ? default : new(p.x / d, p.y / d);

        /// <summary>
        /// Whole numbers need no tolerance, so here ==, Equals and the hash code agree.
        /// </summary>
        public static bool operator ==(Vector2Int p, Vector2Int q) => p.Equals(q);

        public static bool operator !=(Vector2Int p, Vector2Int q) => !p.Equals(q);

        public static implicit operator Int2(Vector2Int v) => new(v.x, v.y);

        public readonly bool Equals(Vector2Int other) => (x, y) == (other.x, other.y);

        public override readonly bool Equals(object? obj) => obj is Vector2Int other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(x, y);

        public override readonly string ToString() => Text.Format("({0}, {1})", x, y);
    }
}
