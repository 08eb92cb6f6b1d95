using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace Ostrel.Tweens.Assets
{
    /// <summary>
    /// Fades a text label in while moving and scaling it from a start pose to a middle one, holds, fades it out towards
    /// an end pose, then puts its pose back (it stays transparent). Poses are offsets from where the label stands when
    /// the tween is built. An image on the label's object (its plate) fades with it, up to its own share of opacity, so
    /// the text reads over any screen.
    /// </summary>
    [TweenMenuItem("Custom/Text Appear And Hide")]
    public sealed class TextAppearAndHideAnimationAsset : TweenAsset
    {
        [Serialize] private string m_text = DEFAULT_INJECT;

        [Header("Delays")]
        [Serialize] private float m_preStartDelay = 0f;
        [Serialize] private float m_middleDelay = 0.5f;

        [Header("Durations")]
        [Serialize] private float m_showDuration = 0.5f;
        [Serialize] private float m_hideDuration = 0.5f;

        [Header("Easings")]
        [Serialize] private EasingType m_showEasing = EasingType.Linear;
        [Serialize] private EasingType m_hideEasing = EasingType.Linear;

        [Header("Scales")]
        [Serialize] private Vector3 m_startScale = Vector3.One;
        [Serialize] private Vector3 m_middleScale = Vector3.One;
        [Serialize] private Vector3 m_endScale = Vector3.One;

        [Header("Plate")]
        [Serialize] private float m_plateAlpha = 0.9f;

        [Header("Position (relative)")]
        [Serialize] private Vector2 m_startPosition = Vector2.Zero;
        [Serialize] private Vector2 m_middlePosition = Vector2.Zero;
        [Serialize] private Vector2 m_endPosition = Vector2.Zero;

        public override string Title => "Text Appear and Hide";

        public override TweenBase CreateTween(ITweenAssetInjector injector)
        {
            var label = injector.GetInjection<TextLabel>(m_text);
            var rect = (LayoutRect)label.Transform;
            var initialScale = rect.LocalScale;
            var initialPosition = rect.AnchoredPosition;
            var start = initialPosition + m_startPosition;
            var middle = initialPosition + m_middlePosition;
            var end = initialPosition + m_endPosition;
            var showEase = m_showEasing.GetEase();
            var hideEase = m_hideEasing.GetEase();
            var plate = label.SceneObject.GetComponent<Image>();
            float plateAlpha = m_plateAlpha;
            TweenUpdate setAlpha = value =>
            {
                label.Alpha = value;
                if (plate) plate!.Alpha = value * plateAlpha;
            };

            return Tween.sequence(
                Tween.delay(m_preStartDelay),
                Tween.parallel(
                    Tween.fromTo(0f, 1f, m_showDuration, showEase, setAlpha),
                    Tween.moveRectFromTo(rect, start, middle, m_showDuration, showEase),
                    Tween.scaleFromTo(rect, m_startScale, m_middleScale, m_showDuration, showEase)),
                Tween.delay(m_middleDelay),
                Tween.parallel(
                    Tween.fromTo(1f, 0f, m_hideDuration, hideEase, setAlpha),
                    Tween.moveRectFromTo(rect, middle, end, m_hideDuration, hideEase),
                    Tween.scaleFromTo(rect, m_middleScale, m_endScale, m_hideDuration, hideEase)),
                Tween.invoke(() =>
                {
                    rect.AnchoredPosition = initialPosition;
                    rect.LocalScale = initialScale;
                }));
        }

        public override void RegisterInjections(List<TweenAssetInjection> injections)
            => injections.Add(new TweenAssetInjection(m_text, typeof(TextLabel)));
    }
}
