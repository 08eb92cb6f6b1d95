using System;
using System.Numerics;

namespace Stage
{
    public enum ScrollMovement
    {
        /// <summary>The content can be pulled past its edges and springs back.</summary>
        Elastic = 0,

        /// <summary>The content stops at its edges.</summary>
        Clamped = 1,

        /// <summary>No edges at all.</summary>
        Unrestricted = 2,
    }

    /// <summary>
    /// A content rectangle moved under a viewport by drags. The normalised position runs from 0 (content's left or
    /// bottom edge at the viewport's) to 1 (right or top edge). Released with speed, the content glides on
    /// (inertia: its velocity is multiplied by the deceleration rate every second); pulled past an edge with elastic
    /// movement it gives way less the further it goes and springs back in about the elasticity's time. Moves run on
    /// unscaled time in late update; every move of the content raises the value-changed event once per frame.
    /// </summary>
    public sealed partial class ScrollView : Script, IBeginDragHandler, IDragHandler, IEndDragHandler, IHitClipper, IDragDirectionFilter, IDataCallbacks
    {
        [Serialize] private LayoutRect? m_content;
        [Serialize] private LayoutRect? m_viewport;
        [Serialize] private bool m_horizontal = true;
        [Serialize] private bool m_vertical = true;
        [Serialize] private ScrollMovement m_movementType = ScrollMovement.Elastic;
        [Serialize] private float m_elasticity = 0.1f;
        [Serialize] private bool m_inertia = true;
        [Serialize] private float m_decelerationRate = 0.135f;
        [Serialize] private WiredEvent<Vector2> m_valueChanged = new();

        private Vector2 m_velocity;
        private bool m_dragging;
        private Vector2 m_pointerStart;
        private Vector2 m_contentStart;
        private Vector2 m_prevPosition;
        private Rect m_prevContentBounds;
        private Rect m_prevViewBounds;
        private bool m_hasPrev;

        public WiredEvent<Vector2> ValueChanged => m_valueChanged ??= new WiredEvent<Vector2>();

        public LayoutRect? Content
        {
            get => m_content;
            set => m_content = value;
        }

        /// <summary>The clipping rectangle; the scroll view's own rectangle when none is set.</summary>
        public LayoutRect Viewport
        {
            get => m_viewport ?? Transform as LayoutRect ?? SceneObject.AddComponent<LayoutRect>();
            set => m_viewport = value;
        }

        public bool Horizontal
        {
            get => m_horizontal;
            set => m_horizontal = value;
        }

        public bool Vertical
        {
            get => m_vertical;
            set => m_vertical = value;
        }

        public ScrollMovement MovementType
        {
            get => m_movementType;
            set => m_movementType = value;
        }

        /// <summary>Seconds the content takes, roughly, to spring back inside its edges.</summary>
        public float Elasticity
        {
            get => m_elasticity;
            set => m_elasticity = Math.Max(0, value);
        }

        public bool Inertia
        {
            get => m_inertia;
            set => m_inertia = value;
        }

        /// <summary>The factor the gliding velocity keeps per second (0: stops at once, 1: never slows).</summary>
        public float DecelerationRate
        {
            get => m_decelerationRate;
            set => m_decelerationRate = StageMath.Clamp01(value);
        }

        /// <summary>Content units per second, from the last drag.</summary>
        public Vector2 Velocity
        {
            get => m_velocity;
            set => m_velocity = value;
        }

        public bool IsDragging => m_dragging;

        public Vector2 NormalizedPosition
        {
            get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
            set
            {
                SetNormalized(value.X, 0);
                SetNormalized(value.Y, 1);
            }
        }

        public float HorizontalNormalizedPosition
        {
            get => GetNormalized(0);
            set => SetNormalized(value, 0);
        }

        public float VerticalNormalizedPosition
        {
            get => GetNormalized(1);
            set => SetNormalized(value, 1);
        }

        // Data sets the fields directly: hold them to what the setters allow (a negative rate would make the glide NaN).
        void IDataCallbacks.OnAfterLoad()
        {
            m_decelerationRate = float.IsFinite(m_decelerationRate) ? StageMath.Clamp01(m_decelerationRate) : 0.135f;
            m_elasticity = float.IsFinite(m_elasticity) ? Math.Max(0, m_elasticity) : 0.1f;
        }

