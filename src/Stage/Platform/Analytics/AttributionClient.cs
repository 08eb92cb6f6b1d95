using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// The attribution client: a developer key, the application's id, a start, and rich events by name with a map of
    /// texts. Keys never reach a record or the log: a record says only that one was set. A record made before
    /// <see cref="Init"/> says "started": false. Safe from any thread.
    /// </summary>
    public static class AttributionClient
    {
        private static readonly object s_gate = new();
        private static bool s_started;
        private static bool s_keySet;
        private static string? s_appId;

        public static bool IsStarted
        {
            get
            {
                lock (s_gate) return s_started;
            }
        }

        public static bool HasDeveloperKey
        {
            get
            {
                lock (s_gate) return s_keySet;
            }
        }

        public static string? AppId
        {
            get
            {
                lock (s_gate) return s_appId;
            }
        }

        public static void SetDeveloperKey(string devKey)
        {
            AnalyticsLog.CheckInjected(AnalyticsClient.Attribution);
            RequireKey(devKey);
            bool started;
            lock (s_gate)
            {
                s_keySet = true;
                started = s_started;
            }
            AnalyticsLog.Add(AnalyticsClient.Attribution, nameof(SetDeveloperKey), null, null, started: started, keySet: true);
        }

        public static void SetAppId(string appId)
        {
            AnalyticsLog.CheckInjected(AnalyticsClient.Attribution);
            ArgumentException.ThrowIfNullOrWhiteSpace(appId);
            bool started;
            lock (s_gate)
            {
                s_appId = appId;
                started = s_started;
            }
            AnalyticsLog.Add(AnalyticsClient.Attribution, nameof(SetAppId), appId, null, started: started);
        }

        /// <summary>Starts the client with the developer key.</summary>
        public static void Init(string devKey)
        {
            AnalyticsLog.CheckInjected(AnalyticsClient.Attribution);
            RequireKey(devKey);
            bool again;
            lock (s_gate)
            {
                again = s_started;
                s_started = true;
                s_keySet = true;
            }
            if (again) StageLog.Warning("AttributionClient.Init: the client is started already.");
            AnalyticsLog.Add(AnalyticsClient.Attribution, nameof(Init), null, null, started: true, keySet: true);
        }

        public static void TrackRichEvent(string name, IReadOnlyDictionary<string, string> values)
        {
            AnalyticsLog.CheckInjected(AnalyticsClient.Attribution);
            ArgumentNullException.ThrowIfNull(name);
            var written = AnalyticsParams.Texts(values);
            AnalyticsLog.Add(AnalyticsClient.Attribution, nameof(TrackRichEvent), name, written, started: IsStarted);
        }

        // The key's text is never part of a message: an error names only what is wrong with it.
        private static void RequireKey(string devKey)
        {
            if (string.IsNullOrWhiteSpace(devKey)) throw new ArgumentException("The developer key is blank.", nameof(devKey));
        }

        static AttributionClient() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_gate)
            {
                s_started = false;
                s_keySet = false;
                s_appId = null;
            }
        }
    }
}
