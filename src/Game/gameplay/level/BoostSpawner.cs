using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// What the box and jumper spawners share: a ring of <see cref="Slots"/> spawned objects, where each request past the
    /// fifth replaces the oldest (a frame late: the ring's counter wraps in a frame of its own).
    /// </summary>
    internal static class BoostSpawner
    {
        public const int Slots = 5;

        /// <summary>
        /// Serves one request: true when a copy of <paramref name="template"/> was made at <paramref name="at"/>, false
        /// in the frame the counter wraps (the request waits for the next frame).
        /// </summary>
        public static bool Serve(ref int counter, SceneObject?[] slots, SceneObject? template, Vector3 at)
        {
            counter++;
            if (counter > Slots)
            {
                counter = 0;
                return false;
            }
            var old = slots[counter - 1];
            if (old) StageObject.Destroy(old);
            slots[counter - 1] = template ? StageObject.Instantiate(template!, at, Quaternion.Identity) : null;
            return true;
        }

        /// <summary>Counts a request on a boost's counter text: "{prefix}n", at 5 "{prefix}5 (max)".</summary>
        public static void Count(ref int count, TextLabel? counter, string prefix, string max)
        {
            count++;
            string text;
            if (count > Slots - 1)
            {
                count = Slots;
                text = max;
            }
            else
            {
                text = prefix + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            if (counter) counter!.Text = text;
        }

        static BoostSpawner() => TestResets.Register(ResetForTests);

        /// <summary>Clears the boosts' shared flags.</summary>
        internal static void ResetForTests()
        {
            JetPack.use = false;
            Box.createBox = false;
            Jumper.createJumper = false;
        }
    }
}
