/*
 * Drives the immediate-mode GUI through whole frames and checks what the last pass recorded, how
 * controls react to simulated input, and how text is measured. Small scripts draw in OnGui and
 * keep their state in public fields, which a test changes between frames and reads back
 * afterwards. Layout and scroll extents depend on the pass before, so several tests run a frame or
 * two before they look at positions. The last tests cover calls outside a pass and the lifetime of
 * debug shapes.
 */
using System;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Gui
{
    /// <summary>
    /// Inside this namespace the bare name Gui means the namespace Stage.Tests.Gui, so the class
    /// has to be written Stage.Gui.
    /// </summary>
    public sealed class GuiTests : WorldTest
    {
        /// <summary>A small console: window 88 with a scrolling log, an input line and a run button.</summary>
        private sealed class Panel : Script
        {
            public string Command = "";
            public int Runs;
            public int Toggles;
            public Vector2 Scroll;
            public bool FocusInput;
            public int Lines = 20;
            public GuiStyle? BoxCopy;

            protected override void OnGui()
            {
                // Made on the first pass and not in a field initialiser, because reading Skin
                // outside a GUI pass throws.
                BoxCopy ??= new GuiStyle(Stage.Gui.Skin.Box) { FontSize = 20 };
                // The "#" asks for Shift: a plain back quote must leave Toggles alone, and Shift
                // with it must raise it by one.
                if (Stage.Gui.IsKeyDown("#`")) Toggles++;
                Stage.Gui.Window(88, new Rect(0, 0, Stage.Gui.ScreenWidth, 400), Draw, "");
                Stage.Gui.LabelAt(new Vector2(5, 500), "fps 60");
            }

            private void Draw(int id)
            {
                // The returned position goes back into the field, so a position a test sets too
                // far down comes back clamped.
                Scroll = GuiLayout.BeginScrollView(Scroll, null, 200);
                for (int i = 0; i < Lines; i++) GuiLayout.Label("line " + i);
                GuiLayout.EndScrollView();
                GuiLayout.Space(10);
                GuiLayout.BeginHorizontal();
                GuiLayout.Label(">", null, 14);
                // The name applies to the control drawn next, so this call must stay directly
                // before the text field.
                Stage.Gui.SetNextControlName("command_text_field");
                Command = GuiLayout.TextField(Command, null, 0, 0);
                // A one-shot request: the flag is cleared once served, otherwise the field would
                // take the focus back on each pass.
                if (FocusInput)
                {
                    Stage.Gui.FocusControl("command_text_field");
                    FocusInput = false;
                }
                if (GuiLayout.Button("| run", null, 75)) Runs++;
                GuiLayout.EndHorizontal();
            }
        }

        /// <summary>
        /// Compares with a tolerance of 0.001 a side, since sums of values such as 16.8 are not
        /// exact in floats.
        /// </summary>
        private static void Near(Rect expected, Rect actual)
        {
            bool near = MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
                && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f;
            Assert.True(near, $"expected {expected}, got {actual}");
        }

        [Fact]
        public void APassRecordsTheWindowItsControlsAndTheirLayout()
        {
            var panel = new SceneObject("Console").AddComponent<Panel>();
            Frames(1);
            // The first pass gives the input line the whole row; from the second the run button keeps its room.
            Assert.Equal(720, Stage.Gui.LastPass.FindNamed("command_text_field")!.Value.Rect.Width, 3);
            // In the first pass the field got 734 - 14 = 720, the row less the ">" label. Now the
            // button's 75 is known and the field shrinks to 645.
            Frames(1);
            var pass = Stage.Gui.LastPass;
            Assert.Equal(2, pass.Frame);
            // The window is recorded before its contents, so it is the first command.
            var window = pass.Commands[0];
            Assert.Equal(GuiCommandKind.Window, window.Kind);
            Assert.Equal(88, window.WindowId);
            Assert.Equal(new Rect(0, 0, 750, 400), window.Rect);

            var line0 = pass.Find(GuiCommandKind.Label, "line 0")!.Value;
            Near(new Rect(8, 18, 734, 16.8f), line0.Rect);
            Assert.True(pass.Find(GuiCommandKind.Label, "line 19")!.Value.Clipped);
            Assert.False(line0.Clipped);
            var field = pass.FindNamed("command_text_field")!.Value;
            Assert.Equal(GuiCommandKind.TextField, field.Kind);
            // Down the window: 18 for the top, 200 for the view and 10 for the space give 228.
            // Across it: 8 for the edge and 14 for the ">" label give 22.
            Near(new Rect(22, 228, 645, 22.8f), field.Rect);
            var run = pass.Find(GuiCommandKind.Button, "| run")!.Value;
            // The button starts where the field ends, 22 + 645 = 667, and reaches 742, which
            // leaves 8 to the window's edge.
            Near(new Rect(667, 228, 75, 24.8f), run.Rect);
            Near(new Rect(5, 500, 42, 16.8f), pass.Find(GuiCommandKind.Label, "fps 60")!.Value.Rect);
            Assert.Contains("Window (x:0, y:0, w:750, h:400) window 88", pass.ToText());
            Assert.Equal(20, panel.BoxCopy!.FontSize);
            
        }

        [Fact]
        public void ButtonsAnswerTapsAndTextFieldsTakeFocusTypingAndKeys()
        {
            var panel = new SceneObject("Console").AddComponent<Panel>();
            Frames(2);
            var run = Stage.Gui.LastPass.Find(GuiCommandKind.Button, "| run")!.Value;
            // The simulator runs the frames a tap needs, so the result can be read straight after
            // the call.
            TouchSimulator.TapGui(run.Center);
            Assert.Equal(1, panel.Runs);
            // Further frames must not count the same tap again.
            Frames(2);
            Assert.Equal(1, panel.Runs);

            panel.FocusInput = true;
            Frames(1);
            Assert.Equal("command_text_field", Stage.Gui.GetNameOfFocusedControl());
            TouchSimulator.Type("helo");
            Assert.Equal("helo", panel.Command);
            // The cursor goes from 4 to 3, so the "l" lands before the "o" and the cursor is at 4
            // again. Backspace then removes that "l" and leaves the cursor at 3.
            TouchSimulator.PressKey(Key.LeftArrow);
            TouchSimulator.Type("l");
            Assert.Equal("hello", panel.Command);
            Assert.Equal(4, Stage.Gui.TextCursor);
            TouchSimulator.PressKey(Key.Backspace);
            Assert.Equal("helo", panel.Command);
            Frames(1);
            var field = Stage.Gui.LastPass.FindNamed("command_text_field")!.Value;
            Assert.True(field.Focused);
            Assert.Equal(3, field.Cursor);
            Assert.Equal("helo", field.Text);

            TouchSimulator.PressKey(Key.BackQuote);
            Assert.Equal(0, panel.Toggles);
            TouchSimulator.PressKey(Key.BackQuote, KeyModifiers.Shift);
            Assert.Equal(1, panel.Toggles);

            // Scrolling to the end is clamped to the content measured last pass: 20 lines of 16.8 in a 200 high view.
            panel.Scroll = new Vector2(0, float.MaxValue);
            Frames(1);
            // The content is 336 high and the view shows 200, so the furthest position is 136.
            Assert.Equal(20 * 16.8f - 200, panel.Scroll.Y, 2);
            Assert.False(Stage.Gui.LastPass.Find(GuiCommandKind.Label, "line 19")!.Value.Clipped);

            // Lines appended with a request for the end: the pass itself shows the new last line at the view's
            // bottom (the content is measured by the end of the pass), and the view stays there.
            var view = Stage.Gui.LastPass.Commands[1];
            Assert.Equal(GuiCommandKind.ScrollView, view.Kind);
            panel.Lines = 25;
            panel.Scroll = new Vector2(0, 1e9f);
            // The first round is the pass that meets the five new lines; the other two show that
            // the view does not drift afterwards.
            for (int frame = 0; frame < 3; frame++)
            {
                Frames(1);
                var last = Stage.Gui.LastPass.Find(GuiCommandKind.Label, "line 24")!.Value;
                Assert.False(last.Clipped);
                Assert.Equal(view.Rect.YMax, last.Rect.YMax, 2);
                Assert.True(Stage.Gui.LastPass.Find(GuiCommandKind.Label, "line 0")!.Value.Clipped);
            }
            Assert.Equal(25 * 16.8f - 200, panel.Scroll.Y, 2);
        }

        /// <summary>
        /// The fields are drawn in a fixed order, a above b, so moving the focus down or up meets
        /// the other field later or earlier in the same pass.
        /// </summary>
        private sealed class TwoFields : Script
        {
            public string A = "", B = "";

            protected override void OnGui()
            {
                Stage.Gui.SetNextControlName("a");
                A = Stage.Gui.TextField(new Rect(0, 0, 200, 30), A);
                Stage.Gui.SetNextControlName("b");
                B = Stage.Gui.TextField(new Rect(0, 50, 200, 30), B);
            }
        }

        /// <summary>
        /// Both directions matter because fields are handled in drawing order: a focus that moved
        /// in mid-pass could let a field drawn later take the text as well, or leave it to nobody.
        /// </summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void TypingGoesOnlyToTheFieldFocusedWhenTheFrameBegan(bool upwards)
        {
            var fields = new SceneObject("Fields").AddComponent<TwoFields>();
            Frames(1);
            // The points lie inside the two fields: y 15 in the upper one (0 to 30), y 65 in the
            // lower one (50 to 80).
            var (from, to) = upwards ? (new Vector2(50, 65), new Vector2(50, 15)) : (new Vector2(50, 15), new Vector2(50, 65));
            TouchSimulator.TapGui(from);
            TouchSimulator.Type("ab");
            // Typed in the frame a tap moves the focus to the other field.
            InputFeed.Type("x");
            TouchSimulator.TapGui(to);
            Assert.Equal(upwards ? "a" : "b", Stage.Gui.GetNameOfFocusedControl());
            var (first, second) = upwards ? (fields.B, fields.A) : (fields.A, fields.B);
            Assert.Equal("abx", first);
            Assert.Equal("", second);
        }

        [Fact]
        public void GuiOutsideThePassThrowsAndStylesMeasureWithTheMetric()
        {
            Assert.Throws<InvalidOperationException>(() => Stage.Gui.Skin);
            Assert.Throws<InvalidOperationException>(() => Stage.Gui.Label(new Rect(0, 0, 1, 1), "x"));
            var style = new GuiStyle { FontSize = 20, Padding = Edges.All(4) };
            Assert.Equal(new Vector2(58, 32), style.CalcSize("hello"));
            style.WordWrap = true;
            // Padding leaves 62 of the 70. The 11 characters need 110, so the text breaks at the
            // space into two lines: 2 * 24 + 8 = 56.
            Assert.Equal(56, style.CalcHeight("hello hello", 70));
            style.FixedHeight = 30;
            // The fixed height replaces the measured 32.
            Assert.Equal(30, style.CalcSize("x").Y);
            var font = Font.CreatePlatformFont("Courier New", 16);
            // With no size set on the style, the font's own size counts.
            Assert.Equal(16, new GuiStyle { Font = font }.EffectiveFontSize);
            var tex = Texture.Solid(new Color(0, 0, 0, 0.5f));
            Assert.Equal((1, 1), (tex.Width, tex.Height));
            // Compared without a tolerance, so the alpha must come back exactly; rounded to eight
            // bits it would be 128/255, about 0.502.
            Assert.Equal(0.5f, tex.GetPixel(0, 0).A);
            Assert.True(Stage.Gui.TryParseHotkey("^escape", out int key, out var mods));
            Assert.Equal((27, KeyModifiers.Control), (key, mods));
        }

        [Fact]
        public void DebugShapesLiveForTheirFrameOrDuration()
        {
            Frames(1);
            DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
            // Only this shape has a duration. The line and the label are gone after one frame, the
            // sphere once its 0.05 s have passed.
            DebugDraw.Sphere(Vector3.UnitX, 2, null, duration: 0.05f);
            DebugDraw.Label(Vector3.UnitY, "hit");
            Assert.Equal(3, DebugDraw.Shapes.Count);
            Frames(1);
            Assert.Single(DebugDraw.Shapes);
            Assert.Equal(DebugShapeKind.Sphere, DebugDraw.Shapes[0].Kind);
            Frames(3);
            Assert.Empty(DebugDraw.Shapes);
        }
    }
}
