using System;
using Ostrel.Arch.View;

namespace Ostrel.Races
{
    /// <summary>The race mode menu's model: the statistics line, the player's name and rating, the three modes, the edit action.</summary>
    public sealed class PvpChooseMode
    {
        public PvpChooseMode(string stats, string userName, string rating, PvpChooseModeItem race, PvpChooseModeItem deadRace,
            PvpChooseModeItem royalRace, Action onEditProfile)
        {
            this.stats = stats;
            this.userName = userName;
            this.rating = rating;
            this.race = race;
            this.deadRace = deadRace;
            this.royalRace = royalRace;
            this.onEditProfile = onEditProfile;
        }

        public string stats { get; }

        public string userName { get; }

        public string rating { get; }

        public PvpChooseModeItem race { get; }

        public PvpChooseModeItem deadRace { get; }

        public PvpChooseModeItem royalRace { get; }

        public Action onEditProfile { get; }
    }

    /// <summary>One race mode of the menu: open, or locked with its reason; the tap runs in either case.</summary>
    public sealed class PvpChooseModeItem : ViewModel
    {
        public PvpChooseModeItem(string key, bool unlocked, string lockText, Action onTap)
            : base(Key.Of(key))
        {
            this.unlocked = unlocked;
            this.lockText = lockText;
            this.onTap = onTap;
        }

        public bool unlocked { get; }

        /// <summary>Empty for an open mode.</summary>
        public string lockText { get; }

        public Action onTap { get; }
    }
}
