using System;
using System.Collections.Generic;
using SkiaSharp;

namespace Stage.Picture
{
    internal sealed partial class Painter
    {
        private static readonly Color s_guiOutline = new(0.6f, 0.6f, 0.6f, 0.8f);
        private readonly List<(GuiCommand Command, int Order)> m_gui = new();

        /// <summary>
        /// The last GUI pass over everything else, as it was recorded: deeper commands first (a lower depth lies above),
        /// then in order; each clipped to the window or scroll view it shows through. Backgrounds are their style's
        /// texture; buttons, boxes and fields without one are outlined so they read.
        /// </summary>
        private void PaintGui(World world)
        {
            var pass = world.Interface.Gui.Last.Commands;
            if (pass.Count == 0) return;
            m_gui.Clear();
            for (int i = 0; i < pass.Count; i++)
                if (!pass[i].Clipped) m_gui.Add((pass[i], i));
            m_gui.Sort(static (a, b) => a.Command.Depth != b.Command.Depth ? b.Command.Depth.CompareTo(a.Command.Depth) : a.Order.CompareTo(b.Order));
            float screenHeight = Screen.Height;
            var toPixels = new SKMatrix(m_multiplier, 0, 0, 0, -m_multiplier, m_pixelHeight, 0, 0, 1);
            try
            {
                foreach (var (command, _) in m_gui)
                {
                    m_canvas.Save();
                    m_canvas.SetMatrix(toPixels);
                    if (command.ClipRect is { } clip)
                    {
                        var c = UpOf(clip, screenHeight);
                        m_canvas.ClipRect(new SKRect(c.X, c.Y, c.XMax, c.YMax));
                    }
                    PaintGuiCommand(command, UpOf(command.Rect, screenHeight));
                    m_canvas.Restore();
                }
            }
            finally
            {
                m_gui.Clear();
                m_canvas.ResetMatrix();
            }
        }

        /// <summary>A GUI rectangle (top left, y down) in the screen's y-up space.</summary>
        private static Rect UpOf(Rect gui, float screenHeight) => new(gui.X, screenHeight - gui.YMax, gui.Width, gui.Height);

        private void PaintGuiCommand(in GuiCommand command, Rect rect)
        {
            var style = command.Style;
            var tint = command.Color;
            switch (command.Kind)
            {
                case GuiCommandKind.Texture:
                    if (command.Texture is { } texture && TextureImages.Of(texture) is { } image)
                        DrawTexture(image, new Rect(0, 0, image.Width, image.Height), rect, tint);
                    return;
                case GuiCommandKind.ScrollView:
                    return;
            }
            if (style.Background is { } background && TextureImages.Of(background) is { } fill)
                DrawTexture(fill, new Rect(0, 0, fill.Width, fill.Height), rect, tint);
            else if (command.Kind is GuiCommandKind.Box or GuiCommandKind.Button or GuiCommandKind.TextField)
                OutlineRect(rect, s_guiOutline);
            if (command.Text.Length == 0) return;
            // A window's text is its title, in its top padding.
            var pad = style.Padding;
            var inner = command.Kind == GuiCommandKind.Window
                ? new Rect(rect.X, rect.YMax - Math.Max(pad.Top, style.EffectiveFontSize * TextMetric.LineHeightFactor), rect.Width, Math.Max(pad.Top, 1))
                : new Rect(rect.X + pad.Left, rect.Y + pad.Bottom, Math.Max(0, rect.Width - pad.Horizontal), Math.Max(0, rect.Height - pad.Vertical));
            var layout = TextMetric.Layout(command.Text, style.EffectiveFontSize, style.RichText, style.WordWrap ? Math.Max(1, inner.Width) : float.PositiveInfinity);
            float h = layout.Height;
            float top = ((int)style.Alignment / 3) switch
            {
                0 => inner.YMax,
                1 => inner.Y + (inner.Height + h) * 0.5f,
                _ => inner.Y + h,
            };
            var block = new Rect(inner.X, top - h, inner.Width, h);
            DrawTextBlock(layout, block, style.Alignment, style.TextColor * tint);
        }
    }
}
