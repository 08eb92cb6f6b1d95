using System;
using System.Numerics;
using SkiaSharp;

namespace Stage.Picture
{
    /// <summary>
    /// A camera's view for one picture: world points into the camera's space (+z ahead) and from there into the
    /// picture pixels of the camera's part of the screen, perspective or orthographic, as the camera maps points to the
    /// screen.
    /// </summary>
    internal readonly struct Projector
    {
        private readonly Vector3 m_position;
        private readonly Quaternion m_toView;
        private readonly bool m_orthographic;
        private readonly float m_halfHeight;
        private readonly float m_tanHalfFov;
        private readonly float m_aspect;
        private readonly float m_left;
        private readonly float m_top;
        private readonly float m_width;
        private readonly float m_height;

        /// <summary>The camera's view drawn into <paramref name="pixels"/>, a rectangle of the picture (y down).</summary>
        public Projector(Camera camera, SKRect pixels)
        {
            var t = camera.Transform;
            m_position = t.Position;
            m_toView = Quaternion.Inverse(t.Rotation);
            m_orthographic = camera.Orthographic;
            m_halfHeight = camera.OrthographicSize;
            m_tanHalfFov = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * 0.5f * StageMath.Deg2Rad);
            m_aspect = pixels.Width / pixels.Height;
            m_left = pixels.Left;
            m_top = pixels.Top;
            m_width = pixels.Width;
            m_height = pixels.Height;
            Near = MathF.Max(camera.NearClipPlane, 1e-4f);
            Far = camera.FarClipPlane;
            Forward = t.Forward;
        }

        public float Near { get; }

        public float Far { get; }

        /// <summary>The camera's line of sight in the world.</summary>
        public Vector3 Forward { get; }

        public bool Orthographic => m_orthographic;

        public Vector3 ToView(Vector3 world) => Vector3.Transform(world - m_position, m_toView);

        public Vector3 DirectionToView(Vector3 direction) => Vector3.Transform(direction, m_toView);

        /// <summary>A point of the camera's space (in front of the near plane) in picture pixels.</summary>
        public SKPoint ToPixel(Vector3 view)
        {
            float halfH = HalfHeightAt(view.Z), halfW = halfH * m_aspect;
            float vx = 0.5f + 0.5f * view.X / halfW, vy = 0.5f + 0.5f * view.Y / halfH;
            return new SKPoint(m_left + vx * m_width, m_top + m_height - vy * m_height);
        }

        /// <summary>Picture pixels per world unit across the view at a depth.</summary>
        public float PixelsPerUnit(float depth) => m_height / (2f * HalfHeightAt(depth));

        /// <summary>Whether a face with this normal (camera space) at this point turns toward the camera.</summary>
        public bool Faces(Vector3 normal, Vector3 at) => m_orthographic ? normal.Z < 0 : Vector3.Dot(normal, at) < 0;

        private float HalfHeightAt(float depth) => m_orthographic ? m_halfHeight : depth * m_tanHalfFov;
    }
}
