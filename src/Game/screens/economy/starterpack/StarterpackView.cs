using System;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>What the starter-pack offer shows and runs.</summary>
    public interface IStarterpackViewModel
    {
        IAtom<string> price { get; }

        Action onBuy { get; }

        /// <summary>Whether a purchase of the pack can go through on this machine (the buy button takes taps only then).</summary>
        IAtom<bool> canBuy { get; }
    }

    /// <summary>The offer's model: the values its constructor receives; without <c>canBuy</c> the pack can be bought.</summary>
    public sealed class StarterpackViewModel : IStarterpackViewModel
    {
        public StarterpackViewModel(IAtom<string> price, Action onBuy, IAtom<bool>? canBuy = null)
        {
            this.price = price ?? throw new ArgumentNullException(nameof(price));
            this.onBuy = onBuy ?? throw new ArgumentNullException(nameof(onBuy));
            this.canBuy = canBuy ?? Atom.Const(true);
        }

        public IAtom<string> price { get; }

        public Action onBuy { get; }

        public IAtom<bool> canBuy { get; }
    }

    /// <summary>
    /// The starter-pack offer: the pack's pictures and texts are the template's; the price and the buy button are bound
    /// here, the button taking taps only while the pack can be paid for.
    /// </summary>
    public class StarterpackView : UIAnimatedView<IStarterpackViewModel>
    {
        [Serialize] private Button? m_buyButton = null;
        [Serialize] private TextLabel? m_priceText = null;

        public Button buyButton => m_buyButton!;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_buyButton!.Click(() => hasModel ? model!.onBuy : null);
        }

        protected override void Render()
        {
            base.Render();
            m_priceText!.Text = model!.price.value;
            m_buyButton!.Interactable = model.canBuy.value;
        }
    }
}
