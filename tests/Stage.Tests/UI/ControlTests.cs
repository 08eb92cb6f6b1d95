/*
 * Tests the UI controls by driving them from code and checking their state and events. Each test
 * builds a small canvas with the Ui helpers, attaches listeners that count or collect what is
 * raised, and then compares the results. The steps within a test build on each other, because
 * values, focus and collected events carry over from one block to the next. The last part sends
 * simulated touches and keys instead of calling the field directly.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.UI
{
    public sealed class ControlTests : WorldTest
    {
        [Fact]
        public void ButtonClicksOnlyWhileInteractableAndSwapsSprites()
        {
            var canvas = Ui.Canvas();
            var rect = Ui.Box(canvas.Rect, "Button", Vector2.Zero, new Vector2(100, 40));
            var image = Ui.Add<Image>(rect);
            var normal = Sprite.Create("up", 100, 40);
            var pressed = Sprite.Create("down", 100, 40);
            var button = Ui.Add<Button>(rect);
            button.Transition = ControlTransition.SpriteSwap;
            button.NormalSprite = normal;
            button.PressedSprite = pressed;
            int clicks = 0;
            button.Clicked.AddListener(() => clicks++);

            Assert.True(button.Click());
            Assert.Equal(1, clicks);
            button.SetPressed(true);
            Assert.Same(pressed, image.Sprite);
            button.SetPressed(false);
            Assert.Same(normal, image.Sprite);

            button.Interactable = false;
            Assert.False(button.Click());
            button.Interactable = true;
            // The group sits on the canvas above the button, so turning off its Interactable must
            // block the button even though the button's own flag is on.
            var group = canvas.SceneObject.AddComponent<FadeGroup>();
            group.Interactable = false;
            Assert.False(button.Click());
            // A disabled group no longer counts. Switching it off here leaves the button's own
            // Enabled as the sole reason for the next refusal.
            group.Enabled = false;
            button.Enabled = false;
            Assert.False(button.Click());
            button.Enabled = true;
            Assert.True(button.Click());
            // The first and last clicks are counted; the three refused ones must not have reached
            // the listener.
            Assert.Equal(2, clicks);
        }

        [Fact]
        public void FadeGroupsMultiplyAlphaAndStopAtAnIgnoringGroup()
        {
            var canvas = Ui.Canvas();
            var outer = Ui.Stretch(canvas.Rect, "Outer");
            var inner = Ui.Stretch(outer, "Inner");
            var image = Ui.Add<Image>(Ui.Stretch(inner, "Image"));
            image.Color = new Color(1, 0, 0, 0.5f);
            var g1 = Ui.Add<FadeGroup>(outer);
            var g2 = Ui.Add<FadeGroup>(inner);
            g1.Alpha = 0.5f;
            g2.Alpha = 0.8f;
            // The image's own alpha and both groups multiply: 0.5 * 0.8 * 0.5 = 0.2.
            Assert.Equal(0.2f, image.EffectiveAlpha, 4);
            Assert.Equal(0.2f, image.DisplayedColor.A, 4);
            g2.IgnoreParentGroups = true;
            // The inner group now cuts off the outer one, leaving 0.5 * 0.8 = 0.4.
            Assert.Equal(0.4f, image.EffectiveAlpha, 4);
            // The same cut applies to touches: the outer group's setting reaches the image only
            // once the inner group stops ignoring its parents.
            g1.BlocksTouches = false;
            Assert.True(FadeGroup.BlocksTouchesAt(image.SceneObject));
            g2.IgnoreParentGroups = false;
            Assert.False(FadeGroup.BlocksTouchesAt(image.SceneObject));
        }

        [Fact]
        public void ToggleSliderAndInputFieldRaiseTheirEvents()
        {
            var canvas = Ui.Canvas();
            var toggle = Ui.Add<Toggle>(Ui.Box(canvas.Rect, "Toggle", Vector2.Zero, new Vector2(40, 40)));
            var mark = Ui.Add<Image>(Ui.Box(toggle.Transform, "Mark", Vector2.Zero, new Vector2(20, 20)));
            toggle.Checkmark = mark;
            var states = new List<bool>();
            toggle.Changed.AddListener(states.Add);
            Assert.True(toggle.Switch());
            // Already on after Switch, so this raises nothing. The silent change to off then lets
            // the next assignment be a real change, which gives two events in all. The checkmark
            // follows the state even when no event is raised.
            toggle.IsOn = true;
            toggle.SetIsOnWithoutNotify(false);
            Assert.Equal(0, mark.Alpha);
            toggle.IsOn = true;
            Assert.Equal(new[] { true, true }, states);
            Assert.Equal(1, mark.Alpha);

            var slider = Ui.Add<Slider>(Ui.Box(canvas.Rect, "Slider", Vector2.Zero, new Vector2(200, 20)));
            var values = new List<float>();
            slider.Changed.AddListener(values.Add);
            // Raising the minimum to 10 pulls the value up and raises 10; 25 is clamped to 20; a
            // quarter of the range 10 to 20 is 12.5. Whole numbers and the assignment of 12.4
            // together add a single 12, as an unchanged value raises no event.
            slider.MaxValue = 20;
            slider.MinValue = 10;
            slider.Value = 25;
            slider.NormalizedValue = 0.25f;
            slider.WholeNumbers = true;
            slider.Value = 12.4f;
            Assert.Equal(new[] { 10f, 20f, 12.5f, 12f }, values);
            // The whole value 12 lies at (12 - 10) / (20 - 10) = 0.2.
            Assert.Equal(0.2f, slider.NormalizedValue, 4);

            var fieldRect = Ui.Box(canvas.Rect, "Field", Vector2.Zero, new Vector2(200, 40));
            var field = Ui.Add<InputField>(fieldRect);
            field.TextLabel = Ui.Add<TextLabel>(Ui.Stretch(fieldRect, "Text"));
            field.CharacterLimit = 5;
            var changes = new List<string>();
            var ends = new List<string>();
            field.Changed.AddListener(changes.Add);
            field.EndEdit.AddListener(ends.Add);
            // Without focus the text is dropped and no change is raised.
            field.Type("ignored");
            Assert.Equal("", field.Text);
            field.Activate();
            Assert.True(field.IsFocused);
            Assert.True(OnScreenKeyboard.IsVisible);
            Assert.Equal(1, OnScreenKeyboard.RequestCount);
            field.Type("ab");
            // Two characters are present and the limit is 5, so just "cde" fits and the text
            // becomes "abcde".
            field.Type("cdefg");
            field.Backspace();
            Assert.Equal("abcd", field.TextLabel.Text);
            Assert.Equal("abcd", OnScreenKeyboard.Text);
            OnScreenKeyboard.Done();
            Assert.False(field.IsFocused);
            Assert.False(OnScreenKeyboard.IsVisible);
            Assert.Equal(new[] { "ab", "abcde", "abcd" }, changes);
            Assert.Equal(new[] { "abcd" }, ends);
            // The edit has already ended through the keyboard, so a second end must not raise
            // EndEdit again.
            field.Deactivate();
            Assert.Single(ends);

            // Typed keyboard text reaches the focused field only, and the backspace key deletes.
            Ui.Add<Image>(fieldRect);
            // Zero means no limit here: the text grows to six characters below, past the former
            // limit of 5.
            field.CharacterLimit = 0;
            TouchSimulator.Type("zz");
            Assert.Equal("abcd", field.Text);
            TouchSimulator.Tap(field);
            Assert.True(field.IsFocused);
            // The line break is not added to the text, and the edit goes on, since the backspace
            // that follows still deletes.
            TouchSimulator.Type("hi\n");
            Assert.Equal("abcdhi", field.Text);
            TouchSimulator.PressKey(Key.Backspace);
            Assert.Equal("abcdh", field.TextLabel.Text);
            // Typing in the frame a tap elsewhere ends the edit still goes to the field that had the focus.
            InputFeed.Type("!");
            TouchSimulator.Tap(new Vector2(5, 5));
            Assert.False(field.IsFocused);
            Assert.Equal("abcdh!", ends[^1]);
        }
    }
}
