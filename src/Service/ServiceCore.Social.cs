using System;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Service
{
    public sealed partial class ServiceCore
    {
        public static readonly TimeSpan SocialTokenLifetime = TimeSpan.FromDays(60);

        /// <summary>The last override read and what it holds, so an unchanged one is not read twice.</summary>
        private volatile Tuple<string, IReadOnlyDictionary<string, string>>? m_config;

        /// <summary>
        /// The social network's login, a stand-in: an access token for the game's social application. The same user name
        /// always has the same social user id. Only with the stand-ins on and their secret (<see cref="CheckStandIn"/>).
        /// </summary>
        public SocialLoginReply SocialLogin(string user, IReadOnlyList<string>? permissions, string? standInSecret)
        {
            CheckStandIn(standInSecret);
            return SocialLoginFor(Content.Identity.SocialAppId, user, permissions);
        }

        /// <summary>A login to another application of the social network: tests show its tokens are refused.</summary>
        internal SocialLoginReply SocialLoginFor(string appId, string user, IReadOnlyList<string>? permissions)
        {
            Required(user, "user");
            if (user.Length > 256) throw new ServiceException(ServiceErrors.InvalidArgument, "\"user\" is longer than 256 characters.");
            var granted = new List<string>();
            foreach (var p in permissions ?? System.Array.Empty<string>())
            {
                if (string.IsNullOrEmpty(p) || p.Length > 64)
                    throw new ServiceException(ServiceErrors.InvalidArgument, "A permission is a text of 1 to 64 characters.");
                if (!granted.Contains(p)) granted.Add(p);
            }
            Ready();
            var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
            var grant = new SocialGrant(SocialUserId(user), appId, granted, Now + SocialTokenLifetime);
            m_store.Write(tx =>
            {
                tx.PutSocialGrant(TokenHash(token), grant);
                return 0;
            });
            return new SocialLoginReply(token, grant.SocialUserId, granted, grant.ExpiresAt.ToUnixTimeSeconds());
        }

        /// <summary>Revokes the token; an unknown one is already as good as revoked.</summary>
        public void SocialLogout(string accessToken)
        {
            Required(accessToken, "accessToken");
            Ready();
            var hash = TokenHash(accessToken);
            m_store.Write(tx =>
            {
                tx.DeleteSocialGrant(hash);
                return 0;
            });
        }

        /// <summary>
        /// The social network's verification of an access token for an application, which vouches for itself with its
        /// secret: an unknown, revoked, expired or other application's token is <c>invalid-credential</c>.
        /// </summary>
        public SocialGrant VerifySocialToken(string accessToken, string appId, string appSecret)
        {
            Required(accessToken, "accessToken");
            var identity = Content.Identity;
            if (appId != identity.SocialAppId || !CryptographicOperations.FixedTimeEquals(
                    Encoding.UTF8.GetBytes(appSecret ?? string.Empty), Encoding.UTF8.GetBytes(identity.SocialAppSecret)))
                throw new ServiceException(ServiceErrors.InvalidCredential, "The application is not known to the social network.");
            Ready();
            var grant = m_store.Read(r => r.SocialGrant(TokenHash(accessToken)));
            if (grant is null) throw new ServiceException(ServiceErrors.InvalidCredential, "The social access token is unknown or revoked.");
            if (grant.ExpiresAt <= Now) throw new ServiceException(ServiceErrors.InvalidCredential, "The social access token has expired.");
            if (grant.AppId != appId) throw new ServiceException(ServiceErrors.InvalidCredential, "The social access token belongs to another application.");
            return grant;
        }

        /// <summary>The remote configuration, answered without a sign-in, to the game's application only.</summary>
        public IReadOnlyDictionary<string, string> Config(string appId)
        {
            if (appId != Content.Identity.AppId)
                throw new ServiceException(ServiceErrors.PermissionDenied, "The remote configuration is not served to this application.");
            Ready();
            // The administrator's override lives in the store, so every instance answers alike.
            var json = m_store.Read(r => r.ConfigOverride);
            if (json is null) return Content.Config;
            var cached = m_config;
            if (cached is not null && cached.Item1 == json) return cached.Item2;
            var entries = ServiceContent.ReadConfig(json, "the stored configuration");
            m_config = Tuple.Create(json, entries);
            return entries;
        }

        /// <summary>A stable numeric id for a user name, as a social network gives one.</summary>
        private static string SocialUserId(string user)
        {
            var digest = SHA256.HashData(Encoding.UTF8.GetBytes("social-user\n" + user));
            ulong n = BinaryPrimitives.ReadUInt64BigEndian(digest) % 100_000_000_000_000UL;
            return "1" + n.ToString("D14", CultureInfo.InvariantCulture);
        }
    }
}
