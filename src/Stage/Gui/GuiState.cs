using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>A key that went down in the frame of a GUI pass, with the modifiers held; a handler may use it up.</summary>
    public sealed class GuiKeyEvent
    {
        internal GuiKeyEvent(int key, KeyModifiers modifiers)
        {
            KeyCode = key;
            Modifiers = modifiers;
            Character = CharacterOf(key, modifiers);
        }

        public int KeyCode { get; }

        public Key Key => (Key)KeyCode;

        public KeyModifiers Modifiers { get; }

        /// <summary>The character the key types ('\0' for none), upper case with shift for letters.</summary>
        public char Character { get; }

        public bool Used { get; private set; }

        public void Use() => Used = true;

        public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

        public bool Control => (Modifiers & KeyModifiers.Control) != 0;

        public bool Alt => (Modifiers & KeyModifiers.Alt) != 0;

        private static char CharacterOf(int key, KeyModifiers modifiers)
        {
            if (key < 32 || key > 126) return key == (int)Key.Return ? '\n' : key == (int)Key.Tab ? '\t' : '\0';
            char c = (char)key;
            return (modifiers & KeyModifiers.Shift) != 0 && c >= 'a' && c <= 'z' ? char.ToUpperInvariant(c) : c;
        }

        public override string ToString() => $"{Key} {Modifiers}";
    }

    /// <summary>The GUI's state in one world: the pass being recorded, the layout, focus and scroll memory.</summary>
    internal sealed class GuiState
    {
        internal sealed class Group
        {
            public float X, Y, Width, Height;
            public bool Horizontal;
            public float Cursor;
            public float Cross;
            public int Seq;
            public float ExpandEnd;

            public float Remaining => Horizontal ? Width - Cursor : Height - Cursor;
        }

        private readonly List<Group> m_groupPool = new();
        private int m_groupsUsed;

        internal GuiRecord Current = new();
        internal GuiRecord Last = new();
        internal int PassFrame = -1;
        internal bool InPass;

        internal GuiSkin Skin = new();
        internal int Depth;
        internal Color Tint = Color.White;
        internal bool Enabled = true;

        internal readonly List<Vector2> Origins = new();
        internal readonly List<Rect> Clips = new();
        internal readonly List<Group> Groups = new();
        internal int WindowId = -1;

        internal string? FocusName;
        internal bool FocusMoved;
        internal int Cursor;

        // The field the frame's typing belongs to: the one focused when the pass began (focus moving during the pass
        // does not hand the same characters to a second field), and where its cursor was.
        internal string? TypingName;
        internal int TypingCursor;
        internal string? NextControlName;
        internal int AutoFieldCount;
        private readonly List<string> m_autoNames = new();

        /// <summary>The name of the n-th unnamed text field of a pass (made once per n).</summary>
        internal string AutoFieldName(int n)
        {
            while (m_autoNames.Count <= n) m_autoNames.Add("#field" + m_autoNames.Count);
            return m_autoNames[n];
        }

        internal readonly Dictionary<int, Vector2> ScrollContent = new();

        /// <summary>Per row of the pass: the width its items after the stretching one took last pass.</summary>
        internal readonly Dictionary<int, float> RowTrailing = new();
        internal int RowSeq;
        internal readonly List<ScrollFrame> Scrolls = new();

        /// <summary>Per scroll view of the pass: the scroll it returned last pass and the scroll it finally showed.</summary>
        internal readonly Dictionary<int, (Vector2 Returned, Vector2 Shown)> ScrollSettled = new();

        /// <summary>A layout scroll view being drawn: what was asked for, what its content was placed at, where its commands start.</summary>
        internal struct ScrollFrame
        {
            public int Seq;
            public Rect View;
            public Group Content;
            public Vector2 Request;
            public Vector2 Shown;
            public int FirstCommand;
        }
        internal int ScrollSeq;

        internal Vector2? PressPoint;
        internal readonly List<GuiKeyEvent> KeyEvents = new();

        internal Vector2 Origin => Origins.Count > 0 ? Origins[^1] : Vector2.Zero;

        internal Rect? Clip => Clips.Count > 0 ? Clips[^1] : null;

        internal void Begin(World world)
        {
            InPass = true;
            PassFrame = world.FrameCount;
            Current.Clear(world.FrameCount);
            Origins.Clear();
            Clips.Clear();
            Groups.Clear();
            m_groupsUsed = 0;
            Scrolls.Clear();
            ScrollSeq = 0;
            RowSeq = 0;
            WindowId = -1;
            NextControlName = null;
            AutoFieldCount = 0;
            TypingName = FocusName;
            TypingCursor = FocusMoved ? int.MaxValue : Cursor;
            Depth = 0;
            Tint = Color.White;
            Enabled = true;

            var input = world.Interface.Input;
            if (input.PointerPressed) PressPoint = ToGui(input.PointerPosition, world.Interface.ScreenHeight);
            else if (!input.PointerHeld && !input.PointerReleased) PressPoint = null;
            KeyEvents.Clear();
            var mods = input.Modifiers;
            var down = input.KeysDown;
            for (int i = 0; i < down.Count; i++) KeyEvents.Add(new GuiKeyEvent(down[i], mods));
        }

        internal void End()
        {
            InPass = false;
            (Last, Current) = (Current, Last);
            Current.Clear(0);
        }

        internal static Vector2 ToGui(Vector2 screen, int screenHeight) => new(screen.X, screenHeight - screen.Y);

        internal Group NewGroup(float x, float y, float width, float height, bool horizontal)
        {
            if (m_groupsUsed == m_groupPool.Count) m_groupPool.Add(new Group());
            var g = m_groupPool[m_groupsUsed++];
            g.X = x;
            g.Y = y;
            g.Width = width;
            g.Height = height;
            g.Horizontal = horizontal;
            g.Cursor = 0;
            g.Cross = 0;
            g.Seq = -1;
            g.ExpandEnd = -1;
            return g;
        }

        internal bool IsClipped(Rect abs) => Clip is { } c && !c.Overlaps(abs);

        internal void PushClip(Rect abs)
        {
            if (Clip is { } c)
            {
                float x0 = Math.Max(c.X, abs.X), y0 = Math.Max(c.Y, abs.Y);
                float x1 = Math.Min(c.XMax, abs.XMax), y1 = Math.Min(c.YMax, abs.YMax);
                abs = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            Clips.Add(abs);
        }

        internal void PopClip()
        {
            if (Clips.Count > 0) Clips.RemoveAt(Clips.Count - 1);
        }
    }

    internal sealed partial class InterfaceState
    {
        private GuiState? m_gui;

        internal GuiState Gui
        {
            get
            {
                if (m_gui is null)
                {
                    m_gui = new GuiState();
                    World.GuiPass += OnGuiPass;
                }
                // A GUI made during a pass starts recording at once.
                if (World.InGuiPass && !m_gui.InPass) m_gui.Begin(World);
                return m_gui;
            }
        }

        private void OnGuiPass(bool begin)
        {
            if (m_gui is null) return;
            if (begin) m_gui.Begin(World);
            else if (m_gui.InPass) m_gui.End();
        }
    }
}
