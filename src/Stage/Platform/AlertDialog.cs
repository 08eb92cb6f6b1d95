using System;
using System.Collections.Generic;
using System.Threading;

namespace Stage
{
    public enum AlertButton
    {
        Positive = 0,
        Negative = 1,
        Neutral = 2,
    }

    /// <summary>
    /// One shown alert: a title, a message and up to three labelled buttons. It cannot be dismissed without a button,
    /// so a dialog without any never closes. The platform presses a button on its own interface thread
    /// (<see cref="Press"/>); the dialog's answer callback runs on that thread, and <see cref="Answer"/> follows on the
    /// main thread at the next drain point, where a routine yielding the dialog resumes.
    /// </summary>
    public sealed class AlertDialog : IRoutineWait
    {
        private readonly Action<AlertButton>? m_onAnswer;
        private readonly World? m_world;
        private int m_pressed;

        internal AlertDialog(string? title, string? message, string? positive, string? negative, string? neutral,
            Action<AlertButton>? onAnswer, World? world)
        {
            Title = title ?? string.Empty;
            Message = message ?? string.Empty;
            PositiveLabel = positive;
            NegativeLabel = negative;
            NeutralLabel = neutral;
            m_onAnswer = onAnswer;
            m_world = world;
            var buttons = new List<AlertButton>(3);
            if (positive is not null) buttons.Add(AlertButton.Positive);
            if (negative is not null) buttons.Add(AlertButton.Negative);
            if (neutral is not null) buttons.Add(AlertButton.Neutral);
            Buttons = buttons;
        }

        public string Title { get; }

        public string Message { get; }

        public string? PositiveLabel { get; }

        public string? NegativeLabel { get; }

        public string? NeutralLabel { get; }

        /// <summary>The buttons it shows, in the order positive, negative, neutral.</summary>
        public IReadOnlyList<AlertButton> Buttons { get; }

        /// <summary>The pressed button, once the answer has reached the main thread.</summary>
        public AlertButton? Answer { get; private set; }

        public bool IsAnswered => Answer.HasValue;

        public bool KeepWaiting => !IsAnswered;

        public string? LabelOf(AlertButton button) => button switch
        {
            AlertButton.Positive => PositiveLabel,
            AlertButton.Negative => NegativeLabel,
            AlertButton.Neutral => NeutralLabel,
            _ => null,
        };

        /// <summary>
        /// Presses a button, from any thread. Only the first press of a shown button counts; a button the dialog does
        /// not show, or a second press, gives false.
        /// </summary>
        public bool Press(AlertButton button)
        {
            if (LabelOf(button) is null) return false;
            if (Interlocked.Exchange(ref m_pressed, 1) != 0) return false;
            if (m_onAnswer is not null)
            {
                try
                {
                    m_onAnswer(button);
                }
                catch (Exception e)
                {
                    StageLog.Exception(e, this);
                }
            }
            var world = m_world;
            if (world is not null && !world.IsTornDown) world.Post(() => Answer = button);
            else Answer = button;
            return true;
        }

        public override string ToString()
        {
            var text = $"\"{Title}\": {Message}";
            foreach (var b in Buttons) text += $" [{LabelOf(b)}]";
            return text;
        }
    }
}
