using System;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Screens.Home
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// The loading overlay over a screen change: a bar, a message and, while the running load allows it, a cancel
    /// button. The router makes one per load and never stacks it, so it never takes the focus nor changes the header.
    /// </summary>
    public sealed class LoaderScene : SingleViewScene<LoaderView, LoaderViewModel>
    {
        /// <summary>The text shown while a load reports no message.</summary>
        public const string DefaultMessage = "LOADING";

        /// <summary>The least time the overlay stays up, in unscaled seconds, so a quick load does not flash.</summary>
        public const float MinimumSeconds = 0.2f;

        private readonly SceneLoadToken m_token;
        private readonly Func<ProgressHandler, Future>? m_onCancel;
        private readonly IMutableAtom<float> m_progress = Atom.Value(0f);
        private readonly IMutableAtom<string> m_message = Atom.Value("");
        private readonly IMutableAtom<bool> m_isCancellable = Atom.Value(false);
        private readonly ProgressHandler m_handleProgress;
        private bool m_cancelled;

        /// <param name="onCancel">Run under the same overlay after the load when cancellation was requested; may be null.</param>
        /// <param name="customView">The overlay's template; null takes <see cref="Defines.UI.Loader"/>.</param>
        public LoaderScene(Func<ProgressHandler, Future>? onCancel, string? customView)
        {
            m_onCancel = onCancel;
            m_handleProgress = HandleProgress;
            m_token = new SceneLoadToken(() => m_cancelled = true, () => m_isCancellable.value = true, () => m_isCancellable.value = false);
            var model = new LoaderViewModel(
                Atom.Func(() => (int)MathF.Round(m_progress.value * 100f, MidpointRounding.ToEven)),
                m_message,
                m_isCancellable,
                () => m_token.SetCancelled());
            SetHeader(HeaderState.Hidden);
            CreateView(customView ?? Defines.UI.Loader, model);
        }

        /// <summary>The token the load action gets.</summary>
        public SceneLoadToken token => m_token;

        /// <summary>
        /// Shows the overlay, runs <paramref name="action"/> with the progress handler and the token for at least
        /// <see cref="MinimumSeconds"/>, then, when cancellation was requested, resets the bar and runs the cancel action;
        /// hides and releases the overlay last. The first error ends the chain with it.
        /// </summary>
        public Future Load(Func<ProgressHandler, SceneLoadToken, Future> action)
        {
            ArgumentNullException.ThrowIfNull(action);
            return view.Show()
                .Then(() => Future.All(Future.Delayed(MinimumSeconds), Future.Sync(() => action(m_handleProgress, m_token))))
                .Then(AfterAction)
                .Then(ReleaseView);
        }

        private Future AfterAction()
        {
            if (!m_cancelled) return Future.Value();
            HandleProgress(0f, null);
            return m_onCancel is null ? Future.Value() : Future.Sync(() => m_onCancel(m_handleProgress));
        }

        /// <summary>
        /// Takes a report: the fraction, and the message as its text (a key localized, a ready text as given). The overlay
        /// comes back on top: the screen being loaded makes its views meanwhile (a level's HUD before its scene loads),
        /// and a resolved view goes above its siblings, over the overlay that should hide them until the load is done.
        /// </summary>
        public void HandleProgress(float progress, string? message)
        {
            view.Transform.SetAsLastSibling();
            m_progress.value = progress;
            string text;
            if (string.IsNullOrEmpty(message)) text = DefaultMessage;
            // The race and level loaders report ready texts such as "LOADING 40%" on every frame: no key, no warning.
            else text = Localization.HasKey(message) ? Localization.Localize(message) : message;
            StageLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "LOCALIZED MESSAGE {0}", text));
            m_message.value = text;
        }
    }
}
