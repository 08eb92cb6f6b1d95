using System;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>The render context of the moment, read by animation drivers and list mappers. Main thread only.</summary>
    public static class ViewContext
    {
        /// <summary>True while views are built for the first time inside a first-render scope.</summary>
        public static bool FirstRender { get; set; }

        /// <summary>The index of the item a mapper is rendering.</summary>
        public static int ChildIndex { get; set; }

        /// <summary>Sets <see cref="FirstRender"/> until the returned scope is disposed, which restores what it was.</summary>
        public static IDisposable FirstRenderScope()
        {
            var scope = new FirstRenderRestore(FirstRender);
            FirstRender = true;
            return scope;
        }

        static ViewContext() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            FirstRender = false;
            ChildIndex = 0;
            UIView.currentElement = null;
        }

        private sealed class FirstRenderRestore : IDisposable
        {
            private readonly bool m_old;

            public FirstRenderRestore(bool old)
            {
                m_old = old;
            }

            public void Dispose() => FirstRender = m_old;
        }
    }

    /// <summary>The render tree's cursor: the element whose render scope is entered now.</summary>
    public static class UIView
    {
        public static IViewTreeElement? currentElement;
    }

    /// <summary>
    /// The link of one view or mapper to the render tree: registration with the element rendering at binding time, and
    /// the context (first render, child index) captured then and restored around each of its renders.
    /// </summary>
    public sealed class ViewRenderScope
    {
        private readonly Scope m_scope = new();

        /// <summary>Adds <paramref name="element"/> to the rendering element's children and captures the context.</summary>
        public void Register(IViewTreeElement element)
        {
            UIView.currentElement?.AddChild(element);
            m_scope.linkedFirstRender = ViewContext.FirstRender;
            m_scope.linkedChildIndex = ViewContext.ChildIndex;
        }

        /// <summary>Makes <paramref name="element"/> the current one with the captured context; dispose to leave.</summary>
        public Scope Enter(IViewTreeElement element)
        {
            var s = m_scope;
            s.prevElement = UIView.currentElement;
            UIView.currentElement = element;
            s.prevFirstRender = ViewContext.FirstRender;
            s.prevChildIndex = ViewContext.ChildIndex;
            ViewContext.FirstRender = s.linkedFirstRender;
            ViewContext.ChildIndex = s.linkedChildIndex;
            return s;
        }

        /// <summary>The saved context of one render; disposing it restores what <see cref="Enter"/> found.</summary>
        public sealed class Scope : IDisposable
        {
            public bool linkedFirstRender;
            public int linkedChildIndex;
            public IViewTreeElement? prevElement;
            public bool prevFirstRender;
            public int prevChildIndex;

            /// <summary>Leaves the scope; the first render is over.</summary>
            public void Dispose() => Exit(true);

            /// <summary>
            /// Leaves the scope; <paramref name="rendered"/> false keeps the first-render flag for the render that has not
            /// happened yet (a view skipped while its object was inactive renders for the first time when enabled).
            /// </summary>
            public void Exit(bool rendered)
            {
                if (rendered) linkedFirstRender = false;
                ViewContext.FirstRender = prevFirstRender;
                ViewContext.ChildIndex = prevChildIndex;
                UIView.currentElement = prevElement;
                prevElement = null;
            }
        }
    }
}
