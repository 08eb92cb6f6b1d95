using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Tests.Advertising;
using Game.Tests.Screens.Home;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Quests;
using Ostrel.resources;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using Xunit;
using static Ostrel.Localization.StaticImport;
using AlertButton = Ostrel.Shell.AlertButton;
using QuestLine = Ostrel.Economy.Quests;

namespace Game.Tests.Screens.Economy
{
    /// <summary>
    /// The economy screens over the shipped content: the home screens' services, the shipped items with their icons,
    /// the shipped energy (full for a new player), the shipped roulette and drops, the shipped store and timed bonus
    /// (counting down), no current quest, advertisements scripted by <see cref="AdsGiven"/>, and an application context
    /// that runs commands through the real handlers and freezes and releases the header's counters when the real header
    /// shows. Errors a screen leaves unhandled reach the application's error policy as the application answers them (the
    /// not-enough alerts, the "Operation not available" toast, nothing for a cancel); any other is collected in
    /// <see cref="Unexpected"/>.
    /// </summary>
    public abstract class EconomyScreenTest : HomeScreenTest
    {
        protected EconomyScreenTest(string settings = DefaultSettings)
            : base(settings)
        {
            var config = new ResourcesConfig();
            Items = new ItemRepo(new ItemRepoDef(config.GetRawNode(Defines.Config.items)));
            Locator.Register(Items);
            Locator.Register(new ItemSetsRepo(new ItemSetsDef(config.GetRawNode(Defines.Config.itemSets))));
            Locator.Register(new SetsInteractor());
            Locator.Register(new ResourcesService(new[] { Resources.Load<SpriteAtlas>("system/ItemIcons")! }));
            Energy = new EnergyLogic(new EnergyDef(config.GetRawNode(Defines.Config.Energy)), Atom.Value(false));
            Locator.Register(Energy);
            Locator.Register(new AdsStore());
            Roulette = new Roulette(new RouletteDef(config.GetRawNode(Defines.Config.Roulette)));
            Roulette.UpdateItemsAmounts(Account.spinGoldFee.value);
            Locator.Register(Roulette);
            Locator.Register<IAwardBuilder>(new DropBuilderContext(Resources.Load<AppSettings>(Defines.System.App)!.dropSystem!));
            Starterpack = new Starterpack(new StarterpackDef(config.GetRawNode(Defines.Config.Starterpack)));
            Locator.Register(Starterpack);
            Locator.Register<QuestLine>(new QuestLine(new QuestsDef(config.GetRawNode(Defines.Config.Quests)), totalQuestsNum: 5));
            Locator.Register(new QuestSystem(new QuestSystemSettings(), Storage));
            AdsGiven = new ScriptedAds();
            Locator.Register(AdsGiven.ads);
            Locator.Register(new StoreRepo(new StoreDef(config.GetRawNode(Defines.Config.Store))));
            Locator.Register(new AdsTimeBonus(new AdsTimeBonusDef(config.GetRawNode(Defines.Config.AdsTimeBonus))));
            Locator.Register(AdsFixtures.SkinnerBox(false));
            AotGenerated.Register();
            Commands = new CommandContext(Context);
            Locator.Unregister<IAppContext>();
            Locator.Register<IAppContext>(Commands);
            Commands.Handlers.RegisterCommandHandlers();
            Future.UnobservedError += Policy;
            // The screen the popups open over: the root of the stack, which never routes back.
            Router.Push(() => new App.RouterTest.Rec(new List<string>(), "below"));
        }

        protected ItemRepo Items { get; }

        protected EnergyLogic Energy { get; }

        /// <summary>The shipped roulette, its gold amounts set to the account's fee; the shipped drops build its rewards.</summary>
        protected Roulette Roulette { get; }

        protected Starterpack Starterpack { get; }

        /// <summary>The advertisement rules and how each full-screen advertisement ends.</summary>
        internal ScriptedAds AdsGiven { get; }

        internal CommandContext Commands { get; }

        /// <summary>Errors that reached the policy and that it would show as the error alert.</summary>
        protected readonly List<Exception> Unexpected = new();

