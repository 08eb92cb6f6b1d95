using System;
using System.Buffers.Text;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading;

namespace Service
{
    public sealed partial class ServiceCore
    {
        /// <summary>An id token's life.</summary>
        public const int IdTokenSeconds = 3600;

        public const int PasswordIterations = 100_000;
        public const int MinPasswordLength = 6;
        public const int MaxPasswordLength = 128;

        public static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(60);

        private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        private static readonly string[] s_passwordMethod = { "password" };

        // An unknown address costs the same hashing as a wrong password, so the time of a refusal tells nothing.
        private static readonly byte[] s_dummySalt = RandomNumberGenerator.GetBytes(16);
        private static readonly byte[] s_dummyHash = RandomNumberGenerator.GetBytes(32);

        /// <summary>The accounts one client address makes (anonymous, e-mail, a first social sign-in).</summary>
        private readonly RateLimiter m_signUps;

        /// <summary>The accounts all client addresses together make: the service's ceiling, a share of it kept for newcomers.</summary>
        private readonly SignUpCeiling m_serviceSignUps;

        /// <summary>The address look-ups of one client address, which tell whether an account exists.</summary>
        private readonly RateLimiter m_lookups;

        private readonly PasswordBackoff m_backoff = new();

        /// <summary>Called between judging a password (right or not) and counting the attempt's outcome; tests sign in there.</summary>
        internal Action<bool>? AfterPasswordJudged { get; set; }

        /// <summary>A new anonymous user, every time. <paramref name="client"/> is the caller's address (null in the process).</summary>
        public SignInResult SignInAnonymous(string? client = null)
        {
            TakeSignUp(client);
            Ready();
            var user = new ServiceUser(NewUid(), IsAnonymous: true, Now);
            return Session(user, tx => CreateUser(tx, user));
        }

        /// <summary>The user of a social access token, verified with the social network; made, not anonymous, at first use.</summary>
        public SignInResult SignInSocial(string accessToken, string? client = null)
        {
            var grant = VerifySocialToken(Required(accessToken, "accessToken"), Content.Identity.SocialAppId, Content.Identity.SocialAppSecret);
            Ready();
            if (client is not null && m_store.Read(r => r.UserBySocialId(grant.SocialUserId)) is null) TakeSignUp(client);
            ServiceUser? user = null;
            return Session(() => user!, tx =>
            {
                user = tx.UserBySocialId(grant.SocialUserId);
                if (user is not null) return;
                user = new ServiceUser(NewUid(), IsAnonymous: false, Now) { SocialId = grant.SocialUserId };
                CreateUser(tx, user);
            });
        }

        /// <summary>["password"] for a known address, none otherwise.</summary>
        public IReadOnlyList<string> SignInMethods(string email, string? client = null)
        {
            var address = NormalizeEmail(email);
            if (client is not null) m_lookups.Take(client, Now, "address look-ups");
            Ready();
            return m_store.Read(r => r.UserByEmail(address)) is { PasswordHash: not null } ? s_passwordMethod : System.Array.Empty<string>();
        }

        public SignInResult CreateEmailUser(string email, string password, string? client = null)
        {
            var address = NormalizeEmail(email);
            Required(password, "password");
            if (password.Length is < MinPasswordLength or > MaxPasswordLength)
                throw new ServiceException(ServiceErrors.WeakPassword, $"A password has {MinPasswordLength} to {MaxPasswordLength} characters.");
            TakeSignUp(client);
            var salt = RandomNumberGenerator.GetBytes(16);
            var hash = HashPassword(password, salt);
            Ready();
            var user = new ServiceUser(NewUid(), IsAnonymous: false, Now) { Email = address, PasswordHash = hash, PasswordSalt = salt };
            var known = client is null ? null : KnownClientHash(address, client);
            return Session(user, tx =>
            {
                if (tx.UserByEmail(address) is not null)
                    throw new ServiceException(ServiceErrors.EmailExists, "The address already has an account.");
                CreateUser(tx, user);
                // Its maker signed in where it was made.
                if (known is not null) tx.PutKnownClients(address, new[] { new KnownClient(known, user.CreatedAt, null) });
            });
        }

