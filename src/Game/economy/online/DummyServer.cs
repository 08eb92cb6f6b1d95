using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>A cloud save that does nothing: never signed in, nothing changed, every operation done at once.</summary>
    public class DummyServer : IServer
    {
        public bool isAuthenticated => false;

        public bool isUserDataChangedOnServer => false;

        public Future AuthGooglePlay(string token) => Future.Value();

        public Future AuthGameCenter(string token) => Future.Value();

        public Future Logout() => Future.Value();

        public Future DownloadUserData() => Future.Value();

        public Future UploadUserData() => Future.Value();

        public Future LinkVK(string token) => Future.Value();
    }
}
