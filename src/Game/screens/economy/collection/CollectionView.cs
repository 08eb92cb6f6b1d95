using Ostrel.Arch.View;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The collection page: three tab buttons (the chosen one does not react) and three horizontal lists, of which only
    /// the chosen tab's is bound; the other two are cleared.
    /// </summary>
    public class CollectionView : UIView<ICollection>
    {
        [Serialize] private Button? m_knivesButton = null;
        [Serialize] private Button? m_charactersButton = null;
        [Serialize] private Button? m_boxesButton = null;
        [Serialize] private CollectionHorizontalItemsView? m_knivesView = null;
        [Serialize] private CollectionHorizontalItemsView? m_charactersView = null;
        [Serialize] private CollectionHorizontalItemsView? m_boxesView = null;

        // The tabs take plain listeners: a tab is no purchase, so the cells' click debounce does not hold it back.
        protected override void OnCreated()
        {
            base.OnCreated();
            m_knivesButton!.Clicked.AddListener(() => Choose(0));
            m_charactersButton!.Clicked.AddListener(() => Choose(1));
            m_boxesButton!.Clicked.AddListener(() => Choose(2));
        }

        private void Choose(int page)
        {
            if (hasModel) model!.page = page;
        }

        protected override void Render()
        {
            base.Render();
            var collection = model!;
            int page = collection.page;
            m_knivesButton!.Interactable = page != 0;
            m_charactersButton!.Interactable = page != 1;
            m_boxesButton!.Interactable = page != 2;
            using (ViewContext.FirstRenderScope())
            {
                m_knivesView!.model = page == 0 ? collection.knives : null;
                m_charactersView!.model = page == 1 ? collection.characters : null;
                m_boxesView!.model = page == 2 ? collection.boxes : null;
            }
        }
    }
}
