using System;
using SkiaSharp;

namespace ArtKit
{
    /// <summary>The four tip cards: the one character (head, body in its box, arms on the hammer) in a small scene.</summary>
    public sealed partial class Sheet
    {
        /// <summary>A card: the sky, the grass strip and the frame; <paramref name="scene"/> draws between them.</summary>
        private static void Card(Pen p, Action scene, string sky = "sky")
        {
            using var frame = Pen.Build(b => { b.AddRoundRect(new SKRect(4, 4, 124, 124), 14, 14); });
            p.Canvas.Save();
            p.Canvas.ClipPath(frame, antialias: true);
            p.Canvas.Clear(p.Ink[sky]);
            scene();
            p.Canvas.Restore();
            p.Shape(frame, SKColors.Transparent, 5);
        }

        private static void Grass(Pen p, float top = 100) => p.Box(-8, top, 144, 40, 0, "grass", 4);

        /// <summary>
        /// The character with its box's bottom at (x, y): the body sits in the box, the head on it, both arms reach
        /// from the shoulders to the grip, and the hammer's handle runs from the grip to its head at the angle (degrees,
        /// 0 to the right, counter-clockwise), its head across the handle.
        /// </summary>
        private static void Character(Pen p, float x, float y, float angle, float reach = 30)
        {
            var shoulder = new SKPoint(x, y - 30);
            double a = angle * Math.PI / 180;
            var dir = new SKPoint((float)Math.Cos(a), -(float)Math.Sin(a));
            var grip = new SKPoint(shoulder.X + dir.X * 10, shoulder.Y + dir.Y * 10);
            var head = new SKPoint(grip.X + dir.X * reach, grip.Y + dir.Y * reach);

            p.Box(x - 10, y - 40, 20, 30, 9, "body", 3);
            p.Stroke(grip.X, grip.Y, head.X, head.Y, 4, "handle", 2.5f);
            p.Canvas.Save();
            p.Canvas.Translate(head.X, head.Y);
            p.Canvas.RotateDegrees(-angle);
            p.Box(-6, -11, 12, 22, 3, "hammerHead", 3);
            p.Canvas.Restore();
            p.Stroke(x - 6, shoulder.Y, grip.X, grip.Y, 3.5f, "skin", 2);
            p.Stroke(x + 6, shoulder.Y, grip.X, grip.Y, 3.5f, "skin", 2);
            p.Circle(grip.X, grip.Y, 3.5f, "skin", 2);
            p.Circle(x, y - 48, 10, "skin", 3);
            p.Box(x - 15, y - 20, 30, 20, 4, "box", 3);
        }

        private static void TipSwing(Pen p) => Card(p, () =>
        {
            Grass(p);
            p.Arc(52, 70, 44, 200, 120, 5, p.Ink["cloud"]);
            Character(p, 46, 100, 40, 34);
        });

        private static void TipSpikes(Pen p) => Card(p, () =>
        {
            Grass(p, 104);
            for (int i = 0; i < 4; i++) p.PolyEdged("danger", 3, 52 + i * 18, 106, 61 + i * 18, 76, 70 + i * 18, 106);
            Character(p, 28, 104, 20, 20);
            p.Circle(84, 36, 20, "buttonRed", 4);
            p.Box(80, 22, 8, 18, 4, "cloud", 0);
            p.Circle(84, 47, 4.5f, "cloud", 0);
        }, "farHill");

        private static void TipJump(Pen p) => Card(p, () =>
        {
            Grass(p, 108);
            p.Stroke(40, 96, 34, 108, 4, "stone", 2);
            p.Stroke(88, 96, 94, 108, 4, "stone", 2);
            p.Box(30, 90, 68, 9, 4, "buttonBlue", 3);
            Character(p, 56, 78, 40, 22);
            p.PolyEdged("cloud", 3, 104, 10, 120, 28, 110, 28, 110, 44, 98, 44, 98, 28, 88, 28);
        });

        private static void TipClimb(Pen p) => Card(p, () =>
        {
            Grass(p);
            p.Box(78, 56, 60, 70, 0, "earth", 4);
            p.Box(78, 52, 60, 10, 0, "grass", 4);
            Character(p, 42, 100, 35, 34);
        });
    }
}
