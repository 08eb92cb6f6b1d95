/*
 * Keeps a number within two bounds and lets the pointer set it along the control's rectangle.
 * Presses and drags become a fraction of the width, which NormalizedValue maps to the range and
 * hands to Value. Every setter ends in Set, which clamps, stores and, if asked, raises Changed.
 */
using System;

namespace Stage
{
    /// <summary>A value in a range, optionally whole numbers; each change raises the change event.</summary>
    public sealed class Slider : Control, IDragHandler
    {
        [Serialize] private float m_minValue;
        [Serialize] private float m_maxValue = 1f;
        [Serialize] private bool m_wholeNumbers;
        [Serialize] private float m_value;
        [Serialize] private WiredEvent<float> m_changed = new();

        public WiredEvent<float> Changed => m_changed ??= new WiredEvent<float>();

        public float MinValue
        {
            get => m_minValue;
            set
            {
                // The stored value is clamped at once and may raise Changed. Going from 0..1 to
                // 5..10 with value 0, setting the minimum first gives 1, then the maximum gives 5:
                // two events.
                m_minValue = value;
                Set(m_value, notify: true);
            }
        }

        public float MaxValue
        {
            get => m_maxValue;
            set
            {
                m_maxValue = value;
                Set(m_value, notify: true);
            }
        }

        public bool WholeNumbers
        {
            get => m_wholeNumbers;
            set
            {
                m_wholeNumbers = value;
                Set(m_value, notify: true);
            }
        }

        public float Value
        {
            // Clamped on reading too, since m_value is serialized and need not have passed through
            // Set.
            get => Clamp(m_value);
            set => Set(value, notify: true);
        }

        /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
        public float NormalizedValue
        {
            // The first test avoids dividing by zero when both bounds are equal.
            get => MathF.Abs(m_maxValue - m_minValue) < 1e-12f ? 0f : (Value - m_minValue) / (m_maxValue - m_minValue);
            set => Value = m_minValue + (m_maxValue - m_minValue) * StageMath.Clamp01(value);
        }

        /// <summary>A press sets the value at the pointer, along the rectangle's width.</summary>
        public override void OnPointerPressed(PointerEventData e)
        {
            base.OnPointerPressed(e);
            SetFromPointer(e);
        }

        void IDragHandler.OnDrag(PointerEventData e) => SetFromPointer(e);

        private void SetFromPointer(PointerEventData e)
        {
            if (!IsInteractable() || Transform is not LayoutRect rect) return;
            if (!rect.ScreenPointToLocalPoint(e.Position, e.Camera, out var local)) return;
            var r = rect.Rect;
            if (r.Width <= 0) return;
            // With a left edge at -100 and a width of 200, a pointer at 50 gives 0.75, or 7.5 in a
            // range of 0 to 10. Pointers beyond the ends are held to 0 or 1 by the setter.
            NormalizedValue = (local.X - r.X) / r.Width;
        }

        public void SetValueWithoutNotify(float value) => Set(value, notify: false);

        private float Clamp(float v)
        {
            if (float.IsNaN(v)) v = m_minValue;
            // Ordered first because Math.Clamp throws when the minimum exceeds the maximum; a
            // reversed range thus works, running from high to low.
            float lo = Math.Min(m_minValue, m_maxValue), hi = Math.Max(m_minValue, m_maxValue);
            v = Math.Clamp(v, lo, hi);
            // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
            return m_wholeNumbers ? MathF.Round(v) : v;
        }

        private void Set(float value, bool notify)
        {
            float next = Clamp(value);
            // Compares the clamped result, so dragging on past an end raises no further events.
            if (next == m_value) return;
            m_value = next;
            if (notify) Changed.Invoke(next);
        }
    }
}
