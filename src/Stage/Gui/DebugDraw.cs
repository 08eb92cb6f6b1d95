using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    public enum DebugShapeKind
    {
        Line = 0,
        Sphere = 1,
        Label = 2,
    }

    /// <summary>A debug shape: a line (from, to), a sphere (centre, radius) or a label (position, text), with a colour.</summary>
    public readonly record struct DebugShape(DebugShapeKind Kind, Vector3 From, Vector3 To, float Radius, string? Text, Color Color, int Frame, double Until);

    /// <summary>
    /// Debug drawing, headless: shapes are recorded, not drawn. A shape without a duration lives for the frame it was
    /// drawn in; one with a duration until that much unscaled time has passed. Tests and the host read the live shapes.
    /// </summary>
    public static class DebugDraw
    {
        private static List<DebugShape> Shapes_ => World.Current.Interface.DebugShapes;

        public static IReadOnlyList<DebugShape> Shapes => Shapes_;

        public static void Line(Vector3 from, Vector3 to, Color? color = null, float duration = 0)
            => Add(new DebugShape(DebugShapeKind.Line, from, to, 0, null, color ?? Color.White, Clock.FrameCount, Until(duration)));

        public static void Ray(Vector3 origin, Vector3 direction, Color? color = null, float duration = 0) => Line(origin, origin + direction, color, duration);

        public static void Sphere(Vector3 center, float radius, Color? color = null, float duration = 0)
            => Add(new DebugShape(DebugShapeKind.Sphere, center, center, radius, null, color ?? Color.White, Clock.FrameCount, Until(duration)));

        /// <summary>A text at a world position.</summary>
        public static void Label(Vector3 position, string text, Color? color = null, float duration = 0)
            => Add(new DebugShape(DebugShapeKind.Label, position, position, 0, text ?? string.Empty, color ?? Color.White, Clock.FrameCount, Until(duration)));

        private static double Until(float duration) => duration > 0 ? Clock.UnscaledTimeAsDouble + duration : double.NegativeInfinity;

        private static void Add(DebugShape shape) => Shapes_.Add(shape);

        /// <summary>Drops the shapes whose time is over when a frame begins.</summary>
        internal static void BeginFrame(World world)
        {
            var list = world.Interface.DebugShapes;
            int frame = world.FrameCount;
            double now = world.UnscaledTimeD;
            int kept = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var s = list[i];
                if (s.Until < now && s.Frame < frame) continue;
                list[kept++] = s;
            }
            list.RemoveRange(kept, list.Count - kept);
        }
    }

    internal sealed partial class InterfaceState
    {
        internal readonly List<DebugShape> DebugShapes = new();
    }
}
