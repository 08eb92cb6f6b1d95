/*
 * Numbers the frame loops by order of creation: on an empty loop list, Setup gives TIMER 0 and so
 * on up to LEGACY_GUI 4. Setup has to run before a LoopBehaviour is constructed, because that
 * sizes its arrays by the loop count at that moment.
 */
using Stage;
namespace TamrelFramework
{
    /// <summary>The indices of the application's frame loops, made by <see cref="Setup"/> before anything else.</summary>
    public static class Loops
    {
        public static int TIMER { get; private set; }

        public static int FIXED_UPDATE { get; private set; }

        public static int UPDATE { get; private set; }

        public static int LATE_UPDATE { get; private set; }

        public static int LEGACY_GUI { get; private set; }

        /// <summary>
        /// Each call appends five more loops, so a second one would move TIMER from 0 to 5.
        /// </summary>
        public static void Setup()
        {
            TIMER = EngineLoopManager.AddNewEngineLoop();
            FIXED_UPDATE = EngineLoopManager.AddNewEngineLoop();
            UPDATE = EngineLoopManager.AddNewEngineLoop();
            LATE_UPDATE = EngineLoopManager.AddNewEngineLoop();
            LEGACY_GUI = EngineLoopManager.AddNewEngineLoop();
        }

        static Loops() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            TIMER = FIXED_UPDATE = UPDATE = LATE_UPDATE = LEGACY_GUI = 0;
        }
    }
}
