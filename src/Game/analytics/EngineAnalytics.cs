/*
 * Forwards a chosen few operations to the engine's analytics service and leaves the rest to the
 * empty reports of DummyAnalytics. Start, completion, failure and quitting of a level use the
 * service's own level calls, while restarts, repeat completions and race levels go out as custom
 * events with the level's name as their parameter.
 */
using System.Collections.Generic;
using Stage;

namespace Ostrel.Analytics
{
    /// <summary>The backend of the engine's analytics service: the first interaction and the level and race level events only.</summary>
    public sealed class EngineAnalytics : DummyAnalytics
    {
        /// <summary>
        /// Builds a new dictionary for each event, so no two events share one; "level_name" is the
        /// key common to all the custom events.
        /// </summary>
        private static Dictionary<string, object> Level(string level) => new() { ["level_name"] = level };

        public override void FirstInteraction(string actionId) => StageAnalytics.FirstInteraction(actionId);

        public override void LevelStart(string level) => StageAnalytics.LevelStart(level);

        public override void LevelCompleted(string level) => StageAnalytics.LevelComplete(level);

        public override void LevelFail(string level) => StageAnalytics.LevelFail(level);

        public override void LevelQuit(string level) => StageAnalytics.LevelQuit(level);

        public override void LevelRestart(string level) => StageAnalytics.CustomEvent("level_restart", Level(level));

        public override void LevelRecompleted(string level) => StageAnalytics.CustomEvent("level_recomplete", Level(level));

        // The number is not sent.
        public override void PvpLevelStart(string level, int num) => StageAnalytics.CustomEvent("level_pvp_start", Level(level));

        public override void PvpLevelCompleted(string level, int num) => StageAnalytics.CustomEvent("level_pvp_complete", Level(level));

        public override void PvpLevelQuit(string level, int num) => StageAnalytics.CustomEvent("level_pvp_quit", Level(level));
    }
}
