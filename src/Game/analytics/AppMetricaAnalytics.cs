/*
 * Turns reports into events of the metrics client, with each path part becoming one level of
 * nested dictionary. BaseAnalytics picks a report shape, the override here wraps the value from
 * the inside out with Map, and Send passes the result on only when m_isReady is set. The
 * constructor subscribes to the client's activation notice, and OnActivated is what sets that
 * flag. TrackAd builds its own record and calls the client directly, so the flag does not hold it
 * back.
 */
using System;
using System.Collections.Generic;
using Ostrel.Ads;
using Stage;

namespace Ostrel.Analytics
{
    /// <summary>
    /// The backend of the metrics client: every report as one event with nested maps, once the client has sent its
    /// activation notice (reports before it are dropped, not kept), and "ad_stat" for every advertisement record at once.
    /// </summary>
    public sealed class AppMetricaAnalytics : BaseAnalytics
    {
        /// <summary>
        /// Starts false and is only ever set to true, so once reports begin to flow they are not
        /// stopped again by this class.
        /// </summary>
        private bool m_isReady;
        private MetricsConfig? m_config;

        public AppMetricaAnalytics()
        {
            // Without this subscription m_isReady would stay false and Send would drop every
            // report.
            MetricsClient.Activated += OnActivated;
        }

        private void OnActivated(MetricsConfig activation)
        {
            m_config = activation;
            m_isReady = true;
        }

        private static Dictionary<string, object> Map(string key, object value) => new() { [key] = value };

        /// <summary>
        /// The map is already built when the flag is tested, so an argument of an invalid type
        /// throws from GetValue even before activation.
        /// </summary>
        private void Send(string eventName, Dictionary<string, object> parameters)
        {
            if (m_isReady) MetricsClient.ReportEvent(eventName, parameters);
        }

        protected override void Report(string eventName)
        {
            if (m_isReady) MetricsClient.ReportEvent(eventName);
        }

        /// <summary>
        /// The indexer form of the initializer lets a repeated argument name overwrite the earlier
        /// value instead of throwing.
        /// </summary>
        protected override void Report(string eventName, AnalyticArg arg1, AnalyticArg arg2)
            => Send(eventName, new Dictionary<string, object> { [arg1.name] = arg1.GetValue(), [arg2.name] = arg2.GetValue() });

        protected override void Report(string eventName, AnalyticArg arg1, AnalyticArg arg2, AnalyticArg arg3)
            => Send(eventName, new Dictionary<string, object> { [arg1.name] = arg1.GetValue(), [arg2.name] = arg2.GetValue(), [arg3.name] = arg3.GetValue() });

        protected override void Report(string eventName, string part, string value) => Send(eventName, Map(part, value));

        protected override void Report(string eventName, string part, int value) => Send(eventName, Map(part, value));

        protected override void Report(string eventName, string part1, string part2, string value) => Send(eventName, Map(part1, Map(part2, value)));

        protected override void Report(string eventName, string part1, string part2, int value) => Send(eventName, Map(part1, Map(part2, value)));

        protected override void Report(string eventName, string part1, string part2, AnalyticArg value)
            => Send(eventName, Map(part1, Map(part2, Map(value.name, value.GetValue()))));

        protected override void Report(string eventName, string part1, string part2, string part3, string value)
            => Send(eventName, Map(part1, Map(part2, Map(part3, value))));

        protected override void Report(string eventName, string part1, string part2, string part3, int value)
            => Send(eventName, Map(part1, Map(part2, Map(part3, value))));

        /// <summary>
        /// For a golden chest at level "7" the parameters become {"rewarded": {"chest": {"golden":
        /// {"level": "7"}}}}.
        /// </summary>
        protected override void Report(string eventName, string part1, string part2, string part3, AnalyticArg value)
            => Send(eventName, Map(part1, Map(part2, Map(part3, Map(value.name, value.GetValue())))));

        /// <summary>
        /// "ad_stat", whether activated or not: {kind: {"providers": {name: result or {result: message}}, "placement":
        /// {placement or "default": result}}}. Two entries of one provider give the later one.
        /// </summary>
        public override void TrackAd(AdRequestStats stats)
        {
            ArgumentNullException.ThrowIfNull(stats);
            var providers = new Dictionary<string, object>();
            foreach (var entry in stats.Requests)
            {
                string result = entry.Result.ToString();
                // Only a null message gives the plain result text; an empty message still gives
                // the nested form. The indexer is what makes a later entry of the same provider
                // replace the earlier one, where Add would throw.
                providers[entry.Provider.Name] = entry.Message is null ? result : Map(result, entry.Message);
            }
            // A null, empty or blank placement would make a null or unreadable key, so it is
            // reported under "default".
            string placement = string.IsNullOrWhiteSpace(stats.Placement) ? "default" : stats.Placement;
            var record = new Dictionary<string, object>
            {
                ["providers"] = providers,
                ["placement"] = Map(placement, stats.Result.ToString()),
            };
            MetricsClient.ReportEvent("ad_stat", Map(stats.AdType, record));
        }
    }
}
