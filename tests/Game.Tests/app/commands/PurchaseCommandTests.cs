/*
 * Checks what granting and buying do to a real account: balances, knives, quest progress, saves
 * and popups, for gold, ticket, advertisement, social, real-money and unknown prices. Purchases go
 * through a command table filled in the constructor, while the grant test runs its command
 * directly. A purchase comes back as an unfinished future, so a test hands it to Drive, which runs
 * frames and answers popups until the future ends, and then reads the result, the account and the
 * trace. xUnit builds a new instance for every test case, so balances and trace start afresh, but
 * inside one test they add up.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Quests;
using Ostrel.Shell;
using Xunit;

namespace Game.Tests.App.Commands
{
    public class PurchaseCommandTests : CommandTest
    {
        /// <summary>
        /// Static, so the test cases share one award object. The assertions look for its "crystal"
        /// id in Account.knives and in the popup text.
        /// </summary>
        private static readonly AwardDef Knife = AwardDef.NewKnifeAward("crystal");

        private readonly CommandHandlerTable m_table = new();

        public PurchaseCommandTests()
        {
            AotGenerated.Register();
            m_table.RegisterCommandHandlers();
        }

        /// <summary>
        /// Buys under the fixed key "item", so repeated calls in one test add to the same
        /// advertisement counter. A test that needs a fresh count builds the command itself with
        /// another key.
        /// </summary>
        private Future<BuyItemCommandResult> Buy(PriceDef price, params AwardDef[] awards)
            => m_table.Execute(new BuyItemCommand("item", price, awards));

        private static PriceDef Price(PriceType type, int amount) => new(type, amount);

        [Fact]
        public void GrantAward()
        {
            // Both quests want 100 gold, but the second is limited to "level". A grant made
            // outside it must move the first to 50 and leave the second at 0.
            var quest = QuestSettings.Property("collect", QuestDefines.Properties.Gold, 100);
            var filtered = QuestSettings.Property("collect_in_level", QuestDefines.Properties.Gold, 100, "level");
            UseQuests(quest, filtered);
            // Both quests are revealed alike, so the filter is the only difference that can
            // explain 50 against 0.
            Quests.GetQuest("collect")!.Reveal();
            Quests.GetQuest("collect_in_level")!.Reveal();

            // ExecuteImmediate grants inside the call: 200 + 50 = 250 gold and one save are there
            // before a frame has run.
            new GrantAwardCommand(AwardDef.NewGoldAward(50)).ExecuteImmediate();
            Assert.Equal(250, Account.gold);
            Assert.Equal(new[] { "save" }, Trace);
            Assert.Equal((50, 0), (Quests.GetQuest("collect")!.value, Quests.GetQuest("collect_in_level")!.value));
            Assert.True(Log.Contains("Completed, award=[Gold: amount=50]"));

            // Execute grants on the next tick.
            var knife = new GrantAwardCommand(Knife).Execute();
            Assert.DoesNotContain("crystal", Account.knives.value);
            Frame();
            Assert.Contains("crystal", Account.knives.value);
            // The award is in the account after the first frame, and the future is checked after a
            // second one.
            Frame();
            Assert.Equal(FutureState.Value, knife.state);
            // Still 50 from the gold grant, because a knife adds nothing to a gold quest.
            Assert.Equal(50, Quests.GetQuest("collect")!.value);

            // Execute does not throw for an energy award. The returned future carries the
            // exception instead.
            var energy = new GrantAwardCommand(AwardDef.NewEnergyAward(10)).Execute();
            Frames(2);
            Assert.IsType<ArgumentOutOfRangeException>(ErrorOf(energy));
        }

        /// <summary>
        /// A null answer means that no dialog may open. The amounts sit on the edge of the balance:
        /// 201 of 200 gold fails, while 200 is enough and leaves 0; 6 and 5 of 5 tickets behave the
        /// same way. Declining and closing the dialog both end as a cancel with the balance intact.
        /// </summary>
        [Theory]
        [InlineData(PriceType.Gold, 201, null, "NoEnoughtGoldException", 200)]
        [InlineData(PriceType.Gold, 200, AlertBoxButton.Positive, null, 0)]
        [InlineData(PriceType.Gold, 150, AlertBoxButton.Negative, "OperationCanceledException", 200)]
        [InlineData(PriceType.Gold, 150, AlertBoxButton.Close, "OperationCanceledException", 200)]
        [InlineData(PriceType.Ticket, 6, null, "NoEnoughtTicketException", 5)]
        [InlineData(PriceType.Ticket, 5, AlertBoxButton.Positive, null, 0)]
        [InlineData(PriceType.Ticket, 2, AlertBoxButton.Negative, "OperationCanceledException", 5)]
        public void GoldAndTicketPrices(PriceType type, int amount, AlertBoxButton? answer, string? error, int balanceAfter)
        {
            var bought = Buy(Price(type, amount), Knife);
            // Drive checks the dialog both ways: an answer left unused fails its last assertion,
            // and an alert with no answer queued throws on Dequeue.
            if (answer is { } button) Drive(bought, button);
            else Drive(bought);

            var balance = type == PriceType.Gold ? Account.gold : Account.tickets;
            Assert.Equal(balanceAfter, balance);
            if (error is null)
            {
                Assert.Equal(BuyItemCommandResult.Full, bought.value);
                Assert.Contains("crystal", Account.knives.value);
            }
            else
            {
                Assert.Equal(error, ErrorOf(bought).GetType().Name);
                Assert.DoesNotContain("crystal", Account.knives.value);
            }
            var price = type == PriceType.Gold ? "Gold: " + amount : "Tickets: " + amount;
            var alert = "alert Confirm purchase | Buy for " + price + "? | Buy | Cancel";
            // A short balance fails before any dialog.
            Assert.Equal(answer is null ? Array.Empty<string>() : new[] { alert }, Trace.Where(t => t.StartsWith("alert")));
        }

        [Fact]
        public void AdvertisementPrice()
        {
            AdOutcomes[Ostrel.Shell.Defines.AdPlacement.Collection] = AdOutcome.Watched;
            // A price of 3 takes three purchases with one advertisement in each. The first two
            // return Partial with the counter at 1 and 2 and grant nothing; the third returns Full
            // at 3.
            for (int watched = 1; watched <= 2; watched++)
            {
                var partial = Buy(Price(PriceType.Ads, 3), Knife);
                Drive(partial);
                Assert.Equal((BuyItemCommandResult.Partial, watched), (partial.value, AdsStore.GetAtom("item").value));
                Assert.DoesNotContain("crystal", Account.knives.value);
            }
            var full = Buy(Price(PriceType.Ads, 3), Knife);
            Drive(full);
            Assert.Equal((BuyItemCommandResult.Full, 3), (full.value, AdsStore.GetAtom("item").value));
            Assert.Contains("crystal", Account.knives.value);
            // Three purchases leave one save and one popup, both from the last one, so counting a
            // watched advertisement adds no "save" to the trace.
            Assert.Equal(new[] { "save", "grab Great purchase! [Knife: knife=crystal] overlay" }, Trace);

            var once = m_table.Execute(new BuyItemCommand("single", Price(PriceType.Ads, 1), Array.Empty<AwardDef>()));
            Drive(once);
            Assert.Equal(BuyItemCommandResult.Full, once.value);
            // Three advertisements for "item" and one for "single", whose price of 1 is met by the
            // first view.
            Assert.Equal(4, AdsGiven.shown.Count);

            // A cancelled or missing advertisement fails before anything is counted.
            foreach (var outcome in new[] { AdOutcome.Cancelled, AdOutcome.Unavailable })
            {
                AdOutcomes[Ostrel.Shell.Defines.AdPlacement.Collection] = outcome;
                // Both outcomes can use the same key because the first failure leaves no count
                // behind.
                var failed = m_table.Execute(new BuyItemCommand("other", Price(PriceType.Ads, 2), new[] { Knife }));
                Drive(failed);
                Assert.IsAssignableFrom<OperationCanceledException>(ErrorOf(failed));
                // Looks for the key rather than its value, so even a stored zero would fail.
                Assert.False(Storage.HasKey("as.other"));
            }
        }

        [Fact]
        public void FacebookConnectPrice()
        {
            var bought = Buy(Price(PriceType.FacebookConnect, 0), Knife);
            // Every step runs on a later tick than the call.
            Assert.Equal(1, Router.Count);
            Drive(bought);
            // Drive leaves the promotion popup open, so the purchase ends as a cancel without
            // waiting for it to close.
            Assert.IsType<OperationCanceledException>(ErrorOf(bought));
            Frame();
            Assert.Equal(new[] { "FacebookPromoScene" }, Trace);
            Assert.DoesNotContain("crystal", Account.knives.value);
        }

        [Fact]
        public void RealPriceRefused()
        {
            var bought = Buy(PriceDef.NewReal(), Knife, AwardDef.NewGoldAward(10));
            Drive(bought);
            var error = ErrorOf(bought);
            // A bare invalid operation, so the error policy gives it its "Operation not available" toast.
            Assert.Equal(typeof(InvalidOperationException), error.GetType());
            Assert.Equal("Real-money purchases are not available", error.Message);
            // The extra frames give a late grant time to show before the balances are read; the 10
            // gold award would make 210.
            Frames(3);
            Assert.Equal((200, 5), (Account.gold, Account.tickets));
            Assert.DoesNotContain("crystal", Account.knives.value);
            Assert.Empty(Trace);
        }

        /// <summary>
        /// 99 is outside the enum, so it appears in the message as a number, while None appears by
        /// name.
        /// </summary>
        [Theory]
        [InlineData(PriceType.None, "Unknown price type None")]
        [InlineData((PriceType)99, "Unknown price type 99")]
        public void UnknownPriceType(PriceType type, string message)
        {
            var bought = Buy(Price(type, 1), Knife);
            // The bad type is not thrown from the call: the future is still open here and fails
            // while Drive runs frames.
            Assert.False(bought.isCompleted);
            Drive(bought);
            Assert.Equal(message, Assert.IsType<ArgumentException>(ErrorOf(bought)).Message);
            Assert.Empty(Trace);
        }

        [Fact]
        public void AwardsBeforePopups()
        {
            var seen = new List<string>();
            // Runs when a popup reaches the top and before Drive answers it, so an entry shows the
            // account as that popup found it.
            OnPopup = _ => seen.Add(Account.gold + " " + Account.knives.value.Contains("crystal"));
            // 100 is paid and 30 comes back as an award: 200 - 100 + 30 = 130.
            var bought = Buy(Price(PriceType.Gold, 100), Knife, AwardDef.NewGoldAward(30));
            Drive(bought, AlertBoxButton.Positive);
            Assert.Equal(BuyItemCommandResult.Full, bought.value);
            // Both awards are in before the first award popup; the second popup opens after the first one closed.
            Assert.Equal(new[] { "200 False", "130 True", "130 True" }, seen);
            // Two saves for two awards, both ahead of the first award popup. Taking the price adds
            // no save entry of its own.
            Assert.Equal(new[]
            {
                "alert Confirm purchase | Buy for Gold: 100? | Buy | Cancel", "save", "save",
                "grab Great purchase! [Knife: knife=crystal] overlay", "grab Great purchase! [Gold: amount=30] overlay",
            }, Trace);

            Trace.Clear();
            // With no awards the price is still taken, 5 - 1 = 4 tickets, and the result is still
            // Full.
            var nothing = Buy(Price(PriceType.Ticket, 1));
            Drive(nothing, AlertBoxButton.Positive);
            Assert.Equal((BuyItemCommandResult.Full, 4), (nothing.value, Account.tickets));
            Assert.DoesNotContain(Trace, t => t.StartsWith("grab"));
        }

        [Fact]
        public void DispatchedThroughContext()
        {
            Assert.True(m_table.Serves(typeof(BuyItemCommand)));
            // Spells out the result type, which the Buy helper leaves out. 200 - 10 leaves 190
            // gold.
            var bought = m_table.Execute<BuyItemCommandResult>(new BuyItemCommand("item", PriceDef.NewGold(10), Array.Empty<AwardDef>()));
            Assert.False(bought.isCompleted);
            Drive(bought, AlertBoxButton.Positive);
            Assert.Equal((BuyItemCommandResult.Full, 190), (bought.value, Account.gold));
        }
    }
}
