using System;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Ads
{
    /// <summary>The timed gold bonus.</summary>
    [Placeholder]
    public class AdsTimeBonus
    {
        private static readonly IAtom<bool> s_never = Atom.Const(false);
        private readonly AdsTimeBonusDef m_def;
        private readonly IMutableAtom<bool>? m_ready;
        private readonly IMutableAtom<TimeSpan>? m_timeLeft;
        private readonly int m_gold;

        public AdsTimeBonus(AdsTimeBonusDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        /// <summary>
        /// A bonus as a test gives it: ready or not, <paramref name="timeLeft"/> until it is, each take giving
        /// <paramref name="gold"/>; a take of a ready bonus restarts its wait, so it is not ready afterwards. Takes are
        /// counted in <see cref="taken"/>.
        /// </summary>
        internal AdsTimeBonus(AdsTimeBonusDef def, bool ready, int gold, TimeSpan timeLeft = default)
            : this(def)
        {
            m_ready = Atom.Value(ready);
            m_timeLeft = Atom.Value(timeLeft);
            m_gold = gold;
        }

        internal int taken { get; private set; }

        /// <summary>
        /// Whether the bonus may be taken without an advertisement. Until the bonus is built it never is: its reward comes
        /// only through an advertisement, and none can be shown.
        /// </summary>
        public IAtom<bool> hasBonus => m_ready ?? s_never;

        public IAtom<TimeSpan> timeLeft => m_timeLeft ?? throw StandIn.NotBuilt("AdsTimeBonus.timeLeft");

        public AwardDef Take()
        {
            if (m_ready is null) throw StandIn.NotBuilt("AdsTimeBonus.Take");
            taken++;
            m_ready.value = false;
            return AwardDef.NewGoldAward(m_gold);
        }
    }
}
