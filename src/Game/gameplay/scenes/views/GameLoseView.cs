using Ostrel.Arch.View;
using Ostrel.Screens.Economy;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The lose screen: the level text, the run's backpack, headed only while it holds something, and the relive, replay
    /// and quit buttons.
    /// </summary>
    public class GameLoseView : UIAnimatedView<IGameLose>
    {
        [Serialize] private TextLabel? m_levelNumText = null;
        [Serialize] private CollectionHorizontalItemsView? m_backpack = null;
        [Serialize] private SceneObject? m_backpackTitle = null;
        [Serialize] private Button? m_reliveButton = null;
        [Serialize] private Button? m_replayButton = null;
        [Serialize] private Button? m_quitButton = null;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_reliveButton!.Clicked.AddListener(ReliveClicked);
            m_replayButton!.Clicked.AddListener(ReplayClicked);
            m_quitButton!.Clicked.AddListener(QuitClicked);
        }

        protected override void Render()
        {
            base.Render();
            m_levelNumText!.Text = model!.levelNum.value;
            m_backpack!.model = model.backpack;
            GameBackpack.Head(m_backpackTitle, model.backpack);
        }

        private void ReliveClicked()
        {
            if (hasModel) model!.OnRelive();
        }

        private void ReplayClicked()
        {
            if (hasModel) model!.OnReplay();
        }

        private void QuitClicked()
        {
            if (hasModel) model!.OnQuit();
        }
    }
}
