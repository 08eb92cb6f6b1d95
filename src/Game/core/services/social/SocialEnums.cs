namespace Ostrel.Social
{
    public enum SocialLeaderboardStart
    {
        TopScores = 1,
        PlayerCentered = 2,
    }

    public enum SocialLeaderboardTimeSpan
    {
        Daily = 1,
        Weekly = 2,
        AllTime = 3,
    }

    public enum SocialLeaderboardCollection
    {
        Public = 1,
        Social = 2,
    }

    public enum SocialErrorCode
    {
        AuthenticationFailed = 0,
        GetTokenFailed = 1,
    }
}
