using System.Collections.Generic;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.UI
{
    public sealed class HitAndPointerTests : WorldTest
    {
        private sealed class LeftHalfOnly : Script, IHitTestFilter
        {
            public bool IsHitValid(Vector2 screenPoint, IScreenCamera? camera) => screenPoint.X < 375;
        }

        private sealed class Recorder : Script, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler
        {
            public readonly List<string> Events = new();

            public void OnPointerPressed(PointerEventData e) => Events.Add($"press {e.Position.X},{e.Position.Y} cam {e.Camera is not null}");

            public void OnPointerReleased(PointerEventData e) => Events.Add("release");

            public void OnPointerClick(PointerEventData e) => Events.Add("click");
        }

        private static Image Target(Transform parent, string name, Vector2 center, Vector2 size)
            => Ui.Add<Image>(Ui.Box(parent, name, center, size));

        [Fact]
        public void HitPicksTheTopMostTargetAcrossCanvasesAndSiblings()
        {
            var low = Ui.Canvas("Low", sortOrder: 0);
            var high = Ui.Canvas("High", sortOrder: 5);
            var a = Target(low.Transform, "A", Vector2.Zero, new Vector2(200, 200));
            var b = Target(low.Transform, "B", Vector2.Zero, new Vector2(100, 100));
            var centre = new Vector2(375, 667);
            Assert.Same(b.SceneObject, PointerEvents.Hit(centre)!.Value.Target);
            Assert.Same(a.SceneObject, PointerEvents.Hit(centre + new Vector2(80, 0))!.Value.Target);

            var cover = Target(high.Transform, "Cover", Vector2.Zero, new Vector2(50, 50));
            Assert.Same(cover.SceneObject, PointerEvents.Hit(centre)!.Value.Target);
            cover.RaycastTarget = false;
            Assert.Same(b.SceneObject, PointerEvents.Hit(centre)!.Value.Target);
            b.SceneObject.SetActive(false);
            Assert.Same(a.SceneObject, PointerEvents.Hit(centre)!.Value.Target);
            a.Enabled = false;
            Assert.Null(PointerEvents.Hit(centre));

            a.Enabled = true;
            b.SceneObject.SetActive(true);
            b.Transform.SetAsFirstSibling();
            Assert.Same(a.SceneObject, PointerEvents.Hit(centre)!.Value.Target);
            var all = new List<InterfaceHit>();
            PointerEvents.HitAll(centre, all);
            Assert.Equal(new[] { a.SceneObject, b.SceneObject }, all.ConvertAll(h => h.Target));
        }

        [Fact]
        public void ReParentingACanvasDecidesWhetherItIsARootForHits()
        {
            var a = Ui.Canvas("A");
            var holder = Ui.Stretch(a.Rect, "Holder");
            // A view whose root carries its own canvas, made without a parent, then moved under A below a cover.
            var b = Ui.Canvas("B", sortOrder: 5);
            var inB = Target(b.Transform, "InB", Vector2.Zero, new Vector2(100, 100));
            b.Rect.SetParent(holder, false);
            var cover = Target(a.Transform, "Cover", Vector2.Zero, new Vector2(750, 1334));
            var centre = new Vector2(375, 667);
            Assert.Same(cover.SceneObject, PointerEvents.Hit(centre)!.Value.Target);
            Assert.Same(a, PointerEvents.Hit(centre)!.Value.Canvas);

            // The other way: a canvas enabled under A, then moved out to the root.
            var c = new SceneObject("C");
            c.AddComponent<LayoutRect>().SetParent(a.Rect, false);
            var cc = c.AddComponent<Canvas>();
            c.Transform.SetParent(null, false);
            cover.SceneObject.SetActive(false);
            inB.SceneObject.SetActive(false);
            var inC = Target(cc.Transform, "InC", Vector2.Zero, new Vector2(100, 100));
            var hit = PointerEvents.Hit(inC.Rect.ScreenPosition());
            Assert.Same(inC.SceneObject, hit!.Value.Target);
            Assert.Same(cc, hit.Value.Canvas);
        }

        [Fact]
        public void BlockingGroupsViewportClippingAndFiltersShapeTheHit()
        {
            var canvas = Ui.Canvas();
            var under = Target(canvas.Transform, "Under", Vector2.Zero, new Vector2(750, 1334));
            var panel = Ui.Stretch(canvas.Rect, "Panel");
            var over = Target(panel, "Over", Vector2.Zero, new Vector2(100, 100));
            var centre = new Vector2(375, 667);
            Assert.Same(over.SceneObject, PointerEvents.Hit(centre)!.Value.Target);

            var group = Ui.Add<FadeGroup>(panel);
            group.Interactable = false;
            Assert.Same(over.SceneObject, PointerEvents.Hit(centre)!.Value.Target);
            group.BlocksTouches = false;
            Assert.Same(under.SceneObject, PointerEvents.Hit(centre)!.Value.Target);
            group.BlocksTouches = true;

            var filter = Ui.Add<LeftHalfOnly>(panel);
            Assert.Same(under.SceneObject, PointerEvents.Hit(centre + new Vector2(10, 0))!.Value.Target);
            Assert.Same(over.SceneObject, PointerEvents.Hit(centre - new Vector2(10, 0))!.Value.Target);
            filter.Enabled = false;
            Assert.Same(over.SceneObject, PointerEvents.Hit(centre + new Vector2(10, 0))!.Value.Target);

            // A list whose second cell is scrolled below the viewport: the screen there hits what lies beneath.
            var scroll = ScrollTests.VerticalList(out var content);
            var cell0 = Ui.Add<Image>(Ui.Rect(content, "Cell0", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 300)));
            var cell1 = Ui.Add<Image>(Ui.Rect(content, "Cell1", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(0, 300)));
            Assert.Same(cell0.SceneObject, PointerEvents.Hit(new Vector2(150, 350))!.Value.Target);
            Assert.Same(cell1.SceneObject, PointerEvents.Hit(new Vector2(150, 50))!.Value.Target);
            // Cell 1 reaches down to y = -200, below the screen part the viewport shows.
            var belowViewport = new Vector2(150, -100);
            Assert.True(cell1.Rect.ContainsScreenPoint(belowViewport, null));
            Assert.Null(PointerEvents.Hit(belowViewport));
            Assert.NotNull(scroll);
        }

        [Fact]
        public void PointerOverInterfaceIsAnsweredPerTouch()
        {
            var canvas = Ui.Canvas();
            Target(canvas.Transform, "Button", new Vector2(0, 0), new Vector2(100, 100));
            InputFeed.Touch(1, new Vector2(375, 667));
            InputFeed.Touch(2, new Vector2(10, 10));
            Frames(1);
            Assert.True(PointerEvents.IsPointerOverInterface(1));
            Assert.False(PointerEvents.IsPointerOverInterface(2));
            Assert.False(PointerEvents.IsPointerOverInterface(9));
            Assert.True(PointerEvents.IsPointerOverInterface());
        }

        [Fact]
        public void ATapClicksOnceAndADisabledButtonNotAtAll()
        {
            var canvas = Ui.Canvas();
            var image = Target(canvas.Transform, "Button", new Vector2(-100, 0), new Vector2(120, 60));
            var button = image.SceneObject.AddComponent<Button>();
            var recorder = image.SceneObject.AddComponent<Recorder>();
            int clicks = 0;
            button.Clicked.AddListener(() => clicks++);
            TouchSimulator.Tap(button);
            Assert.Equal(1, clicks);
            Assert.Equal(new[] { "press 275,667 cam False", "release", "click" }, recorder.Events);
            Assert.False(button.IsPressed);

            button.Interactable = false;
            TouchSimulator.Tap(button);
            Assert.Equal(1, clicks);

            // Pressed on the button, released off it: no click.
            button.Interactable = true;
            InputFeed.Touch(0, new Vector2(275, 667));
            Frames(1);
            Assert.True(button.IsPressed);
            InputFeed.Touch(0, new Vector2(285, 667));
            Frames(1);
            InputFeed.Touch(0, new Vector2(700, 100));
            Frames(1);
            InputFeed.Lift(0);
            Frames(1);
            Assert.Equal(1, clicks);
            Assert.False(button.IsPressed);

            // A small wobble stays a click.
            TouchSimulator.Drag(new Vector2(270, 667), new Vector2(278, 667), 3);
            Assert.Equal(2, clicks);
        }

        private sealed class Keeper : Script, IPointerPressHandler
        {
            public readonly List<PointerEventData> Kept = new();

            public void OnPointerPressed(PointerEventData e) => Kept.Add(e);
        }

        /// <summary>A handler that keeps a press's object still reads that press after later presses of the same finger.</summary>
        [Fact]
        public void AKeptPressStaysThePressItWas()
        {
            var canvas = Ui.Canvas();
            var keeper = Target(canvas.Transform, "Pad", Vector2.Zero, new Vector2(400, 400)).SceneObject.AddComponent<Keeper>();
            var first = new Vector2(300, 600);
            var second = new Vector2(450, 700);
            foreach (var at in new[] { first, second })
            {
                InputFeed.Touch(0, at);
                Frames(1);
                InputFeed.Lift(0);
                Frames(2);
            }
            Assert.Equal(2, keeper.Kept.Count);
            Assert.NotSame(keeper.Kept[0], keeper.Kept[1]);
            Assert.Equal(first, keeper.Kept[0].PressPosition);
            Assert.Equal(first, keeper.Kept[0].Position);
            Assert.Equal(second, keeper.Kept[1].PressPosition);
            Assert.Empty(PointerEvents.Pointers);
        }

        [Fact]
        public void DraggingACellScrollsItsListAndGivesNoClick()
        {
            var scroll = ScrollTests.VerticalList(out var content);
            var cellRect = Ui.Rect(content, "Cell", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
            Ui.Add<Image>(cellRect);
            var button = Ui.Add<Button>(cellRect);
            int clicks = 0;
            button.Clicked.AddListener(() => clicks++);
            Frames(1);

            TouchSimulator.Drag(new Vector2(150, 350), new Vector2(150, 550), 4);
            Assert.Equal(0, clicks);
            Assert.False(button.IsPressed);
            // The first move only crosses the threshold; the next three move the content with the finger.
            Assert.True(content.AnchoredPosition.Y >= 150, content.AnchoredPosition.Y.ToString());
            Assert.True(scroll.Velocity.Y > 0, scroll.Velocity.ToString() + " at " + content.AnchoredPosition);
            float released = content.AnchoredPosition.Y;
            Frames(5);
            Assert.True(content.AnchoredPosition.Y > released);

            PointerEvents.DragThreshold = 300;
            scroll.StopMovement();
            float before = content.AnchoredPosition.Y;
            TouchSimulator.Drag(new Vector2(150, 300), new Vector2(150, 400), 2);
            Assert.Equal(before, content.AnchoredPosition.Y);
        }

        private sealed class LinkOpener : Script, IPointerClickHandler
        {
            public string? Opened;
            public IScreenCamera? Camera;

            public void OnPointerClick(PointerEventData e)
            {
                Camera = e.Camera;
                Opened = GetComponent<TextLabel>()!.FindLinkId(e.Position, e.Camera);
            }
        }

        [Fact]
        public void ClicksOnAWorldSpaceCanvasCarryItsCameraAndFindLinks()
        {
            var cam = new SceneObject("Camera").AddComponent<OrthoTestCamera>();
            cam.HalfHeight = 6.67f;
            var obj = new SceneObject("WorldCanvas");
            var rect = obj.AddComponent<LayoutRect>();
            var canvas = obj.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            canvas.WorldCamera = cam;
            rect.SizeDelta = new Vector2(400, 200);
            rect.Position = Vector3.Zero;
            rect.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            var labelRect = Ui.Rect(rect, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            var label = Ui.Add<TextLabel>(labelRect);
            label.FontSize = 20;
            label.Text = "see <link=rules>rules</link>";
            var opener = Ui.Add<LinkOpener>(labelRect);

            // The label's top left is (-200, 100) canvas units, 2 x 1 world units from the centre: 200 and 100 px on screen.
            // "rules" starts at the fifth character: canvas x -200 + 40 .. -200 + 90, the first line's y 76 .. 100.
            var onLink = new Vector2(375 - 200 + 45, 667 + 100 - 12);
            TouchSimulator.Tap(onLink);
            Assert.Same(cam, opener.Camera);
            Assert.Equal("rules", opener.Opened);
            TouchSimulator.Tap(onLink - new Vector2(20, 0));
            Assert.Null(opener.Opened);
        }

        [Fact]
        public void PullingPastTheEdgeGivesWayLessAndSpringsBack()
        {
            var scroll = ScrollTests.VerticalList(out var content);
            Ui.Add<Image>(scroll.Viewport);
            var values = new List<Vector2>();
            scroll.ValueChanged.AddListener(values.Add);
            Frames(1);
            // Dragging down at the top pulls the content below its rest: 200 px of finger past the threshold.
            InputFeed.Touch(0, new Vector2(150, 300));
            Frames(1);
            InputFeed.Touch(0, new Vector2(150, 280));
            Frames(1);
            InputFeed.Touch(0, new Vector2(150, 80));
            Frames(1);
            float pulled = content.AnchoredPosition.Y;
            Assert.InRange(pulled, -199f, -20f);
            Assert.NotEmpty(values);
            InputFeed.Lift(0);
            Frames(40, 1 / 60f);
            Assert.InRange(content.AnchoredPosition.Y, -0.5f, 0.5f);

            scroll.MovementType = ScrollMovement.Clamped;
            TouchSimulator.Drag(new Vector2(150, 300), new Vector2(150, 100), 4);
            Assert.Equal(0, content.AnchoredPosition.Y, 3);
        }

        [Fact]
        public void SidewaysDragsOnAVerticalListTurnTheOuterPage()
        {
            var canvas = Ui.Canvas();
            var view = Ui.Stretch(canvas.Rect, "Pager");
            var pager = Ui.Add<PageScroller>(view);
            var container = Ui.Stretch(view, "Pages");
            pager.Container = container;
            var page0 = Ui.Stretch(container, "Page0");
            Ui.Stretch(container, "Page1");
            pager.Init();
            var list = Ui.Add<ScrollView>(page0);
            list.Horizontal = false;
            var content = Ui.Rect(page0, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 3000));
            list.Content = content;
            Ui.Add<Image>(Ui.Rect(content, "Cell", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1334)));
            Frames(1);

            TouchSimulator.Drag(new Vector2(375, 600), new Vector2(375, 900), 5);
            Assert.True(content.AnchoredPosition.Y > 100);
            Assert.Equal(0, container.AnchoredPosition.X);
            Assert.Equal(0, pager.CurrentPage);

            TouchSimulator.Drag(new Vector2(600, 600), new Vector2(100, 620), 5);
            Frames(20);
            Assert.Equal(1, pager.CurrentPage);
        }

        [Fact]
        public void PastTheThresholdAPressGivesNoClickEvenWhenNothingTakesTheDirection()
        {
            var scroll = ScrollTests.VerticalList(out var content);
            var cellRect = Ui.Rect(content, "Cell", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
            Ui.Add<Image>(cellRect);
            var button = Ui.Add<Button>(cellRect);
            int clicks = 0;
            button.Clicked.AddListener(() => clicks++);
            var canvas = Ui.Canvas("Top", 3);
            var plainRect = Ui.Box(canvas.Rect, "Plain", new Vector2(200, 300), new Vector2(300, 100));
            Ui.Add<Image>(plainRect);
            var plain = Ui.Add<Button>(plainRect);
            int plainClicks = 0;
            plain.Clicked.AddListener(() => plainClicks++);
            Frames(1);

            // A sideways swipe on a cell of a vertical list, and a swipe across a button with no drag handler at all.
            TouchSimulator.Drag(new Vector2(20, 350), new Vector2(280, 350), 6);
            Assert.Equal(0, clicks);
            Assert.False(button.IsPressed);
            var centre = TouchSimulator.ScreenPointOf(plain);
            TouchSimulator.Drag(centre - new Vector2(140, 0), centre + new Vector2(140, 0), 6);
            Assert.Equal(0, plainClicks);

            // A touch that starts sideways and then turns still scrolls the list, along its own axis only.
            Frames(10);
            float before = content.AnchoredPosition.Y;
            InputFeed.Touch(0, new Vector2(100, 300));
            Frames(1);
            InputFeed.Touch(0, new Vector2(130, 302));
            Frames(1);
            InputFeed.Touch(0, new Vector2(130, 402));
            Frames(1);
            InputFeed.Lift(0);
            Frames(1);
            Assert.True(content.AnchoredPosition.Y - before >= 90, content.AnchoredPosition.ToString());
            Assert.Equal(0, content.AnchoredPosition.X);
            Assert.Equal(0, clicks);
        }

        [Fact]
        public void PageScrollerSnapsToTheNearestPageAndSwipesToTheNext()
        {
            var canvas = Ui.Canvas();
            var view = Ui.Stretch(canvas.Rect, "Pager");
            Ui.Add<Image>(view);
            var pager = Ui.Add<PageScroller>(view);
            var container = Ui.Stretch(view, "Pages");
            pager.Container = container;
            for (int i = 0; i < 3; i++) Ui.Stretch(container, "Page" + i);
            pager.Init();
            var pages = new List<int>();
            pager.PageChanged.AddListener(pages.Add);

            // A slow drag of 60 % of a page to the left: the next page is nearest.
            TouchSimulator.Drag(new Vector2(600, 600), new Vector2(150, 600), 30, 1 / 30f);
            Frames(20);
            Assert.Equal(1, pager.CurrentPage);
            Assert.Equal(-750, container.AnchoredPosition.X, 2);

            // A short slow drag back snaps to the same page.
            TouchSimulator.Drag(new Vector2(300, 600), new Vector2(350, 600), 30, 1);
            Frames(20);
            Assert.Equal(1, pager.CurrentPage);
            Assert.Equal(-750, container.AnchoredPosition.X, 2);

            // A quick flick of 150 px turns the page.
            TouchSimulator.Drag(new Vector2(500, 600), new Vector2(350, 600), 3, 1 / 60f);
            Frames(20);
            Assert.Equal(2, pager.CurrentPage);
            Assert.Equal(-1500, container.AnchoredPosition.X, 2);
            Assert.Equal(new[] { 1, 2 }, pages);

            // The same flick, then held still for a second before lifting: no speed is left, and 100 px snaps back.
            InputFeed.Touch(0, new Vector2(500, 600));
            Frames(1);
            for (int i = 1; i <= 5; i++)
            {
                InputFeed.Touch(0, new Vector2(500 + 20 * i, 600));
                Frames(1);
            }
            Frames(50);
            InputFeed.Lift(0);
            Frames(30);
            Assert.Equal(2, pager.CurrentPage);
            Assert.Equal(-1500, container.AnchoredPosition.X, 2);
        }
    }
}
