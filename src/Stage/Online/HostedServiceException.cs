using System;
using Service;

namespace Stage.Online
{
    /// <summary>
    /// The failure of a call to the online services: a code of <see cref="ServiceErrors"/> (the service's, or
    /// <c>invalid-reply</c> for an answer the client cannot read) and its message.
    /// </summary>
    public sealed class HostedServiceException : Exception
    {
        public HostedServiceException(string code, string message, Exception? inner = null)
            : base(message, inner)
        {
            ArgumentNullException.ThrowIfNull(code);
            Code = code;
        }

        public string Code { get; }

        /// <summary>How long the service asks the client to wait before it tries again (a limit's refusal), when it says.</summary>
        public TimeSpan? RetryAfter { get; init; }

        public override string ToString() => $"{nameof(HostedServiceException)} ({Code}): {Message}";
    }
}
