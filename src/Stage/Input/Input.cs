using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// This frame's touches, primary pointer and keys. The state is taken when the frame begins (after the drain point)
    /// and holds for the whole frame, fixed steps included. As on a phone the first touch also drives the primary
    /// pointer; without touches an injected pointer (a mouse) does.
    /// </summary>
    public static class Input
    {
        internal static InputState State => World.Current.Interface.Input;

        public static int TouchCount => State.Touches.Count;

        public static IReadOnlyList<Touch> Touches => State.Touches;

        public static Touch GetTouch(int index) => State.Touches[index];

        /// <summary>The primary pointer's position in screen pixels (it stays where it was last seen).</summary>
        public static Vector2 PointerPosition => State.PointerPosition;

        /// <summary>The primary pointer went down this frame.</summary>
        public static bool PointerPressed => State.PointerPressed;

        public static bool PointerHeld => State.PointerHeld;

        /// <summary>The primary pointer went up this frame.</summary>
        public static bool PointerReleased => State.PointerReleased;

        public static bool GetKey(Key key) => State.KeyHeld((int)key);

        public static bool GetKeyDown(Key key) => State.KeyDown((int)key);

        public static bool GetKeyUp(Key key) => State.KeyUp((int)key);

        public static bool GetKey(int keyCode) => State.KeyHeld(keyCode);

        public static bool GetKeyDown(int keyCode) => State.KeyDown(keyCode);

        public static bool GetKeyUp(int keyCode) => State.KeyUp(keyCode);

        /// <summary>The platform's back action: the escape key (27) released this frame.</summary>
        public static bool BackReleased => State.KeyUp((int)Key.Escape);

        /// <summary>Keys that went down this frame, in the order they went down.</summary>
        public static IReadOnlyList<int> KeysPressed => State.KeysDown;

        public static IReadOnlyList<int> KeysReleased => State.KeysUp;

        public static KeyModifiers Modifiers => State.Modifiers;

        /// <summary>Characters typed this frame.</summary>
        public static string TypedText => State.TypedText;

        public static bool AnyKeyPressed => State.KeysDown.Count > 0;
    }

    /// <summary>
    /// How a host or a test feeds input: which fingers and keys are down and where. What is written before a frame is
    /// what that frame sees; a finger or key must be down for one frame for the frame to see it go down.
    /// </summary>
    public static class InputFeed
    {
        /// <summary>Puts a finger down, or moves it, at a screen point.</summary>
        public static void Touch(int fingerId, Vector2 screenPoint) => Input.State.SetFinger(fingerId, screenPoint);

        /// <summary>Lifts a finger: the next frame reports it ended.</summary>
        public static void Lift(int fingerId) => Input.State.LiftFinger(fingerId, cancel: false);

        /// <summary>Takes a finger away as the system does (a call, a gesture): the next frame reports it cancelled.</summary>
        public static void Cancel(int fingerId) => Input.State.LiftFinger(fingerId, cancel: true);

        public static bool IsTouching(int fingerId) => Input.State.IsFingerDown(fingerId);

        /// <summary>Sets a pointer of its own (a mouse): where it is and whether its button is down.</summary>
        public static void Pointer(Vector2 screenPoint, bool buttonDown) => Input.State.SetPointer(screenPoint, buttonDown);

        public static void KeyDown(Key key) => Input.State.SetKey((int)key, down: true);

        public static void KeyUp(Key key) => Input.State.SetKey((int)key, down: false);

        public static void KeyDown(int keyCode)
        {
            InputState.CheckKey(keyCode);
            Input.State.SetKey(keyCode, down: true);
        }

        public static void KeyUp(int keyCode) => Input.State.SetKey(keyCode, down: false);

        /// <summary>Characters the next frame reports as typed.</summary>
        public static void Type(string text) => Input.State.Type(text ?? string.Empty);

        /// <summary>Lifts every finger, key and the pointer button (the application lost focus).</summary>
        public static void ReleaseAll() => Input.State.ReleaseAll();
    }

    internal sealed partial class InterfaceState
    {
        internal readonly InputState Input = new();
    }
}
