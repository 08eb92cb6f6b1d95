using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// The transform of an interface object: a rectangle laid out against its parent's rectangle. The anchors (fractions
    /// of the parent rectangle) give a reference area; the size delta is added to its size; the pivot (a fraction of the
    /// own rectangle) sits at the anchored position, measured from the anchors' pivot-weighted point. The resulting local
    /// position is kept in the transform, so world poses and children work as for every transform.
    /// </summary>
    public partial class LayoutRect : Transform
    {
        [Serialize] private Vector2 m_anchorMin = new(0.5f, 0.5f);
        [Serialize] private Vector2 m_anchorMax = new(0.5f, 0.5f);
        [Serialize] private Vector2 m_pivot = new(0.5f, 0.5f);
        [Serialize] private Vector2 m_sizeDelta = new(100f, 100f);
        [Serialize] private Vector2 m_anchoredPosition;

        private Vector2 m_appliedLocal;
        private Transform? m_layoutParent;
        private bool m_hooked;
        private bool m_applying;

        // The size worked out during the pose change spreading now. When a moved rectangle re-lays everything below
        // it, each child asks its parent's size; kept for the wave, a parent works it out once instead of asking the
        // whole chain up to the root again for every child. Outside a wave it is worked out at every ask.
        private Vector2 m_size;
        private int m_sizeWave;

        public Vector2 AnchorMin
        {
            get => m_anchorMin;
            set
            {
                m_anchorMin = value;
                ApplyLayout();
            }
        }

        public Vector2 AnchorMax
        {
            get => m_anchorMax;
            set
            {
                m_anchorMax = value;
                ApplyLayout();
            }
        }

        public Vector2 Pivot
        {
            get => m_pivot;
            set
            {
                m_pivot = value;
                ApplyLayout();
            }
        }

        public Vector2 SizeDelta
        {
            get => m_sizeDelta;
            set
            {
                m_sizeDelta = value;
                ApplyLayout();
            }
        }

        /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
        public Vector2 AnchoredPosition
        {
            get
            {
                EnsureLayout();
                return m_anchoredPosition;
            }
            set
            {
                m_anchoredPosition = value;
                ApplyLayout();
            }
        }

        /// <summary>The own rectangle in local units, relative to the pivot.</summary>
        public Rect Rect
        {
            get
            {
                var size = Size();
                return new Rect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
            }
        }

        public float Width => Rect.Width;

        public float Height => Rect.Height;

        /// <summary>The rotation about z in degrees (interface objects turn in their plane).</summary>
        public float LocalAngle
        {
            get => LocalEulerAngles.Z;
            set => LocalEulerAngles = new Vector3(0, 0, value);
        }

        /// <summary>Sets the rectangle's size; with stretched anchors it sets the size delta that gives it.</summary>
        public void SetSize(Vector2 size)
        {
            var parent = ParentRect();
            var span = (m_anchorMax - m_anchorMin) * parent.Size;
            m_sizeDelta = size - span;
            ApplyLayout();
        }

        public void SetAnchors(Vector2 min, Vector2 max)
        {
            m_anchorMin = min;
            m_anchorMax = max;
            ApplyLayout();
        }

        /// <summary>Sets every layout value at once, with one re-layout.</summary>
        public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
        {
            m_anchorMin = anchorMin;
            m_anchorMax = anchorMax;
            m_pivot = pivot;
            m_anchoredPosition = anchoredPosition;
            m_sizeDelta = sizeDelta;
            ApplyLayout();
        }

        /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
        public void GetWorldCorners(Span<Vector3> corners)
        {
            if (corners.Length < 4) throw new ArgumentException("Four corners need a span of four.", nameof(corners));
            EnsureLayoutUp();
            var r = Rect;
            var m = LocalToWorldMatrix;
            corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
            corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
            corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        }

        public Vector3[] GetWorldCorners()
        {
            var result = new Vector3[4];
            GetWorldCorners(result);
            return result;
        }

        /// <summary>The parent's rectangle in its local units, or an empty one at the origin without a rectangle parent.</summary>
        internal Rect ParentRect() => Parent is LayoutRect p ? p.Rect : Rect.Zero;

        private Vector2 ComputeSize(Rect parent) => (m_anchorMax - m_anchorMin) * parent.Size + m_sizeDelta;

        private Vector2 Size()
        {
            int wave = PoseWave;
            if (wave == 0) return ComputeSize(ParentRect());
            if (m_sizeWave != wave)
            {
                m_size = ComputeSize(ParentRect());
                m_sizeWave = wave;
            }
            return m_size;
        }

        private Vector2 AnchorReference(Rect parent)
        {
            var min = parent.Min + m_anchorMin * parent.Size;
            var max = parent.Min + m_anchorMax * parent.Size;
            return min + (max - min) * m_pivot;
        }

        private Vector2 ExpectedLocal() => AnchorReference(ParentRect()) + m_anchoredPosition;

        /// <summary>Writes the layout into the local position; the pose change then re-lays the children.</summary>
        internal void ApplyLayout()
        {
            var lp = LocalPosition;
            var xy = ExpectedLocal();
            m_applying = true;
            try
            {
                m_appliedLocal = xy;
                m_hooked = true;
                m_layoutParent = Parent;
                LocalPosition = new Vector3(xy.X, xy.Y, lp.Z);
            }
            finally
            {
                m_applying = false;
            }
        }

        /// <summary>Catches layout values written straight into the fields (as data loading does) and re-lays then.</summary>
        public void EnsureLayout()
        {
            if (!m_hooked)
            {
                Hook();
                return;
            }
            var lp = LocalPosition;
            var xy = ExpectedLocal();
            if (xy.X != lp.X || xy.Y != lp.Y) ApplyLayout();
        }

        private void EnsureLayoutUp()
        {
            if (Parent is LayoutRect p) p.EnsureLayoutUp();
            EnsureLayout();
        }

        /// <summary>Re-lays this rectangle and everything below it.</summary>
        public void ForceUpdateLayout()
        {
            ApplyLayout();
            var children = Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is LayoutRect c) c.ForceUpdateLayout();
        }

        private void Hook()
        {
            var lp = LocalPosition;
            if (lp.X != 0 || lp.Y != 0)
            {
                // Taking over a plain transform that was placed: its position stands for the anchored position.
                m_hooked = true;
                m_layoutParent = Parent;
                m_anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect());
                m_appliedLocal = new Vector2(lp.X, lp.Y);
                return;
            }
            // Otherwise the layout values (set in code or by data) stand.
            ApplyLayout();
        }

        private protected override void OnPoseChanged()
        {
            if (m_applying) return;
            if (!m_hooked)
            {
                Hook();
                return;
            }
            var lp = LocalPosition;
            var local = new Vector2(lp.X, lp.Y);
            bool moved = local != m_appliedLocal;
            if (!ReferenceEquals(Parent, m_layoutParent))
            {
                m_layoutParent = Parent;
                // A move that kept the world pose gives the new offset; one that kept the local pose keeps the layout.
                if (moved) m_anchoredPosition = local - AnchorReference(ParentRect());
                ApplyLayout();
                return;
            }
            if (moved)
            {
                m_anchoredPosition += local - m_appliedLocal;
                m_appliedLocal = local;
                return;
            }
            // An ancestor moved or resized: our reference point may have moved with it.
            var xy = ExpectedLocal();
            if (xy != local) ApplyLayout();
        }
    }
}
