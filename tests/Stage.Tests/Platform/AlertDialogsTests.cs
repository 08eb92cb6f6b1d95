/*
 * Checks alert dialogs from Show to answer: who presses a button, on which thread the answer
 * arrives, and which presses count. AlertDialogs.Responder stands for the user; a button it
 * returns is pressed, null leaves the dialog open for Press, and with no Responder set the host
 * picks the first button. Answers can come from another thread, so tests step frames until
 * IsAnswered holds.
 */
using System;
using System.Threading;
using Xunit;

namespace Stage.Tests.Platform
{
    public sealed class AlertDialogsTests : PlatformTest
    {
        [Fact]
        public void AScriptedAnswerArrivesOnAnotherThreadAndReachesTheMainThreadThroughThePost()
        {
            int mainThread = Environment.CurrentManagedThreadId;
            // Managed thread ids are positive, so -1 means the callback has not run.
            int answerThread = -1, handedOverThread = -1;
            AlertButton? handedOver = null;
            AlertDialogs.Responder = _ => AlertButton.Negative;

            var dialog = AlertDialogs.Show("Restore?", "Take the server's copy?", "Yes", "No", null, button =>
            {
                answerThread = Environment.CurrentManagedThreadId;
                World.Post(() =>
                {
                    handedOverThread = Environment.CurrentManagedThreadId;
                    handedOver = button;
                });
            });

            // Waits for both, since the posted hand-over and the dialog's own answered state need
            // not appear on the same frame.
            Assert.True(FramesUntil(() => handedOver.HasValue && dialog.IsAnswered));
            Assert.Equal(AlertButton.Negative, handedOver);
            Assert.Equal(AlertButton.Negative, dialog.Answer);
            Assert.NotEqual(mainThread, answerThread);
            Assert.Equal(mainThread, handedOverThread);
        }

        [Fact]
        public void TheHostPrintsTheDialogAndPressesItsFirstButton()
        {
            var dialog = AlertDialogs.Show(null, "Something failed", null, "Quit", "Later");

            Assert.True(FramesUntil(() => dialog.IsAnswered));
            Assert.Equal(string.Empty, dialog.Title);
            // The null positive text drops that button, so Negative comes first and is the one
            // pressed. The null title reads back as an empty string.
            Assert.Equal(new[] { AlertButton.Negative, AlertButton.Neutral }, dialog.Buttons);
            Assert.Equal(AlertButton.Negative, dialog.Answer);
            Assert.True(Log.Contains("Something failed"));
            Assert.True(Log.Contains("[Quit]"));
        }

        [Fact]
        public void ADialogWithoutButtonsNeverAnswersAndTheHostSaysSo()
        {
            int asked = 0;
            AlertDialogs.Responder = _ =>
            {
                Interlocked.Increment(ref asked);
                return AlertButton.Positive;
            };

            var dialog = AlertDialogs.Show("Stuck", "No way out", null);
            Frames(3);

            Assert.False(dialog.IsAnswered);
            Assert.True(dialog.KeepWaiting);
            // The Responder is set but is not consulted, as there is no button it could press.
            Assert.Equal(0, asked);
            Assert.Single(Log.OfKind(LogKind.Warning));
            Assert.False(dialog.Press(AlertButton.Positive));
        }

        [Fact]
        public void AnAnswerCanComeLaterAndOnlyTheFirstShownButtonCounts()
        {
            int answers = 0;
            AlertDialogs.Responder = _ => null;
            var dialog = AlertDialogs.Show("Title", "Message", "OK", null, "Maybe", _ => Interlocked.Increment(ref answers));
            Frames(2);
            Assert.False(dialog.IsAnswered);

            // The negative text was null, so this button is not on the dialog and the press is
            // refused without using up the answer.
            Assert.False(dialog.Press(AlertButton.Negative));
            var presser = new Thread(() => dialog.Press(AlertButton.Neutral));
            presser.Start();
            // Joined so that Neutral is surely first; Positive, though shown, then comes too late.
            presser.Join();
            Assert.False(dialog.Press(AlertButton.Positive));

            Assert.True(FramesUntil(() => dialog.IsAnswered));
            Assert.Equal(AlertButton.Neutral, dialog.Answer);
            Assert.Equal(1, answers);
            Assert.Same(dialog, Assert.Single(AlertDialogs.Shown));
        }
    }
}
