using System;
using SkiaSharp;

namespace ArtKit
{
    /// <summary>The sheet's icons, each drawn in its 128 px cell.</summary>
    public sealed partial class Sheet
    {
        private Action<Pen> DrawingOf(string name) => name switch
        {
            "coin" => Coin,
            "ticket" => Ticket,
            "energy" => Energy,
            "clock" => Clock,
            "star" => p => { using var s = Pen.Star(64, 68, 58, 25, 5); p.Shape(s, "gold", 6); },
            "gear" => Gear,
            "backpack" => Backpack,
            "lock" => Lock,
            "back" => p => p.Poly("text", 12, 64, 58, 18, 58, 42, 114, 42, 114, 86, 58, 86, 58, 110),
            "menu" => p => { for (int i = 0; i < 3; i++) p.Box(16, 22 + i * 32, 96, 20, 10, "text"); },
            "tab_store" => Store,
            "tab_sets" => Sets,
            "tab_play" => p => { p.Circle(64, 64, 54, "buttonGreen", 6); p.Poly("text", 50, 36, 50, 92, 94, 64); },
            "tab_items" => Hammer,
            "tab_spin" => Spin,
            "flag" => Flag,
            "checker" => Checker,
            "cloud" => Cloud,
            "hill" => Hill,
            "finger" => Finger,
            "jump" => p => p.Poly("text", 64, 12, 114, 62, 84, 62, 84, 114, 44, 114, 44, 62, 14, 62),
            "stick_ring" => Ring,
            "stick_knob" => p => p.Circle(64, 64, 58, "text", 5),
            "joystick" => Joystick,
            "ad" => p => { p.Box(12, 28, 104, 72, 16, "text"); p.PolyEdged("panel", 0, 54, 46, 54, 82, 84, 64); },
            "circle" => p => p.Circle(64, 64, 59, "text", 5),
            "tip_1" => TipSwing,
            "tip_2" => TipSpikes,
            "tip_3" => TipJump,
            "tip_4" => TipClimb,
            _ => LevelMapDrawingOf(name) ?? HomeDrawingOf(name) ?? EconomyDrawingOf(name) ?? BoostDrawingOf(name) ?? throw new ArgumentException($"No drawing named \"{name}\".", nameof(name)),
        };

        private static void Coin(Pen p)
        {
            p.Circle(64, 64, 56, "gold", 6);
            p.Arc(64, 64, 42, 0, 360, 4, p.Ink["panel", 110]);
            p.Box(56, 34, 16, 60, 8, "cloud", 4);
        }

        private static void Ticket(Pen p)
        {
            using var body = Pen.Build(b => { b.AddRoundRect(new SKRect(8, 30, 120, 98), 12, 12); });
            using var notches = Pen.Build(b => { b.AddCircle(8, 64, 14); b.AddCircle(120, 64, 14); });
            using var shape = body.Op(notches, SKPathOp.Difference);
            p.Shape(shape, "ticket", 6);
            for (int y = 40; y < 92; y += 14) p.Line(86, y, 86, y + 7, 5, p.Ink["cloud"]);
            using var star = Pen.Star(50, 65, 20, 9, 5);
            p.Shape(star, "cloud", 0);
        }

        private static void Energy(Pen p) => p.PolyEdged("energy", 6, 76, 6, 24, 72, 58, 72, 46, 122, 104, 52, 70, 52, 84, 6);

        private static void Clock(Pen p)
        {
            p.Box(52, 4, 24, 16, 5, "danger");
            p.Circle(64, 70, 52, "cloud", 7);
            for (int i = 0; i < 12; i++)
            {
                double a = Math.PI * 2 * i / 12;
                float r0 = i % 3 == 0 ? 36 : 40;
                p.Line(64 + r0 * (float)Math.Cos(a), 70 + r0 * (float)Math.Sin(a), 64 + 44 * (float)Math.Cos(a), 70 + 44 * (float)Math.Sin(a), 4, p.Edge);
            }
            p.Line(64, 70, 64, 38, 7, p.Edge);
            p.Line(64, 70, 88, 80, 7, p.Edge);
            p.Circle(64, 70, 6, "danger", 0);
        }

