/*
 * Carries the results of online requests to their callers, each response wrapping one value that
 * is set in the constructor and cannot be reassigned. Values are kept as passed, except that null
 * arrays become empty ones.
 */
using System;

namespace Ostrel.Economy
{
    public class GetProfileResponse
    {
        public readonly RemoteUserProfile profile;

        public GetProfileResponse(RemoteUserProfile profile) => this.profile = profile;
    }

    public class GetLeagueResponse
    {
        public readonly League league;

        public GetLeagueResponse(League league) => this.league = league;
    }

    public class SetUserNameResponse
    {
        public readonly string newName;

        public SetUserNameResponse(string newName) => this.newName = newName;
    }

    public class AddLeagueScoreResponse
    {
        public readonly int newScore;

        public AddLeagueScoreResponse(int newScore) => this.newScore = newScore;
    }

    public class GetLeaderboardNamesResponse
    {
        public readonly string[] names;

        /// <summary>
        /// Null turns into an empty array, so callers can loop over the names without a check.
        /// </summary>
        public GetLeaderboardNamesResponse(string[] names) => this.names = names ?? Array.Empty<string>();
    }

    public class GetLeaderboardResponse
    {
        public readonly ServerLeaderboard leaderboard;

        public GetLeaderboardResponse(ServerLeaderboard leaderboard) => this.leaderboard = leaderboard;
    }

    /// <summary>A global leaderboard's entries, highest score first.</summary>
    public class ServerLeaderboard
    {
        public readonly ScoredUserReference[] users;

        /// <summary>
        /// Keeps the given array itself, neither sorted nor copied: the caller must pass the
        /// entries already ordered and not change them afterwards.
        /// </summary>
        public ServerLeaderboard(ScoredUserReference[] users) => this.users = users ?? Array.Empty<ScoredUserReference>();
    }
}
