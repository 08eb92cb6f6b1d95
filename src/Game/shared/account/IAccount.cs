using Ostrel.Async;

namespace Ostrel.Shell
{
    /// <summary>
    /// The player's stored state: name, currencies, owned and active skins, levels, chapters, sets, roulette fees and
    /// counters. Reads go through atoms, so a computation or a view that reads a value follows it. Only the operations
    /// that say so save the progress file; after any other change the caller saves when its flow is done.
    /// </summary>
    public interface IAccount
    {
        /// <summary>Seconds until a level may be skipped by advertisement; 0 when it may.</summary>
        int levelSkipByAds { get; }

        int bestScore { get; }

        int gold { get; }

        int tickets { get; }

        /// <summary>The current gold price of a roulette spin.</summary>
        IAtom<int> spinGoldFee { get; }

        /// <summary>The current ticket price of a roulette spin.</summary>
        IAtom<int> spinTicketsFee { get; }

        /// <summary>The spins affordable now, from gold and from tickets (at most 99 each).</summary>
        IAtom<int> canSpinCount { get; }

        /// <summary>The race rating.</summary>
        int rating { get; }

        IAtom<bool> adsDisabled { get; }

        /// <summary>The chosen knife while it is visible, else the settings' initial knife.</summary>
        IAtom<string> activeKnife { get; }

        IAtom<string> activeCharacter { get; }

        IAtom<string> activeBox { get; }

        /// <summary>The owned knives: while VIP the VIP list first, then the standard ones not already in it.</summary>
        IAtom<string[]> knives { get; }

        IAtom<string[]> characters { get; }

        IAtom<string[]> boxes { get; }

        /// <summary>The unlocked levels, in unlocking order.</summary>
        IAtom<string[]> levels { get; }

        IAtom<string[]> chapters { get; }

        /// <summary>The item sets whose reward was grabbed.</summary>
        IAtom<string[]> grabbedSets { get; }

        IAtom<string> userName { get; }

        IAtom<bool> isVip { get; }

        IMutableAtom<int> pvpLevelsStarted { get; }

        IMutableAtom<int> rouletteSpined { get; }

        IMutableAtom<int> pvpLevelsWon { get; }

        IMutableAtom<string> lastLeaguePlace { get; }

        void SetVip(bool value);

        /// <summary>Keeps the characters from '!' to '~', at most 16.</summary>
        string ValidateUserName(string name);

        /// <summary>
        /// Holds the account's own saves until the returned hold is released: meanwhile they only mark the progress file
        /// as changed, and the last release writes it once. A chain of grants writes one file, not one a grant. A save of
        /// the progress file itself (pause, quit) writes as ever.
        /// </summary>
        System.IDisposable HoldSaves();

        /// <summary>Stores the cleaned name unless it is empty, and saves in every case.</summary>
        void SetUserName(string name);

        /// <summary>Adds to the rating, without a bound.</summary>
        void AddRating(int value);

        /// <summary>Starts the wait until the next level skip by advertisement.</summary>
        void LevelSkipedByAds();

        /// <exception cref="System.ArgumentException">The knife is not visible.</exception>
        void ActivateKnife(string key);

        void ActivateCharacter(string key);

        void ActivateBox(string key);

        /// <exception cref="System.InvalidOperationException">Fewer tickets than <paramref name="amount"/>.</exception>
        void TakeTicket(int amount);

        /// <exception cref="System.InvalidOperationException">Less gold than <paramref name="amount"/>.</exception>
        void TakeGold(int amount);

        void GiveFlipReward(int gold, int score);

        /// <summary>Applies the award (gold, tickets, or an item to the VIP or standard list) and saves; a balance stops at the largest int.</summary>
        /// <exception cref="System.ArgumentOutOfRangeException">A negative amount, or a type the account does not hold (energy).</exception>
        void AddAward(AwardDef awardDef);

        /// <exception cref="System.InvalidOperationException">"No ticket".</exception>
        void DecrementTicket(int amount);

        /// <exception cref="System.InvalidOperationException">"No gold".</exception>
        void DecrementGold(int amount);

        /// <summary>Copies the profile's balances, active items, name, grabbed sets, chapters, characters and ads flag; saves nothing.</summary>
        void LoadDataFromRemoteProfile(Economy.RemoteUserProfile profile);

        void AddChapter(string key);

        /// <summary>Sets the races started and saves.</summary>
        void SetPvPVisit(int count);

        /// <summary>Sets the races won and saves.</summary>
        void SetPvpWon(int count);

        void SaveDataForLevel(string levelKey, LevelData data);

        /// <summary>The level's best result, or none.</summary>
        LevelData? GetDataForLevel(string levelKey);

        void AddLevel(string key);

        void DisableAds();

        void EnableAds();

        void GrabSet(string key);

        /// <summary>Moves the fee step of the kind on by one (past the end of its table, which then reads its last fee).</summary>
        void IncrementSpinGoldFee(SpinType type);
    }
}