        private static void Gear(Pen p)
        {
            const int teeth = 8;
            var xy = new float[teeth * 8];
            for (int i = 0; i < teeth; i++)
            {
                double a = Math.PI * 2 * i / teeth;
                double half = Math.PI / teeth;
                (double angle, float r)[] corners = { (a - half * 0.95, 42), (a - half * 0.5, 58), (a + half * 0.5, 58), (a + half * 0.95, 42) };
                for (int k = 0; k < 4; k++)
                {
                    xy[(i * 4 + k) * 2] = 64 + corners[k].r * (float)Math.Cos(corners[k].angle);
                    xy[(i * 4 + k) * 2 + 1] = 64 + corners[k].r * (float)Math.Sin(corners[k].angle);
                }
            }
            using var outer = Pen.Polygon(xy);
            using var hole = Pen.Build(b => { b.AddCircle(64, 64, 16); });
            using var gear = outer.Op(hole, SKPathOp.Difference);
            p.Shape(gear, "cloud", 6);
        }

        private static void Backpack(Pen p)
        {
            p.Arc(64, 30, 18, 180, 180, 16, p.Edge);
            p.Arc(64, 30, 18, 180, 180, 7, p.Ink["handle"]);
            p.Box(22, 28, 84, 92, 20, "wood", 6);
            p.Box(22, 28, 84, 40, 18, "handle", 6);
            p.Box(40, 80, 48, 30, 8, "earth", 5);
            p.Box(58, 58, 12, 18, 4, "gold", 4);
        }

        private static void Lock(Pen p)
        {
            p.Arc(64, 54, 28, 180, 180, 28, p.Edge);
            p.Arc(64, 54, 28, 180, 180, 16, p.Ink["stone"]);
            p.Line(36, 54, 36, 62, 28, p.Edge, SKStrokeCap.Butt);
            p.Line(92, 54, 92, 62, 28, p.Edge, SKStrokeCap.Butt);
            p.Line(36, 52, 36, 64, 16, p.Ink["stone"], SKStrokeCap.Butt);
            p.Line(92, 52, 92, 64, 16, p.Ink["stone"], SKStrokeCap.Butt);
            p.Box(18, 58, 92, 62, 12, "gold", 6);
            p.Circle(64, 82, 9, "panel", 0);
            p.PolyEdged("panel", 0, 58, 84, 70, 84, 74, 106, 54, 106);
        }

        private static void Store(Pen p)
        {
            p.Arc(64, 42, 22, 180, 180, 16, p.Edge);
            p.Arc(64, 42, 22, 180, 180, 7, p.Ink["handle"]);
            p.PolyEdged("buttonRed", 6, 18, 42, 110, 42, 118, 120, 10, 120);
            p.Circle(64, 82, 22, "gold", 5);
            p.Box(59, 68, 10, 28, 5, "cloud", 0);
        }

        private static void Sets(Pen p)
        {
            string[] fills = { "buttonBlue", "gold", "energy", "body" };
            for (int i = 0; i < 4; i++) p.Box(10 + (i % 2) * 58, 10 + (i / 2) * 58, 50, 50, 10, fills[i], 6);
        }

        private static void Hammer(Pen p)
        {
            p.Canvas.Save();
            p.Canvas.RotateDegrees(35, 64, 64);
            p.Stroke(64, 118, 64, 48, 14, "handle");
            p.Box(22, 14, 84, 40, 8, "hammerHead", 6);
            p.Canvas.Restore();
        }

        private static void Spin(Pen p)
        {
            string[] fills = { "gold", "buttonRed", "buttonBlue", "energy", "body", "ticket" };
            var rect = new SKRect(10, 14, 118, 122);
            for (int i = 0; i < fills.Length; i++)
            {
                using var slice = Pen.Build(b => { b.MoveTo(64, 68); b.ArcTo(rect, -90 + 60 * i, 60, false); b.Close(); });
                p.Shape(slice, fills[i], 4);
            }
            p.Arc(64, 68, 54, 0, 360, 6, p.Edge);
            p.Circle(64, 68, 11, "cloud", 5);
            p.PolyEdged("cloud", 5, 52, 4, 76, 4, 64, 26);
        }