        /// <summary>
        /// A password sign-in. An unknown address and a wrong password get the one answer, <c>invalid-credential</c>,
        /// after the same hashing; failures in a row make the account and the address wait (<see cref="PasswordBackoff"/>).
        /// The account counts the failures from each client address it signed in from before (the latest
        /// <see cref="KnownClientsKept"/>) apart, each by itself, and those of every other address together, so that
        /// strangers' guesses keep no owner out where it signed in before, and still wait among themselves.
        /// The attempt counts as a failure before the hash is checked, of its count in the store (the account's sign-ins
        /// one at a time) and of the address here, and a success takes it back, with the failures before it and not those
        /// that attempts begun meanwhile counted: guesses at once are judged no more than the same guesses in a row.
        /// </summary>
        public SignInResult SignInEmail(string email, string password, string? client = null)
        {
            var address = NormalizeEmail(email);
            Required(password, "password");
            Ready();
            var now = Now;
            m_backoff.Begin(client, now);
            bool wrong = false;
            try
            {
                var known = client is null ? null : KnownClientHash(address, client);
                (AccountBackoff Booked, bool Known) attempt = default;
                var user = m_store.Write(tx =>
                {
                    tx.LockAccount(address);
                    attempt = BookAttempt(tx, address, known, now);
                    return tx.UserByEmail(address);
                });
                var (stored, salt) = user is { PasswordHash: { } h, PasswordSalt: { } s } ? (h, s) : (s_dummyHash, s_dummySalt);
                bool right = CryptographicOperations.FixedTimeEquals(stored, HashPassword(password, salt)) && !ReferenceEquals(stored, s_dummyHash);
                AfterPasswordJudged?.Invoke(right);
                if (!right)
                {
                    wrong = true;
                    throw new ServiceException(ServiceErrors.InvalidCredential, "The address or the password is wrong.");
                }
                return Session(user!, tx =>
                {
                    tx.LockAccount(address);
                    Succeeded(tx, address, known, attempt, Now);
                });
            }
            finally
            {
                m_backoff.End(client, wrong, Now);
            }
        }

        /// <summary>
        /// A token of the client's bucket, then of the service's: the address goes first, so that the sign-ups one address
        /// is refused take nothing of the ceiling that all share; of the ceiling, a network that made an account within
        /// the hour leaves the newcomers' share (<see cref="SignUpCeiling"/>).
        /// </summary>
        private void TakeSignUp(string? client)
        {
            if (client is null) return;
            var now = Now;
            m_signUps.Take(client, now, "new accounts");
            m_serviceSignUps.Take(client, now, "new accounts");
        }

        /// <summary>Forgets every client's count: a reset starts the limits anew.</summary>
        private void ClearLimits()
        {
            m_signUps.Clear();
            m_serviceSignUps.Clear();
            m_lookups.Clear();
            m_backoff.Clear();
        }

        /// <summary>
        /// A fresh id token and a new refresh token for a refresh token, which is spent. A spent token used again means
        /// that someone else holds the family: every token of it is revoked, and all get <c>invalid-credential</c>. One
        /// exception: within <see cref="RefreshRetryGrace"/> of the spend, while its successor is still unused, the use
        /// is a retry of a reply that never arrived; it gets a fresh successor, and the unused one is revoked. A revoked
        /// token in use (one that retry revoked: its predecessor was used by another) revokes the family too, so that
        /// of two holders of one family neither keeps it. One family's refreshes run one at a time, on every store, so
        /// of refreshes at once one rotates and the others are uses of a spent token.
        /// </summary>
        public SignInResult Refresh(string refreshToken)
        {
            Required(refreshToken, "refreshToken");
            Ready();
            var hash = TokenHash(refreshToken);
            var next = NewRefreshToken();
            var nextHash = TokenHash(next);
            var now = Now;
            var user = m_store.Write(tx =>
            {
                if (tx.RefreshSession(hash) is not { } found) return null;
                tx.LockRefreshFamily(found.Family);
                var session = tx.RefreshSession(hash);
                if (session is null || session.ExpiresAt <= now) return null;
                if (session.IsRevoked)
                {
                    tx.RevokeRefreshFamily(session.Family, now);
                    return null;
                }
                var user = tx.User(session.Uid);
                if (user is null) return null;
                var successor = new RefreshSession(user.Uid, now + RefreshLifetime) { Family = session.Family };
                if (session.SpentAt is not { } spent)
                {
                    tx.RotateRefresh(hash, now, nextHash, successor);
                    return user;
                }
                if (now - spent <= RefreshRetryGrace && tx.RefreshSession(session.Successor!) is { SpentAt: null })
                {
                    tx.RevokeRefresh(session.Successor!, now);
                    tx.RotateRefresh(hash, spent, nextHash, successor);
                    return user;
                }
                tx.RevokeRefreshFamily(session.Family, now);
                return null;
            });
            if (user is null) throw new ServiceException(ServiceErrors.InvalidCredential, "The refresh token is unknown, revoked or expired.");
            return new SignInResult(user.Uid, IssueIdToken(user), next, IdTokenSeconds, user.IsAnonymous);
        }

