using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.App;
using Game.Tests.Gameplay.LevelScenes;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Relay;
using Stage;
using TamrelFramework;

namespace Game.Tests.Races
{
    /// <summary>
    /// Races opened through the router with the shell's loader: the race loader built for real, the other screens
    /// recorded unless a test builds them too, an energy of 100 (no refill), the shipped race levels, and relay servers
    /// in this process when a test starts one.
    /// </summary>
    public abstract class RaceSceneTest : LevelSceneTest
    {
        private protected readonly RelayRig Rig = new();

        protected RaceSceneTest()
            : base(collectUnobserved: true)
        {
            Seam = new RecordingScreens(Events);
            Seam.Real.Add(typeof(PvpGameScene));
            Router.screens = Seam;
            Energy = new EnergyLogic(new EnergyDef(RawNodeUtils.FromJSON("{\"auto_step_sec\": 3600, \"auto_step_energy\": 0, \"max_energy\": 100}")),
                Atom.Value(false));
            Locator.Register(Energy);
            Db = LevelsDb.Load();
        }

        internal RecordingScreens Seam { get; }

        protected EnergyLogic Energy { get; }

        /// <summary>The race database of this test (each test loads its own copy): change its settings and modes freely.</summary>
        protected LevelsDb Db { get; }

        /// <summary>Leaves exactly <paramref name="energy"/> energy.</summary>
        protected void SetEnergy(int energy) => Energy.UseEnergy(Energy.energy - energy);

        /// <summary>A race bundle of <paramref name="type"/> from the database, with its bot configuration or the one given.</summary>
        protected PvpGameBundle Bundle(GameType type = GameType.Race, BotConfiguration? bots = null)
            => new(Account, Db.Pvp, Db.Mode(type), bots ?? Db.BotConfiguration, type);

        /// <summary>Opens the race of <paramref name="bundle"/> through the router; the future, and a flag set when it has ended.</summary>
        protected (Future Future, Func<bool> Ended) Open(PvpGameBundle bundle)
        {
            bool ended = false;
            var future = Router.OpenPvpPlayground(bundle);
            future.WhenComplete(() => ended = true);
            return (future, () => ended);
        }

        /// <summary>The race loader on the router's stack, or null.</summary>
        internal PvpGameScene? Loader() => Router.Entries().Select(e => e.scene).OfType<PvpGameScene>().SingleOrDefault();

        /// <summary>The loading screen's messages so far, each run of equal ones once.</summary>
        protected List<string> LoaderMessages()
        {
            var messages = new List<string>();
            foreach (var e in Log.Entries)
            {
                const string prefix = "LOCALIZED MESSAGE ";
                if (!e.Message.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var text = e.Message.Substring(prefix.Length);
                if (messages.Count == 0 || messages[^1] != text) messages.Add(text);
            }
            return messages;
        }

        /// <summary>The stack from the bottom up, by the scenes' names (a recorded screen's class, a real one's type).</summary>
        protected string[] Stack() => Router.Entries().Select(e => e.scene is RecordingScreens.Stand s ? s.name : e.scene.GetType().Name).ToArray();

        protected RelayServer StartServer(RelayServerOptions? options = null)
        {
            var server = Rig.StartServer(options);
            RelayRig.UseServer(server);
            return server;
        }

        public override void Dispose()
        {
            Rig.Dispose();
            base.Dispose();
        }
    }
}
