using Ostrel.Async;
using Ostrel.Logging;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>The anonymous sign-in: it needs no network and never fails. Its state is "auth.dummy" in the preference store.</summary>
    public class DummyAuthService : IAuthService
    {
        internal const string Key = "auth.dummy";

        private readonly ILog m_log = LogManager.GetLogger(nameof(DummyAuthService));

        public DummyAuthService()
        {
        }

        public bool isAuthenticated => Preferences.GetInt(Key, 0) == 1;

        public Future<IAuthToken> Authenticate() => Future.Run<IAuthToken>(() =>
        {
            m_log.Debug("Authenticate");
            Preferences.SetInt(Key, 1);
            return new DummyAuthToken();
        });

        public Future Logout() => Future.Run(() =>
        {
            m_log.Debug("Logout");
            Preferences.SetInt(Key, 0);
        });
    }
}
