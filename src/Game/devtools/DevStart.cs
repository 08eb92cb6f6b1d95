using System;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// Development starts (the host's switches): a screen opened at the end of start-up in place of the first one.
    /// Unset, the start-up opens its own.
    /// </summary>
    public static class DevStart
    {
        /// <summary>Opens the first screen instead of the start-up's choice; null leaves the choice to the start-up.</summary>
        public static Func<IAppRouter, Future>? FirstScreen { get; set; }

        /// <summary>
        /// Starts with a race of <paramref name="type"/>, built as every race is (<see cref="LevelsDb.NewBundle"/>), with
        /// the collisions among characters the race menu chooses for it (none in a race, on in a dead race), since this
        /// start passes the menu by.
        /// </summary>
        public static void Race(GameType type)
        {
            if (type is not (GameType.Race or GameType.DeadRace)) throw new ArgumentOutOfRangeException(nameof(type), type, "a race is Race or DeadRace");
            FirstScreen = router =>
            {
                int player = Layers.NameToLayer(LevelTags.Player);
                Physics.IgnoreLayerCollision(player, player, type == GameType.Race);
                return router.OpenPvpPlayground(LevelsDb.Load().NewBundle(Locator.Resolve<IAccount>(), type));
            };
        }

        static DevStart() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => FirstScreen = null;
    }
}
