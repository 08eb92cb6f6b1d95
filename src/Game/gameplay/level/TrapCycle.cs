using System.Globalization;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The set-up check the cyclic traps share: a curve to read and a positive time to read it over.</summary>
    internal static class TrapCycle
    {
        /// <summary>
        /// True when <paramref name="curve"/> is set and <paramref name="time"/> is positive; otherwise the level error
        /// says so and the trap holds its rest pose (a time of 0 or less would read the curve at NaN).
        /// </summary>
        public static bool Check(Component trap, AnimationCurve? curve, float time, string timeName)
        {
            if (curve is null)
            {
                LevelErrors.Report(trap, "the trap has no curve (anima); it holds its rest pose.");
                return false;
            }
            if (time > 0f) return true;
            LevelErrors.Report(trap, $"the trap's {timeName} is {time.ToString(CultureInfo.InvariantCulture)}, not above 0; it holds its rest pose.");
            return false;
        }
    }
}
