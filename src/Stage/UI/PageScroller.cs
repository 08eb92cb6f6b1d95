using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A horizontal pager of full-width pages that snaps to a page. The pages are the children of the container,
    /// active or not, laid side by side one viewport width apart. A drag moves the container; on release it animates
    /// to the nearest page, or to the neighbour in the swipe's direction when the swipe was fast or long enough. The
    /// page-change event carries the new page index whenever the current page changes (by a swipe, a jump or an
    /// animation).
    /// </summary>
    public sealed partial class PageScroller : Script, IBeginDragHandler, IDragHandler, IEndDragHandler, IHitClipper, IDragDirectionFilter
    {
        [Serialize] private LayoutRect? m_container;
        [Serialize] private int m_startPage;
        [Serialize] private float m_animationTime = 0.25f;
        [Serialize] private float m_swipeSpeed = 800f;
        [Serialize] private float m_swipeFraction = 0.2f;
        [Serialize] private WiredEvent<int> m_pageChanged = new();

        private readonly List<LayoutRect> m_pages = new();
        private int m_currentPage;
        private bool m_initialised;
        private bool m_animating;
        private float m_animFrom;
        private float m_animTo;
        private float m_animElapsed;
        private bool m_dragging;
        private float m_dragPointerStart;
        private float m_dragContentStart;
        private float m_dragLastPointer;
        private float m_dragVelocity;
        private bool m_dragSampled;

        public WiredEvent<int> PageChanged => m_pageChanged ??= new WiredEvent<int>();

        /// <summary>The transform the pages are children of.</summary>
        public LayoutRect? Container
        {
            get => m_container;
            set => m_container = value;
        }

        public int StartPage
        {
            get => m_startPage;
            set => m_startPage = value;
        }

        /// <summary>Seconds a snap or an animated page change takes.</summary>
        public float AnimationTime
        {
            get => m_animationTime;
            set => m_animationTime = Math.Max(0, value);
        }

        /// <summary>Release speed (pixels per second) past which a swipe turns the page.</summary>
        public float SwipeSpeed
        {
            get => m_swipeSpeed;
            set => m_swipeSpeed = value;
        }

        /// <summary>Fraction of a page width past which a drag turns the page.</summary>
        public float SwipeFraction
        {
            get => m_swipeFraction;
            set => m_swipeFraction = value;
        }

        public int CurrentPage => m_currentPage;

        public int PageCount => m_pages.Count;

        public IReadOnlyList<LayoutRect> Pages => m_pages;

        public bool IsAnimating => m_animating;

        public LayoutRect Viewport => Transform as LayoutRect ?? SceneObject.AddComponent<LayoutRect>();

        /// <summary>The width of one page: the viewport's.</summary>
        public float PageWidth => Viewport.Width;

        /// <summary>Collects and lays out the pages and shows the start page (without an event).</summary>
        public void Init()
        {
            m_initialised = true;
            Rebuild();
            m_currentPage = ClampPage(m_startPage);
            SetContentX(TargetX(m_currentPage));
        }

        /// <summary>
        /// Takes the container's children as the pages, in order, and lays them out again. Inactive children count
        /// too: pages are often built inactive and shown later.
        /// </summary>
        public void Rebuild()
        {
            if (m_container is null) return;
            m_pages.Clear();
            var children = m_container.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is LayoutRect r) m_pages.Add(r);
            }
            float w = PageWidth;
            for (int i = 0; i < m_pages.Count; i++)
                m_pages[i].SetLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(i * w, 0), new Vector2(w, 0));
            var c = m_container;
            c.SetLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(c.AnchoredPosition.X, 0), new Vector2(w * m_pages.Count, 0));
            int clamped = ClampPage(m_currentPage);
            m_animating = false;
            SetContentX(TargetX(clamped));
            ChangePage(clamped);
        }

        /// <summary>Shows a page at once.</summary>
        public void JumpTo(int page)
        {
            if (!m_initialised) Init();
            page = ClampPage(page);
            m_animating = false;
            m_dragging = false;
            SetContentX(TargetX(page));
            ChangePage(page);
        }

        /// <summary>Slides to a page over the animation time; the page counts as current from the start of the slide.</summary>
        public void AnimateTo(int page)
        {
            if (!m_initialised) Init();
            page = ClampPage(page);
            StartAnimation(TargetX(page));
            ChangePage(page);
        }

        public void NextPage() => AnimateTo(m_currentPage + 1);

        public void PreviousPage() => AnimateTo(m_currentPage - 1);

        private void StartAnimation(float toX)
        {
            m_animFrom = ContentX();
            m_animTo = toX;
            m_animElapsed = 0;
            m_animating = true;
            if (m_animationTime <= 0) FinishAnimation();
        }

        private void FinishAnimation()
        {
            m_animating = false;
            SetContentX(m_animTo);
        }

        protected override void OnLateUpdate()
        {
            SampleHeldPointer();
            if (!m_animating || m_container is null) return;
            m_animElapsed += Clock.UnscaledDeltaTime;
            if (m_animElapsed >= m_animationTime)
            {
                FinishAnimation();
                return;
            }
            float t = m_animElapsed / m_animationTime;
            float eased = 1 - (1 - t) * (1 - t) * (1 - t);
            SetContentX(m_animFrom + (m_animTo - m_animFrom) * eased);
        }

        protected override void OnEnabled() => SceneObject.World!.Interface.AddClipper(this);

        protected override void OnDisabled()
        {
            SceneObject.World!.Interface.RemoveClipper(this);
            if (m_animating) FinishAnimation();
            m_dragging = false;
        }

        private void ChangePage(int page)
        {
            if (page == m_currentPage) return;
            m_currentPage = page;
            PageChanged.Invoke(page);
        }

        private int ClampPage(int page) => m_pages.Count == 0 ? 0 : Math.Clamp(page, 0, m_pages.Count - 1);

        private float TargetX(int page) => -page * PageWidth;

        /// <summary>The container's offset from the viewport's left edge (0 shows page 0).</summary>
        private float ContentX() => m_container is null ? 0 : m_container.AnchoredPosition.X;

        private void SetContentX(float x)
        {
            if (m_container is null) return;
            var p = m_container.AnchoredPosition;
            if (p.X != x) m_container.AnchoredPosition = new Vector2(x, p.Y);
        }

        /// <summary>Pages turn sideways: mostly vertical drags go on to a handler above.</summary>
        public bool TakesDrag(Vector2 direction) => MathF.Abs(direction.X) >= MathF.Abs(direction.Y);

        /// <summary>The page nearest to the container's current place.</summary>
        public int NearestPage()
        {
            float w = PageWidth;
            if (w <= 0) return m_currentPage;
            return ClampPage((int)MathF.Round(-ContentX() / w));
        }
    }
}
