using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Analytics;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Quests;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;
using TamrelFramework;
using Xunit;
using AlertButton = Ostrel.Shell.AlertButton;

namespace Game.Tests.App.Commands
{
    /// <summary>
    /// The reward and purchase commands over a real account (gold 200, tickets 5), quest system, seven-day bonus and
    /// rate-us counter, the application
    /// router with recording screens, advertisements answered as <see cref="AdOutcomes"/> gives, and one trace of what
    /// happened in order: popups, alert texts, saves and reports.
    /// </summary>
    public abstract class CommandTest : ShellTest
    {
        protected CommandTest()
            : base(collectUnobserved: true)
        {
            Router = new TracingRouter(Trace);
            Router.screens = new RecordingScreens(new List<string>());
            Locator.Register<IAppRouter>(Router);
            Locator.Register(AnalyticsTrace.Create(Trace));
            Router.OpenRoot(typeof(CommandTest), () => new RouterTest.Rec(new List<string>(), "root"));
            Account = Start();
            Storage.dataSaved += () => Trace.Add("save");
            Locator.Register<IAccount>(Account);
            UseQuests();
            AdsGiven = new ScriptedAds();
            Locator.Register(AdsGiven.ads);
            AdsStore = new AdsStore();
            Locator.Register(AdsStore);
            WallClock.Set(new DateTime(2024, 5, 6, 9, 0, 0, DateTimeKind.Utc));
            Locator.Register<IStorage>(new PreferenceStorage(), Defines.ServiceNames.LocalStorage);
            WeekBonus = new WeekBonus(new WeekBonusDef(RawNodeUtils.FromJSON(WeekBonusDays.Replace('\'', '"'))));
            Locator.Register(WeekBonus);
            RateUs = new RateUs();
            Locator.Register(RateUs);
            Locator.Register(Resources.Load<AppSettings>("system/AppSettings")!);
        }

        /// <summary>Four days: gold 10, 20, 30, then the "crystal" knife; the first a minute after the start, then one a day.</summary>
        private const string WeekBonusDays = "{'interval_first': 60, 'interval': 86400, 'types': ['gold', 'gold', 'gold', 'knife'], "
            + "'awards': [{'type': 'gold', 'amount': 10}, {'type': 'gold', 'amount': 20}, {'type': 'gold', 'amount': 30}, "
            + "{'type': 'knife', 'knife': 'crystal'}]}";

        protected WeekBonus WeekBonus { get; }

        protected RateUs RateUs { get; }

        protected LocalAccount Account { get; private set; }

        protected AppRouter Router { get; }

        protected QuestSystem Quests { get; private set; } = null!;

        /// <summary>The advertisement service with its rules and the facade's provider as each test sets them.</summary>
        internal ScriptedAds AdsGiven { get; }

        /// <summary>Popups ("grab TITLE [award] overlay", "alert TITLE | MESSAGE | OK | NO", screen names), "save", reports.</summary>
        protected readonly List<string> Trace = new();

        /// <summary>How each full-screen advertisement ends, by placement.</summary>
        internal Dictionary<string, AdOutcome> AdOutcomes => AdsGiven.outcomes;

        /// <summary>The advertisement counters, per item key, over the progress file.</summary>
        protected AdsStore AdsStore { get; }

        /// <summary>The stars the rate-us popup answers; none is a cancel.</summary>
        protected int? Stars;

        /// <summary>Called with each popup when it comes to the top, before it is answered.</summary>
        private protected Action<RecordingScreens.Stand>? OnPopup;

        /// <summary>A quest system over the progress file with these quests, registered in place of the last.</summary>
        protected QuestSystem UseQuests(params QuestSettings[] quests)
        {
            if (Locator.TryResolve<QuestSystem>() is not null) Locator.Unregister<QuestSystem>();
            Quests = new QuestSystem(new QuestSystemSettings(quests), Storage);
            Locator.Register(Quests);
            return Quests;
        }

        /// <summary>Starts the account again from what the progress file holds now, registered in place of the last.</summary>
        protected LocalAccount ReadBack()
        {
            Locator.Unregister<IAccount>();
            Locator.Unregister<IStorage>();
            Storage = OpenProgress();
            Locator.Register<IStorage>(Storage);
            Account = new LocalAccount(Settings());
            Locator.Register<IAccount>(Account);
            return Account;
        }

        /// <summary>
        /// Runs frames until <paramref name="future"/> has ended, answering each popup when it comes to the top: an
        /// alert with the next of <paramref name="answers"/>, the rate-us popup with <see cref="Stars"/>, the social
        /// promotion left open, every other popup closed.
        /// </summary>
        protected void Drive(Future future, params AlertBoxButton[] answers) => Drive(() => future.isCompleted, answers);

        /// <inheritdoc cref="Drive(Future, AlertBoxButton[])"/>
        protected void Drive<T>(Future<T> future, params AlertBoxButton[] answers) => Drive(() => future.isCompleted, answers);

        private void Drive(Func<bool> ended, AlertBoxButton[] answers)
        {
            var queue = new Queue<AlertBoxButton>(answers);
            object? handled = null;
            for (int i = 0; i < 1000 && !ended(); i++)
            {
                Frame();
                if (!Router.hasScene || Router.activeScene is not RecordingScreens.Stand top || top == handled) continue;
                handled = top;
                OnPopup?.Invoke(top);
                switch (top.screenType.Name)
                {
                    case "StoreGrabScene":
                        var (title, award, onGrab, overlay) = ((string, AwardDef, Action, bool))top.argument!;
                        Trace.Add("grab " + title + " " + award + (overlay ? " overlay" : ""));
                        onGrab();
                        break;
                    case "AlertBoxScene":
                        ((Action<AlertBoxButton>)top.argument!)(queue.Dequeue());
                        break;
                    case "RateUsScene":
                        Trace.Add("RateUsScene");
                        ((Completer<int?>)top.argument!).Complete(Stars);
                        break;
                    case "FacebookPromoScene":
                        Trace.Add("FacebookPromoScene");
                        break;
                    default:
                        Trace.Add(top.screenType.Name);
                        Router.RouteBack(top);
                        break;
                }
            }
            Assert.True(ended(), "The command did not end");
            Assert.Empty(queue);
        }

        /// <summary>The error of a failed future (it must have failed).</summary>
        protected static Exception ErrorOf(Future future)
        {
            Assert.Equal(FutureState.Error, future.state);
            return future.error!;
        }

        /// <inheritdoc cref="ErrorOf(Future)"/>
        protected static Exception ErrorOf<T>(Future<T> future)
        {
            Assert.Equal(FutureState.Error, future.state);
            return future.error!;
        }

        /// <summary>Writes every report but the screen names to the trace as "Name(arguments)".</summary>
        public class AnalyticsTrace : DispatchProxy
        {
            private List<string> m_trace = null!;

            public static IAnalytics Create(List<string> trace)
            {
                var proxy = Create<IAnalytics, AnalyticsTrace>();
                ((AnalyticsTrace)(object)proxy).m_trace = trace;
                return proxy;
            }

            protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
            {
                if (targetMethod!.Name != nameof(IAnalytics.TrackScreenOpen))
                    m_trace.Add(targetMethod.Name + "(" + string.Join(", ", args ?? Array.Empty<object?>()) + ")");
                return null;
            }
        }
    }
}
