/*
 * Drives the on-screen log console and the frame rate counter through simulated frames and checks
 * what they hold and draw. Messages arrive through StageLog or straight through
 * OnLogMessageReceived, which also lets a test choose the kind and the stack trace. Frames
 * advances the clock, and both expiry and drawing happen inside it, so checks on Gui.LastPass need
 * at least one frame after the change they look at. The console and the counter are static, and
 * each test calls Show before it expects anything from them.
 */
using System.Linq;
using Ostrel.Platform.Diagnostics;
using Stage;
using Xunit;
using Console = Ostrel.Platform.Diagnostics.Console;

namespace Game.Tests.Core.Services.Diagnostics
{
    public class OverlayTests : GameTest
    {
        /// <summary>
        /// Index 0 is the oldest entry, so the result reads in the order of logging.
        /// </summary>
        private static string[] Messages() => Enumerable.Range(0, Console.count).Select(i => Console.ItemAt(i).message).ToArray();

        private static GuiCommand[] Labels() => Gui.LastPass.Commands.Where(c => c.Kind == GuiCommandKind.Label).ToArray();

        [Fact]
        public void The21stMessageReplacesTheOldest()
        {
            Console.Show();
            // Logs m0 to m20, which is 21 messages; the console holds 20, so m0 drops out and m1
            // to m20 remain.
            for (int i = 0; i <= 20; i++) StageLog.Log("m" + i);
            Assert.Equal(Enumerable.Range(1, 20).Select(i => "m" + i), Messages());
        }

        [Fact]
        public void AWarningStaysTwoSecondsAnErrorSixtyAndDueEntriesLeaveOnePerFrameOldestFirst()
        {
            Console.Show();
            StageLog.Warning("w");
            Console.OnLogMessageReceived("e", "", LogKind.Error);
            // One frame of 1.9 s. The later steps bring the age to 2.1, 59.9 and 60.1 s, just
            // before and just after each kind's limit.
            Frames(1, 1.9f);
            Assert.Equal(2, Console.count);
            Frames(1, 0.2f);
            Assert.Equal(new[] { "e" }, Messages());
            Frames(1, 57.8f);
            Assert.Equal(1, Console.count);
            Frames(1, 0.2f);
            Assert.Equal(0, Console.count);

            StageLog.Warning("a");
            StageLog.Warning("b");
            // Both warnings are past 2 s after this single long frame, yet only "a" leaves; "b"
            // has to wait for the next frame.
            Frames(1, 2.5f);
            Assert.Equal(new[] { "b" }, Messages());
            Frames(1);
            Assert.Equal(0, Console.count);
        }

        [Fact]
        public void ShowingTwiceConnectsOnceAndAHiddenConsoleCollectsNothingButKeepsItsEntries()
        {
            Console.Show();
            // Setting visible after Show must not subscribe again, or "x" would be listed twice.
            Console.visible = true;
            StageLog.Log("x");
            Assert.Equal(new[] { "x" }, Messages());
            Console.Hide();
            Console.Hide();
            StageLog.Log("y");
            Frames(1);
            Assert.Empty(Labels());
            Console.Show();
            Assert.Equal(new[] { "x" }, Messages());
        }

        /// <summary>
        /// The first line is joined to the message with no separator: "w" and "first line\nsecond"
        /// give "wfirst line". An empty trace adds nothing.
        /// </summary>
        [Theory]
        [InlineData(LogKind.Warning, "first line\nsecond", "wfirst line")]
        [InlineData(LogKind.Exception, "only line", "wonly line")]
        [InlineData(LogKind.Log, "first line\nsecond", "w")]
        [InlineData(LogKind.Error, "", "w")]
        public void TheStackTracesFirstLineIsAppendedForEveryKindButLog(LogKind kind, string stackTrace, string shown)
        {
            Console.Show();
            Console.OnLogMessageReceived("w", stackTrace, kind);
            Assert.Equal(new[] { shown }, Messages());
        }

        [Fact]
        public void LabelsRunNewestFirstBelowTheGapInTheirKindsColourAndFadeInTheirLastFifthOfASecond()
        {
            Console.Show();
            StageLog.Warning("warn");
            Console.OnLogMessageReceived("log", "", LogKind.Log);
            Console.OnLogMessageReceived("error", "", LogKind.Error);
            // A value outside the named kinds is still listed, and its label is drawn black.
            Console.OnLogMessageReceived("other", "", (LogKind)9);
            Frames(1);
            var labels = Labels();
            Assert.Equal(new[] { "other", "error", "log", "warn" }, labels.Select(l => l.Text));
            Assert.Equal(new[] { Color.Black, Color.Red, Color.White, Color.Yellow }, labels.Select(l => l.Color));
            Assert.Equal(Gui.ScreenHeight * 120f / 1334f, labels[0].Rect.Y, 3);
            Assert.True(labels[1].Rect.Y > labels[0].Rect.Y);

            // Logged at t = 0: all but the error go at 2 s and are half faded at 1.9 s.
            Frames(1, 1.88f);
            labels = Labels();
            // The fade covers the last 0.2 s, so 0.1 s left gives an alpha of 0.5. The error has
            // about 58 s left and stays at 1.
            Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0.5f }, labels.Select(l => l.Color.A).Select(a => (float)System.Math.Round(a, 3)));
            // Drawing tinted labels must leave the global colour white for whatever is drawn next.
            Assert.Equal(Color.White, Gui.Color);
        }

        [Fact]
        public void TheFrequencyIsAtLeastATenthOfASecond()
        {
            FPSCounter.frequency = 0.05f;
            Assert.Equal(0.1f, FPSCounter.frequency);
            FPSCounter.frequency = 0.7f;
            Assert.Equal(0.7f, FPSCounter.frequency);
        }

        [Fact]
        public void AtASteady60FramesASecondTheBoxReads60FpsAtTheTopRight()
        {
            FPSCounter.Show();
            FPSCounter.Show();
            // Ten frames are only about 0.17 s, too short for a first measurement, so the box
            // still shows zeros.
            Frames(10, 1f / 60);
            var box = Assert.Single(Gui.LastPass.Commands, c => c.Kind == GuiCommandKind.Box);
            Assert.Equal("0 FPS (0ms)", box.Text);

            Frames(30, 1f / 60);
            // 1000 / 60 is 16.67 ms, rounded to one decimal. By now 40 frames, about 0.67 s, have
            // passed.
            Assert.Equal((60f, 16.7f), (FPSCounter.fps, FPSCounter.ms));
            box = Assert.Single(Gui.LastPass.Commands, c => c.Kind == GuiCommandKind.Box);
            Assert.Equal("60 FPS (16.7ms)", box.Text);
            Assert.Equal(box.Style.CalcSize(box.Text).X, box.Rect.Width, 3);
            // The box is as wide as its text and ends at the right screen edge, so longer text
            // grows to the left.
            Assert.Equal(Gui.ScreenWidth, box.Rect.X + box.Rect.Width, 3);
            Assert.Equal((Gui.ScreenHeight * 120f / 1334f, 20f), (box.Rect.Y, box.Rect.Height));
            Assert.Equal("box", box.Style.Name);

            FPSCounter.Hide();
            Frames(1);
            Assert.DoesNotContain(Gui.LastPass.Commands, c => c.Kind == GuiCommandKind.Box);
            // Hiding removes the box but keeps the last measured value.
            Assert.Equal(60f, FPSCounter.fps);
        }
    }
}
