using System;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The base of the user records of the hosted database.</summary>
    public class UserReference
    {
        /// <summary>The hosted sign-in's user id.</summary>
        public string Id;

        /// <summary>The name shown for the user.</summary>
        public string Name;

        public UserReference(string userId, string userName)
        {
            Id = userId;
            Name = userName;
        }
    }

    /// <summary>The player's profile, mirrored whole to the user's path of the hosted database.</summary>
    public class RemoteUserProfile : UserReference
    {
        public int BestScore;
        public int Gold;
        public int Tickets;
        public int SpinGoldFee;
        public int SpinTicketsFee;
        public int CanSpinCount;
        public int Rating;
        public bool AdsDisabled;
        public string ActiveKnife = "";
        public string ActiveCharacter = "";
        public string ActiveBox = "";
        public string[] Knives = Array.Empty<string>();
        public string[] Characters = Array.Empty<string>();
        public string[] Boxes = Array.Empty<string>();
        public string[] Levels = Array.Empty<string>();
        public string[] Chapters = Array.Empty<string>();
        public string[] GrabbedSets = Array.Empty<string>();
        public int PvpLevelsStarted;
        public int RouletteSpined;
        public int PvpLevelsWon;

        /// <summary>The player's current league id; the upload leaves it empty.</summary>
        public string League = "";

        /// <summary>One entry per key of <see cref="Levels"/>: that level's best result, or none.</summary>
        public LevelData?[] levelData = Array.Empty<LevelData?>();

        public RemoteUserProfile(string userId, string userName)
            : base(userId, userName)
        {
        }
    }
}
