using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Stage
{
    public enum GuiCommandKind
    {
        Label = 0,
        Box = 1,
        Button = 2,
        TextField = 3,
        Window = 4,
        ScrollView = 5,
        Texture = 6,
    }

    /// <summary>
    /// One thing the GUI drew in a pass. Rectangles are absolute GUI pixels from the screen's top left (y down);
    /// <see cref="ClipRect"/> is the window or scroll view it shows through (null: the screen).
    /// </summary>
    public readonly record struct GuiCommand(
        GuiCommandKind Kind,
        Rect Rect,
        string Text,
        GuiStyle Style,
        Color Color,
        int Depth,
        int WindowId,
        string? ControlName,
        bool Focused,
        int Cursor,
        bool Clipped,
        Texture? Texture = null,
        Rect? ClipRect = null)
    {
        /// <summary>The centre in GUI pixels (top-left origin).</summary>
        public System.Numerics.Vector2 Center => Rect.Center;

        public override string ToString()
        {
            var sb = new StringBuilder();
            AppendTo(sb);
            return sb.ToString();
        }

        internal void AppendTo(StringBuilder sb)
        {
            sb.Append(Kind).Append(' ').Append(Rect.ToString());
            if (WindowId >= 0) sb.Append(CultureInfo.InvariantCulture, $" window {WindowId}");
            if (ControlName is not null) sb.Append(" name=").Append(ControlName);
            if (Focused) sb.Append(CultureInfo.InvariantCulture, $" focused cursor {Cursor}");
            if (Clipped) sb.Append(" clipped");
            if (Text.Length > 0) sb.Append(" \"").Append(Text).Append('"');
        }
    }

    /// <summary>Everything one GUI pass drew, in order.</summary>
    public sealed class GuiRecord
    {
        private readonly List<GuiCommand> m_commands = new();

        /// <summary>The frame the pass ran in (0: none yet).</summary>
        public int Frame { get; internal set; }

        public IReadOnlyList<GuiCommand> Commands => m_commands;

        internal void Clear(int frame)
        {
            m_commands.Clear();
            Frame = frame;
        }

        internal void Add(GuiCommand command) => m_commands.Add(command);

        internal int Count => m_commands.Count;

        /// <summary>Moves the commands from <paramref name="from"/> on by <paramref name="delta"/>, clipped anew against <paramref name="clip"/>.</summary>
        internal void Shift(int from, System.Numerics.Vector2 delta, Rect? clip)
        {
            for (int i = from; i < m_commands.Count; i++)
            {
                var c = m_commands[i];
                var r = new Rect(c.Rect.X + delta.X, c.Rect.Y + delta.Y, c.Rect.Width, c.Rect.Height);
                m_commands[i] = c with { Rect = r, Clipped = clip is { } k && !k.Overlaps(r) };
            }
        }

        /// <summary>The first command of a kind whose text is <paramref name="text"/>, or null.</summary>
        public GuiCommand? Find(GuiCommandKind kind, string text)
        {
            foreach (var c in m_commands)
                if (c.Kind == kind && c.Text == text) return c;
            return null;
        }

        public GuiCommand? FindNamed(string controlName)
        {
            foreach (var c in m_commands)
                if (c.ControlName == controlName) return c;
            return null;
        }

        /// <summary>One line per command, for the host's console.</summary>
        public string ToText()
        {
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"GUI pass of frame {Frame}: {m_commands.Count} commands").AppendLine();
            foreach (var c in m_commands)
            {
                sb.Append("  ");
                c.AppendTo(sb);
                sb.AppendLine();
            }
            return sb.ToString();
        }
    }
}
