using System;
using System.Collections.Generic;

namespace Service
{
    /// <summary>
    /// A user of the service. A password is kept only as its PBKDF2-SHA256 hash with its salt; the e-mail address is
    /// kept trimmed and in lower case.
    /// </summary>
    public sealed record ServiceUser(string Uid, bool IsAnonymous, DateTimeOffset CreatedAt)
    {
        public string? Email { get; init; }

        public string? SocialId { get; init; }

        public byte[]? PasswordHash { get; init; }

        public byte[]? PasswordSalt { get; init; }
    }

    /// <summary>
    /// A refresh token's session, stored under the token's SHA-256 only. The tokens of one sign-in form a
    /// <see cref="Family"/> (the hash of its first token); a spent token names the <see cref="Successor"/> it was
    /// exchanged for, and a revoked one is spent with none.
    /// </summary>
    public sealed record RefreshSession(string Uid, DateTimeOffset ExpiresAt)
    {
        public string Family { get; init; } = string.Empty;

        public DateTimeOffset? SpentAt { get; init; }

        /// <summary>The hash of the token this one was exchanged for.</summary>
        public string? Successor { get; init; }

        public bool IsRevoked => SpentAt is not null && Successor is null;
    }

    /// <summary>An access token of the social network, stored under the token's SHA-256 only.</summary>
    public sealed record SocialGrant(string SocialUserId, string AppId, IReadOnlyList<string> Permissions, DateTimeOffset ExpiresAt);

    /// <summary>An account's failed password sign-ins in a row, the end of its wait, and when it last failed.</summary>
    public sealed record AccountBackoff(int Failures, DateTimeOffset Until, DateTimeOffset At);

    /// <summary>
    /// A client address an account signed in from with its password: kept only as a keyed hash of the account and the
    /// address, with when it last signed in there and the failures from there since.
    /// </summary>
    public sealed record KnownClient(string Hash, DateTimeOffset SignedInAt, AccountBackoff? Backoff);

    /// <summary>What every sign-in answers.</summary>
    public sealed record SignInResult(string Uid, string IdToken, string RefreshToken, int ExpiresIn, bool IsAnonymous)
    {
        // The tokens are credentials: they stay out of every printout.
        public override string ToString() => $"SignInResult({Uid}, anonymous {IsAnonymous}, expires in {ExpiresIn} s)";
    }

    /// <summary>What a social-network login answers; <see cref="Expires"/> in Unix seconds.</summary>
    public sealed record SocialLoginReply(string AccessToken, string UserId, IReadOnlyList<string> Permissions, long Expires)
    {
        public override string ToString() => $"SocialLoginReply({UserId}, expires {Expires})";
    }
}

namespace Service
{
    /// <summary>A user of the cloud save: an integer id from 1, its platform identity and perhaps a linked social user.</summary>
    public sealed record SaveUser(long Id, string Platform, string PlatformUser)
    {
        public string? SocialUserId { get; init; }
    }

    /// <summary>A cloud-save session, stored under its token's SHA-256 only.</summary>
    public sealed record SaveSession(long UserId, DateTimeOffset ExpiresAt);

    /// <summary>
    /// One stored copy of a player's progress: the "data" text, the client's "hash", and the root fields as a JSON
    /// object whose member values are kept exactly as they came.
    /// </summary>
    public sealed record SaveCopy(string Data, string Hash, string RootFields, DateTimeOffset SavedAt);
}
