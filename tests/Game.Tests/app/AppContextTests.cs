/*
 * Drives an AppContext through its public calls and checks what reaches the header model, the
 * footer view, the audio player and the command handlers. The constructor registers the services
 * and takes the context from the locator, but leaves the app without a header or footer. Tests
 * that need those call BuildHeaderAndFooter first, which puts them on the same TestApp the context
 * works over; BeforeTheHeader skips it to pin the errors. Frame and Frames advance the time that
 * shows, hides and futures need. ContextCommands adds its own handler rows and builds a second
 * context to read them.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using Xunit;
using AppContext = Ostrel.Shell.AppContext;
using Audio = Ostrel.Audio.Audio;

namespace Game.Tests.App
{
    /// <summary>The application context over the registered services, with the header and footer as construction makes them.</summary>
    public class AppContextTests : StartupTest
    {
        private readonly TestApp m_app;
        private readonly AppContext m_context;

        public AppContextTests()
            : base(collectUnobserved: true)
        {
            // Has to come before the next line, which resolves the context that this registration
            // puts into the locator.
            m_app = Registered();
            m_context = (AppContext)Locator.Resolve<IAppContext>();
        }

        /// <summary>
        /// Puts the header and footer on the app by hand, in the fields the context reads. The
        /// currencies view is shown here but the footer is not, so a listener added afterwards sees
        /// the footer's first show come from the context.
        /// </summary>
        private void BuildHeaderAndFooter()
        {
            var model = new CurrenciesModel(null);
            m_app.currenciesModel = model;
            m_app.currenciesView = UIViews.Resolve<CurrenciesView, ICurrenciesModel>(Ostrel.Shell.Defines.UI.Currencies, model);
            m_app.currenciesView.Show();
            m_app.footerPanelView = UIViews.Resolve<FooterPanelView, IFooterPaneModel>(Ostrel.Shell.Defines.UI.FooterPanel, new FooterPanelModel());
            Frame();
        }

        /// <summary>
        /// Looked up on each access, so an assert sees the present state. ActiveSelf is the
        /// marker's own flag, so the answer does not depend on the footer itself being active. The
        /// footer must be built first.
        /// </summary>
        private bool MarkerShown => m_app.footerPanelView!.Transform.Find("Marker")!.SceneObject.ActiveSelf;

        [Fact]
        public void ContextHeaderAndFooter()
        {
            BuildHeaderAndFooter();
            var model = m_app.currenciesModel!;
            var shows = new List<string>();
            // Each entry joins the footer's change with the five header flags at that moment, as 1
            // or 0 in the order back, gold, ticket, energy, settings. This makes the order of the
            // two steps visible, not just their outcome.
            m_app.footerPanelView!.onShown.AddListener(shown => shows.Add((shown ? "show" : "hide") + " after "
                + string.Join("", new[] { model.backVisible, model.goldVisible, model.ticketVisible, model.energyVisible, model.settingsVisibility }
                    .Select(b => b ? '1' : '0'))));

            // Two calls in a row that both want the footer give one show. Its entry reads 10101,
            // the first call's flags, so the event came after those were set and before the second
            // call changed them to 01010.
            m_context.SetHeaderEnabled(true, false, true, false, true, footer: true);
            m_context.SetHeaderEnabled(false, true, false, true, false, footer: true);
            Frames(30);
            Assert.Equal(new[] { "show after 10101" }, shows);
            Assert.True(m_app.footerPanelView.SceneObject.ActiveInHierarchy);
            Assert.Equal((false, true, false, true, false),
                (model.backVisible, model.goldVisible, model.ticketVisible, model.energyVisible, model.settingsVisibility));

            m_context.MainMenuScroll((int)ScreenType.Home);
            Assert.True(MarkerShown);
            m_context.MainMenuScroll(null);
            Assert.False(MarkerShown);

            // The entry 00000 shows that the flags are cleared before the footer reports its hide.
            // The SetActiveFooter(false) that follows adds no second entry.
            m_context.SetHeaderEnabled(false, false, false, false, false, footer: false);
            m_context.SetActiveFooter(false);
            Frames(30);
            Assert.Equal(new[] { "show after 10101", "hide after 00000" }, shows);
            // A scroll told to a hidden footer is lost: the marker stays off now and also once the
            // footer is back, until the call is repeated.
            m_context.MainMenuScroll((int)ScreenType.Store);
            Assert.False(MarkerShown);
            m_context.SetActiveFooter(true);
            Frames(30);
            Assert.False(MarkerShown);
            m_context.MainMenuScroll((int)ScreenType.Store);
            Assert.True(MarkerShown);

            // Told in the frame the footer is shown again, before its show has activated it: still heard.
            m_context.SetActiveFooter(false);
            Frames(30);
            m_context.SetActiveFooter(true);
            m_context.MainMenuScroll(null);
            Frames(30);
            Assert.False(MarkerShown);
        }

        [Theory]
        [InlineData("gold")]
        [InlineData("diamond")]
        public void SimulateCurrencyPlaysSound(string item)
        {
            BuildHeaderAndFooter();
            var sound = Audio.GetPlayer(Ostrel.Shell.Defines.Audio.CURRENCY).source!;
            // Rules out a sound from building the header, so the count of 1 below belongs to the
            // simulated currency. The amount is 5, so the sound goes with the call and not with
            // each unit.
            Assert.Equal(0, sound.OneShotCount);
            m_context.SimulateCurrency(item, 5, new Vector2(100, 200), CurrencyPositionType.ScreenPoint);
            Assert.Equal(1, sound.OneShotCount);
        }

        [Fact]
        public void HeaderAmountsAndToast()
        {
            BuildHeaderAndFooter();
            var account = Locator.Resolve<IAccount>();
            var gold = m_app.currenciesModel!.gold;
            var before = gold.amount;
            // While frozen, the label must keep its old text although the account has just been
            // awarded 50 gold. UpdateAmounts brings it level with the account, and the NotEqual
            // check makes sure the text really moved.
            m_context.FreezeAmounts();
            account.AddAward(AwardDef.NewGoldAward(50));
            Assert.Equal(before, gold.amount);
            m_context.UpdateAmounts();
            Assert.Equal(account.gold.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.amount);
            Assert.NotEqual(before, gold.amount);
            m_context.Toast("Saved");
            Frame();
            Assert.Contains(m_app.currenciesView!.Transform.GetComponentsInChildren<TextLabel>(true), l => l.Text == "Saved");
        }

        public sealed class Ping : ICommand
        {
        }

        public sealed class Double : ICommand<int>
        {
            public int value;
        }

        /// <summary>
        /// Gets no handler row. For a command without a result, ExecuteCommand itself throws.
        /// </summary>
        public sealed class Unserved : ICommand
        {
        }

        /// <summary>
        /// Gets no handler row either, but a command with a result reports that through the
        /// returned future, as a CommandHandlerNotFoundException.
        /// </summary>
        public sealed class UnservedResult : ICommand<int>
        {
        }

        public sealed class PingHandler : ICommandHandler<Ping>
        {
            /// <summary>
            /// Static because the test registers the handler by type and holds no instance to ask.
            /// It keeps its value between runs, so the test sets it to zero before counting.
            /// </summary>
            public static int runs;

            public Future Execute(Ping command)
            {
                runs++;
                return Future.Value();
            }

            public object CreateWrapper() => new HandlerWrapper<PingHandler, Ping>(this);
        }

        public sealed class DoubleHandler : ICommandHandler<Double, int>
        {
            public Future<int> Execute(Double command) => Future.Value(command.value * 2);

            public object CreateWrapper() => new HandlerWrapper<DoubleHandler, Double, int>(this);
        }

        [Fact]
        public void ContextCommands()
        {
            // The chain filled the table from the registry; these rows come after it, as a second fill would.
            PingHandler.runs = 0;
            GetCustomAttributesHack<CommandHandlerAttribute>.Register(typeof(PingHandler), new[] { new CommandHandlerAttribute(typeof(Ping)) });
            GetCustomAttributesHack<CommandHandlerAttribute>.Register(typeof(DoubleHandler), new[] { new CommandHandlerAttribute(typeof(Double)) });
            // The rows must be in place before RegisterCommandHandlers, which fills this context's
            // handlers from the table when it is called.
            var context = new AppContext(m_app);
            context.RegisterCommandHandlers();

            var ping = context.ExecuteCommand(new Ping());
            var doubled = context.ExecuteCommand(new Double { value = 21 });
            var missing = context.ExecuteCommand(new UnservedResult());
            // The futures are read after three frames: Ping has then run once, and 21 comes back
            // doubled as 42.
            Frames(3);
            Assert.Equal((FutureState.Value, 1), (ping.state, PingHandler.runs));
            Assert.Equal(42, doubled.value);
            Assert.IsType<CommandHandlerNotFoundException>(missing.error);
            var e = Assert.Throws<InvalidOperationException>(() => context.ExecuteCommand(new Unserved()));
            Assert.Equal("No handler for " + typeof(Unserved), e.Message);
            // The registered context was filled before these rows existed.
            Assert.Throws<InvalidOperationException>(() => m_context.ExecuteCommand(new Ping()));
        }

        [Fact]
        public void BeforeTheHeader()
        {
            var header = new Action[]
            {
                () => m_context.Toast("x"),
                () => m_context.SimulateCurrency("gold", 1, Vector2.Zero, CurrencyPositionType.Legacy),
                m_context.UpdateAmounts,
                m_context.FreezeAmounts,
                () => m_context.SetHeaderEnabled(true, true, true, true, true, true),
            };
            // SetHeaderEnabled also asks for the footer, which is missing too, yet the message
            // names the header, so the header is checked first.
            foreach (var call in header)
                Assert.Equal("The header is not built yet", Assert.Throws<InvalidOperationException>(call).Message);
            Assert.Equal(0, Audio.GetPlayer(Ostrel.Shell.Defines.Audio.CURRENCY).source!.OneShotCount);
            Assert.Equal("The footer is not built yet", Assert.Throws<InvalidOperationException>(() => m_context.SetActiveFooter(true)).Message);
            // With no footer built, showing it throws, but hiding it is accepted, and so is a
            // scroll with or without a screen.
            m_context.SetActiveFooter(false);
            m_context.MainMenuScroll(2);
            m_context.MainMenuScroll(null);
        }
    }
}
