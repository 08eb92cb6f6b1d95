using System;

namespace Ostrel.Social
{
    /// <summary>The rows of one leaderboard query.</summary>
    public class SocialLeaderboardTable
    {
        public SocialLeaderboardTable(SocialLeaderboardTableItem[] items)
        {
            this.items = items;
        }

        public SocialLeaderboardTableItem[] items { get; private set; }
    }

    /// <summary>One player's row: who, the score, when it was set and its place.</summary>
    public class SocialLeaderboardTableItem
    {
        public SocialLeaderboardTableItem(string userID, long score, DateTime date, int rank)
        {
            this.userID = userID;
            this.score = score;
            this.date = date;
            this.rank = rank;
        }

        public string userID { get; private set; }

        public long score { get; private set; }

        public DateTime date { get; private set; }

        public int rank { get; private set; }
    }
}
