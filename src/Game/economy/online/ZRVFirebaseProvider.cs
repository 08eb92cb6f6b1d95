using System;
using System.Collections.Generic;
using System.Threading.Tasks;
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

        /// <summary>The profile record at "Users/{0}/".</summary>
        public RemoteObjectHandler<RemoteUserProfile> GetUserProfile(string userId) => throw StandIn.NotBuilt("ZRVRemoteDataProvider.GetUserProfile");

        public void Dispose() => throw new NotImplementedException();
    }

    /// <summary>One path of the hosted database: its last value, its read and its whole write.</summary>
    [Placeholder]
    public abstract class RemoteObjectHandler<T> : IDisposable
    {
        /// <summary>The last value read from the path; empty until a read succeeded.</summary>
        public T? Object { get; protected set; }

        public abstract Task<RemoteObjectHandler<T>> LoadData(bool keepSynched);

        /// <summary>Writes the value's JSON form as the path's value, replacing whatever was there.</summary>
        public abstract Task UpdateRemoteData(T value);

        public virtual void Dispose() => GC.SuppressFinalize(this);
    }

    /// <summary>Hands out the handlers of the hosted database's paths.</summary>
    [Placeholder]
    public abstract class RemoteObjectsProvider : IDisposable
    {
        public virtual void Dispose() => GC.SuppressFinalize(this);
    }
}
