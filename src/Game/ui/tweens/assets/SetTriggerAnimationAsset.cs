/*
 * Wraps a SetTrigger call in an invoke tween, on an animator looked up under the name that
 * RegisterInjections declares.
 */
using System.Collections.Generic;
using Stage;

namespace Ostrel.Tweens.Assets
{
    /// <summary>Sets an animator trigger when the tween runs (or is completed early).</summary>
    [TweenMenuItem("Animator/Set Trigger")]
    public sealed class SetTriggerAnimationAsset : TweenAsset
    {
        [Serialize] private string m_Animator = DEFAULT_INJECT;
        [Serialize] private string m_triggerName = string.Empty;

        public override string Title => "SetTrigger";

        public override TweenBase CreateTween(ITweenAssetInjector injector)
        {
            var animator = injector.GetInjection<Animator>(m_Animator);
            // The animator is fixed at build time, but the lambda reads m_triggerName from this
            // asset when it runs, so a later change counts.
            return Tween.invoke(() => animator.SetTrigger(m_triggerName));
        }

        public override void RegisterInjections(List<TweenAssetInjection> injections)
            => injections.Add(new TweenAssetInjection(m_Animator, typeof(Animator)));
    }
}
