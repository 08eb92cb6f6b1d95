using System;
using Ostrel.Async;

namespace Ostrel.Screens.Home
{
    /// <summary>What the loading overlay shows: the percentage, the message, whether it can be cancelled, and the cancel tap.</summary>
    public sealed class LoaderViewModel
    {
        public LoaderViewModel(IAtom<int> progress, IAtom<string> message, IAtom<bool> isCancellable, Action onCancel)
        {
            this.progress = progress ?? throw new ArgumentNullException(nameof(progress));
            this.message = message ?? throw new ArgumentNullException(nameof(message));
            this.isCancellable = isCancellable ?? throw new ArgumentNullException(nameof(isCancellable));
            this.onCancel = onCancel ?? throw new ArgumentNullException(nameof(onCancel));
        }

        /// <summary>The progress in percent, 0 to 100.</summary>
        public IAtom<int> progress { get; }

        public IAtom<string> message { get; }

        public IAtom<bool> isCancellable { get; }

        public Action onCancel { get; }
    }
}
