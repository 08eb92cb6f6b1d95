/*
 * Checks how GridView places item views in rows and what size it gives itself. The constructor
 * maps model types to item templates, NewGrid makes a grid with overridden serialized fields, and
 * assigning a CollectionViewModel makes the grid lay itself out before the setter returns, so the
 * tests read positions without stepping a frame. Corners turns the resulting rectangles into
 * top-left points, with y going negative downwards. The last test puts grids inside a scroll list
 * to check that measured and rendered heights agree.
 */
using System;
using System.Linq;
using System.Numerics;
using Ostrel.Arch.View;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Views
{
    public class GridViewTests : ViewContentTest
    {
        private sealed class TallModel : ItemModel
        {
            public TallModel(string name) : base(name) { }
        }

        public GridViewTests()
        {
            // Must run before a model is assigned, since the template of an item is found by the
            // type of its model. TallModel has its own type for this reason alone: it adds nothing
            // to ItemModel but gets another template.
            RegisterItemTemplates((typeof(ItemModel), "views/KeyedItem"), (typeof(TallModel), "views/TallItem"),
                (typeof(GridItemModel), "views/GridItem"));
        }

        private static GridView NewGrid(string fields = "{}")
        {
            var grid = StageObject.Instantiate(Resources.Load<SceneObject>("views/Grid")!).GetComponent<GridView>()!;
            // Callers write the JSON with single quotes to avoid escaping, and they are turned
            // into double quotes here. Only the fields named in the text are overwritten; the
            // default "{}" leaves the template's values as they are.
            DataFormat.FromJsonOverwrite(fields.Replace('\'', '"'), grid);
            return grid;
        }

        private static IHasKey[] Items(int count) => Enumerable.Range(0, count).Select(i => (IHasKey)new ItemModel("i" + i)).ToArray();

        /// <summary>The top-left corners of the grid's item views, in render order, relative to the grid's top-left.</summary>
        private static Vector2[] Corners(GridView grid) => grid.viewMapper!.Select(v =>
        {
            var r = v.layoutRect;
            // AnchoredPosition locates the pivot, so the pivot's share of the size is taken off to
            // reach the corner. With a 100 by 100 item and a pivot of (0.5, 0.5) the corner lies
            // 50 to the left of that point and 50 above it.
            return r.AnchoredPosition + new Vector2(-r.Pivot.X * r.Width, (1 - r.Pivot.Y) * r.Height);
        }).ToArray();

        /// <summary>
        /// Five items make rows of two, two and one. A full row is 210 wide and leaves 90 of the
        /// 300, so Center starts it at 45 and Right at 90. The last row is 100 wide and leaves 200,
        /// giving 100 and 200: rows are aligned one by one, not as a block.
        /// </summary>
        public static TheoryData<string, Vector2[]> Alignments => new()
        {
            { "Left", new[] { new Vector2(0, 0), new Vector2(110, 0), new Vector2(0, -110), new Vector2(110, -110), new Vector2(0, -220) } },
            { "Center", new[] { new Vector2(45, 0), new Vector2(155, 0), new Vector2(45, -110), new Vector2(155, -110), new Vector2(100, -220) } },
            { "Right", new[] { new Vector2(90, 0), new Vector2(200, 0), new Vector2(90, -110), new Vector2(200, -110), new Vector2(200, -220) } },
        };

        [Theory]
        [MemberData(nameof(Alignments))]
        public void RowsBreakAtTheWidthAndAlign(string alignment, Vector2[] corners)
        {
            // 300 wide, items 100 wide, 10 apart: 100 + 110 = 210 fits, 320 does not.
            var grid = NewGrid("{'m_horizontalAlignment': '" + alignment + "'}");
            grid.model = new CollectionViewModel(() => Items(5));
            Assert.Equal(corners, Corners(grid));
            // Both anchors sit at the top-left, which is what lets Corners read positions relative
            // to that corner.
            Assert.All(grid.viewMapper!, v => Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (v.layoutRect.AnchorMin, v.layoutRect.AnchorMax)));
            // Three rows of 100 with two gaps of 10.
            Assert.Equal(320, grid.layoutRect.SizeDelta.Y);
        }

        [Fact]
        public void MarginsNarrowTheRowAndTheRightOneShiftsItAsTemplatesExpect()
        {
            var grid = NewGrid("{'m_offset': {'left': 20, 'right': 10, 'top': 15, 'bottom': 5}}");
            grid.model = new CollectionViewModel(() => Items(3));
            // 300 - 30 = 270 leaves rows of two; x = left - right = 10, the first row 15 below the top.
            Assert.Equal(new[] { new Vector2(10, -15), new Vector2(120, -15), new Vector2(10, -125) }, Corners(grid));
            // Top margin, two rows of 100 with a gap of 10, bottom margin.
            Assert.Equal(15 + 210 + 5, grid.layoutRect.SizeDelta.Y);
        }

        [Fact]
        public void EachRowIsAsTallAsItsTallestItem()
        {
            var grid = NewGrid();
            grid.model = new CollectionViewModel(() => new IHasKey[] { new ItemModel("a"), new TallModel("t"), new ItemModel("b") });
            // The tall item makes the first row 150 high, so the second row starts at 150 + 10 =
            // 160. The shorter item beside it stays at the top of the row.
            Assert.Equal(new[] { new Vector2(0, 0), new Vector2(110, 0), new Vector2(0, -160) }, Corners(grid));
            Assert.Equal(150 + 10 + 100, grid.layoutRect.SizeDelta.Y);
        }

        [Fact]
        public void AnEmptyGridIsItsTwoMarginsHigh()
        {
            var grid = NewGrid("{'m_offset': {'left': 0, 'right': 0, 'top': 15, 'bottom': 5}}");
            var empty = new CollectionViewModel(() => Array.Empty<IHasKey>());
            grid.model = empty;
            Assert.Equal(20, grid.layoutRect.SizeDelta.Y);
            // CalcSize must agree with the rendered height, 15 + 5, and keeps the full width of
            // 300 even without items.
            Assert.Equal(new Vector2(300, 20), grid.CalcSize(empty));
        }

        [Fact]
        public void AGridMeasuresAsAnItemOfAList()
        {
            var list = StageObject.Instantiate(Resources.Load<SceneObject>("views/VerticalList")!).GetComponent<RecordingScrollList>()!;
            var five = new CollectionViewModel(() => Items(5));
            var two = new CollectionViewModel(() => Items(2));
            // The outer list needs the height of a grid item to place the next one: g0 takes 330
            // after the list's leading margin of 20, so g1 starts at 350.
            list.model = new CollectionViewModel(() => new IHasKey[] { new GridItemModel("g0", five), new GridItemModel("g1", two) });
            // Three rows of 100, 10 apart, with 5 + 5 margins; then one row.
            Assert.Equal(new[] { ("g0", 20f, 330f), ("g1", 350f, 110f) }, list.Places.TakeLast(2));
            // The nested grid has really rendered its five items, at the same height that the list
            // was told.
            var inner = ((GridItemView)list.viewMapper!.GetViewAt(0)).Grid;
            Assert.Equal(5, inner.viewMapper!.Count);
            Assert.Equal(330, inner.layoutRect.SizeDelta.Y);
        }
    }
}
