using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// Gestures for tests and tools, played on the current world by stepping frames (0.02 s each unless told): tap a
    /// component or a point, drag over a number of frames, hold a touch, press keys and the back key.
    /// </summary>
    public static class TouchSimulator
    {
        public const float DefaultFrame = 0.02f;

        /// <summary>The screen pixel at the centre of a component's rectangle, through its canvas's camera.</summary>
        public static Vector2 ScreenPointOf(Component target)
        {
            ArgumentNullException.ThrowIfNull(target);
            if (target.Transform is not LayoutRect rect)
                throw new ArgumentException($"'{target.Name}' has no layout rectangle to tap.", nameof(target));
            var canvas = target.GetComponentInParent<Canvas>(includeInactive: true);
            return rect.ScreenPointOf(new Vector2(0.5f, 0.5f), canvas?.EventCamera);
        }

        /// <summary>Puts a finger down on the component's centre for one frame and lifts it the next.</summary>
        public static void Tap(Component target, float frameSeconds = DefaultFrame, int fingerId = 0)
            => Tap(ScreenPointOf(target), frameSeconds, fingerId);

        public static void Tap(Vector2 screenPoint, float frameSeconds = DefaultFrame, int fingerId = 0)
        {
            var world = World.Current;
            InputFeed.Touch(fingerId, screenPoint);
            world.Step(frameSeconds);
            InputFeed.Lift(fingerId);
            world.Step(frameSeconds);
        }

        /// <summary>Taps a point given in GUI pixels (top-left origin), as the immediate-mode GUI sees it.</summary>
        public static void TapGui(Vector2 guiPoint, float frameSeconds = DefaultFrame)
            => Tap(new Vector2(guiPoint.X, Screen.Height - guiPoint.Y), frameSeconds);

        /// <summary>
        /// Presses at <paramref name="from"/> for a frame, moves in <paramref name="frames"/> even steps to
        /// <paramref name="to"/> (a frame each) and lifts there in one more frame.
        /// </summary>
        public static void Drag(Vector2 from, Vector2 to, int frames, float frameSeconds = DefaultFrame, int fingerId = 0)
        {
            if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A drag takes at least one frame of moving.");
            var world = World.Current;
            InputFeed.Touch(fingerId, from);
            world.Step(frameSeconds);
            for (int i = 1; i <= frames; i++)
            {
                InputFeed.Touch(fingerId, Vector2.Lerp(from, to, i / (float)frames));
                world.Step(frameSeconds);
            }
            InputFeed.Lift(fingerId);
            world.Step(frameSeconds);
        }

        /// <summary>Holds a finger at a point for a number of frames; it stays down until <see cref="Release"/>.</summary>
        public static void Hold(Vector2 screenPoint, int frames, float frameSeconds = DefaultFrame, int fingerId = 0)
        {
            var world = World.Current;
            InputFeed.Touch(fingerId, screenPoint);
            for (int i = 0; i < frames; i++) world.Step(frameSeconds);
        }

        /// <summary>Lifts a held finger in one more frame.</summary>
        public static void Release(int fingerId = 0, float frameSeconds = DefaultFrame)
        {
            InputFeed.Lift(fingerId);
            World.Current.Step(frameSeconds);
        }

        /// <summary>Presses a key for one frame (with modifiers held) and releases it the next.</summary>
        public static void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None, float frameSeconds = DefaultFrame)
        {
            var world = World.Current;
            SetModifiers(modifiers, true);
            InputFeed.KeyDown(key);
            world.Step(frameSeconds);
            InputFeed.KeyUp(key);
            SetModifiers(modifiers, false);
            world.Step(frameSeconds);
        }

        /// <summary>The back action: escape down for a frame, then up (the release is what counts).</summary>
        public static void PressBack(float frameSeconds = DefaultFrame) => PressKey(Key.Escape, KeyModifiers.None, frameSeconds);

        /// <summary>Types text in one frame, as a keyboard's characters.</summary>
        public static void Type(string text, float frameSeconds = DefaultFrame)
        {
            InputFeed.Type(text);
            World.Current.Step(frameSeconds);
        }

        private static void SetModifiers(KeyModifiers m, bool down)
        {
            void Set(Key k)
            {
                if (down) InputFeed.KeyDown(k);
                else InputFeed.KeyUp(k);
            }

            if ((m & KeyModifiers.Shift) != 0) Set(Key.LeftShift);
            if ((m & KeyModifiers.Control) != 0) Set(Key.LeftControl);
            if ((m & KeyModifiers.Alt) != 0) Set(Key.LeftAlt);
            if ((m & KeyModifiers.Command) != 0) Set(Key.LeftCommand);
        }
    }
}
