using System;
using System.Collections.Generic;

namespace Service
{
    /// <summary>
    /// The one list of refusal codes the online services answer with. Every refusal is one of these with a message; the
    /// client side adds <see cref="InvalidReply"/> for an answer it cannot read.
    /// </summary>
    public static class ServiceErrors
    {
        public const string InvalidPath = "invalid-path";
        public const string InvalidValue = "invalid-value";
        public const string InvalidArgument = "invalid-argument";
        public const string InvalidEmail = "invalid-email";
        public const string WeakPassword = "weak-password";
        public const string EmailExists = "email-exists";
        public const string UserNotFound = "user-not-found";
        public const string WrongPassword = "wrong-password";
        public const string InvalidCredential = "invalid-credential";
        public const string Unauthenticated = "unauthenticated";
        public const string PermissionDenied = "permission-denied";
        public const string Unavailable = "unavailable";
        public const string QuotaExceeded = "quota-exceeded";
        public const string TooManyRequests = "too-many-requests";
        public const string TooManyAttempts = "too-many-attempts";
        public const string DeadlineExceeded = "deadline-exceeded";
        public const string Internal = "internal";
        public const string NotFound = "not-found";
        public const string InvalidReply = "invalid-reply";

        /// <summary>The messages of the two token failures; the client refreshes once on the first.</summary>
        public const string TokenExpired = "token expired";
        public const string BadToken = "bad token";

        private static readonly HashSet<string> s_service = new(StringComparer.Ordinal)
        {
            InvalidPath, InvalidValue, InvalidArgument, InvalidEmail, WeakPassword, EmailExists, UserNotFound,
            WrongPassword, InvalidCredential, Unauthenticated, PermissionDenied, Unavailable, DeadlineExceeded, Internal, NotFound,
            QuotaExceeded, TooManyRequests, TooManyAttempts,
        };

        /// <summary>The HTTP status a refusal with <paramref name="code"/> is answered with.</summary>
        public static int HttpStatusOf(string code) => code switch
        {
            Unauthenticated or InvalidCredential => 401,
            PermissionDenied => 403,
            NotFound => 404,
            EmailExists => 409,
            QuotaExceeded => 413,
            TooManyRequests or TooManyAttempts => 429,
            Internal => 500,
            Unavailable => 503,
            DeadlineExceeded => 504,
            _ => 400,
        };

        /// <summary>Whether <paramref name="code"/> is one a service may answer (every code but the client's own).</summary>
        public static bool IsServiceCode(string? code) => code is not null && s_service.Contains(code);
    }

    /// <summary>A refusal of the online services: a code of <see cref="ServiceErrors"/> and a message.</summary>
    public sealed class ServiceException : Exception
    {
        public ServiceException(string code, string message, Exception? inner = null)
            : base(message, inner)
        {
            ArgumentNullException.ThrowIfNull(code);
            Code = code;
        }

        public string Code { get; }

        /// <summary>How long a refusal of a limit lasts: the client tries again no sooner.</summary>
        public TimeSpan? RetryAfter { get; init; }

        public override string ToString() => $"{Code}: {Message}";
    }
}
