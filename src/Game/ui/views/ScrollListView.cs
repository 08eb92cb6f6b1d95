using System;
using System.Numerics;
using Ostrel.Async;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>
    /// A virtualised one-directional list inside a scroll view: only the items inside the viewport have views (from the
    /// pool); every other item is measured on its template, so the content's length and each item's place are known.
    /// </summary>
    public partial class ScrollListView : UIView<ICollectionViewModel>
    {
        public enum ScrollDirection
        {
            Vertical = 0,
            Horizontal = 1,
        }

        public enum ChildrenAnchor
        {
            Inherit = 0,
            Center = 1,
            Stretch = 2,
        }

        [Serialize] private RectOffset m_offset = new();
        [Serialize] private ScrollDirection m_direction = ScrollDirection.Vertical;
        [Serialize] private ChildrenAnchor m_childrenAnchor = ChildrenAnchor.Inherit;
        private ScrollView? m_scroll;
        private LayoutRect? m_content;
        private PooledKeyedViewMapper? m_viewMapper;
        private readonly IMutableAtom<int> m_hiddenCount = Atom.Value(0);
        private readonly IMutableAtom<int> m_visibleCount = Atom.Value(0);
        private readonly IMutableAtom<int> m_scrollValue = Atom.Value(0);
        private readonly IMutableAtom<Vector2> m_listSize = Atom.Value(Vector2.Zero);
        private readonly ReactionAtom m_countersUpdater;
        private bool m_vertical = true;
        private bool m_setUp;

        // The render in progress, read by the placing callback (made once, so a render allocates nothing).
        private readonly Action<IView<IHasKey>, IHasKey> m_placeItem;
        private float m_y;
        private float m_contentLength;
        private int m_scrollable;

        public ScrollListView()
        {
            m_countersUpdater = new ReactionAtom(UpdateCounters);
            m_placeItem = PlaceItem;
        }

        /// <summary>The size of the view's own rectangle: the viewport.</summary>
        public Vector2 listSize
        {
            get
            {
                var rect = layoutRect.Rect;
                return new Vector2(rect.Width, rect.Height);
            }
        }

        public ScrollView scroll => SetUp().m_scroll!;

        public RectOffset offset => m_offset ??= new RectOffset();

        internal PooledKeyedViewMapper? viewMapper => m_viewMapper;

        /// <summary>Every item's place along the list as it renders, whether the item has a view or not.</summary>
        protected virtual void OnRenderItem(IHasKey itemModel, float position, float size)
        {
        }

        protected override void OnCreated()
        {
            base.OnCreated();
            SetUp();
        }

        /// <summary>
        /// Finds the scroll view and its content and listens to it, once. Runs when the component is created, or at the
        /// first model when that comes first (a scene binds its view while the object is still inactive).
        /// </summary>
        private ScrollListView SetUp()
        {
            if (m_setUp) return this;
            m_setUp = true;
            m_scroll = GetComponent<ScrollView>() ?? throw new InvalidOperationException(
                "ScrollListView '" + SceneObject.Name + "' needs a ScrollView on its object");
            m_vertical = m_direction == ScrollDirection.Vertical;
            m_content = m_scroll.Content ?? throw new InvalidOperationException(
                "The ScrollView of '" + SceneObject.Name + "' has no content");
            m_scroll.ValueChanged.AddListener(OnScrolled);
            return this;
        }

        private void OnScrolled(Vector2 normalized)
        {
            var position = m_content!.AnchoredPosition;
            m_scrollValue.value = (int)(m_vertical ? position.Y : position.X);
        }

        protected override void DidModelSet()
        {
            base.DidModelSet();
            SetUp();
            m_scroll!.HorizontalNormalizedPosition = 0;
            m_scroll.VerticalNormalizedPosition = 1;
            m_viewMapper ??= new PooledKeyedViewMapper(SelectTemplate, m_content, false);
            RefreshListSize();
            m_countersUpdater.Update(false);
        }

        protected override void WillModelReset()
        {
            base.WillModelReset();
            m_countersUpdater.Unlink();
        }

        /// <summary>
        /// A resized viewport (the banner strip shrinking the root content, a rotated screen) must bring the items that
        /// came into view: the size is an atom of the viewport computation, written only when it changed.
        /// </summary>
        protected override void OnUpdate() => RefreshListSize();

        private void RefreshListSize()
        {
            var size = listSize;
            if (size != m_listSize.value) m_listSize.value = size;
        }

        private IView<IHasKey>? SelectTemplate(IHasKey item) => ViewLoader.Load(item, model!.resolver);

        /// <summary>The item's length along the list, measured on its template.</summary>
        private float LengthOf(IHasKey item, IViewResolver? resolver)
        {
            var size = ItemTemplates.Get(item, resolver).CalcSize(item);
            return m_vertical ? size.Y : size.X;
        }
    }
}
