using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// One row of the backdrop on a far plane: it moves on screen at <see cref="m_factor"/> of the play plane's speed
    /// (0 stands still on screen, 1 moves with the level), and its children, spaced along x, wrap round within
    /// <see cref="m_span"/> about the camera, so a row of a few pieces never runs out however long the level is.
    /// </summary>
    public sealed class Parallax : Script
    {
        /// <summary>The row's speed on screen as a share of the level's (the plane z = 0).</summary>
        [Serialize] private float m_factor = 0.5f;

        /// <summary>The width in world units (before the row's scale) its children wrap round within, centred on the camera.</summary>
        [Serialize] private float m_span = 40f;

        private bool m_anchored;
        private Vector3 m_origin;
        private Vector3 m_cameraOrigin;

        public float Factor => m_factor;

        protected override void OnLateUpdate() => Follow(Camera.Main);

        /// <summary>Places the row for the camera's place now; the first call anchors the row where it stands.</summary>
        public void Follow(Camera? camera)
        {
            if (camera is null || !camera) return;
            var eye = camera.Transform.Position;
            if (!m_anchored)
            {
                (m_origin, m_cameraOrigin, m_anchored) = (Transform.Position, eye, true);
            }
            float row = m_origin.Z - eye.Z, plane = -eye.Z;
            if (!(row > 0) || !(plane > 0)) return;
            // A still point of the row moves on screen at plane / row of the level's speed; the row makes up the rest.
            float follow = 1f - m_factor * row / plane;
            var moved = eye - m_cameraOrigin;
            var at = new Vector3(m_origin.X + moved.X * follow, m_origin.Y + moved.Y * follow, m_origin.Z);
            Transform.Position = at;
            Wrap(eye.X - at.X);
        }

        private void Wrap(float centre)
        {
            float scale = Transform.LossyScale.X;
            if (!(scale > 0) || !(m_span > 0)) return;
            float half = m_span * 0.5f, local = centre / scale;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var child = Transform.GetChild(i);
                var p = child.LocalPosition;
                float x = p.X;
                while (x < local - half) x += m_span;
                while (x >= local + half) x -= m_span;
                if (x != p.X) child.LocalPosition = new Vector3(x, p.Y, p.Z);
            }
        }
    }
}
