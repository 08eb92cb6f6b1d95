using System;

namespace ArtKit
{
    /// <summary>
    /// The level map's cells: the stars a level has not earned and of a locked level, the level tiles, the lock line's
    /// check, and the chapter tips after the four of the level tips.
    /// </summary>
    public sealed partial class Sheet
    {
        private static Action<Pen>? LevelMapDrawingOf(string name) => name switch
        {
            "star_disabled" => p => { using var s = Pen.Star(64, 68, 58, 25, 5); p.Shape(s, "mutedText", 6); },
            "star_locked" => p => { using var s = Pen.Star(64, 68, 58, 25, 5); p.Shape(s, "panel", 6); },
            "level_tile" => p => p.Box(5, 5, 118, 118, 24, "buttonBlue", 6),
            "level_tile_locked" => p => p.Box(5, 5, 118, 118, 24, "panelLight", 6),
            "check" => p => p.Poly("energy", 12, 66, 34, 46, 52, 64, 96, 20, 116, 40, 52, 104),
            "tip_5" => TipWater,
            "tip_6" => TipWind,
            "tip_7" => TipBall,
            "tip_8" => TipChest,
            "tip_9" => TipFinish,
            _ => null,
        };

        private static void TipWater(Pen p) => Card(p, () =>
        {
            p.Box(-8, 100, 52, 40, 0, "grass", 4);
            p.Box(84, 100, 52, 40, 0, "grass", 4);
            p.Box(44, 108, 40, 30, 0, "ticket", 4);
            p.Arc(64, 108, 10, 200, 140, 3, p.Ink["cloud"]);
            Character(p, 26, 100, 30, 30);
        });

        private static void TipWind(Pen p) => Card(p, () =>
        {
            Grass(p, 108);
            p.Box(66, 92, 44, 18, 4, "stone", 3);
            for (int i = 0; i < 3; i++) p.Line(76 + i * 12, 84, 76 + i * 12, 30, 4, p.Ink["cloud"]);
            Character(p, 34, 108, 50, 24);
        });

        private static void TipBall(Pen p) => Card(p, () =>
        {
            Grass(p);
            p.Circle(96, 62, 16, "gold", 4);
            p.Arc(96, 62, 26, 150, 60, 4, p.Ink["cloud"]);
            Character(p, 40, 100, 20, 32);
        }, "farHill");

        private static void TipChest(Pen p) => Card(p, () =>
        {
            Grass(p);
            p.Box(70, 66, 44, 36, 6, "wood", 4);
            p.Box(70, 66, 44, 14, 6, "handle", 4);
            p.Box(86, 74, 12, 14, 3, "gold", 3);
            Character(p, 36, 100, 60, 26);
        });

        private static void TipFinish(Pen p) => Card(p, () =>
        {
            Grass(p);
            p.Box(88, 20, 8, 84, 3, "handle", 3);
            p.Box(96, 22, 26, 20, 0, "cloud", 3);
            p.Box(96, 22, 13, 10, 0, "panel", 0);
            p.Box(109, 32, 13, 10, 0, "panel", 0);
            Character(p, 44, 100, 45, 30);
        });
    }
}
