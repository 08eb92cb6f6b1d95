using Stage;

namespace Ostrel
{
    /// <summary>A value that may be absent.</summary>
    public struct Optional<T>
    {
        [Serialize] private bool m_hasValue;
        [Serialize] private T m_value;

        public Optional(T value)
        {
            m_hasValue = true;
            m_value = value;
        }

        public readonly bool hasValue => m_hasValue;

        /// <summary>The value; the type's default when there is none.</summary>
        public readonly T value => m_value;

        public static implicit operator Optional<T>(T value) => new(value);

        public override readonly string ToString() => m_hasValue ? m_value?.ToString() ?? "null" : "none";
    }

    /// <summary>
    /// An optional number for settings that may be absent, such as the fade times of an audio event; in data
    /// <c>{"m_hasValue": true, "m_value": 0.3}</c>.
    /// </summary>
    public struct OptionalFloat
    {
        [Serialize] private bool m_hasValue;
        [Serialize] private float m_value;

        public OptionalFloat(float value)
        {
            m_hasValue = true;
            m_value = value;
        }

        public readonly bool hasValue => m_hasValue;

        public readonly float value => m_value;

        /// <summary>The value when present, else none.</summary>
        public readonly float? valueOrNull => m_hasValue ? m_value : null;

        /// <summary>The value when present, else 0.</summary>
        public readonly float valueOrDefault => m_hasValue ? m_value : 0f;

        public static implicit operator OptionalFloat(float value) => new(value);

        public static implicit operator Optional<float>(OptionalFloat value)
            => value.m_hasValue ? new Optional<float>(value.m_value) : default;

        public override readonly string ToString() => m_hasValue ? m_value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";
    }
}
