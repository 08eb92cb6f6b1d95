using System.Linq;
using Ostrel.Screens.Home;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>Checks of the level map's pictures.</summary>
    internal static class MapChecks
    {
        /// <summary>
        /// The text checks on the list's cells in full view, which must be <paramref name="count"/>: a cell that only
        /// reaches into the list's edge has its texts cut off.
        /// </summary>
        public static void AssertWholeCellsLookRight(ScreenPicture picture, LM_ChaptersListView list, int count)
        {
            var area = ScreenPicture.OnScreen(list);
            var content = list.scroll.Content!;
            var whole = Enumerable.Range(0, content.ChildCount).Select(i => (LayoutRect)content.GetChild(i))
                .Where(c => c.SceneObject.ActiveSelf && Inside(ScreenPicture.OnScreen(c), area)).ToList();
            Assert.Equal(count, whole.Count);
            foreach (var cell in whole) picture.AssertTextsLookRight(cell);
        }

        private static bool Inside(Rect inner, Rect outer)
            => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;
    }
}
