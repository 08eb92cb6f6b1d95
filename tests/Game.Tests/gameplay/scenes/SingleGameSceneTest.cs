using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;
using TamrelFramework;

namespace Game.Tests.Gameplay.LevelScenes
{
    /// <summary>
    /// Single-player runs opened through the router over the fixture levels: the services the level scene resolves,
    /// advertisements and drops as each test gives them, and helpers to open a run and step it.
    /// </summary>
    public abstract class SingleGameSceneTest : LevelSceneTest
    {
        protected SingleGameSceneTest(bool collectUnobserved = false, string levels = TwoChapters)
            : base(collectUnobserved, levels)
        {
            Locator.Register<IStorage>(new PreferenceStorage(), Defines.ServiceNames.LocalStorage);
            Locator.Register(new RateUs());
            Locator.Register<IAwardBuilder>(Drops);
            Locator.Register<LeaderboardLogic>(Leaderboard);
            Locator.Register(Resources.Load<AppSettings>("system/AppSettings")!);
            DataFormat.FromJsonOverwrite(GameSettingsJson, GameSettingsGiven, strict: true);
            Locator.Register(GameSettingsGiven);
            AdsGiven = new ScriptedAds();
            Locator.Register(AdsGiven.ads);
            Locator.Register(AdsFixtures.SkinnerBox(false));
        }

        /// <summary>The advertisements' outcomes by placement; a rewarded placement not given has none.</summary>
        internal Dictionary<string, AdOutcome> Outcomes => AdsGiven.outcomes;

        /// <summary>The advertisement service with its rule sets closed until a test opens them.</summary>
        internal ScriptedAds AdsGiven { get; }

        /// <summary>The double offered from level 3 on, the interstitial from level 1, the starter pack at 3, 8, 13 ...</summary>
        private const string GameSettingsJson = "{\"gameInterstitialLevelsRequired\": 1, \"gameDoubleRewardedLevelsRequired\": 3, "
            + "\"starterpackPromo\": {\"first\": 3, \"thenEach\": 5}}";

        protected GameSettings GameSettingsGiven { get; } = new();

        internal readonly ScriptedDrops Drops = new();

        internal readonly RecordingLeaderboard Leaderboard = new();

        /// <summary>The level leaderboards, recording each score as "board score".</summary>
        internal sealed class RecordingLeaderboard : LeaderboardLogic
        {
            public readonly List<string> scores = new();

            public override void OverrideBestScore(string leaderboard, int score) => scores.Add(leaderboard + " " + score);
        }

        /// <summary>Drops that give the awards a test queues, and remember the tables asked.</summary>
        internal sealed class ScriptedDrops : IAwardBuilder
        {
            public readonly Queue<AwardDef> next = new();
            public readonly List<string> asked = new();

            public AwardDef BuildAward(string name)
            {
                asked.Add(name);
                return next.Dequeue();
            }
        }

        /// <summary>The control mode as stored by an earlier run (none: the first run's choice opens).</summary>
        protected static void ChosenBefore(GameControlMode mode = GameControlMode.Finger) => Preferences.SetInt(GameScene.ControlTypeKey, (int)mode);

        /// <summary>Opens level <paramref name="key"/> through the router and steps until its load has ended.</summary>
        internal SingleGameScene Play(string key = "1-1", int levelNum = 1)
        {
            var future = Router.OpenPlayground(new SingleGameBundle(LevelOf(key), levelNum));
            bool done = false;
            future.WhenComplete(() => done = true);
            if (!FramesUntil(() => done)) throw new InvalidOperationException("the level never loaded");
            if (future.state == FutureState.Error) throw new InvalidOperationException("the level failed to load", future.error);
            return Level();
        }

        /// <summary>The level scene on the router's stack.</summary>
        internal SingleGameScene Level()
            => Router.Entries().Select(e => e.scene).OfType<SingleGameScene>().Single();

        /// <summary>Steps frames of 0.02 s for <paramref name="seconds"/>.</summary>
        protected void Seconds(float seconds) => Frames((int)MathF.Round(seconds / 0.02f));

        internal static bool Paused(SingleGameScene scene, GameControl.PauseMask mask) => scene.game!.IsPaused(mask);
    }
}
