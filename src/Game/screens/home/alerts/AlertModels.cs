using System;
using Ostrel.Async;

namespace Ostrel.Screens.Home
{
    public interface IAlertBoxButtonModel
    {
        IAtom<string> text { get; }

        void OnClick();
    }

    /// <summary>One button of an alert: its label and what a tap does.</summary>
    public class AlertBoxButtonModel : IAlertBoxButtonModel
    {
        public IAtom<string> text { get; set; } = Atom.Const("");

        public Action? onClick { get; set; }

        public void OnClick() => onClick?.Invoke();

        /// <summary>A button for a non-empty label, else none: an alert shows only the buttons it was given a text for.</summary>
        public static AlertBoxButtonModel? For(string? text, Action onClick)
            => string.IsNullOrEmpty(text) ? null : new AlertBoxButtonModel { text = Atom.Const(text), onClick = onClick };
    }

    public interface IAlertBoxModel
    {
        IAtom<string> title { get; }

        IAtom<string> message { get; }

        IAlertBoxButtonModel? positive { get; }

        IAlertBoxButtonModel? negative { get; }

        void OnClose();

        /// <summary>Whether the close control can close the alert; the view shows that control only while it can.</summary>
        IAtom<bool> cancellable { get; }
    }

    /// <summary>The two-button alert: texts, the buttons it has, and what its close control does.</summary>
    public class AlertBoxModel : IAlertBoxModel
    {
        public IAtom<string> message { get; set; } = Atom.Const("");

        public IAlertBoxButtonModel? negative { get; set; }

        public IAlertBoxButtonModel? positive { get; set; }

        public IAtom<string> title { get; set; } = Atom.Const("");

        public Action? onClose { get; set; }

        public void OnClose() => onClose?.Invoke();

        public IAtom<bool> cancellable { get; set; } = Atom.Const(true);
    }

    public interface IAlertInputBoxModel
    {
        IAtom<string> title { get; }

        IAtom<string> message { get; }

        IAtom<string> subMessage { get; }

        /// <summary>The entered text, shared by the scene and the view; a filtering atom may refuse what is typed.</summary>
        IMutableAtom<string> input { get; }

        IAlertBoxButtonModel? positive { get; }

        IAlertBoxButtonModel? negative { get; }
    }

    /// <summary>The text-input alert: texts, the shared input and the buttons it has.</summary>
    public class AlertInputBoxModel : IAlertInputBoxModel
    {
        public IAtom<string> message { get; set; } = Atom.Const("");

        public IAtom<string> subMessage { get; set; } = Atom.Const("");

        public IAlertBoxButtonModel? negative { get; set; }

        public IAlertBoxButtonModel? positive { get; set; }

        public IAtom<string> title { get; set; } = Atom.Const("");

        public IMutableAtom<string> input { get; set; } = Atom.Value("");
    }
}