        /// <summary>The header calls the screens made: "Toast message", "SimulateCurrency gold 5", ...</summary>
        protected List<string> HeaderCalls => Context.Calls;

        /// <summary>The command handlers made again: they resolve their services when made.</summary>
        protected void RegisterHandlers()
        {
            Commands.Handlers = new CommandHandlerTable();
            Commands.Handlers.RegisterCommandHandlers();
        }

        /// <summary>
        /// The application's header and footer over a plain screen, both under the popups: the pictures show what a
        /// popup covers and what header it leaves.
        /// </summary>
        protected void ChromeOverScreen()
        {
            ScreenBelow();
            var below = Content.Find("Below")!;
            ShowChrome();
            below.SetAsFirstSibling();
        }

        /// <summary>The alert on top, which must be there.</summary>
        internal AlertBoxScene TopAlert() => Assert.IsType<AlertBoxScene>(Router.activeScene);

        /// <summary>The title of the alert on top.</summary>
        internal string TopAlertTitle() => AlertTests.Part<TextLabel>(TopAlert().view, "Title").Text;

        /// <summary>Answers the alert on top with its button "Positive", "Negative" or "Close".</summary>
        protected void AnswerAlert(string button)
        {
            var alert = TopAlert();
            Frames(15);
            TapAndSettle(AlertTests.ButtonOf(alert.view, button));
        }

        // The application's answers to the errors screens leave to it (App.Policy), for the errors a screen here meets.
        private void Policy(Exception error)
        {
            switch (error)
            {
                case NoEnoughtGoldException:
                    Router.Alert(L("STORE_NO_GOLD_TITLE"), L("STORE_NO_GOLD_MESSAGE"), true, L("STORE_NO_GOLD_OK"), null);
                    break;
                case NoEnoughtTicketException:
                    Router.Alert(L("STORE_NO_TICKET_TITLE"), L("STORE_NO_TICKET_MESSAGE"), true, L("STORE_NO_TICKET_OK"), L("STORE_NO_TICKET_NO"))
                        .Then(button => button == AlertButton.Positive ? Router.OpenMainMenu(ScreenType.Store) : Future.Value());
                    break;
                case OperationCanceledException:
                    break;
                case InvalidOperationException:
                    Commands.Toast("Operation not available");
                    break;
                default:
                    Unexpected.Add(error);
                    break;
            }
        }

        /// <summary>The test's context with the real command handlers; the header calls go to the recording context (and the chrome).</summary>
        internal sealed class CommandContext : IAppContext
        {
            private readonly Ui.Scenes.RecordingContext m_inner;

            public CommandContext(Ui.Scenes.RecordingContext inner)
            {
                m_inner = inner;
            }

            /// <summary>The handlers, made again by <see cref="EconomyScreenTest.RegisterHandlers"/> after a test replaced a service they hold.</summary>
            public CommandHandlerTable Handlers { get; set; } = new();

            public void Toast(string message)
            {
                m_inner.Toast(message);
                m_inner.Chrome?.header.Toast(message);
            }

            public void SimulateCurrency(string item, int amount, Vector2 position, CurrencyPositionType type)
                => m_inner.SimulateCurrency(item, amount, position, type);

            public void UpdateAmounts()
            {
                m_inner.UpdateAmounts();
                m_inner.Chrome?.headerModel.UpdateAmounts();
            }

            public void FreezeAmounts()
            {
                m_inner.FreezeAmounts();
                m_inner.Chrome?.headerModel.FreezeAmounts();
            }

            public void MainMenuScroll(int? index) => m_inner.MainMenuScroll(index);

            public void SetHeaderEnabled(bool back, bool gold, bool ticket, bool energy, bool settings, bool footer)
                => m_inner.SetHeaderEnabled(back, gold, ticket, energy, settings, footer);

            public Future ExecuteCommand(ICommand command) => Handlers.Execute(command);

            public Future<TResult> ExecuteCommand<TResult>(ICommand<TResult> command) => Handlers.Execute(command);
        }
    }
}
