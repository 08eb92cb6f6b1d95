using System.Numerics;

namespace Stage
{
    public enum CanvasRenderMode
    {
        /// <summary>Covers the screen: one world unit is one pixel times the scale factor, the screen's bottom left at 0.</summary>
        ScreenSpace = 0,

        /// <summary>A rectangle placed in the world and seen through a camera.</summary>
        WorldSpace = 1,
    }

    /// <summary>
    /// The root of an interface tree. A screen-space root canvas keeps its rectangle over the whole screen: its size
    /// delta is the screen size divided by the scale factor and its scale is the scale factor, so a child with stretched
    /// anchors covers the screen whatever the factor. Canvases are hit in sort order, the highest first.
    /// </summary>
    public sealed class Canvas : Script, IDataCallbacks
    {
        [Serialize] private CanvasRenderMode m_renderMode = CanvasRenderMode.ScreenSpace;
        [Serialize] private int m_sortOrder;
        [Serialize] private float m_scaleFactor = 1f;
        // Typed by the interface so data can name the camera's object ({"$ref": object id} finds its camera component)
        // and any screen camera, not only the stock one, can serve.
        [Serialize] private IScreenCamera? m_worldCamera;

        internal int Stamp;
        private InterfaceState? m_state;

        public CanvasRenderMode RenderMode
        {
            get => m_renderMode;
            set
            {
                m_renderMode = value;
                ApplyScreen();
            }
        }

        public int SortOrder
        {
            get => m_sortOrder;
            set
            {
                m_sortOrder = value;
                m_state?.MarkSortDirty();
            }
        }

        /// <summary>Interface units per pixel are 1 / this; at least a small positive value.</summary>
        public float ScaleFactor
        {
            get => m_scaleFactor;
            set
            {
                m_scaleFactor = value > 1e-4f ? value : 1e-4f;
                ApplyScreen();
            }
        }

        /// <summary>The camera of a world-space canvas: a <see cref="Camera"/> or another <see cref="IScreenCamera"/>.</summary>
        public IScreenCamera? WorldCamera
        {
            get => m_worldCamera;
            set => m_worldCamera = value;
        }

        /// <summary>The camera pointer events on this canvas carry: none in screen space.</summary>
        public IScreenCamera? EventCamera => m_renderMode == CanvasRenderMode.WorldSpace ? WorldCamera : null;

        public LayoutRect Rect => Transform as LayoutRect ?? SceneObject.AddComponent<LayoutRect>();

        /// <summary>True when no canvas above this one: only root canvases sort and take the screen.</summary>
        public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

        // Every enabled canvas is listed, nested or not: re-parenting can make a nested canvas a root or a root a
        // nested one at any time, so the hit test asks which are roots when it runs.
        protected override void OnEnabled()
        {
            _ = Rect;
            m_state = SceneObject.World!.Interface;
            m_state.AddCanvas(this);
            ApplyScreen();
        }

        protected override void OnDisabled()
        {
            m_state?.RemoveCanvas(this);
            m_state = null;
        }

        /// <summary>Fits a screen-space root canvas to the screen; other canvases keep their layout.</summary>
        internal void ApplyScreen()
        {
            if (m_renderMode != CanvasRenderMode.ScreenSpace || !IsAttached || !IsActiveAndEnabled || !IsRootCanvas) return;
            var state = SceneObject.World!.Interface;
            float w = state.ScreenWidth, h = state.ScreenHeight, k = m_scaleFactor;
            var rect = Rect;
            if (rect.Parent is null)
            {
                rect.LocalRotation = Quaternion.Identity;
                rect.LocalScale = new Vector3(k, k, k);
                rect.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(w * 0.5f, h * 0.5f), new Vector2(w / k, h / k));
            }
            else
            {
                rect.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), rect.AnchoredPosition, new Vector2(w / k, h / k));
                rect.Rotation = Quaternion.Identity;
                rect.Position = new Vector3(w * 0.5f, h * 0.5f, 0);
                var ps = rect.Parent.LossyScale;
                rect.LocalScale = new Vector3(k / NonZero(ps.X), k / NonZero(ps.Y), k / NonZero(ps.Z));
            }
        }

        // Data sets the fields directly: hold the factor to what its setter allows, as the layout divides by it.
        void IDataCallbacks.OnAfterLoad()
        {
            if (!(m_scaleFactor > 1e-4f)) m_scaleFactor = 1e-4f;
        }

        void IDataCallbacks.OnBeforeStore()
        {
        }

        private static float NonZero(float v) => System.MathF.Abs(v) < 1e-12f ? 1f : v;
    }
}
