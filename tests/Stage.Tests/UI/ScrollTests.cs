/*
 * Checks two scrolling components over simulated frames: a ScrollView holding a tall list and a
 * PageScroller holding screen-wide pages. Each test builds its own tree with the Ui helpers, sets
 * a property or calls a method, steps time with Frames, then reads the anchored position of the
 * moved rectangle and the events gathered in a list. Position setters and page jumps act at once,
 * while ValueChanged, inertia, spring-back and page animation need frames to pass, so the place of
 * each Frames call matters.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.UI
{
    public sealed class ScrollTests : WorldTest
    {
        /// <summary>A 300 x 400 viewport at the screen's bottom left with a 300 x 1000 content pinned to its top.</summary>
        internal static ScrollView VerticalList(out LayoutRect content)
        {
            var canvas = Ui.Canvas();
            var view = Ui.Rect(canvas.Rect, "Scroll", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(300, 400));
            var scroll = Ui.Add<ScrollView>(view);
            // Anchors and pivot on the top edge make AnchoredPosition.Y the distance scrolled: 0
            // shows the top of the list and 1000 - 400 = 600 its end.
            content = Ui.Rect(view, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1000));
            scroll.Content = content;
            scroll.Horizontal = false;
            return scroll;
        }

        [Fact]
        public void NormalisedPositionMovesTheContentAndRaisesValueChanged()
        {
            var scroll = VerticalList(out var content);
            var seen = new List<Vector2>();
            scroll.ValueChanged.AddListener(seen.Add);
            Frames(1);
            Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
            // Normalised 1 is the top and 0 the bottom, so 0 puts the content at 600 and 0.5 at
            // 300, without waiting for a frame.
            scroll.VerticalNormalizedPosition = 0;
            Assert.Equal(new Vector2(0, 600), content.AnchoredPosition);
            scroll.VerticalNormalizedPosition = 0.5f;
            Assert.Equal(new Vector2(0, 300), content.AnchoredPosition);
            Assert.Equal(0, scroll.HorizontalNormalizedPosition);
            Frames(1);
            // Two assignments before one frame raise a single event with the last value, and
            // frames without movement add none.
            Assert.Single(seen);
            Assert.Equal(0.5f, seen[0].Y, 4);
            Frames(2);
            Assert.Single(seen);
        }

        [Fact]
        public void InertiaDeceleratesAndElasticContentSpringsBack()
        {
            var scroll = VerticalList(out var content);
            Frames(1);
            scroll.Velocity = new Vector2(0, 1000);
            Frames(1, 1f);
            // One second at rate 0.135: the velocity keeps 13.5 % and the content moved by that velocity over the second.
            Assert.Equal(135f, scroll.Velocity.Y, 1);
            Assert.Equal(135f, content.AnchoredPosition.Y, 1);

            // Clears the remaining velocity of 135, which would otherwise still carry the content
            // while it springs back.
            scroll.StopMovement();
            content.AnchoredPosition = new Vector2(0, -200);
            Frames(30, 1 / 60f);
            Assert.InRange(content.AnchoredPosition.Y, -1f, 1f);
            Frames(60, 1 / 60f);
            Assert.Equal(Vector2.Zero, scroll.Velocity);

            scroll.MovementType = ScrollMovement.Clamped;
            // 5000 decays to 675 within the second, which would overshoot the end at 600, so it is
            // the clamp that decides the result.
            scroll.Velocity = new Vector2(0, 5000);
            Frames(1, 1f);
            Assert.Equal(600, content.AnchoredPosition.Y, 3);

            // Content shorter than the viewport rests against the top it is pinned to.
            scroll.MovementType = ScrollMovement.Elastic;
            content.SizeDelta = new Vector2(0, 100);
            content.AnchoredPosition = new Vector2(0, 150);
            Frames(60, 1 / 60f);
            Assert.InRange(content.AnchoredPosition.Y, -0.5f, 0.5f);
        }

        [Fact]
        public void PageScrollerLaysOutJumpsAndAnimatesWithEvents()
        {
            var canvas = Ui.Canvas();
            var view = Ui.Stretch(canvas.Rect, "Pager");
            var pager = Ui.Add<PageScroller>(view);
            var container = Ui.Stretch(view, "Pages");
            pager.Container = container;
            for (int i = 0; i < 3; i++) Ui.Stretch(container, "Page" + i);
            // A page built inactive, to be shown later, is a page all the same.
            container.Children[1].SceneObject.SetActive(false);
            var pages = new List<int>();
            pager.PageChanged.AddListener(pages.Add);
            // The listener is attached before Init, yet the indices checked below begin with 0:
            // opening on the start page raises no PageChanged.
            pager.StartPage = 2;
            pager.Init();
            Assert.Equal(3, pager.PageCount);
            Assert.Equal(2, pager.CurrentPage);
            // Pages are 750 wide, so showing page 2 shifts the container by -1500, and page 1 then
            // has its left edge at 750 - 1500 = -750.
            Assert.Equal(-1500, container.AnchoredPosition.X);
            Assert.Equal(new Vector2(750, 1334), pager.Pages[1].Rect.Size);
            Assert.Equal(new Vector3(-750, 0, 0), pager.Pages[1].GetWorldCorners()[0]);
            Assert.Equal("Page2", pager.Pages[pager.CurrentPage].Name);

            pager.JumpTo(0);
            Assert.Equal(0, container.AnchoredPosition.X);
            pager.AnimateTo(1);
            // The current page changes as soon as the animation starts, while the container is
            // still on its way after 0.1 s and has arrived by 0.3 s.
            Assert.Equal(1, pager.CurrentPage);
            Frames(1, 0.1f);
            Assert.InRange(container.AnchoredPosition.X, -749f, -1f);
            Frames(2, 0.1f);
            Assert.Equal(-750, container.AnchoredPosition.X);
            // There is no page 7, so the jump is held to the last page and the event reports 2.
            pager.JumpTo(7);
            Assert.Equal(new[] { 0, 1, 2 }, pages);

            var extra = Ui.Stretch(container, "Page3");
            // Rebuild takes in the page added after Init; page 3 then comes to rest at -3 x 750 =
            // -2250.
            pager.Rebuild();
            pager.AnimateTo(3);
            Frames(20);
            Assert.Equal(-2250, container.AnchoredPosition.X);
            Assert.Same(extra, pager.Pages[3]);
        }
    }
}
