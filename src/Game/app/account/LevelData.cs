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

        public string Stringify() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", LevelId, Stars, Seconds);

        /// <summary>Splits at every ':'; parts beyond the third are ignored, so a key holding ':' does not survive.</summary>
        /// <exception cref="FormatException">Fewer than three parts, or a star or second part that is not a decimal integer.</exception>
        public static LevelData Parse(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            var parts = text.Split(':');
            if (parts.Length < 3) throw new FormatException("A level result needs \"key:stars:seconds\": " + text);
            return new LevelData(
                parts[0],
                int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture),
                int.Parse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture));
        }

        public override string ToString() => "[LevelData: " + Stringify() + "]";
    }
}
