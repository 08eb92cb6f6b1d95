using System;
using System.Globalization;
using System.Text;
using Ostrel.Arch.View;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The skip-for-an-advertisement button: active once the model's delay has run out, until then a minutes-and-seconds
    /// countdown (hours are not shown). The countdown text is rebuilt only when its whole seconds change.
    /// </summary>
    public class GameSkipByAdsView : UIView<IGameSkipForAdsModel>
    {
        public const string timerFormat = "{0:00}:{1:00}";

        private static readonly CompositeFormat s_timerFormat = CompositeFormat.Parse(timerFormat);

        [Serialize] private TextLabel? m_timer = null;
        [Serialize] private Button? m_showAds = null;
        public SceneObject? ActiveState;
        public SceneObject? DisabledState;
        private int m_shownSeconds = -1;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_showAds!.Clicked.AddListener(OnShowAds);
        }

        protected override void OnUpdate()
        {
            base.OnUpdate();
            if (!hasModel) return;
            int delay = model!.UnlockDelay();
            bool ready = delay <= 0;
            SetActive(ActiveState, ready);
            SetActive(DisabledState, !ready);
            m_showAds!.Enabled = ready;
            m_timer!.Enabled = !ready;
            int seconds = ready ? 0 : delay;
            if (seconds == m_shownSeconds) return;
            m_shownSeconds = seconds;
            m_timer.Text = string.Format(CultureInfo.InvariantCulture, s_timerFormat, seconds / 60 % 60, seconds % 60);
        }

        private void OnShowAds()
        {
            if (hasModel && model!.CanUnlock) model.SkipLevel();
        }

        private static void SetActive(SceneObject? state, bool active)
        {
            if (state is not null && state.ActiveSelf != active) state.SetActive(active);
        }
    }
}
