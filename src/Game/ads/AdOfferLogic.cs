using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Ads
{
    /// <summary>
    /// The on/off cycle of the advertisement offer in the currency header: hidden for a while, then waiting for an
    /// advertisement worth offering, then shown for a while. Nothing yet says what advertisement is worth offering
    /// (<see cref="IsHighRewardedReady"/> answers false and the wait's check is empty), so the offer never shows.
    /// </summary>
    public class AdOfferLogic
    {
        public float ActiveDurationSecs;
        public float HiddenDurationSecs;
        public float AdCheckIntervalSecs;

        private readonly IMutableAtom<bool> m_active;
        private readonly Action m_enterAdWait;
        private readonly Action m_enterHidden;
        private readonly Action m_checkAd;
        private Timer? m_timer;

        public AdOfferLogic()
        {
            ActiveDurationSecs = 5;
            HiddenDurationSecs = 5;
            AdCheckIntervalSecs = 5;
            m_active = Atom.Value(true);
            m_enterAdWait = EnterAdWait;
            m_enterHidden = EnterHidden;
            m_checkAd = CheckAd;
            EnterHidden();
        }

        /// <summary>Whether an advertisement worth the offer is ready; nothing decides that yet.</summary>
        public bool IsHighRewardedReady => false;

        /// <summary>Whether the offer is shown now; a reactive read, so a render that reads it follows it.</summary>
        public bool Active() => m_active.value;

        /// <summary>When the offer is shown, hides it (its hidden period starts again) and writes "AdOffer: SHOW ADS"; otherwise nothing.</summary>
        public void Accept()
        {
            if (!m_active.value) return;
            EnterHidden();
            StageLog.Log("AdOffer: SHOW ADS");
        }

        /// <summary>Shows the offer for its active period; nothing calls it while no advertisement is worth offering.</summary>
        internal void EnterVisible()
        {
            m_active.value = true;
            Restart(Timer.Delayed(ActiveDurationSecs, m_enterHidden));
        }

        /// <summary>Hides the offer for its hidden period, after which it waits for an advertisement worth offering.</summary>
        internal void EnterHidden()
        {
            m_active.value = false;
            Restart(Timer.Delayed(HiddenDurationSecs, m_enterAdWait));
        }

        private void EnterAdWait() => Restart(Timer.RunPeriodic(AdCheckIntervalSecs, m_checkAd));

        /// <summary>Left empty: what should move the offer to the visible state is still open.</summary>
        private void CheckAd()
        {
        }

        private void Restart(Timer timer)
        {
            m_timer?.Dispose();
            m_timer = timer;
        }
    }
}
