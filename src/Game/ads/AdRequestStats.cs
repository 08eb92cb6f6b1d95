using System;
using System.Collections.Generic;
using System.Text;

namespace Ostrel.Ads
{
    /// <summary>The statistics record of one finished advertisement request: every provider tried, in order, and the result.</summary>
    public sealed class AdRequestStats
    {
        private readonly string m_adType;
        private readonly string? m_placement;
        private readonly RequestInfo[] m_requests;
        private readonly AdNotAvailableReason m_result;

        private AdRequestStats(string adType, string? placement, RequestInfo[] requests, AdNotAvailableReason result)
        {
            m_adType = adType;
            m_placement = placement;
            m_requests = requests;
            m_result = result;
        }

        public string AdType => m_adType;

        public string? Placement => m_placement;

        /// <summary>One entry per provider tried, in the order tried; a copy, so the record stays as published.</summary>
        public RequestInfo[] Requests => (RequestInfo[])m_requests.Clone();

        /// <summary><see cref="AdNotAvailableReason.Shown"/>, <see cref="AdNotAvailableReason.Cancelled"/> or <see cref="AdNotAvailableReason.NoFill"/>.</summary>
        public AdNotAvailableReason Result => m_result;

        /// <summary>"Rewarded at chest: NoFill [ironsource NoFill (509: No fill)]", as the logging analytics writes it.</summary>
        public override string ToString()
        {
            var text = new StringBuilder().Append(m_adType).Append(" at ").Append(m_placement).Append(": ").Append(m_result).Append(" [");
            for (int i = 0; i < m_requests.Length; i++)
            {
                if (i > 0) text.Append(", ");
                var entry = m_requests[i];
                text.Append(entry.Provider.Name).Append(' ').Append(entry.Result);
                if (entry.Message is not null) text.Append(" (").Append(entry.Message).Append(')');
            }
            return text.Append(']').ToString();
        }

        /// <summary>What one provider answered.</summary>
        public sealed class RequestInfo
        {
            public RequestInfo(IAdvertisementProvider provider, AdNotAvailableReason result, string? message)
            {
                Provider = provider ?? throw new ArgumentNullException(nameof(provider));
                Result = result;
                Message = message;
            }

            public IAdvertisementProvider Provider { get; }

            public AdNotAvailableReason Result { get; }

            /// <summary>The detail (a network's error text, or an error's type name), if any.</summary>
            public string? Message { get; }
        }

        /// <summary>Collects the entries of one request as its providers answer.</summary>
        public sealed class Builder
        {
            private readonly string m_adType;
            private readonly string? m_placement;
            private readonly List<RequestInfo> m_requests = new();

            public Builder(string adType, string? placement)
            {
                m_adType = adType ?? throw new ArgumentNullException(nameof(adType));
                m_placement = placement;
            }

            public void AddRequest(IAdvertisementProvider provider, AdNotAvailableReason result, string? message)
                => m_requests.Add(new RequestInfo(provider, result, message));

            public AdRequestStats Build(AdNotAvailableReason result) => new(m_adType, m_placement, m_requests.ToArray(), result);
        }
    }
}
