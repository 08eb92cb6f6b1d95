using System;
using Ostrel.Arch.View;
using Ostrel.Async;

namespace Ostrel.Screens.Economy
{
    /// <summary>The collection page: the selected tab (0 knives, 1 characters, 2 boxes) and each tab's list.</summary>
    public interface ICollection
    {
        int page { get; set; }

        ICollectionViewModel knives { get; }

        ICollectionViewModel characters { get; }

        ICollectionViewModel boxes { get; }
    }

    /// <summary>
    /// The collection page's model. The tab is a request atom over <c>pagePull</c>; without one a written tab is kept as
    /// written and an unwritten one is 0, so the page opens on the knives.
    /// </summary>
    public class Collection : ICollection
    {
        private readonly IMutableAtom<int> m_page;

        public Collection(ICollectionViewModel knives, ICollectionViewModel characters, ICollectionViewModel boxes,
            AtomPullWithRequest<int>? pagePull = null)
        {
            this.knives = knives ?? throw new ArgumentNullException(nameof(knives));
            this.characters = characters ?? throw new ArgumentNullException(nameof(characters));
            this.boxes = boxes ?? throw new ArgumentNullException(nameof(boxes));
            m_page = Atom.New(pagePull ?? (request => request.GetValueOrDefault(0)));
        }

        public int page
        {
            get => m_page.value;
            set => m_page.value = value;
        }

        public ICollectionViewModel knives { get; }

        public ICollectionViewModel characters { get; }

        public ICollectionViewModel boxes { get; }
    }
}
