using Ostrel.Arch.View;
using Ostrel.Economy;

namespace Ostrel.Screens.Home
{
    /// <summary>A header row of a ranked list: the division it leads to.</summary>
    public interface ILeaderboardDivHeaderModel : IHasKey
    {
        int nextDivision { get; }
    }

    /// <summary>The base of the four header rows: the division above the player's, once the profile is loaded (else 0).</summary>
    public class LeaderboardDivHeaderModel : ViewModel, ILeaderboardDivHeaderModel
    {
        protected readonly IServerStore m_serverStore;

        public LeaderboardDivHeaderModel(Key key, IServerStore serverStore)
            : base(key)
        {
            m_serverStore = serverStore;
        }

        public virtual int nextDivision
            => LeaderboardProfile.Loaded(m_serverStore) is { } profile ? DivisionUtil.GetNextIndexById(profile.League) : 0;
    }

    /// <summary>The header of a global board.</summary>
    public class LeaderboarGlobalHeaderModel : LeaderboardDivHeaderModel
    {
        public LeaderboarGlobalHeaderModel(IServerStore serverStore)
            : base("global header", serverStore)
        {
        }
    }

    /// <summary>The header of a league's promotion zone.</summary>
    public class LeaderboardDivWinHeaderModel : LeaderboardDivHeaderModel
    {
        public LeaderboardDivWinHeaderModel(IServerStore serverStore)
            : base("win header", serverStore)
        {
        }
    }

    /// <summary>The header of a league's middle zone.</summary>
    public class LeaderboardDivNormalHeaderModel : LeaderboardDivHeaderModel
    {
        public LeaderboardDivNormalHeaderModel(IServerStore serverStore)
            : base("normal header", serverStore)
        {
        }
    }

    /// <summary>The header of a league's demotion zone: the division below the player's (the lowest stays lowest).</summary>
    public class LeaderboardDivLoseHeaderModel : LeaderboardDivHeaderModel
    {
        public LeaderboardDivLoseHeaderModel(IServerStore serverStore)
            : base("lose header", serverStore)
        {
        }

        public override int nextDivision
            => LeaderboardProfile.Loaded(m_serverStore) is { } profile ? DivisionUtil.GetPrevIndexById(profile.League) : 0;
    }

    /// <summary>The division panel's model: the index of the league's division once the league is loaded.</summary>
    public interface ILeaderboardDivPanelView : IHasKey
    {
        int currentDivision { get; }
    }

    /// <summary>The panel of the six divisions, the player's own marked.</summary>
    public class LeaderboardDivPanelModel : ViewModel, ILeaderboardDivPanelView
    {
        private readonly ILeagueStore m_leagueStore;

        public LeaderboardDivPanelModel(Key key, ILeagueStore leagueStore)
            : base(key)
        {
            m_leagueStore = leagueStore;
        }

        public int currentDivision
        {
            get
            {
                var league = m_leagueStore.league;
                return league.hasValue && league.value is { } loaded ? DivisionUtil.GetIndexByName(loaded.Name) : 0;
            }
        }
    }
}
