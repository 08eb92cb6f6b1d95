using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Ads
{
    /// <summary>The on/off cycle of the advertisement offer in the currency header.</summary>
    [Placeholder]
    public class AdOfferLogic
    {
        private readonly IMutableAtom<bool>? m_active;

        public AdOfferLogic()
        {
        }

        /// <summary>The offer's shown flag as a test gives it, until the cycle is built.</summary>
        internal AdOfferLogic(IMutableAtom<bool> active)
        {
            m_active = active ?? throw new ArgumentNullException(nameof(active));
        }

        /// <summary>
        /// Whether the offer is shown now; a reactive read. Until the cycle is built there is no advertisement to offer,
        /// as on a device without an advertising network, so it is never shown.
        /// </summary>
        public bool Active() => m_active?.value ?? false;

        /// <summary>When the offer is shown, hides it and writes "AdOffer: SHOW ADS"; otherwise nothing.</summary>
        public void Accept()
        {
            if (m_active is not { value: true } active) return;
            active.value = false;
            StageLog.Log("AdOffer: SHOW ADS");
        }
    }
}
