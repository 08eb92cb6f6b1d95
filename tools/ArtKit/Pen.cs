using System;
using SkiaSharp;

namespace ArtKit
{
    /// <summary>
    /// Flat fills with the kit's dark outline, in one 128 px cell (x right, y down). Every shape is filled first and
    /// then outlined, so shapes drawn later sit on top with their own edge.
    /// </summary>
    public sealed class Pen : IDisposable
    {
        public const float Outline = 5f;

        private readonly SKCanvas m_canvas;
        private readonly SKPaint m_fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
        private readonly SKPaint m_line = new()
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
        };

        public Pen(SKCanvas canvas, Ink ink)
        {
            m_canvas = canvas;
            Ink = ink;
        }

        public Ink Ink { get; }

        public SKCanvas Canvas => m_canvas;

        public SKColor Edge => Ink["panel"];

        public void Shape(SKPath path, SKColor fill, float outline = Outline)
        {
            m_fill.Color = fill;
            m_canvas.DrawPath(path, m_fill);
            if (outline > 0)
            {
                m_line.Color = Edge;
                m_line.StrokeWidth = outline;
                m_canvas.DrawPath(path, m_line);
            }
        }

        public void Shape(SKPath path, string fill, float outline = Outline) => Shape(path, Ink[fill], outline);

        public void Circle(float x, float y, float r, string fill, float outline = Outline)
        {
            using var path = Pen.Build(b => { b.AddCircle(x, y, r); });
            Shape(path, fill, outline);
        }

        public void Box(float x, float y, float w, float h, float corner, string fill, float outline = Outline)
        {
            using var path = Pen.Build(b => { b.AddRoundRect(new SKRect(x, y, x + w, y + h), corner, corner); });
            Shape(path, fill, outline);
        }

        public void Poly(string fill, params float[] xy) => PolyEdged(fill, Outline, xy);

        public void PolyEdged(string fill, float outline, params float[] xy)
        {
            using var path = Polygon(xy);
            Shape(path, fill, outline);
        }

        public static SKPath Polygon(params float[] xy) => Build(b =>
        {
            b.MoveTo(xy[0], xy[1]);
            for (int i = 2; i + 1 < xy.Length; i += 2) b.LineTo(xy[i], xy[i + 1]);
            b.Close();
        });

        public static SKPath Build(Action<SKPathBuilder> build)
        {
            using var builder = new SKPathBuilder();
            build(builder);
            return builder.Detach();
        }

        /// <summary>A thick line of a colour with the outline round it (an arm, a handle, a pole).</summary>
        public void Stroke(float x0, float y0, float x1, float y1, float width, string color, float outline = Outline)
        {
            m_line.StrokeCap = SKStrokeCap.Round;
            if (outline > 0)
            {
                m_line.Color = Edge;
                m_line.StrokeWidth = width + outline * 2;
                m_canvas.DrawLine(x0, y0, x1, y1, m_line);
            }
            m_line.Color = Ink[color];
            m_line.StrokeWidth = width;
            m_canvas.DrawLine(x0, y0, x1, y1, m_line);
        }

        /// <summary>A plain line in a colour, no outline (details drawn on a filled shape).</summary>
        public void Line(float x0, float y0, float x1, float y1, float width, SKColor color, SKStrokeCap cap = SKStrokeCap.Round)
        {
            m_line.StrokeCap = cap;
            m_line.Color = color;
            m_line.StrokeWidth = width;
            m_canvas.DrawLine(x0, y0, x1, y1, m_line);
            m_line.StrokeCap = SKStrokeCap.Round;
        }

        public void Arc(float cx, float cy, float r, float startDegrees, float sweepDegrees, float width, SKColor color)
        {
            m_line.Color = color;
            m_line.StrokeWidth = width;
            using var path = Pen.Build(b => { b.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), startDegrees, sweepDegrees); });
            m_canvas.DrawPath(path, m_line);
        }

        /// <summary>A regular star of <paramref name="points"/> points, the first one straight up.</summary>
        public static SKPath Star(float cx, float cy, float outer, float inner, int points)
        {
            var xy = new float[points * 4];
            for (int i = 0; i < points * 2; i++)
            {
                float r = (i & 1) == 0 ? outer : inner;
                double a = -Math.PI / 2 + Math.PI * i / points;
                xy[i * 2] = cx + r * (float)Math.Cos(a);
                xy[i * 2 + 1] = cy + r * (float)Math.Sin(a);
            }
            return Polygon(xy);
        }

        public void Dispose()
        {
            m_fill.Dispose();
            m_line.Dispose();
        }
    }
}
