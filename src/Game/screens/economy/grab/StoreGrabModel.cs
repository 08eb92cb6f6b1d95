using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>Whether the award of a grab popup can be equipped from it.</summary>
    public enum SelectType
    {
        /// <summary>A currency or a level: nothing to equip.</summary>
        Unselectable = 0,

        /// <summary>An item that is not the active one of its kind.</summary>
        CanSelect = 1,

        /// <summary>The active item of its kind.</summary>
        Selected = 2,
    }

    /// <summary>What the reward grab popup shows and runs, in the order the view reads it.</summary>
    public interface IStoreGrabModel
    {
        IAtom<string> title { get; }

        /// <summary>The icon's name: the award's type key ("gold", "ticket", "energy", ...).</summary>
        IAtom<string> currencyIcon { get; }

        IAtom<string> currencyAmount { get; }

        /// <summary>The item's picture for a knife, character or box; none for anything else.</summary>
        IAtom<Sprite?> itemIcon { get; }

        IAtom<SelectType> selectType { get; }

        void OnGrabClick();

        void OnSelectClick();
    }

    /// <summary>The grab popup's model: a plain holder of the atoms and the two actions it is given.</summary>
    public sealed class StoreGrabModel : IStoreGrabModel
    {
        private readonly Action? m_onGrab;
        private readonly Action? m_onSelect;

        public StoreGrabModel(IAtom<string> title, IAtom<string> currencyIcon, IAtom<string> currencyAmount, IAtom<Sprite?> itemIcon,
            IAtom<SelectType> selectType, Action? onGrab, Action? onSelect)
        {
            this.title = title ?? throw new ArgumentNullException(nameof(title));
            this.currencyIcon = currencyIcon ?? throw new ArgumentNullException(nameof(currencyIcon));
            this.currencyAmount = currencyAmount ?? throw new ArgumentNullException(nameof(currencyAmount));
            this.itemIcon = itemIcon ?? throw new ArgumentNullException(nameof(itemIcon));
            this.selectType = selectType ?? throw new ArgumentNullException(nameof(selectType));
            m_onGrab = onGrab;
            m_onSelect = onSelect;
        }

        public IAtom<string> title { get; }

        public IAtom<string> currencyIcon { get; }

        public IAtom<string> currencyAmount { get; }

        public IAtom<Sprite?> itemIcon { get; }

        public IAtom<SelectType> selectType { get; }

        public void OnGrabClick() => m_onGrab?.Invoke();

        public void OnSelectClick() => m_onSelect?.Invoke();
    }
}