        /// <summary>Revokes the family of the refresh token, spent or not; an unknown one changes nothing and is no error.</summary>
        public void SignOut(string? refreshToken)
        {
            if (string.IsNullOrEmpty(refreshToken)) return;
            Ready();
            var hash = TokenHash(refreshToken);
            var now = Now;
            m_store.Write(tx =>
            {
                if (tx.RefreshSession(hash) is not { } session) return 0;
                tx.LockRefreshFamily(session.Family);
                tx.RevokeRefreshFamily(session.Family, now);
                return 0;
            });
        }

        /// <summary>How long after a refresh token is spent its use still counts as a retry of a lost reply.</summary>
        public static readonly TimeSpan RefreshRetryGrace = TimeSpan.FromSeconds(60);

        /// <summary>How often expired refresh tokens are dropped: at the first operation, then hourly.</summary>
        public static readonly TimeSpan RefreshSweepEvery = TimeSpan.FromHours(1);

        private long m_nextSweep = long.MinValue;

        /// <summary>Drops the refresh tokens whose 60 days are over: at the first operation, then once an hour at most.</summary>
        private void SweepIfDue()
        {
            var now = Now;
            long due = Interlocked.Read(ref m_nextSweep);
            if (now.UtcTicks < due || Interlocked.CompareExchange(ref m_nextSweep, (now + RefreshSweepEvery).UtcTicks, due) != due) return;
            int gone = m_store.Write(tx =>
            {
                tx.SweepBackoff(now - PasswordBackoff.MaxWait, now);
                return tx.SweepRefresh(now);
            });
            if (gone > 0) Log(ServiceLogKind.Log, $"{gone} expired refresh tokens dropped.");
        }

        private static string NewRefreshToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

