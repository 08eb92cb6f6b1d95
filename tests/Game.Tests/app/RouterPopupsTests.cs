/*
 * Checks the router's popups: which stack type each one uses, when its future completes, and what
 * it yields when it is displaced or closed without an answer. Scene types listed in m_screens.Real
 * are made for real; for others a recording stand takes the place, and the test plays the user by
 * casting the stand's argument to the callback or completer the router passed. Answers generally
 * reach the future on a later frame, so tests step frames between acting and checking.
 * RouterNodeTests is separate: it puts a recording router in Locator and checks which call a scene
 * component makes for each screen value.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.Screens.Home;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Xunit;
using AlertButton = Ostrel.Shell.AlertButton;

namespace Game.Tests.App
{
    public class RouterPopupsTests : RouterTest
    {
        private readonly RecordingScreens m_screens;

        /// <summary>
        /// Serves only as the stack type of the root that lies under the popups.
        /// </summary>
        private sealed class RootType { }

        public RouterPopupsTests()
            : base(collectUnobserved: true)
        {
            m_screens = new RecordingScreens(Events);
            Router.screens = m_screens;
            // Screen names go to the events too, so a test sees them in order with the pushes.
            Locator.Unregister<Ostrel.Analytics.IAnalytics>();
            Locator.Register(AnalyticsRecorder.Create(Events));
            Router.OpenRoot(typeof(RootType), () => Scene("root"));
            // Comes last, so that the root's own opening is not in the log. Tests that read Events
            // from the first entry rely on this.
            Events.Clear();
        }

        /// <summary>
        /// Bottom to top, as "StackType:scene". The type part decides what displaces what: entries
        /// of the shared type "IAppScene" replace one another, while popups with a type of their
        /// own can lie together.
        /// </summary>
        private string[] Stack() => Router.Entries().Select(e => e.type.Name + ":" + e.scene).ToArray();

        /// <summary>
        /// The cast fails if the scene on top is a real one, so use it only for scene types that
        /// are not in m_screens.Real.
        /// </summary>
        private RecordingScreens.Stand Top => (RecordingScreens.Stand)Router.activeScene;

        private T Argument<T>(string stand) => (T)m_screens.Arguments[stand]!;

        [Fact]
        public void AlertAnswers()
        {
            // The real alert box is needed for the first part, which clicks an actual button of
            // its view.
            m_screens.Real.Add(typeof(AlertBoxScene));
            var positive = Router.Alert("Buy?", "For 100 gold", false, "Yes", "No");
            var alert = (AlertBoxScene)Router.activeScene;
            Frames(25);
            AlertTests.ButtonOf(alert.view, "Positive").Click();
            // Off the stack at once; the answer lands on the next tick, outside the button's handler.
            Assert.Equal(new[] { "RootType:root" }, Stack());
            Assert.False(positive.isCompleted);
            Frame();
            Assert.Equal((FutureState.Value, AlertButton.Positive), (positive.state, positive.value));

            var backed = Router.Alert("Leave?", "", true, "OK", null);
            // Going back counts as Cancel even though this alert was given no second button.
            Router.activeScene.Back();
            Frame();
            Assert.Equal(AlertButton.Cancel, backed.value);

            // A later popup of the shared stack type closes the alert, which answers Cancel.
            var closed = Router.Alert("Sure?", "", false, "Yes", "No");
            // The grab popup shares the alert's stack type and pushes it out; the alert's caller
            // must still get an answer and not wait forever.
            Router.OpenGrab("YOUR_AWARD", AwardDef.NewGoldAward(10), false);
            Frame();
            Assert.Equal(AlertButton.Cancel, closed.value);
            Assert.Equal(new[] { "RootType:root", "IAppScene:StoreGrabScene" }, Stack());

            // A value outside the enumeration leaves the answer as it was; the alert still leaves.
            m_screens.Real.Clear();
            // With Real emptied, the alert is a stand again, so its callback can be called with a
            // value that no button would send.
            var odd = Router.Alert("Odd", "", true, "Yes", null);
            var callback = (Action<AlertBoxButton>)((RecordingScreens.Stand)Router.activeScene).argument!;
            callback((AlertBoxButton)7);
            Frame();
            // Cancel is what an alert yields when nothing was chosen, as in the two cases above,
            // and the value 7 does not change it.
            Assert.Equal(AlertButton.Cancel, odd.value);
            // Only the root remains, so the odd alert also took the place of the grab popup that
            // was on the stack before it.
            Assert.Single(Stack());
        }

        /// <summary>
        /// The future of a grab popup tells that the popup has left, not that the award was taken:
        /// the first one completes although its callback is never called.
        /// </summary>
        [Fact]
        public void GrabPopups()
        {
            var first = Router.OpenGrab("YOUR_AWARD", AwardDef.NewGoldAward(100), false);
            // The screen name comes before the focus moves, and the root loses focus before the
            // popup resumes.
            Assert.Equal(new[] { "RewardInMainScreen", "root unfocus", "StoreGrabScene resume" }, Events.Take(3));
            Events.Clear();
            // Same stack type, so this displaces the first popup, whose future then completes on
            // the next frame.
            var second = Router.OpenGrab("YOUR_AWARD", AwardDef.NewTicketAward(5), true);
            Frame();
            Assert.Equal(FutureState.Value, first.state);
            Assert.False(second.isCompleted);
            // An overlay pauses the screens below until it leaves.
            Assert.Contains("root pause", Events);
            Events.Clear();
            var (title, award, onGrab, overlay) = ((string, AwardDef, Action, bool))Top.argument!;
            Assert.Equal(("YOUR_AWARD", AwardDef.NewTicketAward(5), true), (title, award, overlay));
            // Stands for the user's tap. The popup leaves within this call, so the root resumes at
            // once, while the future completes only after the next frame.
            onGrab();
            Assert.Contains("root resume", Events);
            Frame();
            Assert.Equal(FutureState.Value, second.state);

            // A popup keeps the screen below visible: nothing below is paused.
            Events.Clear();
            Router.OpenGrab("QUEST", AwardDef.NewGoldAward(1), false);
            Assert.DoesNotContain("root pause", Events);
            Assert.Contains("root unfocus", Events);
        }

        /// <summary>
        /// The rating comes through a completer, and its popup leaves one frame after the answer,
        /// unlike an alert, which is off the stack at once. The caller's future may take further
        /// frames, hence FramesUntil.
        /// </summary>
        [Fact]
        public void RateUsAnswer()
        {
            var rated = Router.OpenRateUs();
            var completer = (Completer<int?>)Top.argument!;
            completer.Complete(4);
            // Root and popup: completing the completer has not yet removed anything.
            Assert.Equal(2, Stack().Length);
            Frame();
            Assert.Single(Stack());
            Assert.True(FramesUntil(() => rated.isCompleted));
            Assert.Equal(4, rated.value);

            // Null is a regular result, meaning no rating was given; it is not an error.
            var cancelled = Router.OpenRateUs();
            ((Completer<int?>)Top.argument!).Complete(null);
            Assert.True(FramesUntil(() => cancelled.isCompleted));
            Assert.Null(cancelled.value);
            Assert.Single(Stack());

            // A rating popup pushed out by an alert also ends with null. The end of its future
            // must remove only its own scene, so the alert that now lies on top has to survive it.
            var displaced = Router.OpenRateUs();
            Router.Alert("Quit?", "", true, "Yes", null);
            Assert.True(FramesUntil(() => displaced.isCompleted));
            Assert.Equal((FutureState.Value, (int?)null), (displaced.state, displaced.value));
            Assert.Equal(2, Stack().Length); // the alert stays
        }

        /// <summary>
        /// Removal means something different for each prompt: the text prompt fails with
        /// OperationCanceledException, while the name prompt completes normally and leaves the
        /// stored name alone.
        /// </summary>
        [Fact]
        public void RemovedWithoutAnswer()
        {
            // Registered and named before the name prompt opens, so that "Ann" is the value that
            // must survive.
            var account = Start();
            Locator.Register<IAccount>(account);
            account.SetUserName("Ann");
            m_screens.Real.Add(typeof(NameAlertBox));
            var text = Router.InputAlert("Code", "", "", "ABC", "OK", "Cancel");
            // Opening the name prompt is what displaces the text prompt, so both share one stack
            // type.
            var name = Router.NameInputAlert();
            Frames(3);
            Assert.Equal(FutureState.Error, text.state);
            Assert.IsType<OperationCanceledException>(text.error);

            var field = AlertTests.Part<InputField>(((NameAlertBox)Router.activeScene).view, "Input");
            // Typed but not confirmed. The check on userName below shows that removal does not
            // save the text in the field.
            field.Text = "Bob";
            Router.OpenGrab("YOUR_AWARD", AwardDef.NewGoldAward(1), false);
            Frame();
            Assert.Equal(FutureState.Value, name.state);
            Assert.Equal("Ann", account.userName.value);

            // Answered, each completes once, with its answer, and leaves.
            var answered = Router.InputAlert("Code", "", "", "ABC", "OK", "Cancel");
            ((Action<string>)Top.argument!)("XYZ");
            Frame();
            Assert.Equal("XYZ", answered.value);
            // The log is not cleared in this test, so this also covers the two prompts removed
            // above.
            Assert.DoesNotContain(Log.Entries, e => e.Kind == LogKind.Warning);
            Assert.Single(Stack());
        }

        /// <summary>
        /// Pairs an operation with the screen name it must report; an empty name marks one that
        /// reports none.
        /// </summary>
        public static TheoryData<string, string> ScreenNames => new()
        {
            { "OpenGrab", "RewardInMainScreen" },
            { "OpenNoEnergy", "EnergyAddScreen" },
            { "OpenSettings", "SettingControlScreen" },
            { "OpenLevelInfo", "PreRaceSingleScreen" },
            { "Alert", "" },
            { "OpenAuthors", "" },
            { "OpenPvpLock", "" },
            { "ShowQuestCompleted", "" },
            { "OpenFacebookPromo", "" },
        };

        /// <summary>
        /// The name has to be logged before the push touches the root. For "OpenGrab" the first two
        /// events are "RewardInMainScreen" and the root's entry; for "Alert" the root's entry comes
        /// first.
        /// </summary>
        [Theory]
        [MemberData(nameof(ScreenNames))]
        public void ScreenNamesBeforePush(string operation, string screenName)
        {
            Open(operation);
            var expected = new List<string>();
            if (screenName.Length > 0) expected.Add(screenName);
            // A popup unfocuses the root; an overlay pauses it.
            expected.Add(Events[expected.Count]);
            // The last expected item was copied from Events, so this pattern is what gives it
            // meaning: it must be the root losing focus or pausing. The final comparison then
            // proves that nothing but the name came before it.
            Assert.Matches("^root (unfocus|pause)$", expected[^1]);
            Assert.Equal(expected, Events.Take(expected.Count));
        }

        /// <summary>
        /// Returns object so that operations with and without a result fit one switch; the caller
        /// ignores the value. An unknown name throws, so a wrong row cannot pass unnoticed.
        /// </summary>
        private object Open(string operation) => operation switch
        {
            "OpenGrab" => Router.OpenGrab("T", AwardDef.NewGoldAward(1), true),
            "OpenNoEnergy" => Do(Router.OpenNoEnergy),
            "OpenSettings" => Do(Router.OpenSettings),
            "OpenLevelInfo" => Do(() => Router.OpenLevelInfo(new LevelInfoBundle(3, Level("1-3")))),
            "Alert" => Router.Alert("T", "M", true, "OK", null),
            "OpenAuthors" => Do(Router.OpenAuthors),
            "OpenPvpLock" => Do(Router.OpenPvpLock),
            "ShowQuestCompleted" => Router.ShowQuestCompleted(),
            "OpenFacebookPromo" => Router.OpenFacebookPromo(),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };

        /// <summary>
        /// Lets an operation without a result be used as an expression; the empty string only fills
        /// the place of a value.
        /// </summary>
        private static object Do(Action action)
        {
            action();
            return "";
        }

        /// <summary>
        /// The future is complete while the scene is still on the stack, so it must not be used to
        /// wait for the promo to close, unlike the quest popups.
        /// </summary>
        [Fact]
        public void FacebookPromoCompletesAtOnce()
        {
            var promo = Router.OpenFacebookPromo();
            Assert.Equal(FutureState.Value, promo.state);
            Assert.Equal(new[] { "RootType:root", "FacebookPromoScene:FacebookPromoScene" }, Stack());
        }

        /// <summary>
        /// The two quest popups have separate stack types and lie on top of each other. Removing
        /// the upper one completes its future alone; the lower one is still pending.
        /// </summary>
        [Fact]
        public void QuestPopupsCompleteWhenRemoved()
        {
            var completed = Router.ShowQuestCompleted();
            var next = Router.ShowQuestNext();
            Assert.Equal(new[] { "RootType:root", "QuestCompletedScene:QuestCompletedScene", "QuestNextScene:QuestNextScene" }, Stack());
            Router.RouteBack(Router.activeScene);
            Frame();
            Assert.Equal(FutureState.Value, next.state);
            Assert.False(completed.isCompleted);
            // Its own stack type: a second one replaces the first, whose future completes.
            var again = Router.ShowQuestCompleted();
            Frame();
            Assert.Equal(FutureState.Value, completed.state);
            Assert.False(again.isCompleted);

            // The control choice completes when it leaves, through its own callback too.
            var control = Router.OpenChooseGameControl();
            // The control choice uses the shared type, so it goes above the quest popup without
            // displacing it, and the quest popup is on top again once it has left.
            Assert.Equal("IAppScene:GameChooseControlScene", Stack()[^1]);
            ((Action)Top.argument!)();
            Frame();
            Assert.Equal(FutureState.Value, control.state);
            Assert.Equal("QuestCompletedScene:QuestCompletedScene", Stack()[^1]);
        }
    }

    /// <summary>
    /// Checks the scene component that opens a route by its screen value, using a router that only
    /// notes the call.
    /// </summary>
    public class RouterNodeTests : RouterTest
    {
        /// <summary>
        /// Overrides just the three operations the component is tested with. Each notes a short
        /// word and returns a completed future, so no scene is made.
        /// </summary>
        private sealed class OpeningRouter : AppRouter
        {
            public readonly List<string> Opened = new();

            public override Future OpenHome()
            {
                Opened.Add("home");
                return Future.Value();
            }

            public override Future OpenPvpChooseMode()
            {
                Opened.Add("pvp");
                return Future.Value();
            }

            public override Future OpenFacebookPromo()
            {
                Opened.Add("promo");
                return Future.Value();
            }
        }

        /// <summary>
        /// The value 9 lies outside the enumeration: nothing may open, and the component logs the
        /// value instead of throwing.
        /// </summary>
        [Theory]
        [InlineData(AppRouterNode.Screen.MainMenu, "home")]
        [InlineData(AppRouterNode.Screen.PvpChooseMode, "pvp")]
        [InlineData(AppRouterNode.Screen.FacebookPromo, "promo")]
        [InlineData((AppRouterNode.Screen)9, "")]
        public void RouterNode(AppRouterNode.Screen screen, string opened)
        {
            var router = new OpeningRouter();
            // The component is not handed a router; it gets the one registered in Locator. The
            // registration must therefore be exchanged before Open is called.
            Locator.Unregister<IAppRouter>();
            Locator.Register<IAppRouter>(router);
            var node = new SceneObject("node").AddComponent<AppRouterNode>();
            // Read before the test sets it, to pin the default of a newly added component.
            Assert.Equal(AppRouterNode.Screen.MainMenu, node.screen);
            node.screen = screen;
            node.Open();
            Assert.Equal(opened, string.Join(" ", router.Opened));
            if (opened.Length == 0) Assert.Contains(Log.Entries, e => e.Message == "Unexpected screen 9");
        }
    }
}
