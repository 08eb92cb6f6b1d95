/*
 * Drives the console window with simulated keys and touches and checks what the last GUI pass
 * drew. The constructor builds a scene object with a Terminal and the TerminalClient that points
 * to it, and runs one frame so that both have started. Tests then open the window with Open, send
 * lines with Enter, and read the input field and the visible lines through Field and Labels. The
 * console slides open and shut over many frames, so State changes at once while IsClosed and the
 * window's size need further frames to follow.
 */
using System.Linq;
using System.Numerics;
using Ostrel.DevTools;
using Stage;
using Xunit;

namespace Game.Tests.DevTools
{
    public class TerminalWindowTests : GameTest
    {
        private readonly Terminal m_terminal;

        public TerminalWindowTests()
        {
            var obj = new SceneObject("DebugConsole");
            m_terminal = obj.AddComponent<Terminal>();
            // Set before the first frame: a terminal that starts without a font falls back to a
            // default and logs a warning, which a test below expects not to find for this one.
            m_terminal.ConsoleFont = new Font("DejaVu Sans Mono", 16);
            obj.AddComponent<TerminalClient>().Target = m_terminal;
            Frame();
        }

        /// <summary>
        /// Null while the console is closed, since the field isn't drawn then.
        /// </summary>
        private static GuiCommand? Field() => Gui.LastPass.FindNamed(Terminal.InputFieldName);

        /// <summary>
        /// Leaves out clipped labels, so only lines that can be seen in the scroll area are
        /// returned, in drawing order.
        /// </summary>
        private static string[] Labels() => Gui.LastPass.Commands.Where(c => c.Kind == GuiCommandKind.Label && c.Style.Name == "terminal label" && !c.Clipped)
            .Select(c => c.Text).ToArray();

        /// <summary>A key as a keyboard sends it: the key goes down and its character is typed in the same frame.</summary>
        private void PressTyping(Key key, string typed, KeyModifiers modifiers = KeyModifiers.None)
        {
            // Shift goes down before the key and comes up after it, so the modifier is held in the
            // frame that sees the key press.
            if (modifiers == KeyModifiers.Shift) InputFeed.KeyDown(Key.LeftShift);
            InputFeed.KeyDown(key);
            InputFeed.Type(typed);
            Frame();
            InputFeed.KeyUp(key);
            if (modifiers == KeyModifiers.Shift) InputFeed.KeyUp(Key.LeftShift);
            Frame();
        }

        private void Open()
        {
            PressTyping(Key.BackQuote, "`");
            // Gives the opening movement time to finish before a test measures or types.
            Frames(60);
        }

        /// <summary>
        /// Needs an open console, because the text goes to the focused input field.
        /// </summary>
        private void Enter(string line)
        {
            TouchSimulator.Type(line);
            TouchSimulator.PressKey(Key.Return);
        }

        [Fact]
        public void AClosedConsoleDrawsNothingAndTheHotkeyOpensItWithoutItsCharacter()
        {
            Frames(3);
            Assert.DoesNotContain(Gui.LastPass.Commands, c => c.WindowId == 88);
            Assert.True(m_terminal.IsClosed);

            Open();
            Assert.Equal(TerminalState.OpenSmall, m_terminal.State);
            var window = Gui.LastPass.Commands.Single(c => c.Kind == GuiCommandKind.Window);
            // The small window takes a third of the full one: 0.7 times 0.33, or about 23 percent
            // of the screen height.
            Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height * 0.7f * 0.33f), window.Rect);
            var field = Field()!.Value;
            Assert.True(field.Focused);
            Assert.Equal("", field.Text);

