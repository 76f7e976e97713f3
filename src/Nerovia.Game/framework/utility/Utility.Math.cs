using System.Collections.Immutable;
using System.Text;

namespace Nerovia;

public static partial class Utility
{
    /// <summary>Amounts as text that fits on a button.</summary>
    public static class Math
    {
        private const double Thousand = 1000;

        /// <summary>Lets a sum of fractions that ends a hair above a negative whole number show as that number.</summary>
        private const double RoundingSlack = 0.00001;

        /// <summary>The name of each power of 1000: K, M, B, T, then AA to ZZ, AAA to ZZZ, A4 to Z4 and A5 to Z5.</summary>
        private static readonly ImmutableArray<string> s_NumberSuffixes =
        [
            "",
            "K",
            "M",
            "B",
            "T",
            .. from pattern in new[] { "{0}{0}", "{0}{0}{0}", "{0}4", "{0}5" }
            from letter in Enumerable.Range('A', 26)
            select string.Format(pattern, (char)letter),
        ];

        [ThreadStatic]
        private static StringBuilder? s_Builder;

        /// <summary>Plain digits below 1000, else three significant digits and a suffix: 999, 1.50K, 12.3M.</summary>
        public static string GetDoubleString(double x) => GetDoubleStringBuilder(x).ToString();

        /// <summary>The same without making a string. The thread's next call writes over it.</summary>
        public static StringBuilder GetDoubleStringBuilder(double x)
        {
            var text = (s_Builder ??= new()).Clear();
            if (!double.IsFinite(x))
                return text.Append(double.IsNaN(x) ? "NaN" : "INF");
            if (x <= -1)
            {
                text.Append('-');
                x = x > -Thousand ? RoundingSlack - x : -x;
            }
            return x < Thousand ? text.Append((int)x) : ClassicNotation(x, text);
        }

        /// <summary>Appends the suffix notation, also for amounts below 1000.</summary>
        public static StringBuilder ClassicNotation(double x, StringBuilder sb)
        {
            int power = 0;
            for (; x >= Thousand && power < s_NumberSuffixes.Length - 1; power++)
                x /= Thousand;
            // Cut, never rounded up, as the whole hundreds are: a balance of 9,999 is not shown as the 10.00K
            // that it cannot pay.
            var digits = x switch
            {
                >= 100 => sb.Append((int)x),
                >= 10 => sb.Append($"{Cut(x, 10):F1}"),
                _ => sb.Append($"{Cut(x, 100):F2}"),
            };
            return digits.Append(s_NumberSuffixes[power]);
        }

        /// <summary>Drops what lies past a step of 1/<paramref name="steps"/>; the slack keeps 2.3 (a hair under, in binary) at 2.30.</summary>
        private static double Cut(double x, int steps) => System.Math.Floor(x * steps + RoundingSlack) / steps;

        /// <summary>Degrees counter-clockwise from straight up, 0 to 360.</summary>
        public static float Vector2ToAngle(Vector2 v) => (MathF.Atan2(v.Y, v.X) * Maths.RadToDeg + 270) % 360;
    }
}
