using System;

namespace Service
{
    public enum CallerKind
    {
        Nobody = 0,
        User = 1,
        Admin = 2,
    }

    /// <summary>Who asks: nobody, a user (from a verified token) or the service's administrator.</summary>
    public readonly struct ServiceCaller
    {
        private ServiceCaller(CallerKind kind, string? userId, bool isAnonymous)
        {
            Kind = kind;
            UserId = userId;
            IsAnonymous = isAnonymous;
        }

        public static ServiceCaller Nobody => default;

        public static ServiceCaller Admin => new(CallerKind.Admin, null, false);

        public static ServiceCaller User(string userId, bool isAnonymous = false)
        {
            ArgumentException.ThrowIfNullOrEmpty(userId);
            return new ServiceCaller(CallerKind.User, userId, isAnonymous);
        }

        public CallerKind Kind { get; }

        /// <summary>The user's id; null for nobody and the administrator.</summary>
        public string? UserId { get; }

        public bool IsAnonymous { get; }

        public bool IsAdmin => Kind == CallerKind.Admin;

        public override string ToString() => Kind == CallerKind.User ? $"user {UserId}" : Kind.ToString().ToLowerInvariant();
    }
}
