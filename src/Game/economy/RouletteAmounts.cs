using System;

namespace Ostrel.Economy
{
    /// <summary>Where a roulette item's amount comes from; each <see cref="Get"/> may draw a new one.</summary>
    public interface IRouletteAmount
    {
        int Get();
    }

    /// <summary>Always the same amount.</summary>
    public sealed class SingleAmount : IRouletteAmount
    {
        private readonly int m_amount;

        public SingleAmount(int amount)
        {
            m_amount = amount;
        }

        public int Get() => m_amount;
    }

    /// <summary>
    /// A draw between min and max: every value up to max − 1 about equally likely, max itself only at u = 1. A max below
    /// min draws between the two the same way.
    /// </summary>
    public sealed class RangeAmount : IRouletteAmount
    {
        private readonly int m_amountMin;
        private readonly int m_amountMax;
        private readonly Func<float> m_random;

        /// <param name="random">Gives u in [0, 1], both ends possible.</param>
        public RangeAmount(int amountMin, int amountMax, Func<float> random)
        {
            m_amountMin = amountMin;
            m_amountMax = amountMax;
            m_random = random ?? throw new ArgumentNullException(nameof(random));
        }

        public int Get() => (int)(m_random() * ((float)m_amountMax - m_amountMin) + m_amountMin);
    }

    /// <summary>A draw between two factors of a multiplier (the gold spin fee); 0 until the multiplier is set.</summary>
    public sealed class MultipliedRangeAmount : IRouletteAmount
    {
        /// <summary>The multiplier the roulette sets from the gold spin fee.</summary>
        public const string GoldMultiplier = "gold";

        private readonly float m_amountMinMult;
        private readonly float m_amountMaxMult;
        private readonly string m_multName;
        private readonly Func<float> m_random;
        private float m_mult;

        /// <param name="random">Gives u in [0, 1], both ends possible.</param>
        public MultipliedRangeAmount(float amountMinMult, float amountMaxMult, string multName, Func<float> random)
        {
            m_amountMinMult = amountMinMult;
            m_amountMaxMult = amountMaxMult;
            m_multName = multName ?? throw new ArgumentNullException(nameof(multName));
            m_random = random ?? throw new ArgumentNullException(nameof(random));
        }

        public string multiplierName => m_multName;

        public void SetMultiplier(float mult) => m_mult = mult;

        public int Get()
        {
            var min = m_mult * m_amountMinMult;
            return (int)(min + m_random() * (m_mult * m_amountMaxMult - min));
        }
    }
}
