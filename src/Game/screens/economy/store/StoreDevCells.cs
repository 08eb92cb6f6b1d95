using Ostrel.Ads;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using Key = Ostrel.Arch.View.Key;

namespace Ostrel.Screens.Economy
{
    /// <summary>The kinds of the store's action cells.</summary>
    public enum StoreActionType
    {
        DEV_Button = 0,
    }

    /// <summary>A store cell that is one text button.</summary>
    public interface IActionButtonModel : IHasKey
    {
        StoreActionType type { get; }

        ITextButton action { get; }
    }

    /// <summary>Developer cell: turns advertisements on when they are off and off otherwise, then hides a banner that may no longer show.</summary>
    public class StoreGodAdsToggleModel : ViewModel, IActionButtonModel
    {
        private readonly IAccount m_account;
        private readonly Ads.Ads m_ads;

        public StoreGodAdsToggleModel()
            : base(Key.Of("god-ads-toggle"))
        {
            m_account = Locator.Resolve<IAccount>();
            m_ads = Locator.Resolve<Ads.Ads>();
            action = new TextButton(Atom.Const("toggle ads"), Toggle);
        }

        public StoreActionType type => StoreActionType.DEV_Button;

        public ITextButton action { get; }

        private void Toggle()
        {
            if (m_account.adsDisabled.value) m_account.EnableAds();
            else m_account.DisableAds();
            m_ads.TryHideBanner();
        }
    }

    /// <summary>Developer cell: makes the timed bonus ready at once.</summary>
    public class StoreGodBonusRenewModel : ViewModel, IActionButtonModel
    {
        public StoreGodBonusRenewModel()
            : base(Key.Of("god-bonus-renew"))
        {
            var bonus = Locator.Resolve<AdsTimeBonus>();
            action = new TextButton(Atom.Const("skip bonus"), bonus.SkipTimer);
        }

        public StoreActionType type => StoreActionType.DEV_Button;

        public ITextButton action { get; }
    }

    /// <summary>Developer cell: ends the starter pack's open window, or opens a new one when it is closed.</summary>
    public class StoreGodStarterpackRenewModel : ViewModel, IActionButtonModel
    {
        private readonly Starterpack m_starterpack;

        public StoreGodStarterpackRenewModel()
            : base(Key.Of("god-starterpack-renew"))
        {
            m_starterpack = Locator.Resolve<Starterpack>();
            action = new TextButton(Atom.Const("toggle starter"), Toggle);
        }

        public StoreActionType type => StoreActionType.DEV_Button;

        public ITextButton action { get; }

        private void Toggle()
        {
            if (m_starterpack.isCurrentActive) m_starterpack.Hide();
            else m_starterpack.Renew();
        }
    }

    /// <summary>An action cell: its text button, sized to its own rectangle.</summary>
    public class StoreActionButtonItemView : KeyedUIView<IActionButtonModel>
    {
        [Serialize] private TextButtonView? m_button = null;

        protected override void Render()
        {
            base.Render();
            m_button!.model = model!.action;
        }
    }
}
