using System;

namespace Ostrel.Gameplay
{
    /// <summary>The skip-for-an-advertisement button's model.</summary>
    public interface IGameSkipForAdsModel
    {
        /// <summary>Whole seconds until a skip is allowed; 0 or less: allowed now.</summary>
        Func<int> UnlockDelay { get; }

        bool CanUnlock { get; }

        void SkipLevel();
    }

    /// <summary>The skip button's model over the unlock action and the delay function, both required.</summary>
    public class GameSkipForAdsModel : IGameSkipForAdsModel
    {
        private readonly Action m_unlock;
        private readonly Func<int> m_delay;

        public GameSkipForAdsModel(Action unlock, Func<int> delay)
        {
            m_unlock = unlock ?? throw new ArgumentNullException(nameof(unlock));
            m_delay = delay ?? throw new ArgumentNullException(nameof(delay));
        }

        public Func<int> UnlockDelay => m_delay;

        public bool CanUnlock => m_delay() <= 0;

        /// <summary>Runs the unlock action, only while a skip is allowed.</summary>
        public void SkipLevel()
        {
            if (CanUnlock) m_unlock();
        }
    }
}
