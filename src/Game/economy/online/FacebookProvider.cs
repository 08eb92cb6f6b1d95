using System;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Signals;
using Stage.Online;

namespace Ostrel.Economy
{
    public enum FacebookProviderError
    {
        NullResponse = 0,
        ErrorResponse = 1,
    }

    /// <summary>A social login that the network answered with an error, or with nothing.</summary>
    public class FacebookProviderException : Exception
    {
        public FacebookProviderException(FacebookProviderError error)
            : base(error.ToString())
        {
            this.error = error;
        }

        public FacebookProviderException(FacebookProviderError error, string message)
            : base(string.Format("{0}: {1}", error, message))
        {
            this.error = error;
        }

        public FacebookProviderError error { get; }
    }

    /// <summary>The social-network client's set-up, login and logout, as futures on the main loop.</summary>
    public class FacebookProvider
    {
        private readonly ILog m_log = LogManager.GetLogger(nameof(FacebookProvider));

        public FacebookProvider()
        {
        }

        public bool isLoggedIn => SocialNetwork.IsLoggedIn;

        /// <summary>The current access token's text; null when logged out.</summary>
        public string? accessToken => SocialNetwork.AccessToken?.TokenString;

        /// <summary>Sets the client up once per process; afterwards every resume reports an app activation.</summary>
        public Future Init() => Future.Run(() =>
        {
            if (SocialNetwork.IsInitialized) throw new InvalidOperationException("FacebookProvider already initialized");
            m_log.Debug("Initalize");
            Engine.applicationPause.Connect(OnApplicationPause);
            var done = new Completer();
            SocialNetwork.Init(
                () =>
                {
                    // The client answers whether or not it came up; a client that did not is no success.
                    if (!SocialNetwork.IsInitialized)
                    {
                        done.CompleteException(new InvalidOperationException("FacebookProvider initialization failed"));
                        return;
                    }
                    m_log.Debug("Initialized");
                    SocialNetwork.ReportAppActivated();
                    done.Complete();
                },
                shown => m_log.Debug(shown));
            return done.future;
        });

        /// <summary>Logs in with the read permissions; fails with a <see cref="FacebookProviderException"/>, or cancelled.</summary>
        public Future Login(string[] permissions)
        {
            ArgumentNullException.ThrowIfNull(permissions);
            return Future.Run(() =>
            {
                if (!SocialNetwork.IsInitialized) throw new InvalidOperationException("FacebookProvider not initialized");
                if (m_log.isDebugEnabled) m_log.DebugFormat("Login: permissions={0}", string.Join(",", permissions));
                var done = new Completer();
                SocialNetwork.LogIn(permissions, result =>
                {
                    // The result's text form never holds the token.
                    m_log.DebugFormat("HandleLoginResult: result={0}", result);
                    if (!string.IsNullOrEmpty(result.Error)) done.CompleteException(new FacebookProviderException(FacebookProviderError.ErrorResponse, result.Error));
                    else if (result.Cancelled) done.CompleteException(new OperationCanceledException());
                    else done.Complete();
                });
                return done.future;
            });
        }

        public Future Logout() => Future.Run(() =>
        {
            m_log.Debug("Logout");
            SocialNetwork.LogOut();
        });

        private void OnApplicationPause(object?[] args)
        {
            if (args.Length > 0 && args[0] is false && SocialNetwork.IsInitialized) SocialNetwork.ReportAppActivated();
        }
    }
}
