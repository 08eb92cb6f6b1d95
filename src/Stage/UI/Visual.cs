using System.Numerics;

namespace Stage
{
    /// <summary>
    /// The base of everything an interface draws: a colour with alpha, an optional material and whether the pointer hit
    /// test sees it. It lives on a <see cref="LayoutRect"/>, added on first use when the object has a plain transform.
    /// </summary>
    public abstract class Visual : Script
    {
        [Serialize] private Color m_color = Color.White;
        [Serialize] private bool m_raycastTarget = true;
        [Serialize] private Asset? m_material;

        public Color Color
        {
            get => m_color;
            set => m_color = value;
        }

        /// <summary>The colour a control's transition lays over <see cref="Color"/> (white: none).</summary>
        public Color Tint { get; internal set; } = Color.White;

        /// <summary>The colour it shows with: its colour times the tint, alpha times the fading groups above it.</summary>
        public Color DisplayedColor
        {
            get
            {
                var c = m_color * Tint;
                return c.WithAlpha(c.A * FadeGroup.AlphaAt(SceneObject));
            }
        }

        public float Alpha
        {
            get => m_color.A;
            set => m_color = m_color.WithAlpha(value);
        }

        /// <summary>Whether pointer hit tests can land on it.</summary>
        public bool RaycastTarget
        {
            get => m_raycastTarget;
            set => m_raycastTarget = value;
        }

        /// <summary>The material it draws with; null is the interface default.</summary>
        public Asset? Material
        {
            get => m_material;
            set => m_material = value;
        }

        public LayoutRect Rect => Transform as LayoutRect ?? SceneObject.AddComponent<LayoutRect>();

        /// <summary>The alpha it shows with: its own times that of every fading group above it.</summary>
        public float EffectiveAlpha => m_color.A * FadeGroup.AlphaAt(SceneObject);

        /// <summary>The canvas the visual draws on, or null outside every canvas.</summary>
        public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

        /// <summary>True when the screen point lies inside the visual's rectangle (a test of the shape, not of flags).</summary>
        public virtual bool ContainsScreenPoint(Vector2 screenPoint, IScreenCamera? camera)
            => Rect.ScreenPointToLocalPoint(screenPoint, camera, out var local) && Rect.Rect.Contains(local);

        protected override void OnCreated() => _ = Rect;
    }
}
