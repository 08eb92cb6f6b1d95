using System;
using System.Collections.Generic;
using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>The hosted database: its sign-in and its path table.</summary>
    [Placeholder]
    public class ZRVFirebaseProvider
    {
        // Set only by the test-facing constructor: whether a user is signed in, and the tokens handed over.
        private readonly bool? m_testSignedIn;
        private readonly List<IAuthToken>? m_testTokens;

        public ZRVFirebaseProvider()
        {
        }

        /// <summary>For tests: a provider that is signed in or not, and whose <see cref="Auth"/> records the token and answers at once.</summary>
        internal ZRVFirebaseProvider(bool signedIn)
        {
            m_testSignedIn = signedIn;
            m_testTokens = new List<IAuthToken>();
        }

        /// <summary>The tokens <see cref="Auth"/> was given (test-facing provider only).</summary>
        internal IReadOnlyList<IAuthToken> authTokens => m_testTokens ?? throw new InvalidOperationException("Only a test provider records tokens.");

        public bool isLoggedIn => m_testSignedIn ?? throw StandIn.NotBuilt("ZRVFirebaseProvider.isLoggedIn");

        public ZRVRemoteDataProvider RemoteDataProvider => throw StandIn.NotBuilt("ZRVFirebaseProvider.RemoteDataProvider");

        public Future Init() => throw StandIn.NotBuilt("ZRVFirebaseProvider.Init");

        /// <summary>Starts the hosted sign-in with the token in the background and answers at once.</summary>
        public Future Auth(IAuthToken token)
        {
            ArgumentNullException.ThrowIfNull(token);
            if (m_testTokens is null) throw StandIn.NotBuilt("ZRVFirebaseProvider.Auth");
            m_testTokens.Add(token);
            return Future.Value();
        }
    }

    /// <summary>The typed accessors of the hosted database's paths.</summary>
    [Placeholder]
    public class ZRVRemoteDataProvider : IDisposable
    {
        private readonly RemoteObjectsProvider m_dataProvider;

        public ZRVRemoteDataProvider(RemoteObjectsProvider dataProvider)
        {
            m_dataProvider = dataProvider ?? throw new ArgumentNullException(nameof(dataProvider));
        }

        public void Dispose() => throw new NotImplementedException();
    }

    /// <summary>Hands out the handlers of the hosted database's paths.</summary>
    [Placeholder]
    public abstract class RemoteObjectsProvider : IDisposable
    {
        public virtual void Dispose() => GC.SuppressFinalize(this);
    }
}
