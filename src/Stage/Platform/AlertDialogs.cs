using System;
using System.Collections.Generic;
using System.Threading;

namespace Stage
{
    /// <summary>
    /// The platform's native alert dialog. There is no window system here: the <see cref="Responder"/> stands for the
    /// player and runs on a thread of its own, as the platform's dialog callbacks do. The default one prints the dialog
    /// and presses its first button; tests script answers through their own responder, or answer later with
    /// <see cref="AlertDialog.Press"/>.
    /// </summary>
    public static class AlertDialogs
    {
        private static readonly object s_gate = new();
        private static readonly List<AlertDialog> s_shown = new();
        private static Func<AlertDialog, AlertButton?> s_responder = HostResponder;

        /// <summary>
        /// Chooses the button to press for a dialog, on the dialog thread; null leaves the dialog open. Setting null
        /// restores the host's default.
        /// </summary>
        public static Func<AlertDialog, AlertButton?>? Responder
        {
            get => s_responder;
            set => s_responder = value ?? HostResponder;
        }

        /// <summary>Every dialog shown, oldest first.</summary>
        public static IReadOnlyList<AlertDialog> Shown
        {
            get
            {
                lock (s_gate) return s_shown.ToArray();
            }
        }

        /// <summary>
        /// Shows a dialog. A null title or message shows as empty; a null label leaves its button out.
        /// <paramref name="onAnswer"/> runs on the thread that answers (not the main thread); hand the answer to the
        /// main thread with <see cref="World.Post"/>, or wait on the returned dialog.
        /// </summary>
        public static AlertDialog Show(string? title, string? message, string? positive, string? negative = null,
            string? neutral = null, Action<AlertButton>? onAnswer = null)
        {
            var dialog = new AlertDialog(title, message, positive, negative, neutral, onAnswer, World.CurrentOrNull);
            lock (s_gate) s_shown.Add(dialog);
            if (dialog.Buttons.Count == 0)
            {
                StageLog.Warning($"Alert {dialog} has no button: it can never be closed, and it stays open.");
                return dialog;
            }
            var responder = s_responder;
            // Counted until the answer (and the hand-over its callback posts) is done.
            var work = BackgroundWork.Begin("alert " + dialog);
            ThreadPool.UnsafeQueueUserWorkItem(static state => Respond(state.dialog, state.responder, state.work), (dialog, responder, work), preferLocal: false);
            return dialog;
        }

        /// <summary>The host's player: prints the dialog and presses its first button.</summary>
        public static AlertButton? HostResponder(AlertDialog dialog)
        {
            var first = dialog.Buttons[0];
            StageLog.Log($"Alert {dialog} -> [{dialog.LabelOf(first)}]");
            return first;
        }

        private static void Respond(AlertDialog dialog, Func<AlertDialog, AlertButton?> responder, BackgroundWork.Item work)
        {
            try
            {
                if (responder(dialog) is { } button && !dialog.Press(button))
                    StageLog.Warning($"Alert {dialog}: the responder chose {button}, which it does not show; it stays open.");
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
            }
            finally
            {
                work.End();
            }
        }

        static AlertDialogs() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_gate) s_shown.Clear();
            s_responder = HostResponder;
        }
    }
}
