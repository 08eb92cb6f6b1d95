using System.Numerics;
using Stage;

namespace Ostrel.UI
{
    /// <summary>
    /// Lays out the root content rectangle over its parent, leaving the banner advertisement's strip free while the
    /// banner shows, and sets up the safe-area adapter. The shell makes its object the default parent of every view.
    /// </summary>
    public sealed class CanvasContentDriver : Script
    {
        private const DrivenProperties Driven = DrivenProperties.All;

        [Serialize] private bool m_bannerVisible = false;
        [Serialize] private float m_bannerHeight = 120f;
        [Serialize] private SafeAreaFitter? m_safeArea = null;
        [Serialize] private SafeAreaDevice defaultDevice = SafeAreaDevice.None;
        private readonly DrivenLayout m_driven = new();

        /// <summary>Whether the banner occupies its strip; a change lays the content out again.</summary>
        public bool bannerVisible
        {
            get => m_bannerVisible;
            set
            {
                if (m_bannerVisible == value) return;
                m_bannerVisible = value;
                UpdateRect();
            }
        }

        /// <summary>The device whose cut-outs the safe-area adapter simulates.</summary>
        public SafeAreaDevice GetPlatform() => defaultDevice;

        /// <summary>The rectangles whose layout this driver owns now.</summary>
        public DrivenLayout driven => m_driven;

        protected override void OnEnabled() => UpdateRect();

        protected override void OnDisabled() => m_driven.Clear();

        /// <summary>
        /// Stretches the rectangle over its parent, less the banner's strip at the top while the banner shows; a
        /// disabled driver only releases what it drove.
        /// </summary>
        public void UpdateRect()
        {
            m_driven.Clear();
            if (!Enabled) return;
            var rect = (LayoutRect)Transform;
            rect.LocalRotation = Quaternion.Identity;
            rect.LocalScale = Vector3.One;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            // The bottom edge stays on the parent's; the top edge lies one banner height below the parent's top.
            float h = m_bannerHeight;
            rect.AnchoredPosition = m_bannerVisible ? new Vector2(0, -h / 2) : Vector2.Zero;
            rect.SizeDelta = m_bannerVisible ? new Vector2(0, -h) : Vector2.Zero;
            m_driven.Add(this, rect, Driven);
            if (m_safeArea)
            {
                m_safeArea!.SimulatedDevice = defaultDevice;
                m_safeArea.Refresh();
            }
        }
    }
}
