using System;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Screens.Economy;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>An item collection with a grab action. No screen builds it; it takes no part in the game.</summary>
    public class JoystickModel
    {
        public JoystickModel(ICollectionViewModel items, Action? onGrab)
        {
            this.items = items ?? throw new ArgumentNullException(nameof(items));
            this.onGrab = onGrab;
        }

        public ICollectionViewModel items { get; }

        public Action? onGrab { get; }
    }

    /// <summary>Renders a <see cref="JoystickModel"/>'s items and tells where its image is. No screen opens it.</summary>
    public class JoystickView : UIView<JoystickModel>
    {
        [Serialize] private CollectionHorizontalItemsView? m_items = null;
        [Serialize] private Image? m_image = null;

        /// <summary>The image's world position.</summary>
        public Vector3 imagePoint => m_image!.Transform.Position;

        protected override void Render()
        {
            base.Render();
            m_items!.model = model!.items;
        }
    }
}
