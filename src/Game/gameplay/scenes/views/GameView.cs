using System;
using System.Globalization;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Tweens;
using Ostrel.UI;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The HUD of a single-player run: the settings, backpack and jump buttons, the gold and ticket counters, the
    /// header with the time bar and the star count, the skip button, the on-screen stick, the tutorial finger and the
    /// chest and tip popups. The time bar and the star count follow functions the level scene gives, once per frame;
    /// the star text is written only when the count changes.
    /// </summary>
    public class GameView : UIAnimatedView<IGameViewModel>
    {
        private const float HeaderFadeDuration = 0.2f;

        [Serialize] private Button? m_settingsButton = null;
        [Serialize] private Button? m_chestButton = null;
        [Serialize] private Button? m_jumpButton = null;
        [Serialize] private GameSkipByAdsView? m_skipLevel = null;
        [Serialize] private GameChestView? m_chestView = null;
        [Serialize] private GameQueryView? m_queryView = null;
        [Serialize] private CurrencyView? m_goldView = null;
        [Serialize] private CurrencyView? m_ticketView = null;
        [Serialize] private FadeGroup? m_header = null;
        [Serialize] private GameJoystickView? m_joystickView = null;
        [Serialize] private SceneObject? m_tutorialMoveFinger = null;
        [Serialize] private Slider? m_timeSlider = null;
        [Serialize] private TextLabel? m_stars = null;
        private TweenBase? m_headerTween = Tween.idle();
        private Optional<int> m_prevStars;
        private Func<float>? m_timeFunc;
        private Func<int>? m_starsFunc;
        private TweenUpdate? m_setHeaderAlpha;

        public CurrencyView gold => m_goldView!;

        public CurrencyView ticket => m_ticketView!;

        public IGameChestView chest => m_chestView!;

        public IGameQueryView query => m_queryView!;

        public IGameJoystickView joystick => m_joystickView!;

        public bool isTutorialMoveFingerActive => m_tutorialMoveFinger!.ActiveSelf;

        public void SetTutorialMoveFingerActive(bool active) => m_tutorialMoveFinger!.SetActive(active);

        /// <summary>Whether the jump button takes taps (the character touches the ground).</summary>
        public void SetCanJump(bool canJump) => m_jumpButton!.Interactable = canJump;

        /// <summary>The time bar's value each frame, 0 to 1; null stops it where it is.</summary>
        public void SetTime(Func<float>? timeFunc) => m_timeFunc = timeFunc;

        /// <summary>The star count each frame; null stops it where it is.</summary>
        public void SetStars(Func<int>? starsFunc) => m_starsFunc = starsFunc;

        /// <summary>Fades the header in or out over 0.2 s from where it stands, replacing a fade still running.</summary>
        public Future SetHeaderVisible(bool visible)
        {
            var tween = Tween.fromTo(m_header!.Alpha, visible ? 1f : 0f, HeaderFadeDuration, onUpdate: m_setHeaderAlpha ??= SetHeaderAlpha);
            return Ostrel.SceneObjectExtensions.StartTweenAsFuture(SceneObject, tween, ref m_headerTween, TweenStartMode.Immediate);
        }

        protected override void OnCreated()
        {
            base.OnCreated();
            m_settingsButton!.Clicked.AddListener(SettingsClicked);
            m_chestButton!.Clicked.AddListener(BackpackClicked);
            m_jumpButton!.Clicked.AddListener(JumpClicked);
        }

        protected override void DidModelSet()
        {
            base.DidModelSet();
            m_goldView!.Show();
        }

        protected override void WillModelReset()
        {
            base.WillModelReset();
            m_goldView!.Hide();
            m_timeFunc = null;
            m_starsFunc = null;
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_goldView!.model = current.gold;
            m_skipLevel!.model = current.skipForAdsModel;
            m_chestView!.model = current.chest;
            m_joystickView!.model = current.joystick;
            m_queryView!.model = new object();
        }

        protected override void OnUpdate()
        {
            base.OnUpdate();
            if (m_timeFunc is not null) m_timeSlider!.Value = m_timeFunc();
            if (m_starsFunc is null) return;
            int stars = m_starsFunc();
            if (m_prevStars.hasValue && m_prevStars.value == stars) return;
            m_prevStars = stars;
            m_stars!.Text = stars.ToString(CultureInfo.InvariantCulture);
        }

        private void SetHeaderAlpha(float alpha) => m_header!.Alpha = alpha;

        private void SettingsClicked() => (hasModel ? model!.onSettingsClick : null).TryInvoke();

        private void BackpackClicked() => (hasModel ? model!.onBackpackClick : null).TryInvoke();

        private void JumpClicked() => (hasModel ? model!.onJump : null).TryInvoke();
    }
}
