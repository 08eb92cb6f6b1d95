/*
 * Builds tweens that move or scale a layout rectangle between two serialized end values.
 * RegisterInjections declares the slot name and its type, and CreateTween looks the rectangle up
 * under that same name, so the two must agree. The ends are worked out when the tween is built.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace Ostrel.Tweens.Assets
{
    /// <summary>Moves a layout rectangle's anchored position, by offsets from where it stands or to fixed places.</summary>
    [TweenMenuItem("LayoutRect/Move (Anchored)")]
    public sealed class MoveAnchoredAnimationAsset : TweenAsset
    {
        public enum Mode
        {
            /// <summary>
            /// Both ends are offsets: for a rectangle standing at (10, 20), the default ends give a
            /// move from (10, 70) to (10, 20).
            /// </summary>
            Relative = 0,
            Absolute = 1,
        }

        [Serialize] private string m_LayoutRect = DEFAULT_INJECT;
        [Serialize] private float m_duration = 0.2f;
        [Serialize] private EasingType m_easing = EasingType.Linear;
        [Serialize] private Vector2 m_from = new(0f, 50f);
        [Serialize] private Vector2 m_to = Vector2.Zero;
        [Serialize] private Mode m_mode = Mode.Relative;

        public override string Title => "Move (Anchored)";

        public override TweenBase CreateTween(ITweenAssetInjector injector)
        {
            var rect = injector.GetInjection<LayoutRect>(m_LayoutRect);
            // Local copies keep the offsets in the fields unchanged; adding the position to the
            // fields would shift the ends again at the next build.
            var from = m_from;
            var to = m_to;
            if (m_mode == Mode.Relative)
            {
                // Read at build time, so moving the rectangle before the tween starts does not
                // shift the ends.
                var here = rect.AnchoredPosition;
                from += here;
                to += here;
            }
            return Tween.moveRectFromTo(rect, from, to, m_duration, m_easing.GetEase());
        }

        public override void RegisterInjections(List<TweenAssetInjection> injections)
            => injections.Add(new TweenAssetInjection(m_LayoutRect, typeof(LayoutRect)));
    }

    /// <summary>Scales a layout rectangle from one local scale to another.</summary>
    [TweenMenuItem("Transform/Scale FromTo")]
    public sealed class ScaleAnimationAsset : TweenAsset
    {
        [Serialize] private string m_LayoutRect = DEFAULT_INJECT;
        [Serialize] private float m_duration = 0.2f;
        [Serialize] private EasingType m_easing = EasingType.Linear;
        [Serialize] private Vector3 m_from = new(0.5f, 0.5f, 1f);
        [Serialize] private Vector3 m_to = Vector3.One;

        public override string Title => "Scale FromTo";

        public override TweenBase CreateTween(ITweenAssetInjector injector)
        {
            var rect = injector.GetInjection<LayoutRect>(m_LayoutRect);
            // The scales are passed as they are; the rectangle's current scale is not read.
            return Tween.scaleFromTo(rect, m_from, m_to, m_duration, m_easing.GetEase());
        }

        public override void RegisterInjections(List<TweenAssetInjection> injections)
            => injections.Add(new TweenAssetInjection(m_LayoutRect, typeof(LayoutRect)));
    }
}
