using System;
using System.Numerics;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// A mission map path: the cubic Bezier curve through the four control transforms, drawn on its line when it starts
    /// and again every frame (the controls may move). A draw samples t = i / numPoints for i = 1 to numPoints, so the
    /// curve's start is not drawn and its last point is exactly the last control. The positions array is kept, and the
    /// line's points are set one by one, so a redraw allocates nothing.
    /// </summary>
    public sealed class LineBezier : Script
    {
        public LineRenderer? lineRenderer;
        public Transform? point0;
        public Transform? point1;
        public Transform? point2;
        public Transform? point3;
        public int numPoints = 25;

        public Vector3[] positions = new Vector3[25];

        protected override void OnStart()
        {
            if (numPoints < 1) numPoints = 1;
            if (positions.Length != numPoints) positions = new Vector3[numPoints];
            if (lineRenderer is not null) lineRenderer.PositionCount = numPoints;
            DrawCubicCurve();
        }

        protected override void OnUpdate() => DrawCubicCurve();

        public void DrawLinearCurve()
        {
            if (point0 is null || point1 is null) return;
            Vector3 p0 = point0.Position, p1 = point1.Position;
            for (int i = 1; i <= numPoints; i++) positions[i - 1] = CalculateLinearBezierPoint(i / (float)numPoints, p0, p1);
            Apply();
        }

        public void DrawQuadraticCurve()
        {
            if (point0 is null || point1 is null || point2 is null) return;
            Vector3 p0 = point0.Position, p1 = point1.Position, p2 = point2.Position;
            for (int i = 1; i <= numPoints; i++) positions[i - 1] = CalculateQuadraticBezierPoint(i / (float)numPoints, p0, p1, p2);
            Apply();
        }

        public void DrawCubicCurve()
        {
            if (point0 is null || point1 is null || point2 is null || point3 is null) return;
            Vector3 p0 = point0.Position, p1 = point1.Position, p2 = point2.Position, p3 = point3.Position;
            for (int i = 1; i <= numPoints; i++) positions[i - 1] = CalculateCubicBezierPoint(i / (float)numPoints, p0, p1, p2, p3);
            Apply();
        }

        public static Vector3 CalculateLinearBezierPoint(float t, Vector3 p0, Vector3 p1) => p0 + t * (p1 - p0);

        public static Vector3 CalculateQuadraticBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
        {
            float s = 1 - t;
            return s * s * p0 + 2 * s * t * p1 + t * t * p2;
        }

        public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        {
            float s = 1 - t;
            return s * s * s * p0 + 3 * s * s * t * p1 + 3 * s * t * t * p2 + t * t * t * p3;
        }

        private void Apply()
        {
            if (lineRenderer is null) return;
            int n = Math.Min(Math.Min(numPoints, positions.Length), lineRenderer.PositionCount);
            for (int i = 0; i < n; i++) lineRenderer.SetPosition(i, positions[i]);
        }
    }
}
