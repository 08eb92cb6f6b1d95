using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>The cached remote records of the online API, as loadable values screens observe.</summary>
    public interface IServerStore
    {
        /// <summary>The signed-in player's profile; its first read starts the load.</summary>
        ILoadObject<RemoteUserProfile> currentProfile { get; }

        /// <summary>A user seen in a league, leaderboard or profile read; one never seen stays loading.</summary>
        ILoadObject<UserReference> GetUserByID(string id);
    }

    /// <summary>Profile, league and leaderboard operations over the hosted database; each starts on the next tick.</summary>
    public interface IServerAPI : IServerStore
    {
        Future<GetProfileResponse> GetProfile();

        Future<GetLeagueResponse> GetLeague();

        Future<SetUserNameResponse> SetUserName(string name);

        /// <summary>Adds to the player's score in the current league (never below 0) and answers the new score.</summary>
        Future<AddLeagueScoreResponse> AddLeagueScore(int scoreToAdd);

        Future<GetLeaderboardNamesResponse> GetLeaderboardNames();

        Future<GetLeaderboardResponse> GetLeaderboard(string name);

        /// <summary>Moves the player to another league, then reads it.</summary>
        Future<GetLeagueResponse> UpdateUserLeague(string leagueName);

        /// <summary>Ends the league's round (its end becomes 0), then reads it, which starts a new round.</summary>
        Future<GetLeagueResponse> FlushLeagueTime(string leagueName);
    }
}
