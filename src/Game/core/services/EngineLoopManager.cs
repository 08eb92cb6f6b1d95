using System.Collections.Generic;
using Stage;

namespace TamrelFramework
{
    /// <summary>The numbered frame loops; a loop's index in <see cref="loops"/> is its loop type.</summary>
    public static class EngineLoopManager
    {
        public static readonly List<EngineLoop> loops = new();

        public static int AddNewEngineLoop()
        {
            int loopType = loops.Count;
            loops.Add(new EngineLoop(loopType));
            return loopType;
        }

        public static EngineLoop GetEngineLoop(int loopType) => loops[loopType];

        public static int LoopsCount() => loops.Count;

        public static bool CheckInit() => true;

        /// <summary>
        /// One pass of a loop: the actions posted to it, then every behaviour switched on in it; behaviours switched on
        /// during the pass run in it too, after the others.
        /// </summary>
        public static void Execute(int loopType)
        {
            SyncHelper.Process(loopType);
            var loop = loops[loopType];
            loop.UpdateItems();
            var items = loop.items;
            for (int i = 0; i < items.Count; i++) Call(items[i], loopType);
            for (var added = loop.UpdateItems(); added is not null; added = loop.UpdateItems())
            {
                for (int i = 0; i < added.Count; i++) Call(added[i], loopType);
            }
        }

        private static void Call(LoopBehaviour behaviour, int loopType)
        {
            if (behaviour.dropped) return;
            behaviour.ExecuteAction(loopType);
        }

        static EngineLoopManager() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            loops.Clear();
        }
    }
}
