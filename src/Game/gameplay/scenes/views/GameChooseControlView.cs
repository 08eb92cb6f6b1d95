using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The control-mode choice: a joystick button and a finger button, bound through the debounced click.</summary>
    public class GameChooseControlView : UIAnimatedView<GameChooseControl>
    {
        [Serialize] private Button? m_joystickButton = null;
        [Serialize] private Button? m_fingerButton = null;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_joystickButton!.Click(() => model?.onJoystick);
            m_fingerButton!.Click(() => model?.onFinger);
        }
    }
}
