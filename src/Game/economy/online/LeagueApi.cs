using System;

namespace Ostrel.Economy
{
    [Placeholder]
    public interface ILeagueStore
    {
    }

    [Placeholder]
    public interface ILeagueAPI
    {
    }

    /// <summary>The leagues over the online API.</summary>
    [Placeholder]
    public class LeagueApi : ILeagueStore, ILeagueAPI
    {
        private readonly IServerAPI m_api;

        public LeagueApi(IServerAPI api)
        {
            m_api = api ?? throw new ArgumentNullException(nameof(api));
        }
    }
}
