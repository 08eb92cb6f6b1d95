using Ostrel.Async;
using Ostrel.Tweens;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>
    /// Makes list items appear one after another the first time a list is built: in a first render each item waits
    /// its index times the interval, then plays the appear animation. Outside a first render it acts as the stock driver.
    /// </summary>
    public class SequenceAnimationDriver : ViewAnimationDriver, ITweenAssetInjector
    {
        [Serialize] private LayoutRect? m_layoutRect = null;
        [Serialize] private FadeGroup? m_alphaGroup = null;
        [Serialize] private float m_firstRenderInterval = 0.05f;
        [Serialize] private TweenAsset? m_firstRenderAnimation = null;
        private TweenBase? m_tween = Tween.idle();
        private TweenStart? m_activate;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_layoutRect ??= Transform as LayoutRect;
            m_alphaGroup ??= GetComponent<FadeGroup>();
        }

        /// <summary>
        /// Ends a running sequence; in a first render, hides the object and starts the delay and the appear animation,
        /// whose start shows it. The future answers one pass after the sequence completes or is cancelled.
        /// </summary>
        public override Future Show(IView view)
        {
            m_tween!.Complete();
            if (!ViewContext.FirstRender) return base.Show(view);
            float delay = m_firstRenderInterval * ViewContext.ChildIndex;
            SceneObject.SetActive(false);
            // Without an asset this is a null error, as a misconfigured driver should be.
            var appear = m_firstRenderAnimation!.CreateTween(this);
            appear.externStart = m_activate ??= Activate;
            var sequence = Tween.sequence(Tween.delay(delay), appear);
            var completer = new Completer();
            sequence.externComplete = completer.Complete;
            // A cancelled cascade (the list hidden on its way in) still answers whoever waits on the show.
            sequence.externCancel = completer.Complete;
            Ostrel.Tweens.SceneObjectExtensions.StartTween(SceneObject, ref m_tween, sequence, TweenStartMode.Immediate);
            return completer.future;
        }

        public override Future Hide(IView view)
        {
            m_tween!.Complete();
            return base.Hide(view);
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            m_tween!.Cancel();
        }

        public virtual T GetInjection<T>(string name) where T : StageObject => ViewInjection.Get<T>(m_layoutRect, m_alphaGroup, name);

        private void Activate() => SceneObject.SetActive(true);
    }
}
