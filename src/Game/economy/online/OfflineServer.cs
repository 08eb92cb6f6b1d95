using System;
using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>The client of the cloud-save game server.</summary>
    [Placeholder]
    public class OfflineServer : IServer
    {
        private readonly string m_url;
        private readonly string m_key;
        private readonly float m_timeout;

        public OfflineServer(string url, string key, float timeout)
        {
            m_url = url ?? throw new ArgumentNullException(nameof(url));
            m_key = key ?? throw new ArgumentNullException(nameof(key));
            m_timeout = timeout;
        }

        public bool isAuthenticated => throw StandIn.NotBuilt("OfflineServer.isAuthenticated");

        public bool isUserDataChangedOnServer => throw StandIn.NotBuilt("OfflineServer.isUserDataChangedOnServer");

        public Future AuthGooglePlay(string token) => throw StandIn.NotBuilt("OfflineServer.AuthGooglePlay");

        public Future AuthGameCenter(string token) => throw StandIn.NotBuilt("OfflineServer.AuthGameCenter");

        public Future Logout() => throw StandIn.NotBuilt("OfflineServer.Logout");

        public Future DownloadUserData() => throw StandIn.NotBuilt("OfflineServer.DownloadUserData");

        public Future UploadUserData() => throw StandIn.NotBuilt("OfflineServer.UploadUserData");

        public Future LinkVK(string token) => throw StandIn.NotBuilt("OfflineServer.LinkVK");
    }
}
