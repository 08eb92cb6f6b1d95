using System;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The text-input alert: both buttons hand the entered text to the callback (they differ only in their labels).
    /// The back key is ignored; only a button closes it.
    /// </summary>
    public class AlertInputBoxScene : SingleViewScene<AlertInputBoxView, IAlertInputBoxModel>
    {
        private readonly IMutableAtom<string> m_input;

        public AlertInputBoxScene(string title, string message, string subMessage, string input, string? positive,
            string? negative, Action<string> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            m_input = Atom.Value(input ?? "");
            Action answer = () => callback(m_input.value);
            var model = new AlertInputBoxModel
            {
                title = Atom.Const(title ?? ""),
                message = Atom.Const(message ?? ""),
                subMessage = Atom.Const(subMessage ?? ""),
                input = m_input,
                positive = AlertBoxButtonModel.For(positive, answer),
                negative = AlertBoxButtonModel.For(negative, answer),
            };
            CreateView(Defines.UI.AlertInputBox, model);
        }

        protected override void OnBack()
        {
        }
    }
}