        void IDataCallbacks.OnBeforeStore()
        {
        }

        /// <summary>A drag mostly along an axis the view does not scroll goes on to the next drag handler up.</summary>
        public bool TakesDrag(Vector2 direction)
            => System.MathF.Abs(direction.X) > System.MathF.Abs(direction.Y) ? m_horizontal : m_vertical;

        /// <summary>Stops a glide at once.</summary>
        public void StopMovement() => m_velocity = Vector2.Zero;

        /// <summary>The content's rectangle in the viewport's local space.</summary>
        public Rect ContentBounds()
        {
            if (m_content is null) return Rect.Zero;
            Span<Vector3> corners = stackalloc Vector3[4];
            m_content.GetWorldCorners(corners);
            var view = Viewport;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var p = view.InverseTransformPoint(corners[i]);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            return Rect.FromMinMax(min, max);
        }

        public Rect ViewBounds() => Viewport.Rect;

        private float GetNormalized(int axis)
        {
            var content = ContentBounds();
            var view = ViewBounds();
            float cMin = Axis(content.Min, axis), cSize = Axis(content.Size, axis);
            float vMin = Axis(view.Min, axis), vSize = Axis(view.Size, axis);
            float hidden = cSize - vSize;
            if (hidden <= 1e-4f) return vMin > cMin + 1e-4f ? 1f : 0f;
            return (vMin - cMin) / hidden;
        }

        private void SetNormalized(float value, int axis)
        {
            if (m_content is null) return;
            var content = ContentBounds();
            var view = ViewBounds();
            float hidden = Axis(content.Size, axis) - Axis(view.Size, axis);
            float wantedMin = Axis(view.Min, axis) - value * hidden;
            float delta = wantedMin - Axis(content.Min, axis);
            if (MathF.Abs(delta) < 1e-5f) return;
            var d = axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta);
            m_content.AnchoredPosition += ViewToContentParent(d);
            m_velocity = axis == 0 ? m_velocity with { X = 0 } : m_velocity with { Y = 0 };
        }

        /// <summary>How far the content must move (viewport units) to sit inside its edges after moving by <paramref name="delta"/>.</summary>
        private Vector2 EdgeOffset(Vector2 delta)
        {
            if (m_movementType == ScrollMovement.Unrestricted) return Vector2.Zero;
            var c = ContentBounds();
            var v = ViewBounds();
            var min = c.Min + delta;
            var max = c.Max + delta;
            var pivot = m_content?.Pivot ?? new Vector2(0.5f);
            var offset = Vector2.Zero;
            if (m_horizontal) offset.X = AxisOffset(min.X, max.X, v.X, v.XMax, pivot.X);
            if (m_vertical) offset.Y = AxisOffset(min.Y, max.Y, v.Y, v.YMax, pivot.Y);
            return offset;
        }

        private static float AxisOffset(float cMin, float cMax, float vMin, float vMax, float pivot)
        {
            // Content smaller than the viewport counts as viewport-sized around its pivot, so it rests against the
            // edge its pivot names (a top-pivoted list against the top).
            float excess = (vMax - vMin) - (cMax - cMin);
            if (excess > 0)
            {
                cMin -= excess * pivot;
                cMax += excess * (1 - pivot);
            }
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
            return 0;
        }

        private Vector2 ViewToContentParent(Vector2 viewDelta)
        {
            var parent = m_content?.Parent;
            var view = Viewport;
            if (parent is null || ReferenceEquals(parent, view)) return viewDelta;
            var world = view.TransformVector(new Vector3(viewDelta, 0));
            var local = parent.InverseTransformVector(world);
            return new Vector2(local.X, local.Y);
        }

        private Vector2 ContentParentToView(Vector2 parentDelta)
        {
            var parent = m_content?.Parent;
            var view = Viewport;
            if (parent is null || ReferenceEquals(parent, view)) return parentDelta;
            var world = parent.TransformVector(new Vector3(parentDelta, 0));
            var local = view.InverseTransformVector(world);
            return new Vector2(local.X, local.Y);
        }

        private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

        private static float RubberDelta(float overStretching, float viewSize)
            => viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }
}
