using System;
using System.Numerics;

namespace Stage
{
    /// <summary>How the immediate-mode GUI draws an element: font, size, alignment, colour, padding, fixed sizes, background.</summary>
    public sealed class GuiStyle
    {
        public const int DefaultFontSize = 14;

        public GuiStyle()
        {
        }

        /// <summary>A copy of <paramref name="other"/> that can be changed without touching it.</summary>
        public GuiStyle(GuiStyle other)
        {
            ArgumentNullException.ThrowIfNull(other);
            Name = other.Name;
            Font = other.Font;
            FontSize = other.FontSize;
            Alignment = other.Alignment;
            TextColor = other.TextColor;
            Padding = other.Padding;
            FixedHeight = other.FixedHeight;
            FixedWidth = other.FixedWidth;
            Background = other.Background;
            WordWrap = other.WordWrap;
            RichText = other.RichText;
        }

        public string Name { get; set; } = string.Empty;

        public Font? Font { get; set; }

        /// <summary>The text size; 0 takes the font's size (or 14 without a font).</summary>
        public int FontSize { get; set; }

        public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

        public Color TextColor { get; set; } = Color.White;

        public Edges Padding { get; set; }

        /// <summary>A height the element always takes; 0: as its content needs.</summary>
        public float FixedHeight { get; set; }

        public float FixedWidth { get; set; }

        public Texture? Background { get; set; }

        public bool WordWrap { get; set; }

        public bool RichText { get; set; } = true;

        /// <summary>The size text is drawn at.</summary>
        public int EffectiveFontSize => FontSize > 0 ? FontSize : Font?.Size ?? DefaultFontSize;

        /// <summary>The size the text needs on one line per paragraph, padding included (fixed sizes win).</summary>
        public Vector2 CalcSize(string? text)
        {
            var t = TextMetric.Measure(text, EffectiveFontSize, RichText);
            float w = FixedWidth > 0 ? FixedWidth : t.X + Padding.Horizontal;
            float h = FixedHeight > 0 ? FixedHeight : t.Y + Padding.Vertical;
            return new Vector2(w, h);
        }

        /// <summary>The height the text needs in <paramref name="width"/>, wrapped when the style wraps.</summary>
        public float CalcHeight(string? text, float width)
        {
            if (FixedHeight > 0) return FixedHeight;
            float inner = WordWrap ? Math.Max(1, width - Padding.Horizontal) : float.PositiveInfinity;
            return TextMetric.Measure(text, EffectiveFontSize, RichText, inner).Y + Padding.Vertical;
        }

        public override string ToString() => Name.Length > 0 ? Name : "style";
    }

    /// <summary>The styles of the GUI's standard elements.</summary>
    public sealed class GuiSkin
    {
        public GuiStyle Box { get; set; } = new() { Name = "box", Padding = Edges.All(4), Alignment = TextAlignment.TopCenter };
        public GuiStyle Label { get; set; } = new() { Name = "label", WordWrap = true };
        public GuiStyle Button { get; set; } = new() { Name = "button", Padding = Edges.All(4), Alignment = TextAlignment.MiddleCenter };
        public GuiStyle TextField { get; set; } = new() { Name = "textfield", Padding = Edges.All(3) };
        public GuiStyle Window { get; set; } = new() { Name = "window", Padding = new Edges(8, 8, 18, 8), Alignment = TextAlignment.TopCenter };
        public GuiStyle ScrollView { get; set; } = new() { Name = "scrollview" };
    }
}
