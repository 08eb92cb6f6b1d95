using System.Numerics;
using Ostrel.UI;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Behaviours
{
    public class CanvasContentDriverTests : BehaviourTest
    {
        private readonly SceneObject m_root;
        private readonly CanvasContentDriver m_driver;
        private readonly LayoutRect m_rect;

        public CanvasContentDriverTests()
        {
            m_root = Open("Content");
            m_driver = Part<CanvasContentDriver>(m_root, "Content");
            m_rect = (LayoutRect)m_driver.Transform;
        }

        /// <summary>The content's bottom and top edges in screen pixels.</summary>
        private (float bottom, float top) Edges()
        {
            var c = m_rect.GetWorldCorners();
            return (c[0].Y, c[1].Y);
        }

        [Fact]
        public void TheBannerLeavesItsStripAtTheTopAndHidingItRestoresTheParent()
        {
            int h = Screen.Height;
            Assert.Equal((0f, (float)h), Edges());
            Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f)), (m_rect.AnchorMin, m_rect.AnchorMax, m_rect.Pivot));

            m_driver.bannerVisible = true;
            Assert.Equal((0f, h - 120f), Edges());

            // The same value again lays nothing out: a hand-made change survives it.
            m_rect.SizeDelta = new Vector2(0, -200);
            m_driver.bannerVisible = true;
            Assert.Equal(new Vector2(0, -200), m_rect.SizeDelta);

            m_driver.bannerVisible = false;
            Assert.Equal((0f, (float)h), Edges());
            Assert.Equal((Vector2.Zero, Vector2.Zero), (m_rect.AnchoredPosition, m_rect.SizeDelta));
        }

        [Fact]
        public void ItOwnsTheLayoutWhileEnabledAndADisabledDriverLaysNothingOut()
        {
            Assert.Same(m_driver, m_rect.DrivenBy);
            Assert.Equal(DrivenProperties.All, m_rect.DrivenProperties);
            Assert.Same(m_rect, Assert.Single(m_driver.driven.Rects));

            m_driver.Enabled = false;
            Assert.Null(m_rect.DrivenBy);
            Assert.Empty(m_driver.driven.Rects);
            m_driver.bannerVisible = true;
            Assert.Equal(Vector2.Zero, m_rect.SizeDelta);

            // Enabled again, it lays out the stored value.
            m_driver.Enabled = true;
            Assert.Equal(new Vector2(0, -120), m_rect.SizeDelta);
            Assert.Same(m_driver, m_rect.DrivenBy);
        }

        [Fact]
        public void TheSafeAreaAdapterSimulatesTheDefaultDevice()
        {
            var safe = Part<SafeAreaFitter>(m_root, "Content/Safe");
            Assert.Equal(SafeAreaDevice.NotchedPhone, m_driver.GetPlatform());
            Assert.Equal(SafeAreaDevice.NotchedPhone, safe.SimulatedDevice);
            Assert.Equal(Screen.Height * 0.042f, safe.AppliedArea.Y, 3);
        }
    }
}
