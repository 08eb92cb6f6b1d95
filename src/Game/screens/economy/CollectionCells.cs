using System;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Shell;
using Stage;
using Key = Ostrel.Arch.View.Key;

namespace Ostrel.Screens.Economy
{
    /// <summary>The state of an item cell.</summary>
    public enum KnifeState
    {
        None = 0,
        Active = 1,
        Revealed = 2,
        LockedBuy = 3,
        LockedAdsBuy = 4,
        LockedRequirement = 5,
    }

    /// <summary>An item cell (a knife, character or box): its icon, rarity, state, price, requirement and tap.</summary>
    public interface ICollectionKnifeViewModel : IViewModel
    {
        IAtom<Sprite?> sprite { get; }

        IAtom<string> rarity { get; }

        IAtom<KnifeState> state { get; }

        IAtom<string> price { get; }

        IAtom<string> requirement { get; }

        Action onTap { get; }
    }

    /// <summary>The item cell's model, keyed by the item's key.</summary>
    public class CollectionKnifeViewModel : ViewModel, ICollectionKnifeViewModel
    {
        public CollectionKnifeViewModel(Key key, IAtom<KnifeState> state, IAtom<string> price, IAtom<string> rarity,
            IAtom<Sprite?> sprite, IAtom<string> requirement, Action onTap)
            : base(key)
        {
            this.state = state ?? throw new ArgumentNullException(nameof(state));
            this.price = price ?? throw new ArgumentNullException(nameof(price));
            this.rarity = rarity ?? throw new ArgumentNullException(nameof(rarity));
            this.sprite = sprite ?? throw new ArgumentNullException(nameof(sprite));
            this.requirement = requirement ?? throw new ArgumentNullException(nameof(requirement));
            this.onTap = onTap ?? throw new ArgumentNullException(nameof(onTap));
        }

        public IAtom<Sprite?> sprite { get; }

        public IAtom<string> rarity { get; }

        public IAtom<KnifeState> state { get; }

        public IAtom<string> price { get; }

        public IAtom<string> requirement { get; }

        public Action onTap { get; }
    }

    /// <summary>A currency cell: an amount and the currency's key ("gold", "ticket").</summary>
    public interface ICollectionCurrencyViewModel : IViewModel
    {
        IAtom<int> amount { get; }

        IAtom<string> type { get; }
    }

    /// <summary>The currency cell's model; its amount and type are set after construction (none: 0 and "").</summary>
    public class CollectionCurrencyViewModel : ViewModel, ICollectionCurrencyViewModel
    {
        private static readonly IAtom<int> s_noAmount = Atom.Const(0);
        private static readonly IAtom<string> s_noType = Atom.Const("");

        public CollectionCurrencyViewModel(Key key)
            : base(key)
        {
        }

        public IAtom<int> amount { get; set; } = s_noAmount;

        public IAtom<string> type { get; set; } = s_noType;
    }

    /// <summary>The award cell of an item set not yet grabbed: whether it can be grabbed, and its grab and info actions.</summary>
    public interface ICollectionBonusViewModel : IViewModel
    {
        IAtom<bool> revealed { get; }

        void OnGrabClick();

        void OnInfoClick();
    }

    /// <summary>The award cell's model; its flag and actions are set after construction (none: not revealed, no action).</summary>
    public class CollectionBonusViewModel : ViewModel, ICollectionBonusViewModel
    {
        private static readonly IAtom<bool> s_notRevealed = Atom.Const(false);

        public CollectionBonusViewModel(Key key)
            : base(key)
        {
        }

        public IAtom<bool> revealed { get; set; } = s_notRevealed;

        public Action? onGrabClick { get; set; }

        public Action? onInfoClick { get; set; }

        public void OnGrabClick() => onGrabClick.TryInvoke();

        public void OnInfoClick() => onInfoClick.TryInvoke();
    }

    /// <summary>Picks a collection cell's template by its model's kind: item cells, currency cells and the locked award cells.</summary>
    public sealed class CollectionItemViewResolver : IViewResolver
    {
        public static readonly CollectionItemViewResolver Instance = new();

        private CollectionItemViewResolver()
        {
        }

        public string? Resolve(IHasKey viewModel) => viewModel switch
        {
            ICollectionKnifeViewModel => Defines.UI.CollectionItem,
            ICollectionCurrencyViewModel => Defines.UI.CollectionCurrency,
            ICollectionBonusViewModel => Defines.UI.CollectionReward,
            _ => null,
        };
    }
}