        private static void Flag(Pen p)
        {
            p.Stroke(26, 10, 26, 122, 8, "handle");
            p.Canvas.Save();
            var field = new SKRect(30, 14, 114, 70);
            p.Canvas.ClipRect(field);
            p.Canvas.Clear(p.Ink["cloud"]);
            for (int c = 0; c < 6; c++)
                for (int r = 0; r < 4; r++)
                    if (((c + r) & 1) == 0) p.Box(30 + c * 14, 14 + r * 14, 14, 14, 0, "panel", 0);
            p.Canvas.Restore();
            using var frame = Pen.Build(b => { b.AddRect(field); });
            p.Shape(frame, SKColors.Transparent, 5);
        }

        /// <summary>Eight checks across and two down, so a banner four times as wide as it is high shows square checks.</summary>
        private static void Checker(Pen p)
        {
            p.Canvas.Clear(p.Ink["cloud"]);
            for (int c = 0; c < 8; c++)
                for (int r = 0; r < 2; r++)
                    if (((c + r) & 1) == 0) p.Box(c * 16, r * 64, 16, 64, 0, "panel", 0);
            using var frame = Pen.Build(b => { b.AddRect(new SKRect(2, 2, 126, 126)); });
            p.Shape(frame, SKColors.Transparent, 4);
        }

        private static void Cloud(Pen p)
        {
            using var a = Pen.Build(b => b.AddCircle(38, 74, 24));
            using var b = Pen.Build(b => b.AddCircle(66, 58, 32));
            using var c = Pen.Build(b => b.AddCircle(94, 76, 22));
            using var d = Pen.Build(b => b.AddRoundRect(new SKRect(14, 70, 114, 98), 14, 14));
            using var ab = a.Op(b, SKPathOp.Union);
            using var abc = ab.Op(c, SKPathOp.Union);
            using var all = abc.Op(d, SKPathOp.Union);
            p.Shape(all, "cloud", 3);
        }

        /// <summary>A white hump standing on the cell's bottom (its pivot), tinted by the row that places it.</summary>
        private static void Hill(Pen p)
        {
            static void Hump(SKPathBuilder b)
            {
                b.MoveTo(0, 128);
                b.CubicTo(18, 60, 38, 20, 64, 20);
                b.CubicTo(90, 20, 110, 60, 128, 128);
            }
            using var top = Pen.Build(Hump);
            using var fill = Pen.Build(b =>
            {
                Hump(b);
                b.Close();
            });
            p.Shape(fill, "cloud", 0);
            p.Shape(top, SKColors.Transparent, 2);
        }

        /// <summary>An index finger pointing down onto a tap ring.</summary>
        private static void Finger(Pen p)
        {
            p.Arc(64, 98, 22, 0, 360, 12, p.Edge);
            p.Arc(64, 98, 22, 0, 360, 6, p.Ink["cloud"]);
            p.Circle(64, 98, 10, "ticket", 4);
            p.Box(54, 30, 22, 70, 11, "skin", 5);
            p.Box(36, 4, 62, 46, 16, "skin", 5);
            for (int i = 0; i < 2; i++) p.Line(76 + i * 10, 30, 76 + i * 10, 46, 4, p.Edge);
            p.Box(40, 2, 54, 12, 5, "body", 4);
        }

        private static void Ring(Pen p)
        {
            p.Arc(64, 64, 52, 0, 360, 20, p.Edge);
            p.Arc(64, 64, 52, 0, 360, 10, p.Ink["cloud"]);
        }

        private static void Joystick(Pen p)
        {
            using var baseShape = Pen.Build(b => { b.AddOval(new SKRect(18, 90, 110, 120)); });
            p.Shape(baseShape, "panelLight", 5);
            p.Stroke(64, 104, 64, 44, 10, "stone");
            p.Circle(64, 36, 24, "danger", 6);
        }
    }
}
