using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Reflection;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Relay;
using Stage;

namespace Game.Tests.Races
{
    /// <summary>
    /// Offline races on the race screen: the online connect refused with cause 10 by a server full of users, so the race
    /// runs locally with this client the master; the database's timings short (countdown 2 s, limit 20 s, after-end 2 s),
    /// three bots made at once.
    /// </summary>
    public abstract class RaceScreenTest : RaceSceneTest
    {
        protected RaceScreenTest()
        {
            Seam.Real.Add(typeof(PvpGameSceneView));
            Db.Settings.TimeWaitForOther = 2;
            Db.Settings.TimeWaitForPlaying = 20;
            Db.Settings.TimeWaitAfterEnd = 2;
            Locator.Register<IServerAPI>(LeagueRecorder.Create(LeagueScores));
        }

        /// <summary>The ratings handed to the league, in order.</summary>
        protected readonly List<int> LeagueScores = new();

        /// <summary>Three bots at once: a rule each for rooms of one, two and three characters.</summary>
        protected static BotConfiguration ThreeBotsAtOnce()
        {
            var medium = Resources.Load<BotAiModel>("config/bots/Medium")!;
            var rules = Enumerable.Range(1, 3).Select(n => new BotRoomConfiguration
            {
                CreateTimeInterval = Vector2.Zero,
                PlayersAtRoom = new Vector2(n, n),
                OncePerRoom = true,
                CreationNextDelay = Vector2.Zero,
                Difficulty = BotDifficulty.Medium,
            }).ToList();
            return new BotConfiguration { MaxBotCount = 3, BotRoomConfigurations = rules, BotsAi = new List<BotAiModel> { medium } };
        }

        /// <summary>
        /// Opens an offline race through the router, as a relay server full of users leaves it (a server of the rig, so
        /// the loader's waits run on the frames' time), and steps until its screen is up; the screen.
        /// </summary>
        internal PvpGameSceneView Race(BotConfiguration? bots = null)
        {
            StartServer(new RelayServerOptions { MaxUsers = 0 });
            var (future, ended) = Open(Bundle(bots: bots ?? ThreeBotsAtOnce()));
            if (!Rig.Until(ended, 15)) throw new InvalidOperationException("the race never loaded");
            if (future.state == FutureState.Error) throw new InvalidOperationException("the race failed to load", future.error);
            return Router.Entries().Select(e => e.scene).OfType<PvpGameSceneView>().Single();
        }

        protected static PvPState State => PvPSyncObject.Instance!.State;

        /// <summary>The result screen's bundle, as the router was given it.</summary>
        internal PvpGameResultBundle Result() => (PvpGameResultBundle)Seam.Arguments["PvpGameResultScene"]!;

        protected static CharacterView Player() => CharacterView.CharacterViews.Single(v => v.IsMyPlayer);

        /// <summary>A copy of the shipped template <paramref name="template"/> at <paramref name="at"/>.</summary>
        protected static SceneObject Place(string template, Vector3 at)
            => StageObject.Instantiate(Resources.Load<SceneObject>(template) ?? throw new InvalidOperationException("no template " + template), at, Quaternion.Identity);

        /// <summary>The online API's league score, recorded; the other operations are not the race's.</summary>
        public class LeagueRecorder : DispatchProxy
        {
            private List<int> m_scores = null!;

            public static IServerAPI Create(List<int> scores)
            {
                var proxy = Create<IServerAPI, LeagueRecorder>();
                ((LeagueRecorder)(object)proxy).m_scores = scores;
                return proxy;
            }

            protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
            {
                if (targetMethod?.Name != nameof(IServerAPI.AddLeagueScore)) throw new InvalidOperationException("Unexpected call " + targetMethod?.Name);
                int score = (int)args![0]!;
                m_scores.Add(score);
                return Future.Value(new AddLeagueScoreResponse(score));
            }
        }
    }
}
