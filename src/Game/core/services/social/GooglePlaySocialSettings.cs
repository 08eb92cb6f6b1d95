using System;
using Stage;

namespace Ostrel.Social.GooglePlay
{
    /// <summary>
    /// The game's achievement and leaderboard aliases mapped to the Google Play Games identifiers: the alias at index i
    /// stands for the identifier at index i.
    /// </summary>
    public class GooglePlaySocialSettings : Asset
    {
        [Serialize]
        private string? m_serverClientID = null;

        [Serialize]
        private string[] m_achievementsAliases = Array.Empty<string>();

        [Serialize]
        private string[] m_achievementsIDs = Array.Empty<string>();

        [Serialize]
        private string[] m_leadeboardAliases = Array.Empty<string>();

        [Serialize]
        private string[] m_leaderboardIDs = Array.Empty<string>();

        public string? serverClientID => m_serverClientID;

        public string[] achievementsAliases => m_achievementsAliases;

        public string[] achievementsIDs => m_achievementsIDs;

        public string[] leadeboardAliases => m_leadeboardAliases;

        public string[] leaderboardIDs => m_leaderboardIDs;
    }
}
