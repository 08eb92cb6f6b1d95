using Ostrel.Arch.View;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>The level map screen: its chapter list shows the map's chapters.</summary>
    public class LM_View : UIAnimatedView<ILevelMap>
    {
        [Serialize] private LM_ChaptersListView? m_chaptersListView = null;

        public LM_ChaptersListView chaptersList => m_chaptersListView!;

        protected override void Render()
        {
            base.Render();
            m_chaptersListView!.model = model!.chapters;
        }
    }

    /// <summary>The grid of a revealed chapter's level cells.</summary>
    public class LM_GridView : GridView
    {
    }
}
