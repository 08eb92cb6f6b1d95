using System;
using System.Globalization;
using Ostrel.Arch.View;
using Ostrel.Async;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>The start-up screen's model: the progress in percent.</summary>
    public interface IPreloaderViewModel
    {
        IAtom<int> progress { get; }
    }

    public sealed class PreloaderViewModel : IPreloaderViewModel
    {
        private IAtom<int> m_progress = Atom.Const(0);

        /// <summary>The start-up progress in percent; the application sets its own atom.</summary>
        public IAtom<int> progress
        {
            get => m_progress;
            set => m_progress = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>
    /// The start-up screen: the bar slides towards the progress both ways at most <c>m_progressSpeed</c> percent a second,
    /// the version, and a loading and a sign-in mode (play and sign-in buttons answering a stored callback once).
    /// </summary>
    public sealed class PreloaderView : UIAnimatedView<IPreloaderViewModel>
    {
        [Serialize] private Slider? m_progressSlider = null;
        [Serialize] private float m_progressSpeed = 200f;
        [Serialize] private TextLabel? m_versionText = null;
        [Serialize] private string m_versionFormat = "v{0}";
        [Serialize] private SceneObject? m_loadingRoot = null;
        [Serialize] private SceneObject? m_authRoot = null;
        [Serialize] private Button? m_playButton = null;
        [Serialize] private Button? m_authButton = null;
        [Serialize] private SceneObject? m_adsLock = null;
        private Action<bool>? m_callback;
        private Action? m_onPlay;
        private Action? m_onAuth;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_playButton?.Clicked.AddListener(m_onPlay ??= OnPlay);
            m_authButton?.Clicked.AddListener(m_onAuth ??= OnAuth);
        }

        protected override void DidModelSet()
        {
            base.DidModelSet();
            if (m_versionText is not null) m_versionText.Text = string.Format(CultureInfo.InvariantCulture, m_versionFormat, AppInfo.Version);
        }

        protected override void OnUpdate()
        {
            if (!hasModel || m_progressSlider is null) return;
            float value = m_progressSlider.Value, target = model!.progress.value, step = m_progressSpeed * Clock.DeltaTime;
            if (value < target) m_progressSlider.Value = MathF.Min(target, value + step);
            else if (value > target) m_progressSlider.Value = MathF.Max(target, value - step);
        }

        /// <summary>The sign-in mode when <paramref name="flag"/>, else the loading mode; the advertisement lock goes off.</summary>
        public void SetAuth(bool flag)
        {
            m_authRoot?.SetActive(flag);
            m_loadingRoot?.SetActive(!flag);
            m_adsLock?.SetActive(false);
        }

        public void ShowLoading() => SetAuth(false);

        /// <summary>The sign-in mode; the play button answers <paramref name="callback"/> with false, sign-in with true, once.</summary>
        public void ShowAuth(Action<bool> callback)
        {
            m_callback = callback;
            SetAuth(true);
        }

        public void SetAds(bool visible) => m_adsLock?.SetActive(visible);

        private void OnPlay() => Answer(false);

        private void OnAuth() => Answer(true);

        private void Answer(bool signIn)
        {
            var callback = m_callback;
            if (callback is null) return;
            m_callback = null;
            callback(signIn);
        }
    }
}
