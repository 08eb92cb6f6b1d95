using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// The engine's own analytics service: its standard events (first interaction, level start, complete, fail and
    /// quit), which carry the name only, and custom events with a map of texts, 32-bit integers and nested maps.
    /// Safe from any thread.
    /// </summary>
    public static class StageAnalytics
    {
        public static void FirstInteraction(string actionId) => Standard(nameof(FirstInteraction), actionId);

        public static void LevelStart(string levelName) => Standard(nameof(LevelStart), levelName);

        public static void LevelComplete(string levelName) => Standard(nameof(LevelComplete), levelName);

        public static void LevelFail(string levelName) => Standard(nameof(LevelFail), levelName);

        public static void LevelQuit(string levelName) => Standard(nameof(LevelQuit), levelName);

        public static void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
        {
            AnalyticsLog.CheckInjected(AnalyticsClient.Engine);
            ArgumentNullException.ThrowIfNull(name);
            AnalyticsLog.Add(AnalyticsClient.Engine, nameof(CustomEvent), name, AnalyticsParams.Nested(parameters));
        }

        private static void Standard(string call, string name)
        {
            AnalyticsLog.CheckInjected(AnalyticsClient.Engine);
            ArgumentNullException.ThrowIfNull(name);
            AnalyticsLog.Add(AnalyticsClient.Engine, call, name, null);
        }
    }
}
