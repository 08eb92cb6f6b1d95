/*
 * Shows the connect state and passes clicks on to the model's actions. OnCreated gives each button
 * a delegate that reads the model when it runs and yields null without one; Render turns the state
 * into which objects are active.
 */
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The social-login promotion: the connecting panel while connecting, the connect button while not connected, the
    /// grab button once connected, and the close button always.
    /// </summary>
    public class FacebookPromoView : UIAnimatedKeyedView<FacebookPromoViewModel>
    {
        [Serialize] private SceneObject? m_connectingPanel = null;
        [Serialize] private Button? m_connectButton = null;
        [Serialize] private Button? m_grabButton = null;
        [Serialize] private Button? m_closeButton = null;

        public Button connectButton => m_connectButton!;

        public Button grabButton => m_grabButton!;

        public Button closeButton => m_closeButton!;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_closeButton!.Click(() => hasModel ? model!.OnClose : null);
            m_connectButton!.Click(() => hasModel ? model!.OnConnect : null);
            m_grabButton!.Click(() => hasModel ? model!.OnGrab : null);
        }

        protected override void Render()
        {
            base.Render();
            var state = model!.State.value;
            // The three comparisons exclude each other, so at most one of these objects is active:
            // Connecting turns the panel on and both buttons off, while None matches none of them
            // and leaves just the close button.
            m_connectingPanel!.SetActive(state == FacebookPromoViewModel.ConnectState.Connecting);
            m_connectButton!.SceneObject.SetActive(state == FacebookPromoViewModel.ConnectState.Connect);
            m_grabButton!.SceneObject.SetActive(state == FacebookPromoViewModel.ConnectState.Grab);
            m_closeButton!.SceneObject.SetActive(true);
        }
    }
}
