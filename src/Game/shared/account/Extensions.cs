using System;
using Ostrel.Economy;

namespace Ostrel.Shell
{
    /// <summary>The account's mapping to the remote user profile.</summary>
    public static class Extensions
    {
        /// <summary>The name of a player who has none to show.</summary>
        public const string UnnamedPlayer = "Player";

        /// <summary>The profile record of the account for the hosted-database user <paramref name="userId"/>.</summary>
        public static RemoteUserProfile GetSerializedProfile(this IAccount account, string userId)
        {
            ArgumentNullException.ThrowIfNull(account);
            var name = account.userName.value;
            var levels = account.levels.value;
            var results = new LevelData?[levels.Length];
            for (int i = 0; i < levels.Length; i++) results[i] = account.GetDataForLevel(levels[i]);
            return new RemoteUserProfile(userId, string.IsNullOrEmpty(name) ? UnnamedPlayer : name)
            {
                BestScore = account.bestScore,
                Gold = account.gold,
                Tickets = account.tickets,
                Rating = account.rating,
                SpinGoldFee = account.spinGoldFee.value,
                SpinTicketsFee = account.spinTicketsFee.value,
                CanSpinCount = account.canSpinCount.value,
                AdsDisabled = account.adsDisabled.value,
                ActiveKnife = account.activeKnife.value,
                ActiveCharacter = account.activeCharacter.value,
                ActiveBox = account.activeBox.value,
                Knives = account.knives.value,
                Characters = account.characters.value,
                Boxes = account.boxes.value,
                Levels = levels,
                Chapters = account.chapters.value,
                GrabbedSets = account.grabbedSets.value,
                PvpLevelsStarted = account.pvpLevelsStarted.value,
                PvpLevelsWon = account.pvpLevelsWon.value,
                RouletteSpined = account.rouletteSpined.value,
                levelData = results,
            };
        }
    }
}
