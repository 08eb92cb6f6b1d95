using System;
using System.Text;

namespace Stage
{
    /// <summary>The five analytics and attribution clients, as records name them.</summary>
    public enum AnalyticsClient
    {
        /// <summary>"metrics": <see cref="MetricsClient"/>.</summary>
        Metrics = 0,

        /// <summary>"engine": <see cref="StageAnalytics"/>.</summary>
        Engine = 1,

        /// <summary>"hosted": the hosted database's analytics.</summary>
        Hosted = 2,

        /// <summary>"social": the social network's app events.</summary>
        Social = 3,

        /// <summary>"attribution": <see cref="AttributionClient"/>.</summary>
        Attribution = 4,
    }

    /// <summary>One call of an analytics client as <see cref="AnalyticsLog"/> recorded it: one line of the event file.</summary>
    public sealed class AnalyticsRecord
    {
        private readonly byte[] m_line;
        private readonly byte[]? m_params;
        private string? m_json;

        internal AnalyticsRecord(long seq, AnalyticsClient client, string call, string? name, byte[]? parameters, double? value, byte[] line)
        {
            Seq = seq;
            Client = client;
            Call = call;
            Name = name;
            m_params = parameters;
            Value = value;
            m_line = line;
        }

        public long Seq { get; }

        public AnalyticsClient Client { get; }

        /// <summary>The client's operation ("ReportEvent", "LevelStart", "LogAppEvent" ...).</summary>
        public string Call { get; }

        public string? Name { get; }

        public double? Value { get; }

        /// <summary>The parameters as compact JSON, exactly as written to the file; null when the call had none.</summary>
        public string? ParamsJson => m_params is null ? null : Encoding.UTF8.GetString(m_params);

        /// <summary>The whole line, without its end.</summary>
        public string Json => m_json ??= Encoding.UTF8.GetString(m_line, 0, m_line.Length - 1);

        /// <summary>The line with its end, as the file holds it.</summary>
        internal ReadOnlySpan<byte> Line => m_line;

        internal int LineLength => m_line.Length;

        public override string ToString() => Json;

        internal static string ClientText(AnalyticsClient client) => client switch
        {
            AnalyticsClient.Metrics => "metrics",
            AnalyticsClient.Engine => "engine",
            AnalyticsClient.Hosted => "hosted",
            AnalyticsClient.Social => "social",
            _ => "attribution",
        };
    }
}
