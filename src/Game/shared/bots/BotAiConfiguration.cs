using System.Globalization;
using System.Numerics;
using System.Text;

namespace Ostrel.Races
{
    /// <summary>
    /// How a bot aims: a start delay, then picks around its body, one per action, from the <see cref="Motion"/> angle
    /// ranges in turn, each held for an action delay. Every range is (from, to); one written high to low draws within it
    /// as written.
    /// </summary>
    public sealed class BotAiConfiguration
    {
        /// <summary>Seconds of game time before the first action.</summary>
        public Vector2 BotStartDelay = new(0f, 3f);

        /// <summary>World units from the body to an aim point.</summary>
        public Vector2 RadiusRange = new(1f, 4f);

        /// <summary>Seconds of game time between two actions.</summary>
        public Vector2 ActionDelay = new(0.2f, 0.4f);

        /// <summary>Angle ranges in degrees, from +x toward +y, used in turn; at least one.</summary>
        public Vector2[] Motion = { new(60f, 90f), new(280f, 330f), new(190f, 240f) };

        public override string ToString()
        {
            var motion = new StringBuilder();
            if (Motion is not null)
                foreach (var range in Motion) motion.Append(Text(range)).Append(" : ");
            return string.Format(CultureInfo.InvariantCulture, "Bot Configuration : DELAY {0} RANGE {1} ACTION {2} MOTION[{3}]",
                Text(BotStartDelay), Text(RadiusRange), Text(ActionDelay), motion);
        }

        // The engine's vector text, the same on every machine.
        private static string Text(Vector2 v) => v.ToString(null, CultureInfo.InvariantCulture);
    }
}