        /// <summary>
        /// The caller an id token names: nobody without a token; <c>unauthenticated</c> ("bad token", "token expired")
        /// for one that does not verify.
        /// </summary>
        public ServiceCaller Verify(string? idToken)
        {
            if (string.IsNullOrEmpty(idToken)) return ServiceCaller.Nobody;
            Ready();
            int dot = idToken.IndexOf('.');
            if (dot <= 0 || dot != idToken.LastIndexOf('.') || idToken.Length > 4096) throw BadToken();
            var body = idToken.AsSpan(0, dot);
            byte[] signature;
            byte[] payload;
            try
            {
                signature = Base64Url.DecodeFromChars(idToken.AsSpan(dot + 1));
                payload = Base64Url.DecodeFromChars(body);
            }
            catch (FormatException)
            {
                throw BadToken();
            }
            string? uid;
            bool anonymous;
            long expires, generation;
            try
            {
                using var doc = JsonDocument.Parse(payload);
                var root = doc.RootElement;
                uid = root.GetProperty("uid").GetString();
                anonymous = root.GetProperty("anon").GetBoolean();
                expires = root.GetProperty("exp").GetInt64();
                generation = root.GetProperty("gen").GetInt64();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                throw BadToken();
            }
            // The signature is checked before anything is asked of the store: a token of a newer generation than this
            // instance knows is checked under that generation's key, and only one that verifies (another instance reset
            // the store) makes the instance read the generation again.
            var signing = Signing();
            if (generation < signing.Generation) throw BadToken();
            var key = generation == signing.Generation ? signing.Key : KeyOf(signing.Master, generation);
            var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body.ToString()));
            if (!CryptographicOperations.FixedTimeEquals(expected, signature)) throw BadToken();
            if (generation != signing.Generation && generation != Signing(generation).Generation) throw BadToken();
            if (uid is null || !TreePath.IsValidSegment(uid)) throw BadToken();
            if (expires <= Now.ToUnixTimeSeconds()) throw new ServiceException(ServiceErrors.Unauthenticated, ServiceErrors.TokenExpired);
            return ServiceCaller.User(uid, anonymous);
        }

        private static ServiceException BadToken() => new(ServiceErrors.Unauthenticated, ServiceErrors.BadToken);

        private SignInResult Session(ServiceUser user, Action<IStoreWriter> work) => Session(() => user, work);

        /// <summary>Runs <paramref name="work"/> and opens a session for the user it settles on, in one write.</summary>
        private SignInResult Session(Func<ServiceUser> user, Action<IStoreWriter> work)
        {
            var refresh = NewRefreshToken();
            var hash = TokenHash(refresh);
            var who = m_store.Write(tx =>
            {
                work(tx);
                var u = user();
                // A sign-in starts a family of its own, named by its first token.
                tx.PutRefreshSession(hash, new RefreshSession(u.Uid, Now + RefreshLifetime) { Family = hash });
                return u;
            });
            return new SignInResult(who.Uid, IssueIdToken(who), refresh, IdTokenSeconds, who.IsAnonymous);
        }

        /// <summary>Adds the user and writes the seed's values of a new user, in the same write.</summary>
        private void CreateUser(IStoreWriter tx, ServiceUser user)
        {
            if (tx.User(user.Uid) is not null) throw new ServiceException(ServiceErrors.Internal, "A new user id is taken.");
            tx.PutUser(user);
            if (Content.Seed.NewUserFor(user.Uid) is { } values) Merge(tx, TreePath.Root, values, user.Uid);
        }

        /// <summary>
        /// Writes <paramref name="values"/> below <paramref name="path"/> without reading anything: what lies below a key
        /// that is the user's id is the user's own and replaced whole; the branches above it are shared and only added to.
        /// </summary>
        private void Merge(IStoreWriter tx, TreePath path, TreeValue values, string uid)
        {
            for (int i = 0; i < values.ChildCount; i++)
            {
                var key = values.KeyAt(i);
                var value = values.ValueAt(i);
                if (key == uid || !value.IsBranch) StoreRecords.Replace(tx, m_rules, path.Child(key), value);
                else Merge(tx, path.Child(key), value, uid);
            }
        }

        private string IssueIdToken(ServiceUser user)
        {
            var signing = Signing();
            var payload = new StringBuilder("{\"uid\":");
            TreeValue.AppendString(payload, user.Uid);
            payload.Append(",\"anon\":").Append(user.IsAnonymous ? "true" : "false");
            payload.Append(",\"exp\":").Append((Now.ToUnixTimeSeconds() + IdTokenSeconds).ToString(CultureInfo.InvariantCulture));
            payload.Append(",\"gen\":").Append(signing.Generation.ToString(CultureInfo.InvariantCulture)).Append('}');
            var body = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload.ToString()));
            return body + "." + Base64Url.EncodeToString(HMACSHA256.HashData(signing.Key, Encoding.ASCII.GetBytes(body)));
        }

        private static string NewUid() => RandomNumberGenerator.GetString(UidAlphabet, 20);

        /// <summary>How a token is stored: its SHA-256, so that the store never holds a usable credential.</summary>
        internal static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

        private static byte[] HashPassword(string password, byte[] salt)
            => Rfc2898DeriveBytes.Pbkdf2(password, salt, PasswordIterations, HashAlgorithmName.SHA256, 32);

        /// <summary>Trimmed and in lower case, with one "@" between something and something.</summary>
        internal static string NormalizeEmail(string email)
        {
            Required(email, "email");
            var address = email.Trim().ToLowerInvariant();
            int at = address.IndexOf('@');
            if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1 || address.Length > 320)
                throw new ServiceException(ServiceErrors.InvalidEmail, "The address is not an e-mail address.");
            return address;
        }

        private static string Required(string? text, string name)
            => string.IsNullOrEmpty(text) ? throw new ServiceException(ServiceErrors.InvalidArgument, $"\"{name}\" is missing.") : text;
    }
}
