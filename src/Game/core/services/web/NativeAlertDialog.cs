using Ostrel.Async;

namespace Ostrel.Platform
{
    public enum NativeAlertDialogButton
    {
        Positive = 0,
        Negative = 1,
        Neutral = 2,
    }

    /// <summary>The platform's own modal alert with up to three buttons; the future gives the button pressed.</summary>
    public static class NativeAlertDialog
    {
        /// <summary>
        /// Shows the alert. A null title or message shows as empty, a null label leaves its button out; an alert
        /// without any button cannot be closed, and its future never completes.
        /// </summary>
        public static Future<NativeAlertDialogButton> Show(string? title, string? message, string? positive,
            string? negative = null, string? neutral = null)
            => AndroidAlertDialog.Show(title, message, positive, negative, neutral);
    }
}
