using Ostrel.Async;

namespace Ostrel.Social
{
    /// <summary>A platform's social service: sign-in, achievements and leaderboards with their native screens.</summary>
    public interface ISocialManager
    {
        string userId { get; }

        bool isAuthenticated { get; }

        SocialAchievement[] achievements { get; }

        Future Authenticate(bool silent);

        Future LogOut();

        Future<string> GetToken();

        SocialAchievement GetAchievement(string achievementID);

        Future LoadAchievements();

        Future SetAchievementSteps(string achievementID, int steps);

        Future<SocialLeaderboardTable> GetScore(string leaderboardID, SocialLeaderboardStart start, int rowCount,
            SocialLeaderboardCollection collection, SocialLeaderboardTimeSpan timeSpan);

        Future ReportScore(string leaderboardID, int score, string tag);

        Future ShowNativeLeaderboardUI(string leaderboardID);

        Future ShowNativeAchievementsUI();
    }
}
