using System;
using SkiaSharp;

namespace ArtKit
{
    /// <summary>
    /// The boost panel's icons, drawn white-on-colour for the round buttons that carry them: the panel's toggle (a rocket),
    /// the jetpack (a pack with its flame), low gravity (a feather), the box spawner (a crate) and the jumper pad (a spring
    /// under a plate).
    /// </summary>
    public sealed partial class Sheet
    {
        private static Action<Pen>? BoostDrawingOf(string name) => name switch
        {
            "boosts" => Rocket,
            "jetpack" => JetPack,
            "gravity" => Feather,
            "crate" => Crate,
            "spring" => Spring,
            _ => null,
        };

        private static void Rocket(Pen p)
        {
            p.PolyEdged("buttonRed", 5, 38, 78, 18, 108, 46, 100);
            p.PolyEdged("buttonRed", 5, 90, 78, 110, 108, 82, 100);
            p.PolyEdged("gold", 5, 50, 100, 78, 100, 64, 124);
            using var body = Pen.Build(b =>
            {
                b.MoveTo(64, 6);
                b.CubicTo(92, 26, 92, 70, 84, 102);
                b.LineTo(44, 102);
                b.CubicTo(36, 70, 36, 26, 64, 6);
                b.Close();
            });
            p.Shape(body, "cloud", 6);
            p.Circle(64, 50, 13, "ticket", 5);
        }

        private static void JetPack(Pen p)
        {
            p.PolyEdged("gold", 5, 30, 92, 50, 92, 40, 124);
            p.PolyEdged("gold", 5, 78, 92, 98, 92, 88, 124);
            p.Box(22, 16, 36, 80, 14, "stone", 6);
            p.Box(70, 16, 36, 80, 14, "stone", 6);
            p.Box(52, 30, 24, 44, 6, "hammerHead", 5);
            p.Line(30, 34, 50, 34, 5, p.Edge);
            p.Line(78, 34, 98, 34, 5, p.Edge);
        }

        private static void Feather(Pen p)
        {
            using var vane = Pen.Build(b =>
            {
                b.MoveTo(104, 10);
                b.CubicTo(66, 14, 34, 46, 30, 96);
                b.LineTo(44, 102);
                b.CubicTo(92, 90, 114, 56, 104, 10);
                b.Close();
            });
            p.Shape(vane, "cloud", 6);
            p.Line(96, 22, 24, 118, 6, p.Edge);
            for (int i = 0; i < 3; i++) p.Line(80 - i * 16, 44 + i * 20, 96 - i * 12, 48 + i * 22, 4, p.Edge);
        }

        private static void Crate(Pen p)
        {
            p.Box(14, 14, 100, 100, 8, "wood", 6);
            p.Box(28, 28, 72, 72, 4, "handle", 5);
            p.Stroke(32, 96, 96, 32, 12, "wood", 5);
        }

        private static void Spring(Pen p)
        {
            p.Box(10, 100, 108, 18, 6, "stone", 5);
            for (int i = 0; i < 4; i++)
            {
                float y = 88 - i * 16;
                p.Stroke(34, y, 94, y - 8, 8, "hammerHead", 4);
            }
            p.Box(14, 16, 100, 20, 8, "buttonGreen", 6);
        }
    }
}
