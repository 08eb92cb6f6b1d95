using System.Globalization;
using Ostrel.Arch.View;
using Ostrel.Economy;
using Ostrel.Shell;
using static Ostrel.Economy.ScoredUserReference;

namespace Ostrel.Screens.Home
{
    /// <summary>A row of a ranked list: the rank and name, the score, whether it is the player's own, how it moved.</summary>
    public interface ILeaderboardEntryModel : IHasKey
    {
        bool local { get; }

        string name { get; }

        string score { get; }

        EntryOffsetDirection offsetDirection { get; }
    }

    /// <summary>What the rows read of the online store: the player's id and name once the profile is loaded.</summary>
    internal static class LeaderboardProfile
    {
        /// <summary>The key of the player's own row, on a board or appended to it.</summary>
        public const string LocalKey = "local";

        /// <summary>The loaded profile, or none; a read, so a list or row follows the profile's load.</summary>
        public static RemoteUserProfile? Loaded(IServerStore store)
        {
            var profile = store.currentProfile;
            return profile.hasValue ? profile.value : null;
        }
    }

    /// <summary>
    /// A user's row: "rank. name" once the store holds the user's reference (else ".."), the score, and the player's own
    /// row once the profile says so.
    /// </summary>
    public class LeaderboardEntryModel : ViewModel, ILeaderboardEntryModel
    {
        private readonly IServerStore m_serverStore;
        private readonly ScoredUserReference m_user;
        private readonly int m_num;

        /// <param name="num">The 1-based rank.</param>
        public LeaderboardEntryModel(Key key, IServerStore serverStore, ScoredUserReference user, int num)
            : base(key)
        {
            m_serverStore = serverStore;
            m_user = user;
            m_num = num;
        }

        public bool local => LeaderboardProfile.Loaded(m_serverStore)?.Id == m_user.Id;

        public string name
        {
            get
            {
                var reference = m_serverStore.GetUserByID(m_user.Id);
                if (!reference.hasValue || reference.value is not { } user) return "..";
                return m_num.ToString(CultureInfo.InvariantCulture) + ". " + user.Name;
            }
        }

        public string score => m_user.Score.ToString(CultureInfo.InvariantCulture);

        public EntryOffsetDirection offsetDirection => m_user.OffsetDirection;
    }

    /// <summary>
    /// The player's row appended to a global board that does not hold the player: "--." and the profile's name, and the
    /// player's own value of the statistic that names the board.
    /// </summary>
    public class LeaderboardLocalEntryModel : ViewModel, ILeaderboardEntryModel
    {
        private readonly string m_leaderboardId;
        private readonly IServerStore m_serverStore;
        private readonly IAccount m_account;

        public LeaderboardLocalEntryModel(Key key, string leaderboardId, IServerStore serverStore, IAccount account)
            : base(key)
        {
            m_leaderboardId = leaderboardId;
            m_serverStore = serverStore;
            m_account = account;
        }

        public bool local => true;

        public string name => LeaderboardProfile.Loaded(m_serverStore) is { } profile ? "--." + profile.Name : "..";

        public string score => LocalValue().ToString(CultureInfo.InvariantCulture);

        public EntryOffsetDirection offsetDirection => EntryOffsetDirection.none;

        private int LocalValue() => m_leaderboardId switch
        {
            "Gold" => m_account.gold,
            "Tickets" => m_account.tickets,
            "Rating" => m_account.rating,
            "PvpLevelsStarted" => m_account.pvpLevelsStarted.value,
            "PvpLevelsWon" => m_account.pvpLevelsWon.value,
            _ => 0,
        };
    }
}
