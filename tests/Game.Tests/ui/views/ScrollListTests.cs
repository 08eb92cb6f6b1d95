/*
 * Checks which items a ScrollListView renders, where it puts them and how it recycles their views.
 * Bind puts items in an atom and gives the list a model that reads it, so a later write to the
 * atom renders again at a frame, while assigning a model renders at once. ScrollTo moves the
 * content and steps frames so that the list can react; Rendered then reads the item numbers back
 * from the views. The numbers rest on a leading margin of 20, items of 100, a trailing margin of
 * 10 and a viewport of 250.
 */
using System;
using System.Linq;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Pools;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Views
{
    public class ScrollListTests : ViewContentTest
    {
        /// <summary>
        /// Shared with the model that Bind creates, so a test can change the items later without
        /// assigning a new model.
        /// </summary>
        private readonly IMutableAtom<IHasKey[]> m_items = Atom.Value(Array.Empty<IHasKey>());

        public ScrollListTests()
        {
            RegisterItemTemplates((typeof(ItemModel), "views/KeyedItem"));
        }

        private static IHasKey[] Items(int count) => Enumerable.Range(0, count).Select(i => (IHasKey)new ItemModel("i" + i)).ToArray();

        private static RecordingScrollList NewList(bool vertical = true, string fields = "{}")
        {
            var obj = StageObject.Instantiate(Resources.Load<SceneObject>(vertical ? "views/VerticalList" : "views/HorizontalList")!);
            var list = obj.GetComponent<RecordingScrollList>()!;
            // Single quotes become double quotes, which keeps the JSON in the tests readable. Only
            // the named fields change.
            DataFormat.FromJsonOverwrite(fields.Replace('\'', '"'), list);
            return list;
        }

        private void Bind(ScrollListView list, int count)
        {
            // Written before the model is assigned, because that assignment already renders and
            // reads the atom.
            m_items.value = Items(count);
            list.model = new CollectionViewModel(() => m_items.value);
        }

        private static LayoutRect Content(ScrollListView list) => list.scroll.Content!;

        /// <summary>Moves the content to <paramref name="position"/> along the list and lets the list follow.</summary>
        private void ScrollTo(ScrollListView list, float position, bool vertical = true)
        {
            Frame();
            // Scrolling forward moves the content up in a vertical list, which is positive y, but
            // to the left in a horizontal one, which is negative x.
            Content(list).AnchoredPosition = vertical ? new Vector2(0, position) : new Vector2(-position, 0);
            Frames(3);
        }

        /// <summary>
        /// Relies on the names that Items gives: the first character is dropped and the rest is
        /// parsed, so "i3" gives 3. An item named otherwise would make the parse throw.
        /// </summary>
        private static int[] Rendered(ScrollListView list)
            => list.viewMapper!.Select(v => int.Parse(((ItemModel)v.model!).Name.AsSpan(1), provider: null)).ToArray();

        /// <summary>
        /// At 130 the viewport covers 130 to 380: item 0 ended at 120 and is gone, while item 3
        /// covers 320 to 420 and is partly visible. The same numbers must hold along both axes.
        /// </summary>
        [Theory]
        [InlineData(true, 0, new[] { 0, 1, 2 })]
        [InlineData(true, 130, new[] { 1, 2, 3 })]
        [InlineData(true, 120, new[] { 0, 1, 2, 3 })]
        [InlineData(true, 70, new[] { 0, 1, 2 })]
        [InlineData(false, 0, new[] { 0, 1, 2 })]
        [InlineData(false, 130, new[] { 1, 2, 3 })]
        [InlineData(false, 120, new[] { 0, 1, 2, 3 })]
        [InlineData(false, 70, new[] { 0, 1, 2 })]
        public void TheViewportRendersTheItemsItReaches(bool vertical, float position, int[] rendered)
        {
            // Ten 100-unit items after a 20-unit leading margin, in a 250-unit viewport. At 120 the first item ends
            // exactly where the viewport starts (not hidden); at 70 the fourth starts exactly where it ends (not reached).
            var list = NewList(vertical);
            Bind(list, 10);
            // Position 0 skips the scrolling and its frames, so those cases check the render done
            // by the assignment itself.
            if (position != 0) ScrollTo(list, position, vertical);
            Assert.Equal(rendered, Rendered(list));
            var content = Content(list).Rect;
            Assert.Equal(20 + 1000 + 10, vertical ? content.Height : content.Width);

            // Each rendered item's leading edge sits at its place along the content.
            foreach (var view in list.viewMapper!)
            {
                int index = Rendered(list)[Array.IndexOf(list.viewMapper!.ToArray(), view)];
                var rect = view.layoutRect;
                var anchored = rect.AnchoredPosition;
                // The anchored position locates the pivot, so the part of the size between the
                // pivot and the leading edge is added or removed. Down is negative y, hence the
                // sign change for a vertical list. An item 100 high with its pivot in the middle
                // and y = -70 starts at 70 - 50 = 20.
                float leading = vertical ? -(anchored.Y + rect.Height * (1 - rect.Pivot.Y)) : anchored.X - rect.Width * rect.Pivot.X;
                Assert.Equal(20 + 100 * index, leading, 3);
            }
        }

        [Fact]
        public void ScrollableCountLimitsTheContentButNotThePlacing()
        {
            var list = NewList();
            m_items.value = Items(6);
            // Six items, of which three count towards the length of the content.
            list.model = new CollectionViewModelWithScrollCount(() => m_items.value, Atom.Value(3));
            Assert.Equal(20 + 300 + 10, Content(list).Rect.Height);
            // The furthest regular scroll position, 330 - 250 = 80. The viewport then covers 80 to
            // 330 and reaches the fourth item, which starts at 320, although that item isn't
            // counted in the content's length.
            ScrollTo(list, 80);
            Assert.Equal(new[] { 0, 1, 2, 3 }, Rendered(list));
            var fourth = list.viewMapper!.GetViewAt(3).layoutRect;
            // The fourth item starts at 20 + 300 = 320, and its pivot lies 50 further down.
            Assert.Equal(-(20 + 300) - 50, fourth.AnchoredPosition.Y, 3);
        }

        [Fact]
        public void ANewModelScrollsBackToTheStartBeforeItsFirstRender()
        {
            var list = NewList();
            Bind(list, 10);
            // The viewport covers 330 to 580, which touches items 3 (320 to 420), 4 and 5 (520 to
            // 620).
            ScrollTo(list, 330);
            Assert.Equal(new[] { 3, 4, 5 }, Rendered(list));
            // The items have the same names as before, so it is the new collection model that
            // sends the list back to the start. No frame is stepped: position and views must be
            // right when the setter returns.
            list.model = new CollectionViewModel(Items(10).ToArray);
            Assert.Equal(0, Content(list).AnchoredPosition.Y, 3);
            Assert.Equal(new[] { 0, 1, 2 }, Rendered(list));
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void AnEmptyCollectionLeavesTheTwoMargins(bool vertical)
        {
            var list = NewList(vertical);
            Bind(list, 0);
            var content = Content(list).Rect;
            // Leading margin 20 plus trailing margin 10.
            Assert.Equal(30, vertical ? content.Height : content.Width);
            Assert.Equal(0, list.viewMapper!.Count);
        }

        /// <summary>
        /// The last two values are the lower and upper anchor on the cross axis. Inherit keeps
        /// those of the item's template, as its two vertical rows show by differing only in the
        /// template, while Center and Stretch override them with 0.5 to 0.5 and 0 to 1.
        /// </summary>
        [Theory]
        [InlineData(true, "Inherit", "views/KeyedItem", 0.5f, 0.5f)]
        [InlineData(true, "Inherit", "views/StretchItem", 0f, 1f)]
        [InlineData(true, "Center", "views/StretchItem", 0.5f, 0.5f)]
        [InlineData(true, "Stretch", "views/KeyedItem", 0f, 1f)]
        [InlineData(false, "Inherit", "views/StretchItem", 0f, 1f)]
        [InlineData(false, "Center", "views/KeyedItem", 0.5f, 0.5f)]
        [InlineData(false, "Stretch", "views/KeyedItem", 0f, 1f)]
        public void ChildrenAnchorOnTheCrossAxisAndPinToTheLeadingEdge(bool vertical, string anchor, string template, float lo, float hi)
        {
            var list = NewList(vertical, "{'m_childrenAnchor': '" + anchor + "'}");
            m_items.value = Items(1);
            // The resolver passed here chooses the template, so one model type can be tried with
            // several templates.
            list.model = new CollectionViewModel(() => m_items.value, new FixedResolver(template));
            var rect = list.viewMapper!.GetViewAt(0).layoutRect;
            // Along the scroll axis both anchors coincide at the start: the top (1) for a vertical
            // list, the left (0) for a horizontal one. The placing of items is measured from that
            // edge.
            if (vertical) Assert.Equal((new Vector2(lo, 1), new Vector2(hi, 1)), (rect.AnchorMin, rect.AnchorMax));
            else Assert.Equal((new Vector2(0, lo), new Vector2(0, hi)), (rect.AnchorMin, rect.AnchorMax));
        }

        [Fact]
        public void ScrollingBringsItemsFromThePoolAndSendsThemBack()
        {
            var list = NewList();
            Bind(list, 10);
            var pool = SceneObjectPool.GetPool(Resources.Load<SceneObject>("views/KeyedItem")!);
            // Item 0 covers 20 to 120, so scrolling to 150 puts it out of view.
            var leaving = list.viewMapper!.GetViewAt(0);

            list.Places.Clear();
            ScrollTo(list, 150);
            Assert.Equal(new[] { 1, 2, 3 }, Rendered(list));
            Assert.False(leaving.sceneObject.ActiveSelf);
            Assert.Same(pool.root, leaving.sceneObject.Transform.Parent);
            // Item 3 came into view in the same scroll, yet the pool still holds a spare: the
            // entering item didn't use the view that was leaving.
            Assert.Equal(1, pool.count);
            // Every render reports every item's place, rendered or not.
            Assert.Equal(Enumerable.Range(0, 10).Select(i => ("i" + i, 20f + 100 * i, 100f)), list.Places.TakeLast(10));

            // The spare comes back for the item that enters next.
            ScrollTo(list, 250);
            Assert.Equal(new[] { 2, 3, 4 }, Rendered(list));
            Assert.Contains(leaving, list.viewMapper!);
            Assert.Same(Content(list), leaving.sceneObject.Transform.Parent);
            Assert.Equal(1, pool.count);
        }

        [Fact]
        public void AGrownViewportRendersTheItemsThatCameIntoView()
        {
            var list = NewList();
            Bind(list, 10);
            Assert.Equal(new[] { 0, 1, 2 }, Rendered(list));
            // Only the size changes, not the scroll position. The viewport now ends at 450, which
            // reaches item 4 at 420 but not item 5 at 520.
            list.layoutRect.SizeDelta = new Vector2(300, 450);
            Frames(3);
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Rendered(list));
        }

        [Fact]
        public void AnItemWithoutATemplateFailsTheComputationAndKeepsWhatWasRendered()
        {
            var list = NewList();
            Bind(list, 3);
            var views = list.viewMapper!.ToArray();
            // Registered under a path that can't be loaded, and before the item is added, so the
            // failure comes from loading the template.
            RegisterItemTemplates((typeof(Orphan), "views/Missing"));
            m_items.value = m_items.value.Append(new Orphan()).ToArray();
            // The new items are read at the frame, so the exception ends up in the log and isn't
            // thrown at the write above.
            Frame();
            Assert.Contains(Log.Entries, e => e.Exception is InvalidOperationException ex && ex.Message.Contains(nameof(Orphan), StringComparison.Ordinal));
            Assert.Contains(Log.Entries, e => e.Message == "Failed to load template 'views/Missing'");
            // The computation fails before the rendered views are touched, so the same view
            // objects remain in the same order.
            Assert.Equal(views, list.viewMapper!.ToArray());
        }

        /// <summary>
        /// A type of its own, so that the missing template applies to this item alone and the
        /// type's name can be looked for in the message.
        /// </summary>
        private sealed class Orphan : ItemModel
        {
            public Orphan()
                : base("orphan")
            {
            }
        }
    }
}
