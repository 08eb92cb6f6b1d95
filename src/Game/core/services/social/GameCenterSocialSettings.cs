using System;
using Stage;

namespace Ostrel.Social.GameCenter
{
    /// <summary>
    /// The game's achievement and leaderboard aliases mapped to the Game Center identifiers: the alias at index i
    /// stands for the identifier at index i.
    /// </summary>
    public class GameCenterSocialSettings : Asset
    {
        [Serialize]
        private string[] m_achievementsAliases = Array.Empty<string>();

        [Serialize]
        private string[] m_achievementsIDs = Array.Empty<string>();

        [Serialize]
        private string[] m_leadeboardAliases = Array.Empty<string>();

        [Serialize]
        private string[] m_leaderboardIDs = Array.Empty<string>();

        public string[] achievementsAliases => m_achievementsAliases;

        public string[] achievementsIDs => m_achievementsIDs;

        public string[] leadeboardAliases => m_leadeboardAliases;

        public string[] leaderboardIDs => m_leaderboardIDs;
    }
}
