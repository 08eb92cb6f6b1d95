using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>The store page: its grid of cells.</summary>
    public class StoreView : UIView<IStoreModel>
    {
        [Serialize] private StoreGridView? m_grid = null;

        public StoreGridView grid => m_grid!;

        protected override void Render()
        {
            base.Render();
            m_grid!.model = model!.grid;
        }
    }

    /// <summary>The store's grid (its columns and spacing come from its template).</summary>
    public class StoreGridView : GridView
    {
    }

    /// <summary>The no-ads banner: its template carries all of it.</summary>
    public class StoreNoAdsItemView : KeyedUIView<IStoreNoAdsModel>
    {
    }

    /// <summary>
    /// The timed bonus: while it counts down the locked look with the time left, once ready the unlocked look; every
    /// button of the cell takes the bonus.
    /// </summary>
    public class StoreBonusItemView : KeyedUIView<IStoreBonusModel>
    {
        [Serialize] private TextLabel? m_timeText = null;
        [Serialize] private Button[] m_openButtons = System.Array.Empty<Button>();
        [Serialize] private SceneObject? m_lockedRoot = null;
        [Serialize] private SceneObject? m_unlockedRoot = null;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_openButtons.Click(() => hasModel ? model!.Open : null);
        }

        protected override void Render()
        {
            base.Render();
            var bonus = model!;
            bool ready = bonus.isReady.value;
            m_timeText!.Text = ready ? "" : bonus.time.value;
            m_lockedRoot!.SetActive(!ready);
            m_unlockedRoot!.SetActive(ready);
        }
    }

    /// <summary>The starter pack: the time left of its window, its price, and the button that opens the offer.</summary>
    public class StoreStarterpackItemView : KeyedUIView<IStoreStarterpackModel>
    {
        [Serialize] private TextLabel? m_timeLeftText = null;
        [Serialize] private TextLabel? m_priceText = null;
        [Serialize] private Button? m_buyButton = null;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_buyButton!.Click(() => hasModel ? model!.Buy : null);
        }

        protected override void Render()
        {
            base.Render();
            var pack = model!;
            m_priceText!.Text = pack.price.value;
            m_timeLeftText!.Text = pack.timeLeft.value;
        }
    }

    /// <summary>A ticket pack: its amount, its price and its buy button, which takes taps only while the pack can be paid for.</summary>
    public class StorePurchaseItemView : KeyedUIView<IStorePurchaseModel>
    {
        [Serialize] private TextLabel? m_amountText = null;
        [Serialize] private TextLabel? m_priceText = null;
        [Serialize] private Button? m_buyButton = null;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_buyButton!.Click(() => hasModel ? model!.Buy : null);
        }

        protected override void Render()
        {
            base.Render();
            var pack = model!;
            m_amountText!.Text = pack.amount.value;
            m_priceText!.Text = pack.price.value;
            m_buyButton!.Interactable = pack.canBuy.value;
        }
    }
}