            // Typed while the field has the focus, the closing and the opening key's characters stay out of it.
            TouchSimulator.Type("hel");
            PressTyping(Key.BackQuote, "`");
            // The state turns to Close in the same press, but the window is still moving, so
            // IsClosed is checked only after more frames.
            Assert.Equal(TerminalState.Close, m_terminal.State);
            Frames(60);
            Assert.True(m_terminal.IsClosed);
            PressTyping(Key.BackQuote, "`");
            Frames(60);
            Assert.Equal("hel", Field()!.Value.Text);
        }

        [Fact]
        public void ReturnRunsTheLineUpAndDownWalkTheHistoryAndEscapeCloses()
        {
            Open();
            Enter("print one");
            Enter("nosuch");
            Assert.Equal(new[] { "print one", "one", "nosuch", "Error: Command NOSUCH could not be found" }, Terminal.Buffer.Logs.Select(l => l.message));
            Assert.Equal("", Field()!.Value.Text);
            Assert.Equal(new[] { "print one", "one", "nosuch", "Error: Command NOSUCH could not be found" }, Labels());

            // A failed line enters the history too, so the first step back finds "nosuch".
            TouchSimulator.PressKey(Key.UpArrow);
            Assert.Equal("nosuch", Field()!.Value.Text);
            TouchSimulator.PressKey(Key.UpArrow);
            Assert.Equal("print one", Field()!.Value.Text);
            Assert.Equal("print one".Length, Field()!.Value.Cursor);
            TouchSimulator.PressKey(Key.DownArrow);
            Assert.Equal("nosuch", Field()!.Value.Text);

            TouchSimulator.PressKey(Key.Escape);
            Frames(60);
            Assert.True(m_terminal.IsClosed);
        }

        [Fact]
        public void TabCompletesOneMatchAndListsSeveral()
        {
            Open();
            TouchSimulator.Type("time he");
            TouchSimulator.PressKey(Key.Tab);
            // Only the last word is replaced; "time " is kept in front of the match and the cursor
            // moves to the end.
            Assert.Equal("time help", Field()!.Value.Text);
            Assert.Equal("time help".Length, Field()!.Value.Cursor);

            // Closing with Escape drops the pending text, unlike the hotkey, which keeps it.
            // Otherwise "ap" would be appended to "time help".
            TouchSimulator.PressKey(Key.Escape);
            PressTyping(Key.BackQuote, "`");
            Frames(60);
            TouchSimulator.Type("ap");
            TouchSimulator.PressKey(Key.Tab);
            // Several matches are logged on one line, four spaces apart, and the typed word stays
            // as it was.
            Assert.Equal("app.fps    app.log", Terminal.Buffer.Logs[^1].message);
            Assert.Equal("ap", Field()!.Value.Text);
        }

        [Fact]
        public void OpeningSmallWhileFullClosesAndTheFullHotkeyOpensFull()
        {
            PressTyping(Key.BackQuote, "~", KeyModifiers.Shift);
            Frames(200);
            Assert.Equal(TerminalState.OpenFull, m_terminal.State);
            var window = Gui.LastPass.Commands.Single(c => c.Kind == GuiCommandKind.Window);
            Assert.Equal(Screen.Height * 0.7f, window.Rect.Height, 3);
            Assert.Equal(0, window.Rect.Y, 3);

            // Asking for the small size while the full one is open closes the console instead of
            // shrinking it.
            m_terminal.SetState(TerminalState.OpenSmall);
            Assert.Equal(TerminalState.Close, m_terminal.State);
            Frames(200);
            Assert.True(m_terminal.IsClosed);
        }

        [Fact]
        public void HoldingFiveFingersForFourSecondsOpensAndFourMoreClose()
        {
            for (int f = 0; f < 5; f++) InputFeed.Touch(f, new Vector2(100 + f * 50, 600));
            // 15 frames of 0.25 s make 3.75 s, just short of the four seconds; the next frame
            // reaches 4 s and toggles the console. The count then starts over, so closing takes
            // another full four seconds with the fingers still down.
            Frames(15, 0.25f);
            Assert.Equal(TerminalState.Close, m_terminal.State);
            Frames(1, 0.25f);
            Assert.Equal(TerminalState.OpenSmall, m_terminal.State);
            Frames(15, 0.25f);
            Assert.Equal(TerminalState.OpenSmall, m_terminal.State);
            Frames(1, 0.25f);
            Assert.Equal(TerminalState.Close, m_terminal.State);

            // Four fingers, or a finger lifted, start the count again.
            Frames(100, 0.02f);
            // Five fingers have been held for another 2 s by now. After the lift they are held for
            // 3 s more, so the console stays closed only if the count went back to zero; carried
            // over, it would have passed 4 s.
            InputFeed.Lift(4);
            Frames(2);
            InputFeed.Touch(4, new Vector2(400, 600));
            Frames(150, 0.02f);
            Assert.Equal(TerminalState.Close, m_terminal.State);
        }

        [Fact]
        public void EngineLogEntriesAreCopiedWhileEnabledAndTheItemsSurviveDisabling()
        {
            Assert.False(Log.Contains("Please assign a font"));
            StageLog.Warning("engine {warning}");
            // Disabling stops the copying of engine messages but leaves the buffer alone, so the
            // warning from before is still there at the end.
            m_terminal.Enabled = false;
            StageLog.Log("not copied");
            m_terminal.Enabled = true;
            Terminal.Log("mine");
            Assert.Equal(new[] { (TerminalLogType.Warning, "engine {warning}"), (TerminalLogType.ShellMessage, "mine") },
                Terminal.Buffer.Logs.Select(l => (l.type, l.message)));

            // A second terminal without a font, to see the fallback family and its single warning.
            var bare = new SceneObject("Bare").AddComponent<Terminal>();
            Frame();
            Assert.Equal("Courier New", bare.ConsoleFont!.Family);
            Assert.Single(Log.OfKind(LogKind.Warning), e => e.Message == "Command Console Warning: Please assign a font.");
        }
    }
}
