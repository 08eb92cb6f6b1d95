using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// The immediate-mode GUI: scripts draw from their GUI callback, every frame anew. Rectangles are GUI pixels from
    /// the screen's top left, y down; inside a window they are relative to the window. Headless nothing is painted:
    /// each pass is recorded (<see cref="LastPass"/>), buttons answer taps of the primary pointer and text fields take
    /// the frame's typed characters and editing keys. Drawing outside the GUI pass throws.
    /// </summary>
    public static partial class Gui
    {
        internal static GuiState State => World.Current.Interface.Gui;

        private static GuiState Pass
        {
            get
            {
                var s = State;
                if (!s.InPass) throw new InvalidOperationException("GUI calls only work during the GUI pass.");
                return s;
            }
        }

        /// <summary>The skin of the standard elements; readable only during a GUI pass (copy a style to change it).</summary>
        public static GuiSkin Skin
        {
            get => Pass.Skin;
            set => Pass.Skin = value ?? new GuiSkin();
        }

        /// <summary>The record of the last finished pass.</summary>
        public static GuiRecord LastPass => State.Last;

        /// <summary>The pass being recorded (empty outside a pass).</summary>
        public static GuiRecord CurrentPass => State.Current;

        public static int ScreenWidth => Screen.Width;

        public static int ScreenHeight => Screen.Height;

        /// <summary>The drawing order of what follows (lower is drawn above), recorded with each command.</summary>
        public static int Depth
        {
            get => State.Depth;
            set => State.Depth = value;
        }

        /// <summary>A tint recorded with each command.</summary>
        public static Color Color
        {
            get => State.Tint;
            set => State.Tint = value;
        }

        /// <summary>When false, buttons and text fields draw but do not react.</summary>
        public static bool Enabled
        {
            get => State.Enabled;
            set => State.Enabled = value;
        }

        /// <summary>Keys that went down this frame, with their modifiers.</summary>
        public static IReadOnlyList<GuiKeyEvent> KeyEvents => Pass.KeyEvents;

        /// <summary>The size text needs in a style (padding included).</summary>
        public static Vector2 CalcSize(string text, GuiStyle? style = null) => (style ?? State.Skin.Label).CalcSize(text);

        public static void Label(Rect rect, string text, GuiStyle? style = null) => Record(GuiCommandKind.Label, Abs(rect), text, style ?? Pass.Skin.Label);

        /// <summary>A label whose top left is at a GUI point, sized to its text.</summary>
        public static void LabelAt(Vector2 position, string text, GuiStyle? style = null)
        {
            var s = style ?? Pass.Skin.Label;
            var size = s.CalcSize(text);
            Label(new Rect(position.X, position.Y, size.X, size.Y), text, s);
        }

        public static void Box(Rect rect, string text = "", GuiStyle? style = null) => Record(GuiCommandKind.Box, Abs(rect), text, style ?? Pass.Skin.Box);

        public static void DrawTexture(Rect rect, Texture texture)
        {
            ArgumentNullException.ThrowIfNull(texture);
            var s = Pass;
            var abs = Abs(rect);
            s.Current.Add(new GuiCommand(GuiCommandKind.Texture, abs, texture.Name, s.Skin.Box, s.Tint, s.Depth, s.WindowId, null, false, 0, s.IsClipped(abs), texture, s.Clip));
        }

        /// <summary>True in the pass where the primary pointer went down and came up inside the button.</summary>
        public static bool Button(Rect rect, string text, GuiStyle? style = null) => ButtonAbs(Abs(rect), text, style ?? Pass.Skin.Button);

        /// <summary>Names the next text field, so it can be focused and asked about by name.</summary>
        public static void SetNextControlName(string name) => Pass.NextControlName = name;

        /// <summary>Moves the keyboard focus to the named field (null or "": no field); the cursor goes to the end.</summary>
        public static void FocusControl(string? name)
        {
            var s = State;
            s.FocusName = string.IsNullOrEmpty(name) ? null : name;
            s.FocusMoved = true;
        }

        public static string GetNameOfFocusedControl() => State.FocusName ?? string.Empty;

        /// <summary>The cursor of the focused text field (a character index).</summary>
        public static int TextCursor
        {
            get => State.Cursor;
            set => State.Cursor = Math.Max(0, value);
        }

        /// <summary>Puts the focused field's cursor after its last character when it next draws.</summary>
        public static void MoveCursorToEnd() => State.Cursor = int.MaxValue;

        public static string TextField(Rect rect, string text, GuiStyle? style = null) => TextFieldAbs(Abs(rect), text, 0, style ?? Pass.Skin.TextField);

        public static string TextField(Rect rect, string text, int maxLength, GuiStyle? style = null)
            => TextFieldAbs(Abs(rect), text, maxLength, style ?? Pass.Skin.TextField);

        /// <summary>A window by id: recorded, then its contents are drawn by <paramref name="draw"/> relative to it.</summary>
        public static Rect Window(int id, Rect rect, Action<int> draw, string title = "", GuiStyle? style = null)
        {
            ArgumentNullException.ThrowIfNull(draw);
            var s = Pass;
            var st = style ?? s.Skin.Window;
            var abs = Abs(rect);
            int outer = s.WindowId;
            s.WindowId = id;
            Record(GuiCommandKind.Window, abs, title ?? string.Empty, st);
            s.Origins.Add(new Vector2(abs.X, abs.Y));
            s.PushClip(abs);
            var pad = st.Padding;
            s.Groups.Add(s.NewGroup(abs.X + pad.Left, abs.Y + pad.Top, abs.Width - pad.Horizontal, abs.Height - pad.Vertical, false));
            int groups = s.Groups.Count;
            try
            {
                draw(id);
            }
            catch (Exception e)
            {
                World.Report(e, null);
            }
            finally
            {
                while (s.Groups.Count >= groups) s.Groups.RemoveAt(s.Groups.Count - 1);
                s.PopClip();
                s.Origins.RemoveAt(s.Origins.Count - 1);
                s.WindowId = outer;
            }
            return rect;
        }

        /// <summary>A scroll view at <paramref name="position"/> over content of <paramref name="viewRect"/>'s size; returns the clamped scroll.</summary>
        public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect viewRect)
        {
            var s = Pass;
            var abs = Abs(position);
            scroll = ClampScroll(scroll, viewRect.Size, abs.Size);
            Record(GuiCommandKind.ScrollView, abs, string.Empty, s.Skin.ScrollView);
            s.PushClip(abs);
            s.Origins.Add(new Vector2(abs.X - scroll.X - viewRect.X, abs.Y - scroll.Y - viewRect.Y));
            return scroll;
        }

        public static void EndScrollView()
        {
            var s = Pass;
            if (s.Origins.Count > 0) s.Origins.RemoveAt(s.Origins.Count - 1);
            s.PopClip();
        }

        /// <summary>True when a key went down this frame with exactly these modifiers (and nobody used the event).</summary>
        public static bool IsKeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None) => FindKey((int)key, modifiers) is not null;

        /// <summary>
        /// A hotkey as text: modifier prefixes ('#' shift, '^' control, '&amp;' alt, '%' command) and a character or a key
        /// name ("`", "#`", "^a", "escape", "return", "up", "down", "tab", "backspace").
        /// </summary>
        public static bool IsKeyDown(string hotkey) => FindKey(hotkey) is not null;

        public static GuiKeyEvent? FindKey(string hotkey)
        {
            if (!TryParseHotkey(hotkey, out int key, out var mods)) return null;
            return FindKey(key, mods);
        }

        public static GuiKeyEvent? FindKey(int key, KeyModifiers modifiers)
        {
            foreach (var e in Pass.KeyEvents)
                if (!e.Used && e.KeyCode == key && e.Modifiers == modifiers) return e;
            return null;
        }

        public static bool TryParseHotkey(string hotkey, out int key, out KeyModifiers modifiers)
        {
            key = 0;
            modifiers = KeyModifiers.None;
            if (string.IsNullOrEmpty(hotkey)) return false;
            int i = 0;
            while (i < hotkey.Length - 1)
            {
                var m = hotkey[i] switch
                {
                    '#' => KeyModifiers.Shift,
                    '^' => KeyModifiers.Control,
                    '&' => KeyModifiers.Alt,
                    '%' => KeyModifiers.Command,
                    _ => KeyModifiers.None,
                };
                if (m == KeyModifiers.None) break;
                modifiers |= m;
                i++;
            }
            var rest = hotkey[i..];
            if (rest.Length == 1)
            {
                key = char.ToLowerInvariant(rest[0]);
                return true;
            }
            key = rest.ToLowerInvariant() switch
            {
                "escape" => (int)Key.Escape,
                "return" or "enter" => (int)Key.Return,
                "up" => (int)Key.UpArrow,
                "down" => (int)Key.DownArrow,
                "left" => (int)Key.LeftArrow,
                "right" => (int)Key.RightArrow,
                "tab" => (int)Key.Tab,
                "backspace" => (int)Key.Backspace,
                "delete" => (int)Key.Delete,
                "space" => (int)Key.Space,
                "home" => (int)Key.Home,
                "end" => (int)Key.End,
                _ => 0,
            };
            return key != 0;
        }

        internal static Vector2 ClampScroll(Vector2 scroll, Vector2 content, Vector2 view)
        {
            float maxX = Math.Max(0, content.X - view.X), maxY = Math.Max(0, content.Y - view.Y);
            return new Vector2(Math.Clamp(float.IsNaN(scroll.X) ? 0 : scroll.X, 0, maxX), Math.Clamp(float.IsNaN(scroll.Y) ? 0 : scroll.Y, 0, maxY));
        }

        private static Rect Abs(Rect local)
        {
            var o = Pass.Origin;
            return new Rect(local.X + o.X, local.Y + o.Y, local.Width, local.Height);
        }

        internal static void Record(GuiCommandKind kind, Rect abs, string text, GuiStyle style, string? name = null, bool focused = false, int cursor = 0)
        {
            var s = Pass;
            s.Current.Add(new GuiCommand(kind, abs, text ?? string.Empty, style, s.Tint, s.Depth, s.WindowId, name, focused, cursor, s.IsClipped(abs), null, s.Clip));
        }

        internal static bool ButtonAbs(Rect abs, string text, GuiStyle style)
        {
            var s = Pass;
            Record(GuiCommandKind.Button, abs, text, style);
            if (!s.Enabled || s.IsClipped(abs)) return false;
            var input = World.Current.Interface.Input;
            if (!input.PointerReleased || s.PressPoint is not { } press) return false;
            var release = GuiState.ToGui(input.PointerPosition, Screen.Height);
            return abs.Contains(press) && abs.Contains(release) && (s.Clip is not { } c || c.Contains(release));
        }

        internal static string TextFieldAbs(Rect abs, string text, int maxLength, GuiStyle style)
        {
            var s = Pass;
            text ??= string.Empty;
            string name = s.NextControlName ?? s.AutoFieldName(s.AutoFieldCount);
            s.NextControlName = null;
            s.AutoFieldCount++;
            var input = World.Current.Interface.Input;
            if (s.Enabled && input.PointerPressed && s.PressPoint is { } press && abs.Contains(press) && !s.IsClipped(abs))
                FocusControl(name);
            bool focused = s.FocusName == name;
            bool types = s.Enabled && s.TypingName is not null && s.TypingName == name;
            if (types) s.TypingName = null;
            if (focused)
            {
                if (s.FocusMoved)
                {
                    s.Cursor = text.Length;
                    s.FocusMoved = false;
                }
                int cursor = Math.Clamp(s.Cursor, 0, text.Length);
                if (types) text = Edit(s, input, text, ref cursor, maxLength);
                s.Cursor = cursor;
            }
            else if (types)
            {
                // The focus left this field earlier in the pass; the frame's typing still was meant for it.
                int cursor = Math.Clamp(s.TypingCursor, 0, text.Length);
                text = Edit(s, input, text, ref cursor, maxLength);
            }
            Record(GuiCommandKind.TextField, abs, text, style, name, focused, focused ? s.Cursor : 0);
            return text;
        }

        private static string Edit(GuiState s, InputState input, string text, ref int cursor, int maxLength)
        {
            foreach (var e in s.KeyEvents)
            {
                if (e.Used) continue;
                switch (e.Key)
                {
                    case Key.Backspace when cursor > 0:
                        text = text.Remove(cursor - 1, 1);
                        cursor--;
                        break;
                    case Key.Delete when cursor < text.Length:
                        text = text.Remove(cursor, 1);
                        break;
                    case Key.LeftArrow:
                        cursor = Math.Max(0, cursor - 1);
                        break;
                    case Key.RightArrow:
                        cursor = Math.Min(text.Length, cursor + 1);
                        break;
                    case Key.Home:
                        cursor = 0;
                        break;
                    case Key.End:
                        cursor = text.Length;
                        break;
                }
            }
            foreach (char c in input.TypedText)
            {
                if (c < ' ' || c == (char)127) continue;
                if (maxLength > 0 && text.Length >= maxLength) break;
                text = text.Insert(cursor, c.ToString());
                cursor++;
            }
            return text;
        }
    }
}
