using System;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Tweens;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// A level cell: its number, best time, three stars, background and lock. The cells built when the map first
    /// renders appear in diagonal waves over the three-column grid; cells built later appear at once.
    /// </summary>
    public class LM_LevelView : KeyedUIView<ILMLevel>
    {
        /// <summary>The time between two waves of the first appearance.</summary>
        public const float WaveInterval = 0.07f;

        [Serialize] private TextLabel? m_numText = null;
        [Serialize] private TextLabel? m_timeText = null;
        [Serialize] private ImageSet?[] m_stars = Array.Empty<ImageSet?>();
        [Serialize] private ImageSet? m_background = null;
        [Serialize] private SceneObject? m_lock = null;
        [Serialize] private Button? m_button = null;
        private TweenBase? m_tween;
        private TweenComplete? m_activate;

        public Button button => m_button!;

        /// <summary>The delay of the cell at <paramref name="index"/> in a first render: its wave times the interval.</summary>
        public static float AppearDelay(int index) => (index / 3 + index % 3) * WaveInterval;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_button!.Click(() => hasModel ? model!.OnClick : null);
        }

        /// <summary>
        /// In a first render: hidden, then shown after its wave's delay, which replaces a delay still running; the future
        /// answers when the delay ends or is cancelled. Otherwise the ordinary show.
        /// </summary>
        public override Future Show()
        {
            if (!ViewContext.FirstRender)
            {
                m_tween?.Cancel();
                return base.Show();
            }
            SceneObject.SetActive(false);
            var delay = Tween.delay(AppearDelay(ViewContext.ChildIndex), onComplete: m_activate ??= Activate);
            return Ostrel.SceneObjectExtensions.StartTweenAsFuture(SceneObject, delay, ref m_tween);
        }

        /// <summary>A hidden cell (going back to its pool) never appears later through a delay left running.</summary>
        public override Future Hide()
        {
            m_tween?.Cancel();
            return base.Hide();
        }

        protected override void Render()
        {
            base.Render();
            var level = model!;
            m_numText!.Text = level.num.value;
            m_timeText!.Text = level.time.value;
            bool unlocked = level.unlocked.value;
            int stars = level.stars.value;
            for (int k = 1; k <= m_stars.Length; k++)
                m_stars[k - 1]!.SetImage(!unlocked ? "locked" : stars < k ? "disabled" : "normal");
            m_background!.SetImage(unlocked ? "normal" : "locked");
            m_lock!.SetActive(!unlocked);
        }

        private void Activate() => SceneObject.SetActive(true);
    }
}
