using System.Collections.Generic;
using Stage;

namespace Ostrel.Tweens.Assets
{
    /// <summary>Fades an alpha group from one alpha to another.</summary>
    [TweenMenuItem("FadeGroup/Alpha FromTo")]
    public sealed class AlphaAnimationAsset : TweenAsset
    {
        [Serialize] private string m_AlphaGroup = DEFAULT_INJECT;
        [Serialize] private float m_duration = 0.2f;
        [Serialize] private EasingType m_easing = EasingType.Linear;
        [Serialize] private float m_from = 0f;
        [Serialize] private float m_to = 1f;

        public override string Title => "Alpha FromTo";

        public override TweenBase CreateTween(ITweenAssetInjector injector)
        {
            var group = injector.GetInjection<FadeGroup>(m_AlphaGroup);
            return Tween.fromTo(m_from, m_to, m_duration, m_easing.GetEase(), value => group.Alpha = value);
        }

        public override void RegisterInjections(List<TweenAssetInjection> injections)
            => injections.Add(new TweenAssetInjection(m_AlphaGroup, typeof(FadeGroup)));
    }

    /// <summary>Sets whether an alpha group blocks touches, at the moment the tween runs.</summary>
    [TweenMenuItem("FadeGroup/Set BlockRaycasts")]
    public sealed class BlockRaycastsAnimationAsset : TweenAsset
    {
        [Serialize] private string m_AlphaGroup = DEFAULT_INJECT;
        [Serialize] private bool m_blockRaycasts = false;

        public override string Title => "BlockRaycasts";

        public override TweenBase CreateTween(ITweenAssetInjector injector)
        {
            var group = injector.GetInjection<FadeGroup>(m_AlphaGroup);
            // The flag is read when the action runs, so an asset edited after the tween was built still counts.
            return Tween.invoke(() => group.BlocksTouches = m_blockRaycasts);
        }

        public override void RegisterInjections(List<TweenAssetInjection> injections)
            => injections.Add(new TweenAssetInjection(m_AlphaGroup, typeof(FadeGroup)));
    }
}
