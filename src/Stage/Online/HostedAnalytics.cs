using System;

namespace Stage.Online
{
    /// <summary>A named parameter of a hosted analytics event: a text or an integer.</summary>
    public sealed class AnalyticsParameter
    {
        public AnalyticsParameter(string name, string value)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(value);
            Name = name;
            Text = value;
        }

        public AnalyticsParameter(string name, long value)
        {
            ArgumentNullException.ThrowIfNull(name);
            Name = name;
            Integer = value;
        }

        public string Name { get; }

        /// <summary>The text value; null when the value is an integer.</summary>
        public string? Text { get; }

        public long Integer { get; }

        public override string ToString() => Text is null ? $"{Name}={Integer}" : $"{Name}={Text}";
    }

    /// <summary>
    /// The hosted-database service's analytics: events by name, without parameters or with name-value parameters, kept
    /// in the order given. Handed to Stage's analytics recorder; safe from any thread.
    /// </summary>
    public static class HostedAnalytics
    {
        public static void LogEvent(string name)
        {
            AnalyticsLog.CheckInjected(AnalyticsClient.Hosted);
            ArgumentNullException.ThrowIfNull(name);
            AnalyticsLog.Add(AnalyticsClient.Hosted, nameof(LogEvent), name, null);
        }

        public static void LogEvent(string name, params AnalyticsParameter[] parameters)
        {
            AnalyticsLog.CheckInjected(AnalyticsClient.Hosted);
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(parameters);
            var w = AnalyticsLog.ParamsWriter();
            w.WriteStartObject();
            foreach (var p in parameters)
            {
                if (p is null) throw new ArgumentException($"A parameter of the event '{name}' is null.", nameof(parameters));
                if (p.Text is null) w.WriteNumber(p.Name, p.Integer);
                else w.WriteString(p.Name, p.Text);
            }
            w.WriteEndObject();
            AnalyticsLog.Add(AnalyticsClient.Hosted, nameof(LogEvent), name, AnalyticsLog.ParamsWritten());
        }
    }
}
