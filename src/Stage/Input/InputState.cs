using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// The raw input a host or test writes (which fingers and keys are down where) and the frame state derived from it
    /// when a frame begins: touch phases, pressed and released flags. The frame state holds for the whole frame, fixed
    /// steps included, and until the next frame begins.
    /// </summary>
    internal sealed class InputState
    {
        private struct RawFinger
        {
            public int Id;
            public Vector2 Position;
            public bool Down;
            public bool Canceled;

            // Put down again after a lift the frames have not seen yet: it begins in the frame after the lift ends.
            public bool Deferred;
        }

        // What the host says now.
        private readonly List<RawFinger> m_raw = new();
        private readonly HashSet<int> m_rawKeys = new();
        private readonly List<int> m_keyOrder = new();
        private Vector2 m_rawPointer;
        private bool m_rawPointerDown;
        private bool m_pointerInjected;
        private string m_typed = string.Empty;

        // What the frame sees.
        private readonly List<Touch> m_touches = new();
        private readonly Dictionary<int, Vector2> m_lastPositions = new();
        private readonly HashSet<int> m_heldKeys = new();
        private readonly HashSet<int> m_prevKeys = new();
        private readonly List<int> m_keysDown = new();
        private readonly List<int> m_keysUp = new();
        private readonly List<int> m_scratch = new();
        private int m_primaryFinger;
        private bool m_hasPrimary;

        internal IReadOnlyList<Touch> Touches => m_touches;

        internal Vector2 PointerPosition;
        internal bool PointerHeld;
        internal bool PointerPressed;
        internal bool PointerReleased;

        /// <summary>The separate pointer (a mouse) when one was injected; touches drive the primary pointer otherwise.</summary>
        internal bool MouseHeld;
        internal bool MousePressed;
        internal bool MouseReleased;
        internal Vector2 MousePosition;
        internal bool HasMouse;

        internal string TypedText = string.Empty;

        internal IReadOnlyList<int> KeysDown => m_keysDown;
        internal IReadOnlyList<int> KeysUp => m_keysUp;

        internal bool KeyHeld(int key) => m_heldKeys.Contains(key);

        internal bool KeyDown(int key) => m_keysDown.Contains(key);

        internal bool KeyUp(int key) => m_keysUp.Contains(key);

        // ---- host side ----

        /// <summary>The newest raw entry of a finger: a finger lifted and put down again has two until the next frame.</summary>
        private int NewestRaw(int id)
        {
            for (int i = m_raw.Count - 1; i >= 0; i--)
                if (m_raw[i].Id == id) return i;
            return -1;
        }

        internal void SetFinger(int id, Vector2 position)
        {
            int i = NewestRaw(id);
            if (i >= 0 && (m_raw[i].Down || !m_lastPositions.ContainsKey(id) || m_raw[i].Deferred))
            {
                var f = m_raw[i];
                f.Position = position;
                f.Down = true;
                f.Canceled = false;
                m_raw[i] = f;
                return;
            }
            // A lift the frames have not reported yet stays: this touch begins after it.
            m_raw.Add(new RawFinger { Id = id, Position = position, Down = true, Deferred = i >= 0 });
        }

        internal void LiftFinger(int id, bool cancel)
        {
            int i = NewestRaw(id);
            if (i < 0) return;
            var f = m_raw[i];
            f.Down = false;
            f.Canceled = cancel;
            m_raw[i] = f;
        }

        internal bool IsFingerDown(int id)
        {
            int i = NewestRaw(id);
            return i >= 0 && m_raw[i].Down;
        }

        internal void SetPointer(Vector2 position, bool down)
        {
            m_pointerInjected = true;
            m_rawPointer = position;
            m_rawPointerDown = down;
        }

        internal void SetKey(int key, bool down)
        {
            if (down)
            {
                if (m_rawKeys.Add(key)) m_keyOrder.Add(key);
            }
            else if (m_rawKeys.Remove(key))
            {
                m_keyOrder.Remove(key);
            }
        }

        internal void Type(string text) => m_typed += text;

        internal void ReleaseAll()
        {
            for (int i = 0; i < m_raw.Count; i++)
            {
                var f = m_raw[i];
                f.Down = false;
                m_raw[i] = f;
            }
            m_rawKeys.Clear();
            m_keyOrder.Clear();
            m_rawPointerDown = false;
        }

        // ---- frame side ----

        /// <summary>Derives this frame's state from the raw state and the last frame's.</summary>
        internal void BeginFrame()
        {
            m_touches.Clear();
            for (int i = 0; i < m_raw.Count; i++)
            {
                var f = m_raw[i];
                if (f.Deferred)
                {
                    f.Deferred = false;
                    m_raw[i] = f;
                    continue;
                }
                bool known = m_lastPositions.TryGetValue(f.Id, out var last);
                if (f.Down)
                {
                    var phase = !known ? TouchPhase.Began : f.Position != last ? TouchPhase.Moved : TouchPhase.Stationary;
                    m_touches.Add(new Touch(f.Id, f.Position, known ? f.Position - last : Vector2.Zero, phase));
                    m_lastPositions[f.Id] = f.Position;
                }
                else if (known)
                {
                    m_touches.Add(new Touch(f.Id, f.Position, f.Position - last, f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended));
                    m_lastPositions.Remove(f.Id);
                }
            }
            // Lifted fingers are reported once, then forgotten.
            for (int i = m_raw.Count - 1; i >= 0; i--)
                if (!m_raw[i].Down) m_raw.RemoveAt(i);

            bool wasMouse = MouseHeld;
            HasMouse = m_pointerInjected;
            MouseHeld = m_rawPointerDown;
            MousePressed = MouseHeld && !wasMouse;
            MouseReleased = !MouseHeld && wasMouse;
            MousePosition = m_rawPointer;

            bool wasHeld = PointerHeld;
            int primary = PrimaryTouch();
            if (primary >= 0)
            {
                var first = m_touches[primary];
                PointerPosition = first.Position;
                PointerHeld = first.IsDown;
                PointerPressed = first.Phase == TouchPhase.Began;
                PointerReleased = !first.IsDown && wasHeld;
                if (!first.IsDown) m_hasPrimary = false;
            }
            else if (m_touches.Count > 0)
            {
                // Other fingers stay down after the primary one lifted: the pointer stays up until a new press.
                PointerHeld = false;
                PointerPressed = false;
                PointerReleased = wasHeld;
            }
            else
            {
                PointerHeld = MouseHeld;
                PointerPressed = MouseHeld && !wasHeld;
                PointerReleased = !MouseHeld && wasHeld;
                if (HasMouse) PointerPosition = MousePosition;
            }

            m_prevKeys.Clear();
            foreach (var k in m_heldKeys) m_prevKeys.Add(k);
            m_heldKeys.Clear();
            m_keysDown.Clear();
            m_keysUp.Clear();
            foreach (var k in m_keyOrder)
            {
                m_heldKeys.Add(k);
                if (!m_prevKeys.Contains(k)) m_keysDown.Add(k);
            }
            m_scratch.Clear();
            foreach (var k in m_prevKeys)
                if (!m_heldKeys.Contains(k)) m_scratch.Add(k);
            m_scratch.Sort();
            m_keysUp.AddRange(m_scratch);

            TypedText = m_typed;
            m_typed = string.Empty;
        }

        /// <summary>
        /// The touch that drives the primary pointer: the one that pressed first, as long as it is down; with none,
        /// the first touch that begins this frame.
        /// </summary>
        private int PrimaryTouch()
        {
            if (m_hasPrimary)
            {
                for (int i = 0; i < m_touches.Count; i++)
                    if (m_touches[i].FingerId == m_primaryFinger) return i;
                m_hasPrimary = false;
            }
            for (int i = 0; i < m_touches.Count; i++)
            {
                if (m_touches[i].Phase != TouchPhase.Began) continue;
                m_primaryFinger = m_touches[i].FingerId;
                m_hasPrimary = true;
                return i;
            }
            return -1;
        }

        internal KeyModifiers Modifiers
        {
            get
            {
                var m = KeyModifiers.None;
                if (m_heldKeys.Contains((int)Key.LeftShift) || m_heldKeys.Contains((int)Key.RightShift)) m |= KeyModifiers.Shift;
                if (m_heldKeys.Contains((int)Key.LeftControl) || m_heldKeys.Contains((int)Key.RightControl)) m |= KeyModifiers.Control;
                if (m_heldKeys.Contains((int)Key.LeftAlt) || m_heldKeys.Contains((int)Key.RightAlt)) m |= KeyModifiers.Alt;
                if (m_heldKeys.Contains((int)Key.LeftCommand) || m_heldKeys.Contains((int)Key.RightCommand)) m |= KeyModifiers.Command;
                return m;
            }
        }

        internal static void CheckKey(int key)
        {
            if (key < 0) throw new ArgumentOutOfRangeException(nameof(key), key, "Key codes are not negative.");
        }
    }
}
