using System;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The two-button alert. Its buttons report their answer; the close control and the back key work only while it is
    /// cancellable, and any answer makes it cancellable, so an answered alert still on the stack can always be left.
    /// The close control shows only while it works. It sets no header: the screen beneath keeps its own. An alert without
    /// a button that is not cancellable could never be left: it is made cancellable, with a warning naming its title.
    /// </summary>
    public class AlertBoxScene : SingleViewScene<AlertBoxView, IAlertBoxModel>
    {
        private readonly Action<AlertBoxButton> m_callback;
        private readonly IMutableAtom<bool> m_cancellable;

        public AlertBoxScene(string title, string message, bool cancellable, string? positive, string? negative,
            AlertMode alertMode, Action<AlertBoxButton> callback)
        {
            m_callback = callback ?? throw new ArgumentNullException(nameof(callback));
            if (!cancellable && string.IsNullOrEmpty(positive) && string.IsNullOrEmpty(negative))
            {
                StageLog.Warning("The alert \"" + title + "\" has no button and cannot be cancelled: it is made cancellable");
                cancellable = true;
            }
            m_cancellable = Atom.Value(cancellable);
            var template = alertMode == AlertMode.Ads ? Defines.UI.AlertBoxAds : Defines.UI.AlertBox;
            var model = new AlertBoxModel
            {
                title = Atom.Const(title ?? ""),
                message = Atom.Const(message ?? ""),
                positive = AlertBoxButtonModel.For(positive, () => Report(AlertBoxButton.Positive)),
                negative = AlertBoxButtonModel.For(negative, () => Report(AlertBoxButton.Negative)),
                onClose = () =>
                {
                    if (m_cancellable.value) Report(AlertBoxButton.Close);
                },
                cancellable = m_cancellable,
            };
            CreateView(template, model);
        }

        protected override void OnBack()
        {
            if (m_cancellable.value) base.OnBack();
        }

        private void Report(AlertBoxButton button)
        {
            m_cancellable.value = true;
            m_callback(button);
        }
    }
}
