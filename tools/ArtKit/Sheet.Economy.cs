using System;
using SkiaSharp;

namespace ArtKit
{
    /// <summary>
    /// The economy screens' cells: the rarity grounds of the item cells, the set award's gift and info, the set panels'
    /// frames, the roulette's two play buttons and the gold one's advertisement look.
    /// </summary>
    public sealed partial class Sheet
    {
        private static Action<Pen>? EconomyDrawingOf(string name) => name switch
        {
            "rarity_common" => p => Rarity(p, "stone", locked: false),
            "rarity_rare" => p => Rarity(p, "buttonBlue", locked: false),
            "rarity_epic" => p => Rarity(p, "gold", locked: false),
            "rarity_common_g" => p => Rarity(p, "stone", locked: true),
            "rarity_rare_g" => p => Rarity(p, "buttonBlue", locked: true),
            "rarity_epic_g" => p => Rarity(p, "gold", locked: true),
            "gift" => Gift,
            "info" => Info,
            "set_frame_revealed" => p => Frame(p, "gold"),
            "set_frame_locked" => p => Frame(p, "panelLight"),
            "button_spin_gold" => p => p.Box(5, 5, 118, 118, 24, "buttonGreen", 6),
            "button_spin_ticket" => p => p.Box(5, 5, 118, 118, 24, "buttonYellow", 6),
            "button_ad" => p => AdButton(p, pressed: false),
            "button_ad_pressed" => p => AdButton(p, pressed: true),
            _ => null,
        };

        /// <summary>
        /// An item cell's ground: a rounded tile in the rarity's colour with a darker well for the icon; a locked item's
        /// tile is the panel's with only a rim of the rarity's colour, so the rarity still shows.
        /// </summary>
        private static void Rarity(Pen p, string color, bool locked)
        {
            p.Box(4, 4, 120, 120, 20, locked ? "panelLight" : color, 6);
            if (locked)
            {
                using var rim = Pen.Build(b => { b.AddRoundRect(new SKRect(12, 12, 116, 116), 16, 16); });
                using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = p.Ink[color] };
                p.Canvas.DrawPath(rim, paint);
            }
            p.Box(18, 18, 92, 92, 12, "panel", 0);
        }

        /// <summary>
        /// The roulette's gold button while a free spin for an advertisement is on offer: a blue button with the video
        /// mark left of the icon, clear of it and the text below; pressed, it sits lower and smaller.
        /// </summary>
        private static void AdButton(Pen p, bool pressed)
        {
            float inset = pressed ? 9 : 5;
            p.Box(inset, inset + (pressed ? 4 : 0), 128 - 2 * inset, 128 - 2 * inset - (pressed ? 4 : 0), 24, "buttonBlue", 6);
            // Narrow in the sheet: the button stretches the cell about twice as much across as down.
            float down = pressed ? 4 : 0;
            p.Box(28, 24 + down, 18, 20, 4, "text", 2);
            p.PolyEdged("panel", 0, 34, 29 + down, 34, 39 + down, 41, 34 + down);
        }

        private static void Gift(Pen p)
        {
            p.Box(14, 54, 100, 66, 8, "buttonRed", 6);
            p.Box(8, 36, 112, 26, 8, "buttonRed", 6);
            p.Box(56, 36, 16, 84, 0, "gold", 5);
            p.Arc(48, 30, 14, 150, 240, 9, p.Edge);
            p.Arc(80, 30, 14, -210, 240, 9, p.Edge);
            p.Arc(48, 30, 14, 150, 240, 5, p.Ink["gold"]);
            p.Arc(80, 30, 14, -210, 240, 5, p.Ink["gold"]);
        }

        private static void Info(Pen p)
        {
            p.Circle(64, 64, 56, "buttonBlue", 6);
            p.Circle(64, 36, 9, "text", 0);
            p.Box(55, 54, 18, 46, 6, "text", 0);
        }

        /// <summary>A set panel's frame: the whole cell in one colour without an outline, as it is stretched behind the panel.</summary>
        private static void Frame(Pen p, string color) => p.Canvas.Clear(p.Ink[color]);
    }
}
