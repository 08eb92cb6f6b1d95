namespace Ostrel.Economy
{
    /// <summary>The level leaderboards' reports and entries.</summary>
    [Placeholder]
    public class LeaderboardLogic
    {
        public LeaderboardLogic()
        {
        }
    }
}
