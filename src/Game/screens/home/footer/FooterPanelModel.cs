using System;
using Ostrel.Async;

namespace Ostrel.Screens.Home
{
    public interface IFooterPaneModel
    {
        /// <summary>The sets badge: a count, or empty when there is nothing to claim.</summary>
        IAtom<string> newSets { get; }

        /// <summary>The roulette badge: the spins on offer, or empty.</summary>
        IAtom<string> canSpin { get; }

        /// <summary>Whether the store's timed bonus is ready.</summary>
        IAtom<bool> newBonus { get; }

        void OnRouletteClick();

        void OnCollectionClick();

        void OnShopClick();

        void OnSetsClick();

        void OnPlayClick();
    }

    /// <summary>The footer's model, built empty and filled by the shell: the badges' atoms and the five tabs' actions.</summary>
    public class FooterPanelModel : IFooterPaneModel
    {
        public IAtom<string> newSets { get; set; } = Atom.Const("");

        public IAtom<string> canSpin { get; set; } = Atom.Const("");

        public IAtom<bool> newBonus { get; set; } = Atom.Const(false);

        public Action? onCollectionClick { get; set; }

        public Action? onRouletteClick { get; set; }

        public Action? onShopClick { get; set; }

        public Action? onSetsClick { get; set; }

        public Action? onPlayClick { get; set; }

        public void OnRouletteClick() => onRouletteClick.TryInvoke();

        public void OnCollectionClick() => onCollectionClick.TryInvoke();

        public void OnShopClick() => onShopClick.TryInvoke();

        public void OnSetsClick() => onSetsClick.TryInvoke();

        public void OnPlayClick() => onPlayClick.TryInvoke();
    }
}
