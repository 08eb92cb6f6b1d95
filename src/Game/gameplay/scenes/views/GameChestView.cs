using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.UI;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The chest popup as the level scene sees it.</summary>
    public interface IGameChestView
    {
        /// <summary>The unlock button's world position.</summary>
        Vector3 unlockPoint { get; }

        Future Show();

        Future Hide();
    }

    /// <summary>The HUD's chest popup: the chest's title and a debounced unlock button.</summary>
    public class GameChestView : UIAnimatedView<IGameChestViewModel>, IGameChestView
    {
        [Serialize] private TextLabel? m_titleText = null;
        [Serialize] private Button? m_unlockButton = null;

        public Vector3 unlockPoint => m_unlockButton!.Transform.Position;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_unlockButton!.Click(() => hasModel ? model!.OnUnlockClick : null);
        }

        protected override void Render()
        {
            base.Render();
            m_titleText!.Text = model!.title.value;
        }
    }
}
