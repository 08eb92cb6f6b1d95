using System;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Shell;
using Stage;
using Key = Ostrel.Arch.View.Key;

namespace Ostrel.Screens.Economy
{
    /// <summary>The item sets page: the list of set panels.</summary>
    public interface ISetsViewModel
    {
        ICollectionViewModel Sets { get; }
    }

    public class SetsViewModel : ISetsViewModel
    {
        public SetsViewModel(ICollectionViewModel sets)
        {
            Sets = sets ?? throw new ArgumentNullException(nameof(sets));
        }

        public ICollectionViewModel Sets { get; }
    }

    /// <summary>One set's panel: its name, "owned/total", whether its award was grabbed, its picture, its cells.</summary>
    public interface ISetsPanelViewModel : IViewModel
    {
        IAtom<string> title { get; }

        IAtom<string> revealedTitle { get; }

        IAtom<bool> revealed { get; }

        IAtom<Sprite?> preview { get; }

        /// <summary>The member cells in configuration order, then the award cell.</summary>
        IAtom<IHasKey[]> items { get; }
    }

    /// <summary>A set panel's model, keyed "KNIVES SET " + the set key whatever the set's kinds.</summary>
    public class SetsPanelViewModel : ViewModel, ISetsPanelViewModel
    {
        public SetsPanelViewModel(string setKey, IAtom<string> title, IAtom<string> revealedTitle, IAtom<bool> revealed,
            IAtom<Sprite?> preview, IAtom<IHasKey[]> items)
            : base(Key.Of("KNIVES SET " + (setKey ?? throw new ArgumentNullException(nameof(setKey)))))
        {
            this.title = title ?? throw new ArgumentNullException(nameof(title));
            this.revealedTitle = revealedTitle ?? throw new ArgumentNullException(nameof(revealedTitle));
            this.revealed = revealed ?? throw new ArgumentNullException(nameof(revealed));
            this.preview = preview ?? throw new ArgumentNullException(nameof(preview));
            this.items = items ?? throw new ArgumentNullException(nameof(items));
        }

        public IAtom<string> title { get; }

        public IAtom<string> revealedTitle { get; }

        public IAtom<bool> revealed { get; }

        public IAtom<Sprite?> preview { get; }

        public IAtom<IHasKey[]> items { get; }
    }

    /// <summary>The set panels' template; nothing else is listed on the page.</summary>
    public sealed class SetsItemViewResolver : IViewResolver
    {
        public static readonly SetsItemViewResolver Instance = new();

        private SetsItemViewResolver()
        {
        }

        public string? Resolve(IHasKey viewModel) => viewModel is ISetsPanelViewModel ? Defines.UI.SetsPanel : null;
    }
}
