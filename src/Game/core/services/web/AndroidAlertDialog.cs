using Ostrel.Async;
using Stage;

namespace Ostrel.Platform
{
    /// <summary>
    /// The alert built on the platform's dialog builder. Its buttons are answered on the platform's interface thread,
    /// never the main thread: a listener only completes the completer, whose completion is handed to the main thread.
    /// </summary>
    public static class AndroidAlertDialog
    {
        public static Future<NativeAlertDialogButton> Show(string? title, string? message, string? positive,
            string? negative = null, string? neutral = null)
        {
            var completer = new Completer<NativeAlertDialogButton>();
            var listeners = new ButtonListner?[3];
            if (positive is not null) listeners[(int)NativeAlertDialogButton.Positive] = new ButtonListner(completer, NativeAlertDialogButton.Positive);
            if (negative is not null) listeners[(int)NativeAlertDialogButton.Negative] = new ButtonListner(completer, NativeAlertDialogButton.Negative);
            if (neutral is not null) listeners[(int)NativeAlertDialogButton.Neutral] = new ButtonListner(completer, NativeAlertDialogButton.Neutral);
            AlertDialogs.Show(title ?? string.Empty, message ?? string.Empty, positive, negative, neutral,
                pressed => listeners[(int)pressed]?.onClick((int)pressed));
            return completer.future;
        }

        /// <summary>The click listener handed to the platform for one button.</summary>
        internal sealed class ButtonListner
        {
            private readonly Completer<NativeAlertDialogButton> m_completer;
            private readonly NativeAlertDialogButton m_button;

            public ButtonListner(Completer<NativeAlertDialogButton> completer, NativeAlertDialogButton button)
            {
                m_completer = completer;
                m_button = button;
            }

            /// <summary>Called on the platform's interface thread with the pressed button's index.</summary>
            public void onClick(int which) => m_completer.Complete(m_button);
        }
    }
}
