using System;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The two-button alert. Its buttons report their answer; the close control and the back key work only while it is
    /// cancellable, and any answer makes it cancellable, so an answered alert still on the stack can always be left.
    /// It sets no header: the screen beneath keeps its own.
    /// </summary>
    public class AlertBoxScene : SingleViewScene<AlertBoxView, IAlertBoxModel>
    {
        private readonly Action<AlertBoxButton> m_callback;
        private bool m_cancellable;

        public AlertBoxScene(string title, string message, bool cancellable, string? positive, string? negative,
            AlertMode alertMode, Action<AlertBoxButton> callback)
        {
            m_callback = callback ?? throw new ArgumentNullException(nameof(callback));
            m_cancellable = cancellable;
            var template = alertMode == AlertMode.Ads ? Defines.UI.AlertBoxAds : Defines.UI.AlertBox;
            var model = new AlertBoxModel
            {
                title = Atom.Const(title ?? ""),
                message = Atom.Const(message ?? ""),
                positive = AlertBoxButtonModel.For(positive, () => Report(AlertBoxButton.Positive)),
                negative = AlertBoxButtonModel.For(negative, () => Report(AlertBoxButton.Negative)),
                onClose = () =>
                {
                    if (m_cancellable) Report(AlertBoxButton.Close);
                },
            };
            CreateView(template, model);
        }

        protected override void OnBack()
        {
            if (m_cancellable) base.OnBack();
        }

        private void Report(AlertBoxButton button)
        {
            m_cancellable = true;
            m_callback(button);
        }
    }
}
