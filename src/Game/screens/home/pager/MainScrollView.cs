using Ostrel.Arch.View;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>The home pager's view: the snapping page scroller whose container holds the five pages.</summary>
    public class MainScrollView : UIView<IMainScrollModel>
    {
        [Serialize] private PageScroller? ScrollSnap = null;
        [Serialize] private LayoutRect? ContentParent = null;

        /// <summary>The page scroller: its viewport lies between the header's strip and the footer's band.</summary>
        public PageScroller scrollSnap => ScrollSnap!;

        /// <summary>A full-screen rectangle of the template; no code places anything there.</summary>
        public LayoutRect? contentParent => ContentParent;
    }
}
