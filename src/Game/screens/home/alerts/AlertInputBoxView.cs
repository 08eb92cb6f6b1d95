using System;
using System.Globalization;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The input alert's view. What is typed goes to the model's input, and the field then shows what the input holds,
    /// so a filtering input refuses a character before it is ever seen. The field takes the focus (and the on-screen
    /// keyboard) on the tick after a model is set.
    /// </summary>
    public class AlertInputBoxView : UIAnimatedView<IAlertInputBoxModel>
    {
        [Serialize] private TextLabel? m_title = null;
        [Serialize] private TextLabel? m_message = null;
        [Serialize] private TextLabel? m_subMessage = null;
        [Serialize] private SceneObject? m_positiveRoot = null;
        [Serialize] private Button? m_positiveButton = null;
        [Serialize] private TextLabel? m_positiveText = null;
        [Serialize] private SceneObject? m_negativeRoot = null;
        [Serialize] private Button? m_negativeButton = null;
        [Serialize] private TextLabel? m_negativeText = null;
        [Serialize] private InputField? m_inputField = null;
        private AlertButtonRow m_buttons;
        private Action? m_focus;
        private IAlertInputBoxModel? m_focusFor;
        private bool m_focusDue;

        protected override void OnCreated()
        {
            base.OnCreated();
            if (m_inputField) m_inputField!.Changed.AddListener(OnInputChanged);
        }

        protected override void OnStart()
        {
            base.OnStart();
            if (m_positiveButton) m_positiveButton!.Click(() => model?.positive is { } b ? b.OnClick : null);
            if (m_negativeButton) m_negativeButton!.Click(() => model?.negative is { } b ? b.OnClick : null);
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            // The field itself is enabled after this view: it can take the focus on the next tick.
            if (m_focusDue) Timer.Run(m_focus ??= Focus);
        }

        protected override void DidModelSet()
        {
            base.DidModelSet();
            m_focusFor = model;
            m_focusDue = false;
            Timer.Run(m_focus ??= Focus);
        }

        protected override void WillModelReset()
        {
            base.WillModelReset();
            m_focusFor = null;
            m_focusDue = false;
            if (m_inputField) m_inputField!.Deactivate();
        }

        protected override void Render()
        {
            base.Render();
            var m = model!;
            if (m_title) m_title!.Text = m.title.value;
            if (m_message) m_message!.Text = m.message.value;
            if (m_subMessage) m_subMessage!.Text = m.subMessage.value;
            m_buttons.Render(m_positiveRoot, m_positiveText, m.positive, m_negativeRoot, m_negativeText, m.negative);
            var input = m.input.value ?? "";
            if (m_inputField && m_inputField!.Text != input) m_inputField.SetTextWithoutNotify(input);
        }

        private void OnInputChanged(string text)
        {
            if (model is not { } m) return;
            var input = m.input;
            if (string.Compare(text, input.value, CultureInfo.InvariantCulture, CompareOptions.None) == 0) return;
            input.value = text;
            // The input may have kept less than was typed; the field shows what it kept.
            m_inputField!.SetTextWithoutNotify(input.value ?? "");
        }

        // A model that was replaced or let go before the tick came takes no focus. An inactive field takes no focus, so
        // a view whose show animation has not yet brought it on screen at that tick is focused on the tick after it shows.
        private void Focus()
        {
            if (m_focusFor is null || !ReferenceEquals(m_focusFor, model) || !m_inputField) return;
            if (!m_inputField!.IsActiveAndEnabled)
            {
                m_focusDue = true;
                return;
            }
            m_focusFor = null;
            m_focusDue = false;
            m_inputField.Activate();
            m_inputField.Select();
        }
    }
}
