using System;
using System.Globalization;

namespace Ostrel.Shell
{
    /// <summary>The best result of one level, stored as "key:stars:seconds".</summary>
    public sealed class LevelData
    {
        public string? LevelId;

        /// <summary>The best star count reached, 1 to 3.</summary>
        public int Stars;

        /// <summary>The best finishing time in whole seconds.</summary>
        public int Seconds;

        public LevelData()
        {
        }

        public LevelData(string levelId, int stars, int seconds)
        {
            LevelId = levelId;
            Stars = stars;
            Seconds = seconds;
        }

        /// <summary>The most stars a level gives.</summary>
        public const int MaxStars = 3;

        /// <summary>Whether the stars and the seconds are a result a run can give (0 to 3 stars, no negative time).</summary>
        public bool IsInRange => Stars is >= 0 and <= MaxStars && Seconds >= 0;

        public string Stringify() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", LevelId, Stars, Seconds);

        /// <summary>Splits at every ':'; parts beyond the third are ignored, so a key holding ':' does not survive.</summary>
        /// <exception cref="FormatException">Fewer than three parts, or a star or second part that is not a decimal integer.</exception>
        public static LevelData Parse(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            var parts = text.Split(':');
            if (parts.Length < 3) throw new FormatException("A level result needs \"key:stars:seconds\": " + text);
            return new LevelData(parts[0], Number(parts[1], text), Number(parts[2], text));
        }

        /// <summary>A decimal integer part; one outside the int range is as damaged as a non-number.</summary>
        private static int Number(string part, string text)
            => int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw new FormatException("A level result part is not a decimal integer: " + text);

        public override string ToString() => "[LevelData: " + Stringify() + "]";
    }
}
