using System;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Screens.Home
{
    /// <summary>What the rate-us popup shows and runs: the stars chosen (none yet) and the two answers.</summary>
    public sealed class RateUsViewModel
    {
        public RateUsViewModel(IMutableAtom<int?> stars, Action onRateUsClick, Action onCancel)
        {
            this.stars = stars ?? throw new ArgumentNullException(nameof(stars));
            this.onRateUsClick = onRateUsClick ?? throw new ArgumentNullException(nameof(onRateUsClick));
            this.onCancel = onCancel ?? throw new ArgumentNullException(nameof(onCancel));
        }

        /// <summary>1 to 5, or none before a star is chosen.</summary>
        public IMutableAtom<int?> stars { get; }

        public Action onRateUsClick { get; }

        public Action onCancel { get; }
    }

    /// <summary>
    /// Asks for a rating of one to five stars. It answers once, with the stars (rate) or none (cancel), through the
    /// completer; later taps do nothing. Back is ignored until it has answered. Only the header's settings button shows.
    /// </summary>
    public sealed class RateUsScene : SingleViewScene<RateUsView, RateUsViewModel>
    {
        private readonly Completer<int?> m_completer;
        private readonly IMutableAtom<int?> m_stars = Atom.Value<int?>(null);
        private bool m_completed;

        public RateUsScene(Completer<int?> completer)
        {
            m_completer = completer ?? throw new ArgumentNullException(nameof(completer));
            SetHeader(HeaderState.Hidden with { settings = true });
            CreateView(Defines.UI.RateUs, new RateUsViewModel(m_stars, OnRate, OnCancel));
        }

        /// <summary>Whether the popup has answered.</summary>
        public bool completed => m_completed;

        private void OnRate()
        {
            if (m_completed || m_stars.value is null) return;
            m_completed = true;
            m_completer.Complete(m_stars.value);
        }

        private void OnCancel()
        {
            if (m_completed) return;
            m_completed = true;
            m_completer.Complete(null);
        }

        protected override void OnBack()
        {
            if (m_completed) base.OnBack();
        }
    }
}
