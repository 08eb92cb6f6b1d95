using System;
using System.Globalization;
using Ostrel.Async;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>The player's current league as a loadable value screens observe.</summary>
    public interface ILeagueStore
    {
        ILoadObject<League> league { get; }
    }

    /// <summary>The league load, which applies an ended round's outcome first.</summary>
    public interface ILeagueAPI : ILeagueStore
    {
        /// <summary>Loads the league into <see cref="ILeagueStore.league"/>; its outcome shows there.</summary>
        void LoadLeague();
    }

    public abstract class LeagueStoreBase : ILeagueStore
    {
        private protected readonly MutableLoadObject<League> m_league = new();

        public ILoadObject<League> league => m_league;
    }

    /// <summary>
    /// The leagues over the online API. When the player loads the league after its round ended (UTC instants, the wall
    /// clock against the round's end) the round's outcome is applied once: promotion, demotion, or a reset with a new round.
    /// </summary>
    public class LeagueApi : LeagueStoreBase, ILeagueAPI
    {
        private const string GroupPrefix = "Supernova_";

        private readonly IServerAPI m_api;

        public LeagueApi(IServerAPI api)
        {
            m_api = api ?? throw new ArgumentNullException(nameof(api));
        }

        public void LoadLeague()
        {
            StageLog.Log("LOAD League");
            Timer.Run(() =>
            {
                m_league.SetLoading();
                m_api.GetProfile()
                    .Then((GetProfileResponse _) => m_api.GetLeague())
                    .Then((GetLeagueResponse r) => TryChangeUserLeague(r.league))
                    .Then((League l) => m_league.SetValue(l))
                    .Catch((Exception e) =>
                    {
                        Stage.Online.OfflineNotice.LogFailure(e, "the league");
                        m_league.SetError(e.Message);
                    });
            });
        }

        /// <summary>The round's outcome for the player, when the round has ended; else the league as it is.</summary>
        internal Future<League> TryChangeUserLeague(League league)
        {
            if (league.utcRaundEndTime >= WallClock.UtcNow) return Future.Value(league);
            var playerId = m_api.currentProfile.value?.Id;
            var index = Array.FindIndex(league.Users, u => u.Id == playerId);
            if (index + 1 <= league.WinnerCount) return Move(GetNextLeagueId(league.Id));
            if (league.Users.Length - index - 1 < league.WinnerCount)
            {
                TryGetPreviousLeagueId(league.Id, out var previous);
                return Move(previous);
            }
            return m_api.AddLeagueScore(int.MinValue)
                .Then((AddLeagueScoreResponse _) => m_api.FlushLeagueTime(league.Id))
                .Then((GetLeagueResponse r) => Future.Value(r.league));
        }

        /// <summary>
        /// Moves the player, then reads the league landed in. One whose round has ended already (a move within the same
        /// league, or a stored league left over) starts a new round, so an outcome is applied once per round.
        /// </summary>
        private Future<League> Move(string leagueId)
            => m_api.UpdateUserLeague(leagueId).Then((GetLeagueResponse r) => r.league.utcRaundEndTime < WallClock.UtcNow
                ? m_api.FlushLeagueTime(r.league.Id).Then((GetLeagueResponse f) => Future.Value(f.league))
                : Future.Value(r.league));

        /// <summary>The next division's id; a "Supernova_N" group stays itself.</summary>
        /// <exception cref="FormatException">A "Supernova_" id without a decimal number after the prefix.</exception>
        public static string GetNextLeagueId(string id)
        {
            ArgumentNullException.ThrowIfNull(id);
            if (id.StartsWith(GroupPrefix, StringComparison.Ordinal)) return GroupPrefix + GroupNumber(id).ToString(CultureInfo.InvariantCulture);
            return DivisionUtil.Ids[DivisionUtil.GetNextIndexById(id)];
        }

        /// <summary>The previous division's id (always found): a "Supernova_N" group above 0 stays itself; "Bronze" stays.</summary>
        /// <exception cref="FormatException">A "Supernova_" id without a decimal number after the prefix.</exception>
        public static bool TryGetPreviousLeagueId(string id, out string previous)
        {
            ArgumentNullException.ThrowIfNull(id);
            if (id.StartsWith(GroupPrefix, StringComparison.Ordinal) && GroupNumber(id) is var n and > 0)
                previous = GroupPrefix + n.ToString(CultureInfo.InvariantCulture);
            else previous = DivisionUtil.GetPrevIdById(id);
            return true;
        }

        private static int GroupNumber(string id) => int.Parse(id.AsSpan(GroupPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
