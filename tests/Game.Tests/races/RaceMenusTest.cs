using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Game.Tests.Advertising;
using Game.Tests.App;
using Game.Tests.Gameplay.LevelScenes;
using Ostrel.Ads;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Quests;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using TamrelFramework;

namespace Game.Tests.Races
{
    /// <summary>
    /// The race menus through the router: the menu, the result and the lock built for real, every other screen recorded;
    /// the tutorial chapter is the fixture's first (two levels), twenty item sets are configured, advertisements answer
    /// as a test gives them, and the account's awards and rating are recorded in order.
    /// </summary>
    public abstract class RaceMenusTest : LevelSceneTest
    {
        public const int ConfiguredSets = 20;

        protected RaceMenusTest()
            : base(collectUnobserved: true)
        {
            Seam = new RecordingScreens(Events);
            Seam.Real.UnionWith(new[] { typeof(PvpChooseModeScene), typeof(PvpGameResultScene), typeof(PvpLockScene) });
            Router.screens = Seam;
            Locator.Register(new TutorialChapterLogic(Levels, Account));
            var sets = string.Join(", ", Enumerable.Range(1, ConfiguredSets).Select(i => $"\"s{i}\": {{\"award\": {{\"type\": \"gold\", \"amount\": 1}}}}"));
            Locator.Register(new ItemSetsRepo(new ItemSetsDef(RawNodeUtils.FromJSON("{" + sets + "}"))));
            AdsGiven = new ScriptedAds();
            Locator.Register(AdsGiven.ads);
            Locator.Register(new QuestSystem(new QuestSystemSettings(), Storage));
            Locator.Unregister<IAccount>();
            Locator.Register<IAccount>(AccountRecorder.Create(Account, Grants, FailingGrants));
        }

        internal RecordingScreens Seam { get; }

        /// <summary>How each full-screen advertisement ends, by placement; a rewarded one not given has no fill.</summary>
        internal Dictionary<string, AdOutcome> Outcomes => AdsGiven.outcomes;

        /// <summary>The advertisement service with its rule sets closed until a test opens them.</summary>
        internal ScriptedAds AdsGiven { get; }

        /// <summary>The awards and rating changes that reached the account, in order: "[Gold: amount=50]", "rating 15".</summary>
        protected readonly List<string> Grants = new();

        /// <summary>Awards, as <see cref="Grants"/> writes them, that the account refuses with an error once recorded.</summary>
        protected readonly HashSet<string> FailingGrants = new();

        /// <summary>Completes every level of the tutorial chapter, or only the first <paramref name="levels"/>.</summary>
        protected void PlayTutorial(int? levels = null)
        {
            var chapter = Levels.GetChapters()[0].levels;
            foreach (var level in chapter.Take(levels ?? chapter.Length)) Account.SaveDataForLevel(level.key, new LevelData(level.key, 1, 20));
        }

        /// <summary>Takes the rewards of the first <paramref name="count"/> sets.</summary>
        protected void GrabSets(int count)
        {
            for (int i = 1; i <= count; i++) Account.GrabSet("s" + i);
        }

        protected string[] Stack() => Router.Entries().Select(e => e.scene is RecordingScreens.Stand s ? s.name : e.scene.GetType().Name).ToArray();

        protected static T Find<T>(Component root, string path) where T : Component
            => root.Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

        /// <summary>The account, its awards and rating changes recorded before they apply.</summary>
        public class AccountRecorder : DispatchProxy
        {
            private IAccount m_inner = null!;
            private List<string> m_grants = null!;
            private HashSet<string> m_failing = null!;

            public static IAccount Create(IAccount inner, List<string> grants, HashSet<string> failing)
            {
                var proxy = Create<IAccount, AccountRecorder>();
                var recorder = (AccountRecorder)(object)proxy;
                recorder.m_inner = inner;
                recorder.m_grants = grants;
                recorder.m_failing = failing;
                return proxy;
            }

            protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
            {
                if (targetMethod!.Name == nameof(IAccount.AddAward))
                {
                    string award = args![0]!.ToString()!;
                    m_grants.Add(award);
                    if (m_failing.Contains(award)) throw new InvalidOperationException("The account refused " + award);
                }
                if (targetMethod.Name == nameof(IAccount.AddRating)) m_grants.Add("rating " + args![0]);
                try
                {
                    return targetMethod.Invoke(m_inner, args);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    throw e.InnerException;
                }
            }
        }
    }
}
