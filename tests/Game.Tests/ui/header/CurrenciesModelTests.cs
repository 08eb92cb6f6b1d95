using System;
using Ostrel.Shell;
using Ostrel.UI;
using Xunit;

namespace Game.Tests.Ui.Header
{
    public class CurrenciesModelTests : HeaderTest
    {
        public static TheoryData<bool, int, double?, string, string> EnergyTexts => new()
        {
            { true, 4, 125.9, "99+", "vip" },
            { false, 4, 125.9, "4", "2:05" },
            { false, 4, 3600, "4", "60:00" },
            { false, 4, 59.99, "4", "0:59" },
            { false, 10, null, "10", "Full" },
            { false, 3, null, "3", "Full" },
        };

        [Theory]
        [MemberData(nameof(EnergyTexts))]
        public void TheEnergyCounterShowsItsAmountAndTimer(bool unlimited, int energy, double? seconds, string amount, string message)
        {
            Unlimited.value = unlimited;
            Energy.value = energy;
            TimeToNext.value = seconds is { } s ? TimeSpan.FromSeconds(s) : null;
            var model = NewModel();
            Assert.Equal((amount, message), (model.energy.amount, model.energy.message));
            Assert.Equal(("200", ""), (model.gold.amount, model.gold.message));
            Assert.Equal("5", model.ticket.amount);
        }

        [Fact]
        public void FrozenAmountsHoldUntilUpdated()
        {
            var model = NewModel();
            model.FreezeAmounts();
            Account.AddAward(AwardDef.NewGoldAward(50));
            Frame();
            Assert.Equal("200", model.gold.amount);

            // Freezing again captures the live amount anew.
            model.FreezeAmounts();
            Account.AddAward(AwardDef.NewGoldAward(50));
            Assert.Equal("250", model.gold.amount);
            model.UpdateAmounts();
            Assert.Equal("300", model.gold.amount);
        }

        [Fact]
        public void TheAddButtonsReportAndCallTheAddAction()
        {
            var model = NewModel();
            model.gold.OnAddClick();
            Assert.Empty(Reports());
            Assert.Empty(Added);

            model.ticket.OnAddClick();
            model.energy.OnAddClick();
            Assert.Equal(new[] { "FirstInteraction(header_add_ticket)", "FirstInteraction(header_add_energy)" }, Reports());
            Assert.Equal(new[] { "ticket", "energy" }, Added);
        }

        [Fact]
        public void TheButtonsReportThenRunTheShellsActions()
        {
            var model = NewModel();
            int backs = 0, settings = 0;
            model.OnBackClick();
            model.onBackClick = () => backs++;
            model.onSettingsClick = () => settings++;
            model.OnBackClick();
            model.OnSettingsClick();
            Assert.Equal((1, 1), (backs, settings));
            Assert.Equal(new[] { "FirstInteraction(header_back)", "FirstInteraction(header_back)", "FirstInteraction(header_settings)" }, Reports());

            Assert.False(model.AdOfferActive);
            model.OnAdOfferClick();
            Assert.DoesNotContain(Log.Entries, e => e.Message == "AdOffer: SHOW ADS");
            Offer.EnterVisible();
            Assert.True(model.AdOfferActive);
            model.OnAdOfferClick();
            Assert.False(model.AdOfferActive);
            Assert.Contains(Log.Entries, e => e.Message == "AdOffer: SHOW ADS");
        }

        [Fact]
        public void TheFlagsStartHiddenAndFollowTheirSetters()
        {
            var model = NewModel();
            Assert.False(model.goldVisible || model.ticketVisible || model.energyVisible || model.backVisible
                || model.settingsVisibility || model.badInternet);
            model.SetGoldVisible(true);
            model.SetTicketVisible(true);
            model.SetEnergyVisible(true);
            model.SetBackVisible(true);
            model.SetSettingsVisible(true);
            Assert.True(model.goldVisible && model.ticketVisible && model.energyVisible && model.backVisible && model.settingsVisibility);
            Assert.False(model.badInternet);
        }

        [Fact]
        public void ACounterWithoutAMessageShowsNone()
        {
            var counter = new CurrencyModel("gold", Ostrel.Async.Atom.Const("7"), null);
            Assert.Equal(("gold", "7", ""), (counter.name, counter.amount, counter.message));
            counter.OnAddClick();
        }
    }
}
