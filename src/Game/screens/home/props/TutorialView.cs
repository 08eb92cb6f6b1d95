using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>A hint's model: what its one button does.</summary>
    public interface ITutorialViewModel
    {
        void OnNextClick();
    }

    /// <summary>A hint view with one "next" button, which runs the model's action (through the click debounce).</summary>
    public class TutorialView : UIAnimatedView<ITutorialViewModel>
    {
        [Serialize] private Button? m_nextButton = null;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_nextButton!.Click(() => model is { } current ? current.OnNextClick : null);
        }
    }
}
