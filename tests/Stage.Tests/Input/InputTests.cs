/*
 * Checks how fed touches, keys, text and mouse states appear in Stage.Input frame by frame.
 * InputFeed calls only queue input; the next frame turns it into phases and pressed, held or
 * released flags, which the tests read after Frames. Edges such as Began or PointerPressed last
 * one frame, so the tests step a frame at a time and check that they have gone. The two nested
 * scripts read the input from inside a frame, in the fixed step and in the update.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Input
{
    /// <summary>
    /// Stage.Input is written out because the bare name Input means this namespace here.
    /// </summary>
    public sealed class InputTests : WorldTest
    {
        private sealed class FixedReader : Script
        {
            public readonly List<(int Count, TouchPhase Phase, bool Pressed)> Seen = new();

            /// <summary>
            /// GetTouch is asked only when there is a touch; Canceled merely fills the place when
            /// there is none.
            /// </summary>
            protected override void OnFixedStep()
                => Seen.Add((Stage.Input.TouchCount, Stage.Input.TouchCount > 0 ? Stage.Input.GetTouch(0).Phase : TouchPhase.Canceled, Stage.Input.PointerPressed));
        }

        [Fact]
        public void TouchPhasesFollowTheFedFingersAndDriveThePrimaryPointer()
        {
            InputFeed.Touch(3, new Vector2(10, 20));
            Frames(1);
            Assert.Equal(new Touch(3, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), Stage.Input.GetTouch(0));
            Assert.True(Stage.Input.PointerPressed);
            Assert.True(Stage.Input.PointerHeld);
            Assert.Equal(new Vector2(10, 20), Stage.Input.PointerPosition);

            // GetTouch takes a position in the list and not a finger id: finger 3 stays at 0 and
            // finger 5 joins at 1.
            InputFeed.Touch(5, new Vector2(100, 100));
            Frames(1);
            Assert.Equal(TouchPhase.Stationary, Stage.Input.GetTouch(0).Phase);
            Assert.Equal(TouchPhase.Began, Stage.Input.GetTouch(1).Phase);
            Assert.False(Stage.Input.PointerPressed);

            // The move from (10, 20) to (15, 20) must show as a delta of (5, 0).
            InputFeed.Touch(3, new Vector2(15, 20));
            InputFeed.Cancel(5);
            Frames(1);
            Assert.Equal(new Touch(3, new Vector2(15, 20), new Vector2(5, 0), TouchPhase.Moved), Stage.Input.GetTouch(0));
            Assert.Equal(TouchPhase.Canceled, Stage.Input.GetTouch(1).Phase);

            InputFeed.Lift(3);
            Frames(1);
            // A lifted finger is still listed in the frame that reports its end. Finger 5,
            // cancelled the frame before, has already left the list.
            Assert.Equal(1, Stage.Input.TouchCount);
            Assert.Equal(TouchPhase.Ended, Stage.Input.GetTouch(0).Phase);
            Assert.True(Stage.Input.PointerReleased);
            Assert.False(Stage.Input.PointerHeld);
            Frames(1);
            Assert.Equal(0, Stage.Input.TouchCount);
            Assert.False(Stage.Input.PointerReleased);
            // The pointer keeps its last position when no finger is left.
            Assert.Equal(new Vector2(15, 20), Stage.Input.PointerPosition);
        }

        [Fact]
        public void ThePrimaryPointerFollowsTheFirstTouchOnlyAndARetouchBeginsAfterItsLift()
        {
            InputFeed.Touch(0, new Vector2(10, 10));
            Frames(1);
            InputFeed.Touch(1, new Vector2(100, 100));
            Frames(1);
            // Finger 0 pressed the pointer, so its lift releases it, although finger 1 is still on
            // the screen.
            InputFeed.Lift(0);
            Frames(1);
            Assert.True(Stage.Input.PointerReleased);
            Assert.False(Stage.Input.PointerHeld);
            Assert.Equal(new Vector2(10, 10), Stage.Input.PointerPosition);
            // Finger 1 is still down, but it never pressed the pointer.
            Frames(1);
            Assert.False(Stage.Input.PointerHeld || Stage.Input.PointerPressed || Stage.Input.PointerReleased);
            Assert.Equal(new Vector2(10, 10), Stage.Input.PointerPosition);
            // A new first touch takes the pointer again even while finger 1 stays down.
            InputFeed.Touch(0, new Vector2(20, 20));
            Frames(1);
            Assert.True(Stage.Input.PointerPressed);
            Assert.Equal(new Vector2(20, 20), Stage.Input.PointerPosition);

            // Lifted and put down elsewhere before the next frame: it ends in this frame and begins in the next.
            InputFeed.Lift(0);
            InputFeed.Touch(0, new Vector2(300, 300));
            Frames(1);
            // Finger 0 may appear once only, with its old position. The new touch waits a frame,
            // so a reader sees the end and the beginning separately.
            var ended = Assert.Single(Stage.Input.Touches, t => t.FingerId == 0);
            Assert.Equal(TouchPhase.Ended, ended.Phase);
            Assert.Equal(new Vector2(20, 20), ended.Position);
            Assert.True(Stage.Input.PointerReleased);
            Frames(1);
            var began = Assert.Single(Stage.Input.Touches, t => t.FingerId == 0);
            Assert.Equal(new Touch(0, new Vector2(300, 300), Vector2.Zero, TouchPhase.Began), began);
            Assert.True(Stage.Input.PointerPressed);
            Assert.Equal(new Vector2(300, 300), Stage.Input.PointerPosition);
        }

        [Fact]
        public void TouchesHoldForEveryFixedStepOfTheFrame()
        {
            var reader = new SceneObject("Reader").AddComponent<FixedReader>();
            Frames(1);
            // Drops what was read in the starting frame, so the count below covers one frame
            // alone.
            reader.Seen.Clear();
            InputFeed.Touch(0, new Vector2(1, 1));
            // One frame of 0.06 s holds three fixed steps of 0.02 s. Each must see the same Began
            // touch; using it up in the first step would leave the other two without it.
            World.Step(0.06f);
            Assert.Equal(3, reader.Seen.Count);
            Assert.All(reader.Seen, s => Assert.Equal((1, TouchPhase.Began, true), s));
        }

        [Fact]
        public void KeysReportDownHeldAndUpAndTheBackActionFiresOnRelease()
        {
            InputFeed.KeyDown(Key.Escape);
            InputFeed.KeyDown(Key.LeftShift);
            InputFeed.Type("ab");
            Frames(1);
            // 27 is the number of Key.Escape; the key calls accept either form.
            Assert.True(Stage.Input.GetKeyDown(27));
            Assert.True(Stage.Input.GetKey(Key.Escape));
            // Back fires when the key goes up, so holding it down must not report it yet.
            Assert.False(Stage.Input.BackReleased);
            Assert.Equal(KeyModifiers.Shift, Stage.Input.Modifiers);
            // Keys are listed in the order they were fed.
            Assert.Equal(new[] { 27, (int)Key.LeftShift }, Stage.Input.KeysPressed);
            Assert.Equal("ab", Stage.Input.TypedText);
            Frames(1);
            // Going down is reported for one frame, while GetKey stays true until the key goes up.
            // Typed text is likewise gone after its frame.
            Assert.False(Stage.Input.GetKeyDown(Key.Escape));
            Assert.True(Stage.Input.GetKey(Key.Escape));
            Assert.Equal("", Stage.Input.TypedText);
            InputFeed.KeyUp(Key.Escape);
            Frames(1);
            Assert.True(Stage.Input.BackReleased);
            Assert.True(Stage.Input.GetKeyUp(27));
            Assert.False(Stage.Input.GetKey(Key.Escape));
            Frames(1);
            Assert.False(Stage.Input.BackReleased);

            int backs = 0;
            var counter = new SceneObject("Back").AddComponent<BackCounter>();
            counter.OnBack = () => backs++;
            // The simulator presses, releases and runs the frames itself.
            TouchSimulator.PressBack();
            Assert.Equal(1, backs);
        }

        /// <summary>
        /// Counts the frames in which BackReleased is true, so a total of 1 shows both that the
        /// release arrived and that it did not last into a second frame.
        /// </summary>
        private sealed class BackCounter : Script
        {
            public System.Action? OnBack;

            protected override void OnUpdate()
            {
                if (Stage.Input.BackReleased) OnBack?.Invoke();
            }
        }

        [Fact]
        public void AMouseDrivesThePrimaryPointerWithoutTouches()
        {
            InputFeed.Pointer(new Vector2(5, 5), true);
            Frames(1);
            Assert.True(Stage.Input.PointerPressed);
            // Position and button change in the same frame: the release must be reported at the
            // new place, (6, 5), and not where the press was.
            InputFeed.Pointer(new Vector2(6, 5), false);
            Frames(1);
            Assert.True(Stage.Input.PointerReleased);
            Assert.Equal(new Vector2(6, 5), Stage.Input.PointerPosition);
        }
    }
}
