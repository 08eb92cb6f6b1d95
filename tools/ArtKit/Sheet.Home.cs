using System;
using SkiaSharp;

namespace ArtKit
{
    /// <summary>
    /// The home screens' cells: the rank arrows, the six league divisions (lowest first, as the game indexes them), the
    /// next-division arrow, the races-won cup and the empty star.
    /// </summary>
    public sealed partial class Sheet
    {
        /// <summary>The divisions' cells in index order, each a shield in its metal with one to three chevrons or a gem.</summary>
        public static readonly string[] Divisions = { "div_bronze", "div_silver", "div_gold", "div_platinum", "div_diamond", "div_supernova" };

        private static Action<Pen>? HomeDrawingOf(string name) => name switch
        {
            "arrow_up" => p => p.PolyEdged("energy", 6, 64, 14, 112, 70, 82, 70, 82, 114, 46, 114, 46, 70, 16, 70),
            "arrow_down" => p => p.PolyEdged("danger", 6, 64, 114, 112, 58, 82, 58, 82, 14, 46, 14, 46, 58, 16, 58),
            "arrow_next" => p => p.PolyEdged("cloud", 6, 114, 64, 58, 16, 58, 46, 14, 46, 14, 82, 58, 82, 58, 112),
            "div_bronze" => p => Division(p, "wood", 1),
            "div_silver" => p => Division(p, "stone", 2),
            "div_gold" => p => Division(p, "gold", 3),
            "div_platinum" => p => Division(p, "mutedText", 0, "cloud"),
            "div_diamond" => p => Division(p, "ticket", 0, "buttonBlue"),
            "div_supernova" => Supernova,
            "cup" => Cup,
            _ => null,
        };

        private static SKPath Shield(float inset = 0) => Pen.Build(b =>
        {
            b.MoveTo(64, 8 + inset);
            b.LineTo(114 - inset, 24 + inset);
            b.CubicTo(114 - inset, 74, 96, 104, 64, 122 - inset);
            b.CubicTo(32, 104, 14 + inset, 74, 14 + inset, 24 + inset);
            b.Close();
        });

        /// <summary>A shield of <paramref name="metal"/> with <paramref name="chevrons"/> chevrons, or a gem of <paramref name="gem"/>.</summary>
        private static void Division(Pen p, string metal, int chevrons, string? gem = null)
        {
            using var shield = Shield();
            p.Shape(shield, metal, 6);
            using var inner = Shield(14);
            p.Shape(inner, p.Ink["panel", 60], 0);
            for (int i = 0; i < chevrons; i++)
            {
                float y = 42 + i * 22 + (3 - chevrons) * 11;
                p.PolyEdged("cloud", 4, 36, y, 64, y + 14, 92, y, 92, y + 12, 64, y + 26, 36, y + 12);
            }
            if (gem is null) return;
            p.PolyEdged(gem, 5, 64, 34, 92, 62, 64, 98, 36, 62);
            p.Line(36, 62, 92, 62, 4, p.Ink["cloud", 200]);
        }

        private static void Supernova(Pen p)
        {
            using var burst = Pen.Star(64, 64, 60, 34, 10);
            p.Shape(burst, "danger", 6);
            using var core = Pen.Star(64, 66, 34, 15, 5);
            p.Shape(core, "gold", 5);
        }

        private static void Cup(Pen p)
        {
            p.Arc(30, 44, 16, 90, 180, 16, p.Edge);
            p.Arc(98, 44, 16, 270, 180, 16, p.Edge);
            p.Arc(30, 44, 16, 90, 180, 7, p.Ink["gold"]);
            p.Arc(98, 44, 16, 270, 180, 7, p.Ink["gold"]);
            using var bowl = Pen.Build(b =>
            {
                b.MoveTo(26, 18);
                b.LineTo(102, 18);
                b.CubicTo(102, 70, 84, 84, 64, 84);
                b.CubicTo(44, 84, 26, 70, 26, 18);
                b.Close();
            });
            p.Shape(bowl, "gold", 6);
            p.Box(56, 80, 16, 20, 3, "gold", 5);
            p.Box(34, 98, 60, 20, 6, "wood", 6);
            using var star = Pen.Star(64, 46, 18, 8, 5);
            p.Shape(star, "cloud", 0);
        }
    }
}
