using System;
using System.Collections.Generic;
using Ostrel.Logging;
using Stage;

namespace Ostrel
{
    /// <summary>What the stand-ins (<see cref="PlaceholderAttribute"/>) share: the loud failure and the hand-overs they ignore.</summary>
    internal static class StandIn
    {
        private static readonly HashSet<string> s_ignored = new();

        /// <summary>The failure of a stand-in member that would have to answer or act: "Type.member is not built yet".</summary>
        public static NotImplementedException NotBuilt(string what) => new(what + " is not built yet");

        /// <summary>
        /// Accepts a hand-over that expects no answer (an initialisation, a hook, a subscription) and writes once per
        /// process that the stand-in ignores it.
        /// </summary>
        public static void Ignore(string what)
        {
            bool first;
            lock (s_ignored) first = s_ignored.Add(what);
            if (first) LogManager.GetLogger("StandIn").WarnFormat("{0} is not built yet: ignored", what);
        }

        static StandIn() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_ignored) s_ignored.Clear();
        }
    }
}
