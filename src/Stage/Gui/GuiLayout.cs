using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// Automatic layout for the immediate-mode GUI: elements flow down the current area (a window's inside, an area,
    /// a scroll view) or across a horizontal row. In a column an element takes the column's width; in a row a label or
    /// button takes its text's width and a text field the rest of the row, unless a width is given. A row's stretching
    /// field leaves room for the items after it as they measured in the last pass, so a new row settles in its second pass.
    /// </summary>
    public static class GuiLayout
    {
        private static GuiState S => Gui.State.InPass ? Gui.State : throw new InvalidOperationException("GUI calls only work during the GUI pass.");

        public static void BeginArea(Rect rect)
        {
            var s = S;
            var o = s.Origin;
            s.Groups.Add(s.NewGroup(rect.X + o.X, rect.Y + o.Y, rect.Width, rect.Height, false));
        }

        public static void EndArea() => Pop(S, advance: false);

        public static void BeginHorizontal() => BeginGroup(horizontal: true);

        public static void EndHorizontal() => Pop(S, advance: true);

        public static void BeginVertical() => BeginGroup(horizontal: false);

        public static void EndVertical() => Pop(S, advance: true);

        /// <summary>Empty room along the flow: down in a column, across in a row.</summary>
        public static void Space(float pixels)
        {
            var g = Top(S);
            g.Cursor += pixels;
        }

        public static void Label(string text, GuiStyle? style = null, float width = 0, float height = 0)
        {
            var s = S;
            var st = style ?? s.Skin.Label;
            Gui.Record(GuiCommandKind.Label, Reserve(s, st, text, width, height, expand: false), text, st);
        }

        public static void Box(string text, GuiStyle? style = null, float width = 0, float height = 0)
        {
            var s = S;
            var st = style ?? s.Skin.Box;
            Gui.Record(GuiCommandKind.Box, Reserve(s, st, text, width, height, expand: false), text, st);
        }

        public static bool Button(string text, GuiStyle? style = null, float width = 0, float height = 0)
        {
            var s = S;
            var st = style ?? s.Skin.Button;
            return Gui.ButtonAbs(Reserve(s, st, text, width, height, expand: false), text, st);
        }

        public static string TextField(string text, GuiStyle? style = null, float width = 0, float height = 0, int maxLength = 0)
        {
            var s = S;
            var st = style ?? s.Skin.TextField;
            return Gui.TextFieldAbs(Reserve(s, st, text, width, height, expand: true), text, maxLength, st);
        }

        /// <summary>
        /// A scroll view taking <paramref name="height"/> (0: the rest of the area) of the flow. The returned scroll is
        /// clamped to the content measured so far; a request past it (a very large value: scroll to the end) stands until
        /// the end of the pass, where it is clamped to this pass's content and the view is drawn there. Handing the
        /// returned value back next pass keeps the view where it was drawn, so appended lines show at once.
        /// </summary>
        public static Vector2 BeginScrollView(Vector2 scroll, GuiStyle? style = null, float height = 0)
        {
            var s = S;
            var parent = Top(s);
            float h = height > 0 ? height : parent.Horizontal ? Math.Max(0, parent.Height) : Math.Max(0, parent.Remaining);
            if (float.IsInfinity(h)) h = 100;
            var view = Place(parent, parent.Horizontal ? Math.Max(0, parent.Remaining) : parent.Width, h);
            int seq = s.ScrollSeq++;
            s.ScrollContent.TryGetValue(seq, out var content);
            if (s.ScrollSettled.TryGetValue(seq, out var settled) && settled.Returned == scroll) scroll = settled.Shown;
            var request = Gui.ClampScroll(scroll, new Vector2(float.PositiveInfinity), Vector2.Zero);
            var shown = Gui.ClampScroll(request, content, view.Size);
            Gui.Record(GuiCommandKind.ScrollView, view, string.Empty, style ?? s.Skin.ScrollView);
            s.PushClip(view);
            var g = s.NewGroup(view.X - shown.X, view.Y - shown.Y, view.Width, float.PositiveInfinity, false);
            s.Groups.Add(g);
            s.Scrolls.Add(new GuiState.ScrollFrame { Seq = seq, View = view, Content = g, Request = request, Shown = shown, FirstCommand = s.Current.Count });
            return shown;
        }

        public static void EndScrollView()
        {
            var s = S;
            if (s.Scrolls.Count == 0) return;
            var f = s.Scrolls[^1];
            s.Scrolls.RemoveAt(s.Scrolls.Count - 1);
            var g = f.Content;
            var content = new Vector2(Math.Max(f.View.Width, g.Cross), g.Cursor);
            s.ScrollContent[f.Seq] = content;
            var final = Gui.ClampScroll(f.Request, content, f.View.Size);
            if (final != f.Shown) s.Current.Shift(f.FirstCommand, f.Shown - final, s.Clip);
            s.ScrollSettled[f.Seq] = (f.Shown, final);
            int i = s.Groups.LastIndexOf(g);
            if (i >= 0) s.Groups.RemoveRange(i, s.Groups.Count - i);
            s.PopClip();
        }

        private static void BeginGroup(bool horizontal)
        {
            var s = S;
            var parent = Top(s);
            float x = parent.Horizontal ? parent.X + parent.Cursor : parent.X;
            float y = parent.Horizontal ? parent.Y : parent.Y + parent.Cursor;
            float w = parent.Horizontal ? parent.Remaining : parent.Width;
            float h = parent.Horizontal ? parent.Height : parent.Remaining;
            var g = s.NewGroup(x, y, w, h, horizontal);
            if (horizontal) g.Seq = s.RowSeq++;
            s.Groups.Add(g);
        }

        private static void Pop(GuiState s, bool advance)
        {
            if (s.Groups.Count == 0) return;
            var g = s.Groups[^1];
            s.Groups.RemoveAt(s.Groups.Count - 1);
            if (g.Horizontal && g.Seq >= 0) s.RowTrailing[g.Seq] = g.ExpandEnd >= 0 ? g.Cursor - g.ExpandEnd : 0;
            if (!advance || s.Groups.Count == 0) return;
            var parent = s.Groups[^1];
            float w = g.Horizontal ? g.Cursor : g.Cross;
            float h = g.Horizontal ? g.Cross : g.Cursor;
            Place(parent, w, h);
        }

        private static GuiState.Group Top(GuiState s)
        {
            if (s.Groups.Count == 0)
            {
                var o = s.Origin;
                s.Groups.Add(s.NewGroup(o.X, o.Y, Screen.Width - o.X, Screen.Height - o.Y, false));
            }
            return s.Groups[^1];
        }

        private static Rect Reserve(GuiState s, GuiStyle style, string text, float width, float height, bool expand)
        {
            var g = Top(s);
            float w;
            if (width > 0) w = width;
            else if (style.FixedWidth > 0) w = style.FixedWidth;
            else if (!g.Horizontal) w = g.Width;
            else if (expand)
            {
                // Items after this one in the row took this much last pass; leave them that room.
                float trailing = g.Seq >= 0 && s.RowTrailing.TryGetValue(g.Seq, out var t) ? t : 0;
                w = Math.Max(0, g.Remaining - trailing);
            }
            else
            {
                w = style.CalcSize(text).X;
            }
            float h = height > 0 ? height : style.CalcHeight(text, w);
            var r = Place(g, w, h);
            if (expand && g.Horizontal) g.ExpandEnd = g.Cursor;
            return r;
        }

        private static Rect Place(GuiState.Group g, float width, float height)
        {
            Rect r;
            if (g.Horizontal)
            {
                r = new Rect(g.X + g.Cursor, g.Y, width, height);
                g.Cursor += width;
                g.Cross = Math.Max(g.Cross, height);
            }
            else
            {
                r = new Rect(g.X, g.Y + g.Cursor, width, height);
                g.Cursor += height;
                g.Cross = Math.Max(g.Cross, width);
            }
            return r;
        }
    }
}
