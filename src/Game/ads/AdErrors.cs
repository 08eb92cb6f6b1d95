using System;

namespace Ostrel.Ads
{
    /// <summary>The advertisement kinds, as they appear in errors, statistics and logs.</summary>
    public static class AdType
    {
        public const string Rewarded = "Rewarded";
        public const string Interstitial = "Interstitial";
        public const string Banner = "Banner";
    }

    /// <summary>Why an advertisement was not shown; the names reach analytics as text, spelled so.</summary>
    public enum AdNotAvailableReason
    {
        Shown = 0,
        Cancelled = 1,
        InvalidRequest = 2,
        NotSupported = 3,
        NoFill = 4,
        Loading = 5,
        Exception = 6,
        Timeout = 7,
    }

    /// <summary>
    /// No provider could show the advertisement. An operation-cancelled error, so the error policy drops it when nobody
    /// handles it. <see cref="Message"/> is the detail (a network's error text); the error's own text names the kind, the
    /// placement and the reason.
    /// </summary>
    public class AdNotAvailableException : OperationCanceledException
    {
        private readonly string m_adType;
        private readonly string? m_placement;
        private readonly AdNotAvailableReason m_reason;
        private readonly string? m_message;

        public AdNotAvailableException(string adType, string? placement, AdNotAvailableReason reason, string? message = null)
            : base(adType + " ad not available at " + placement + " placement: " + reason)
        {
            m_adType = adType;
            m_placement = placement;
            m_reason = reason;
            m_message = message;
        }

        public string AdType => m_adType;

        public string? Placement => m_placement;

        public AdNotAvailableReason Reason => m_reason;

        /// <summary>The detail of the failure, if any; the error text is the base's message.</summary>
        public new string? Message => m_message;
    }

    /// <summary>The player closed a rewarded advertisement before it finished.</summary>
    public class AdCanceledException : OperationCanceledException
    {
        public AdCanceledException()
        {
        }
    }
}
