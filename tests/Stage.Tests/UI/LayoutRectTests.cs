using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.UI
{
    public sealed class LayoutRectTests : WorldTest
    {
        [Fact]
        public void ScreenCanvasCoversTheScreenAndFollowsResizeAndScale()
        {
            var canvas = Ui.Canvas();
            var rect = canvas.Rect;
            Assert.Equal(new Vector2(750, 1334), rect.SizeDelta);
            Assert.Equal(new Rect(-375, -667, 750, 1334), rect.Rect);
            var full = Ui.Stretch(rect, "Full");
            var corners = full.GetWorldCorners();
            Assert.True(Ui.Near(corners[0], Vector3.Zero));
            Assert.True(Ui.Near(corners[2], new Vector3(750, 1334, 0)));

            Screen.SetSize(1080, 1920);
            Assert.Equal(new Vector2(1080, 1920), full.Rect.Size);
            Assert.True(Ui.Near(full.GetWorldCorners()[2], new Vector3(1080, 1920, 0)));

            canvas.ScaleFactor = 2;
            Assert.Equal(new Vector2(540, 960), rect.SizeDelta);
            Assert.Equal(new Vector2(540, 960), full.Rect.Size);
            // Units are two pixels now, so the stretched child still covers the screen.
            Assert.True(Ui.Near(full.GetWorldCorners()[2], new Vector3(1080, 1920, 0)));
        }

        [Theory]
        // anchorMin, anchorMax, pivot, anchored, sizeDelta -> rect size, pivot's world position (parent 400 x 200 at its centre 200, 100)
        [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 100, 50, 200, 100)]
        [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 100, 50, 10, 20)]
        [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 100, 50, 390, 180)]
        [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 380, 160, 200, 100)]
        [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -5, 0, 30, 400, 30, 200, 195)]
        [InlineData(0.25f, 0, 0.75f, 1, 0, 0, 0, 0, 0, 0, 200, 200, 100, 0)]
        public void RectFollowsAnchorsAndPivot(float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY,
            float posX, float posY, float sdX, float sdY, float w, float h, float worldX, float worldY)
        {
            var canvas = Ui.Canvas();
            var parent = Ui.Rect(canvas.Rect, "Parent", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 200));
            var r = Ui.Rect(parent, "R", new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(pivX, pivY), new Vector2(posX, posY), new Vector2(sdX, sdY));
            Assert.Equal(new Vector2(w, h), r.Rect.Size);
            Assert.True(Ui.Near(new Vector2(r.Position.X, r.Position.Y), new Vector2(worldX, worldY)), Ui.Show(new Vector2(r.Position.X, r.Position.Y)));
        }

        [Fact]
        public void ResizingAParentRelaysNestedStretchedChildren()
        {
            var canvas = Ui.Canvas();
            var panel = Ui.Rect(canvas.Rect, "Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
            var mid = Ui.Stretch(panel, "Mid");
            var leaf = Ui.Rect(mid, "Leaf", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(10, 10));
            Assert.Equal(new Vector3(200, 100, 0), leaf.Position);
            panel.SizeDelta = new Vector2(300, 150);
            Assert.Equal(new Vector3(300, 150, 0), leaf.Position);
            Assert.Equal(new Vector2(300, 150), mid.Rect.Size);
        }

        [Fact]
        public void ReparentingKeepsLocalLayoutOrWorldPose()
        {
            var canvas = Ui.Canvas();
            var a = Ui.Rect(canvas.Rect, "A", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
            var b = Ui.Rect(canvas.Rect, "B", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 400), new Vector2(300, 300));
            var child = Ui.Rect(a, "Child", Vector2.One, Vector2.One, new Vector2(0.5f), new Vector2(-10, -10), new Vector2(20, 20));
            Assert.Equal(new Vector3(290, 290, 0), child.Position);

            child.SetParent(b, false);
            Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
            Assert.Equal(new Vector3(690, 690, 0), child.Position);

            child.SetParent(a, true);
            Assert.Equal(new Vector3(690, 690, 0), child.Position);
            Assert.Equal(new Vector2(390, 390), child.AnchoredPosition);

            child.SetAsLastSibling();
            Assert.Equal(0, child.SiblingIndex);
        }

        [Fact]
        public void MovingTheTransformMovesTheAnchoredPosition()
        {
            var canvas = Ui.Canvas();
            var r = Ui.Box(canvas.Rect, "R", new Vector2(10, 20), new Vector2(50, 50));
            r.Position = new Vector3(400, 700, 0);
            Assert.Equal(new Vector2(25, 33), r.AnchoredPosition);
            r.LocalAngle = 90;
            Assert.Equal(90, r.LocalAngle, 3);
        }

        [Fact]
        public void FieldsWrittenDirectlyAreLaidOutOnUse()
        {
            var canvas = Ui.Canvas();
            var r = Ui.Box(canvas.Rect, "R", Vector2.Zero, new Vector2(50, 50));
            // Data loading writes the fields without the setters.
            typeof(LayoutRect).GetField("m_anchoredPosition", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(r, new Vector2(5, 6));
            Assert.Equal(new Vector2(5, 6), r.AnchoredPosition);
            Assert.True(Ui.Near(r.GetWorldCorners()[0], new Vector3(375 + 5 - 25, 667 + 6 - 25, 0)));
        }

        [Fact]
        public void TakingOverATransformKeepsAPlacedPoseOrTheLayoutValues()
        {
            var canvas = Ui.Canvas();
            var placed = new SceneObject("Placed");
            placed.Transform.SetParent(canvas.Transform, false);
            placed.Transform.LocalPosition = new Vector3(30, 40, 0);
            var r = placed.AddComponent<LayoutRect>();
            Assert.Equal(new Vector2(30, 40), r.AnchoredPosition);

            // A rectangle made with its values first (as data does) keeps them when it joins its object.
            var loaded = new LayoutRect();
            typeof(LayoutRect).GetField("m_anchoredPosition", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(loaded, new Vector2(7, 8));
            var obj = new SceneObject("Loaded");
            obj.Transform.SetParent(canvas.Transform, false);
            obj.AddComponent(loaded);
            Assert.Equal(new Vector2(7, 8), loaded.AnchoredPosition);
            Assert.Equal(new Vector3(382, 675, 0), loaded.Position);
        }

        [Fact]
        public void ScreenPointsConvertToLocalAndWorldPoints()
        {
            var canvas = Ui.Canvas();
            var r = Ui.Rect(canvas.Rect, "R", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(50, 40));
            r.LocalScale = new Vector3(2, 2, 1);
            Assert.True(r.ScreenPointToLocalPoint(new Vector2(110, 220), null, out var local));
            Assert.Equal(new Vector2(5, 10), local);
            Assert.True(r.ContainsScreenPoint(new Vector2(199, 279), null));
            Assert.False(r.ContainsScreenPoint(new Vector2(201, 279), null));
            Assert.True(r.ScreenPointToWorldPoint(new Vector2(110, 220), null, out var world));
            Assert.Equal(new Vector3(110, 220, 0), world);
            Assert.Equal(new Vector2(150, 240), r.ScreenPointOf(new Vector2(0.5f, 0.5f)));
        }

        [Fact]
        public void WorldSpaceCanvasIsSeenThroughItsCamera()
        {
            var cam = new SceneObject("Camera").AddComponent<OrthoTestCamera>();
            cam.Center = new Vector2(0, 0);
            cam.HalfHeight = 6.67f;
            var canvasObj = new SceneObject("WorldCanvas");
            var rect = canvasObj.AddComponent<LayoutRect>();
            var canvas = canvasObj.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            canvas.WorldCamera = cam;
            rect.SizeDelta = new Vector2(400, 200);
            rect.Position = new Vector3(1, 1, 5);
            rect.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            Assert.Equal(new Vector2(400, 200), rect.SizeDelta);
            Assert.Same(cam, canvas.EventCamera);

            // One world unit is 100 pixels of this camera; the canvas centre (1, 1) is 100 px right of and above the screen's.
            var centre = rect.ScreenPosition(cam);
            Assert.True(Ui.Near(centre, new Vector2(475, 767), 0.05f), Ui.Show(centre));
            Assert.True(rect.ScreenPointToLocalPoint(new Vector2(475 + 50, 767 - 20), cam, out var local));
            Assert.True(Ui.Near(local, new Vector2(50, -20), 0.05f), Ui.Show(local));
            Assert.True(rect.ScreenPointToWorldPoint(new Vector2(475, 767), cam, out var world));
            Assert.True(Ui.Near(world, new Vector3(1, 1, 5), 1e-3f));
            Screen.SetSize(100, 100);
            Assert.Equal(new Vector2(400, 200), rect.SizeDelta);
        }

        [Fact]
        public void DrivenRecordAndSafeAreaFitter()
        {
            var canvas = Ui.Canvas();
            var panel = Ui.Stretch(canvas.Rect, "Panel");
            var record = new DrivenLayout();
            record.Add(canvas, panel, DrivenProperties.AnchoredPosition | DrivenProperties.SizeDelta);
            Assert.Same(canvas, panel.DrivenBy);
            Assert.Equal(DrivenProperties.AnchoredPosition | DrivenProperties.SizeDelta, panel.DrivenProperties);
            record.Clear();
            Assert.Null(panel.DrivenBy);
            Assert.Empty(record.Rects);

            var fitter = panel.SceneObject.AddComponent<SafeAreaFitter>();
            Assert.Equal(new Vector2(750, 1334), panel.Rect.Size);
            Screen.SetSafeArea(new Rect(0, 100, 750, 1134));
            Assert.Equal(new Vector2(750, 1134), panel.Rect.Size);
            Assert.Equal(new Vector3(0, 100, 0), panel.GetWorldCorners()[0]);
            fitter.SimulatedDevice = SafeAreaDevice.NotchedPhone;
            fitter.Refresh();
            Assert.Equal(1334 * (1 - 0.054f - 0.042f), panel.Rect.Height, 2);
        }
    }
}
