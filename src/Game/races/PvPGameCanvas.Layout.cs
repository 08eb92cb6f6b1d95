using System;
using System.Collections.Generic;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// The labels' layout, each frame after they take their places: a label whose character is outside the camera's view
    /// hides until it comes back; every other one is kept 8 px inside the screen's safe area by its own size, and
    /// overlapping ones are pushed apart vertically by the overlap plus 4 px, in a fixed order (the local player's label
    /// first, then by the character's screen x, then by view id), so the same positions always give the same layout.
    /// </summary>
    public partial class PvPGameCanvas
    {
        /// <summary>Pixels between a label and the safe area's edge.</summary>
        public const float EdgeMargin = 8f;

        /// <summary>Pixels between two labels pushed apart.</summary>
        public const float Gap = 4f;

        private struct Placed
        {
            public MessageView Label;
            public bool Own;
            public float ScreenX;
            public int ViewId;
            public Vector2 Centre;
            public Vector2 Half;
        }

        private readonly List<Placed> m_placed = new();

        private static readonly Comparison<Placed> s_order = (a, b) =>
        {
            if (a.Own != b.Own) return a.Own ? -1 : 1;
            int byX = a.ScreenX.CompareTo(b.ScreenX);
            return byX != 0 ? byX : a.ViewId.CompareTo(b.ViewId);
        };

        protected override void OnLateUpdate() => LayOut();

        /// <summary>Lays the labels out now (each late update does).</summary>
        public void LayOut()
        {
            var camera = m_gameCamera ? m_gameCamera : Camera.Main;
            if (camera is null || !_canvas) return;
            m_placed.Clear();
            foreach (var label in m_messageViews)
            {
                if (!label || !label.Present) continue;
                var target = label.Target!;
                var seen = camera.WorldToViewportPoint(target.Position);
                bool inView = seen.Z > 0f && seen.X is >= 0f and <= 1f && seen.Y is >= 0f and <= 1f;
                label.SetOffScreen(!inView);
                if (!inView || label._rect is null) continue;
                var character = target.SceneObject.GetComponent<CharacterView>();
                var relay = character ? character!.RelayView : target.SceneObject.GetComponent<RelayView>();
                m_placed.Add(new Placed
                {
                    Label = label,
                    Own = character && character!.IsMyPlayer,
                    ScreenX = seen.X,
                    ViewId = relay ? relay!.ViewId : 0,
                    Centre = label.NaturalPlace,
                    Half = label.BoxSize / 2f,
                });
            }
            if (m_placed.Count == 0) return;
            m_placed.Sort(s_order);

            // The safe area in canvas units, about the canvas's centre.
            float k = _canvas!.ScaleFactor;
            var safe = Screen.SafeArea;
            float w = Screen.Width, h = Screen.Height, margin = EdgeMargin / k, gap = Gap / k;
            var min = new Vector2((safe.X - w / 2f) / k + margin, (safe.Y - h / 2f) / k + margin);
            var max = new Vector2((safe.XMax - w / 2f) / k - margin, (safe.YMax - h / 2f) / k - margin);

            for (int i = 0; i < m_placed.Count; i++)
            {
                var p = m_placed[i];
                var c = Clamp(p.Centre, p.Half, min, max);
                // Past every label placed before it: up when there is room above, else below; a bounded number of moves.
                for (int tries = 0; tries < 2 * m_placed.Count; tries++)
                {
                    int hit = Overlapping(c, p.Half, i);
                    if (hit < 0) break;
                    var other = m_placed[hit];
                    float up = other.Centre.Y + other.Half.Y + gap + p.Half.Y;
                    float down = other.Centre.Y - other.Half.Y - gap - p.Half.Y;
                    c.Y = up + p.Half.Y <= max.Y || down - p.Half.Y < min.Y ? up : down;
                }
                c.X = Math.Clamp(c.X, min.X + p.Half.X, Math.Max(min.X + p.Half.X, max.X - p.Half.X));
                p.Centre = c;
                m_placed[i] = p;
                p.Label._rect!.AnchoredPosition = c;
            }
        }

        private int Overlapping(Vector2 centre, Vector2 half, int before)
        {
            for (int j = 0; j < before; j++)
            {
                var o = m_placed[j];
                if (MathF.Abs(o.Centre.X - centre.X) < o.Half.X + half.X && MathF.Abs(o.Centre.Y - centre.Y) < o.Half.Y + half.Y) return j;
            }
            return -1;
        }

        private static Vector2 Clamp(Vector2 centre, Vector2 half, Vector2 min, Vector2 max)
            => new(Math.Clamp(centre.X, min.X + half.X, Math.Max(min.X + half.X, max.X - half.X)),
                Math.Clamp(centre.Y, min.Y + half.Y, Math.Max(min.Y + half.Y, max.Y - half.Y)));
    }
}
