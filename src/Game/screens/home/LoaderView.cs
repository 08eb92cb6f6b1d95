using System;
using System.Globalization;
using Ostrel.Arch.View;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The loading overlay's view: the bar follows the progress (down at once, up at most <c>m_progressSpeed</c> percent
    /// a second of scaled time), the message text, the version, and the cancel button while cancellable.
    /// </summary>
    public sealed class LoaderView : UIAnimatedView<LoaderViewModel>
    {
        [Serialize] private Button? m_cancelButton = null;
        [Serialize] private Slider? m_progressSlider = null;
        [Serialize] private TextLabel? m_messageText = null;
        [Serialize] private float m_progressSpeed = 200f;
        [Serialize] private TextLabel? m_versionText = null;
        [Serialize] private string m_versionFormat = "v{0}";
        private Action? m_onCancelClicked;

        protected override void OnCreated()
        {
            base.OnCreated();
            // A plain listener: the cancel tap is not held back by the shared click debounce.
            m_cancelButton?.Clicked.AddListener(m_onCancelClicked ??= OnCancelClicked);
        }

        private void OnCancelClicked() => model?.onCancel();

        protected override void DidModelSet()
        {
            base.DidModelSet();
            if (m_progressSlider is not null) m_progressSlider.Value = 0f;
            if (m_messageText is not null) m_messageText.Text = LoaderScene.DefaultMessage;
            if (m_versionText is not null) m_versionText.Text = string.Format(CultureInfo.InvariantCulture, m_versionFormat, AppInfo.Version);
        }

        protected override void Render()
        {
            base.Render();
            var m = model!;
            if (m_messageText is not null) m_messageText.Text = m.message.value;
            m_cancelButton?.SceneObject.SetActive(m.isCancellable.value);
        }

        protected override void OnUpdate()
        {
            if (!hasModel || m_progressSlider is null) return;
            // A read outside any render: the computed percentage is taken fresh, so a drop shows in the frame it is reported.
            float value = m_progressSlider.Value, target = model!.progress.value;
            if (value > target) m_progressSlider.Value = target;
            else if (value < target) m_progressSlider.Value = MathF.Min(target, value + m_progressSpeed * Clock.DeltaTime);
        }
    }
}
