using System;
using System.Security.Cryptography;
using System.Text;

namespace Service
{
    public sealed partial class ServiceCore
    {
        /// <summary>The header a stand-in sign-in carries its secret in.</summary>
        public const string StandInSecretHeader = "X-Stand-In-Secret";

        /// <summary>The variable a service and the game running against it read the stand-in secret from.</summary>
        public const string StandInSecretVariable = "OSTREL_ONLINE_STAND_IN_SECRET";

        private volatile byte[]? m_standInHash;

        /// <summary>Whether the stand-in sign-ins (the social network's login, the platform's) are served.</summary>
        public bool StandInsOn => m_standInHash is not null;

        /// <summary>
        /// Turns the stand-in sign-ins on: whoever holds <paramref name="secret"/> can be any social or platform user, so
        /// each login must carry it. Off (the default) they are refused whatever is sent.
        /// </summary>
        public void UseStandIns(string secret)
        {
            ArgumentException.ThrowIfNullOrEmpty(secret);
            m_standInHash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        }

        /// <summary><c>not-found</c> while the stand-ins are off; <c>invalid-credential</c> for a missing or wrong secret.</summary>
        internal void CheckStandIn(string? secret)
        {
            var expected = m_standInHash ?? throw new ServiceException(ServiceErrors.NotFound, "The stand-in sign-ins are off.");
            // Hashes of equal length make the comparison take the same time whatever was sent.
            if (string.IsNullOrEmpty(secret) || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(secret)), expected))
                throw new ServiceException(ServiceErrors.InvalidCredential, "The stand-in secret is missing or wrong.");
        }
    }
}
