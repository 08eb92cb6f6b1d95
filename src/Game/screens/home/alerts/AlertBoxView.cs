using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The two-button alert's view: title, message, a close control while it can close, and the buttons its model has.
    /// </summary>
    public class AlertBoxView : UIAnimatedView<IAlertBoxModel>
    {
        [Serialize] private Button? m_closeButton = null;
        [Serialize] private TextLabel? m_title = null;
        [Serialize] private TextLabel? m_message = null;
        [Serialize] private SceneObject? m_positiveRoot = null;
        [Serialize] private Button? m_positiveButton = null;
        [Serialize] private TextLabel? m_positiveText = null;
        [Serialize] private SceneObject? m_negativeRoot = null;
        [Serialize] private Button? m_negativeButton = null;
        [Serialize] private TextLabel? m_negativeText = null;
        private AlertButtonRow m_buttons;

        protected override void OnStart()
        {
            base.OnStart();
            // The handlers are asked for at click time, so a view reused for another alert acts for its new model.
            if (m_closeButton) m_closeButton!.Click(() => model is { } m ? m.OnClose : null);
            if (m_positiveButton) m_positiveButton!.Click(() => model?.positive is { } b ? b.OnClick : null);
            if (m_negativeButton) m_negativeButton!.Click(() => model?.negative is { } b ? b.OnClick : null);
        }

        protected override void Render()
        {
            base.Render();
            var m = model!;
            if (m_title) m_title!.Text = m.title.value;
            if (m_message) m_message!.Text = m.message.value;
            // A close control that does nothing is not offered: an alert that must be answered shows only its buttons.
            if (m_closeButton) m_closeButton!.SceneObject.SetActive(m.cancellable.value);
            m_buttons.Render(m_positiveRoot, m_positiveText, m.positive, m_negativeRoot, m_negativeText, m.negative);
        }
    }
}
