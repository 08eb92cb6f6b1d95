using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;

namespace Ostrel.Economy
{
    /// <summary>
    /// When to ask for a store rating: the counter "ru.cc" counts stored level results and the prompt comes at 5; −1
    /// never asks again.
    /// </summary>
    public class RateUs
    {
        private const int AskAt = 5;
        private const int Never = -1;

        private readonly IMutableAtom<int> m_counter;

        public RateUs()
        {
            m_counter = AtomStorage.IntValue(Locator.Resolve<IStorage>(), "ru.cc", 0);
        }

        public bool shouldShowRateUs => m_counter.value == AskAt;

        /// <summary>A level result was stored.</summary>
        public void OnNewLevelComplete()
        {
            var counter = m_counter.value;
            if (counter != Never && counter < int.MaxValue) m_counter.value = counter + 1;
        }

        /// <summary>The player rated the game: never ask again.</summary>
        public void OnRateUs() => m_counter.value = Never;

        /// <summary>The prompt was closed without a rating: count again from 0.</summary>
        public void OnRateUsCancel() => m_counter.value = 0;
    }
}
