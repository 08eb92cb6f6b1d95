using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;

namespace Ostrel.DevTools
{
    /// <summary>The game flow's console commands.</summary>
    public static class GameFlowCommands
    {
        /// <summary>
        /// Loads a race as the race menu builds it, outside the router's loading screen: its progress goes nowhere and
        /// its token's callbacks do nothing. The race screen then opens through the router. Returns at once; the
        /// outcome is logged when the load ends.
        /// </summary>
        [RegisterCommand("flow.openpvp.race", CommandPermissionLevel.Admin, MaxArgCount = 0, Help = "Start pvp game")]
        public static void CommandOpenPvpRace(CommandArg[] args)
        {
            var bundle = LevelsDb.Load().NewBundle(Locator.Resolve<IAccount>(), GameType.Race);
            var scene = new PvpGameScene(bundle);
            scene.Load(static (_, _) => { }, new SceneLoadToken(static () => { }, static () => { }, static () => { }))
                .Then(static () => Terminal.Log("flow.openpvp.race: loaded"))
                .Catch(static e => Terminal.Log(TerminalLogType.Warning, "flow.openpvp.race: failed: {0}", e.Message));
        }
    }
}
