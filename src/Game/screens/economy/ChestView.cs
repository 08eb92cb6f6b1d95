using System;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>What the chest reward screen shows and runs: the award cells and the grab.</summary>
    public interface IChestModel
    {
        ICollectionViewModel items { get; }

        Action onGrab { get; }
    }

    /// <summary>The chest reward screen's model, a plain holder of its two values.</summary>
    public class ChestModel : IChestModel
    {
        public ChestModel(ICollectionViewModel items, Action onGrab)
        {
            this.items = items ?? throw new ArgumentNullException(nameof(items));
            this.onGrab = onGrab ?? throw new ArgumentNullException(nameof(onGrab));
        }

        public ICollectionViewModel items { get; }

        public Action onGrab { get; }
    }

    /// <summary>The chest reward screen: the awards in a horizontal list and a grab button (debounced).</summary>
    public class ChestView : UIAnimatedView<IChestModel>
    {
        [Serialize] private CollectionHorizontalItemsView? m_items = null;
        [Serialize] private Button? m_grabButton = null;

        /// <summary>The grab button's world position, where the chest's currencies fly from.</summary>
        public Vector3 grabPoint => m_grabButton!.Transform.Position;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_grabButton!.Click(() => hasModel ? model!.onGrab : null);
        }

        protected override void Render()
        {
            base.Render();
            m_items!.model = model!.items;
        }
    }
}
