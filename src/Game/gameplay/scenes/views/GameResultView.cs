using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Refs;
using Ostrel.Screens.Economy;
using Ostrel.UI;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The result screen: the level text, the stars (through <c>m_starCount</c>, which the star display reads), the two
    /// reward texts, the double-offer root or the plain one, the new-record mark, the awards (their heading only over
    /// some) and the three button groups (debounced). Two groups fade in after their delays: the darkening at 0.25 s
    /// over 0.5 s, the background at 4 s over 0.5 s.
    /// </summary>
    public class GameResultView : UIAnimatedView<IGameResult>
    {
        [Serialize] private SceneObject? m_doubleReadyRoot = null;
        [Serialize] private SceneObject? m_defaultRoot = null;
        [Serialize] private FadeGroup? m_backgroundContent = null;
        [Serialize] private float m_startDelayed = 4f;
        [Serialize] private float m_delayed = 0.5f;
        [Serialize] private FadeGroup? m_darkenContent = null;
        [Serialize] private float m_dark_startDelayed = 0.25f;
        [Serialize] private float m_dark_delayed = 0.5f;
        [Serialize] private TextLabel? m_levelNumText = null;
        [Serialize] private TextLabel? m_starsReward = null;
        [Serialize] private TextLabel? m_doubleTakeAmountText = null;
        [Serialize] private IntReference? m_starCount = null;
        [Serialize] private SceneObject? m_newRecordRoot = null;
        [Serialize] private CollectionHorizontalItemsView? m_backpackView = null;
        [Serialize] private SceneObject? m_backpackTitle = null;
        [Serialize] private Button[] m_takeButtons = System.Array.Empty<Button>();
        [Serialize] private Button[] m_doubleTakeButtons = System.Array.Empty<Button>();
        [Serialize] private Button[] m_replayButtons = System.Array.Empty<Button>();

        // The two fades' clocks: time waited, then time faded.
        private float m_waited;
        private float m_faded;
        private float m_darkWaited;
        private float m_darkFaded;

        /// <summary>The world position of the first double-take button active in the hierarchy, or the zero vector.</summary>
        public Vector3 doubleTakePoint
        {
            get
            {
                foreach (var button in m_doubleTakeButtons)
                    if (button && button.SceneObject.ActiveInHierarchy) return button.Transform.Position;
                return Vector3.Zero;
            }
        }

        protected override void OnCreated()
        {
            base.OnCreated();
            m_takeButtons.Click(() => hasModel ? model!.OnTake : null);
            m_doubleTakeButtons.Click(() => hasModel ? model!.OnDoubleTake : null);
            m_replayButtons.Click(() => hasModel ? model!.OnReplay : null);
        }

        protected override void DidModelSet()
        {
            base.DidModelSet();
            if (m_starCount) m_starCount!.value = model!.stars.value;
            ResetFades();
        }

        protected override void WillModelReset()
        {
            base.WillModelReset();
            ResetFades();
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_backpackView!.model = current.backpack;
            GameBackpack.Head(m_backpackTitle, current.backpack);
            m_levelNumText!.Text = current.levelNum.value;
            m_starsReward!.Text = current.starsReward.value;
            m_doubleTakeAmountText!.Text = current.doubleTakeReward.value;
            bool canDouble = current.canDoubleTake.value;
            m_doubleReadyRoot!.SetActive(canDouble);
            m_defaultRoot!.SetActive(!canDouble);
            m_newRecordRoot!.SetActive(current.newRecord.value);
        }

        protected override void OnUpdate()
        {
            base.OnUpdate();
            float dt = Clock.UnscaledDeltaTime;
            Fade(m_darkenContent, ref m_darkWaited, ref m_darkFaded, m_dark_startDelayed, m_dark_delayed, dt);
            Fade(m_backgroundContent, ref m_waited, ref m_faded, m_startDelayed, m_delayed, dt);
        }

        private static void Fade(FadeGroup? group, ref float waited, ref float faded, float delay, float duration, float dt)
        {
            waited += dt;
            if (waited < delay) return;
            faded = System.MathF.Min(faded + dt, duration);
            if (group) group!.Alpha = duration <= 0f ? 1f : faded / duration;
        }

        private void ResetFades()
        {
            m_waited = m_faded = m_darkWaited = m_darkFaded = 0f;
            if (m_darkenContent) m_darkenContent!.Alpha = 0f;
            if (m_backgroundContent) m_backgroundContent!.Alpha = 0f;
        }
    }
}
