using System;
using System.IO;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>What the screenshot components share: the data folder's "screenshots/" and the multiplier's range.</summary>
    internal static class Screenshots
    {
        public const string Folder = "screenshots";

        /// <summary>The multiplier held to 1..8; the first one outside it on <paramref name="owner"/> is warned about.</summary>
        public static int Multiplier(int asked, ref bool warned, Component owner)
        {
            int held = Math.Clamp(asked, 1, ScreenCapture.MaxMultiplier);
            if (held != asked && !warned)
            {
                warned = true;
                StageLog.Warning($"{owner.Name}: the screenshot multiplier {asked} is outside 1..{ScreenCapture.MaxMultiplier}; {held} is used.", owner);
            }
            return held;
        }

        public static string PathOf(string fileName) => Folder + "/" + fileName;

        /// <summary>Writes the screenshot and logs where it went.</summary>
        public static string Capture(string fileName, int multiplier)
        {
            var full = ScreenCapture.Capture(PathOf(fileName), multiplier);
            StageLog.Log("Screenshot captured! " + full);
            return full;
        }

        public static bool Exists(string fileName) => File.Exists(DataFiles.Resolve(PathOf(fileName)));
    }
}
