using Ostrel.Arch.View;
using Ostrel.Screens.Economy;
using Ostrel.UI;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The pause screen: the run's backpack, headed only while it holds something, and the resume, exit, replay and
    /// control-options buttons (debounced).
    /// </summary>
    public class GamePauseView : UIAnimatedView<GamePauseViewModel>
    {
        [Serialize] private CollectionHorizontalItemsView? m_backpackView = null;
        [Serialize] private SceneObject? m_backpackTitle = null;
        [Serialize] private Button? m_controlButtonOptions = null;
        [Serialize] private Button? m_resumeButton = null;
        [Serialize] private Button? m_exitButton = null;
        [Serialize] private Button? m_replayButton = null;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_resumeButton!.Click(() => model?.onResume);
            m_exitButton!.Click(() => model?.onExit);
            m_replayButton!.Click(() => model?.onReplay);
            m_controlButtonOptions!.Click(() => model?.onOptions);
        }

        protected override void Render()
        {
            base.Render();
            m_backpackView!.model = model!.backpack;
            GameBackpack.Head(m_backpackTitle, model.backpack);
        }
    }
}
