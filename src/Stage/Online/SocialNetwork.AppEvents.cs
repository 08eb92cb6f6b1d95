using System;
using System.Collections.Generic;

namespace Stage.Online
{
    public static partial class SocialNetwork
    {
        /// <summary>
        /// An application event: a name, an optional value to sum and a map of text keys to texts, numbers or flags.
        /// Handed to Stage's analytics recorder; safe from any thread.
        /// </summary>
        public static void LogAppEvent(string name, double? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
        {
            AnalyticsLog.CheckInjected(AnalyticsClient.Social);
            ArgumentNullException.ThrowIfNull(name);
            if (valueToSum is { } v && !double.IsFinite(v))
                throw new ArgumentOutOfRangeException(nameof(valueToSum), v, "A value to sum is a finite number.");
            var written = parameters is null ? null : AnalyticsParams.Flat(parameters);
            AnalyticsLog.Add(AnalyticsClient.Social, nameof(LogAppEvent), name, written, valueToSum);
        }
    }
}
