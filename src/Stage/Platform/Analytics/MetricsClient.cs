using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>What the metrics client hands over with its activation notice.</summary>
    public sealed record MetricsConfig(string DeviceId, string Run);

    /// <summary>
    /// The metrics client: events by name, with or without a map of texts, 32-bit integers and nested maps. It takes
    /// events before its activation too. It activates when first used, at once unless <see cref="ActivationDelay"/>
    /// holds it; a subscriber added after the activation is told at once, inside its own call. Safe from any thread.
    /// </summary>
    public static class MetricsClient
    {
        private static readonly object s_gate = new();
        private static Action<MetricsConfig>? s_activated;
        private static MetricsConfig? s_config;
        private static bool s_used;
        private static float? s_delay;
        private static double s_dueAt = double.NaN;

        /// <summary>Unscaled seconds from the first use to the activation notice (tests, settings); 0 by default.</summary>
        public static float ActivationDelay
        {
            get
            {
                lock (s_gate) return s_delay ?? AnalyticsLog.SettingsActivationDelay ?? 0f;
            }
            set
            {
                if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A delay is a finite number of seconds, 0 or more.");
                lock (s_gate) s_delay = value;
            }
        }

        public static bool IsActivated
        {
            get
            {
                lock (s_gate) return s_config is not null;
            }
        }

        /// <summary>The activation notice; raised once, on the main thread when delayed.</summary>
        public static event Action<MetricsConfig> Activated
        {
            add
            {
                ArgumentNullException.ThrowIfNull(value);
                MetricsConfig? config;
                lock (s_gate)
                {
                    config = s_config;
                    if (config is null) s_activated += value;
                }
                if (config is null) Use();
                else Notify(value, config);
                // Activated by this very use: the new subscriber was told with the others.
            }
            remove
            {
                lock (s_gate) s_activated -= value;
            }
        }

        public static void ReportEvent(string name)
        {
            AnalyticsLog.CheckInjected(AnalyticsClient.Metrics);
            ArgumentNullException.ThrowIfNull(name);
            AnalyticsLog.Add(AnalyticsClient.Metrics, "ReportEvent", name, null);
            Use();
        }

        public static void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters)
        {
            AnalyticsLog.CheckInjected(AnalyticsClient.Metrics);
            ArgumentNullException.ThrowIfNull(name);
            var written = AnalyticsParams.Nested(parameters);
            AnalyticsLog.Add(AnalyticsClient.Metrics, "ReportEvent", name, written);
            Use();
        }

        /// <summary>The first use starts the activation: at once, or after the delay on the main thread's clock.</summary>
        private static void Use()
        {
            float delay;
            lock (s_gate)
            {
                if (s_used) return;
                s_used = true;
                delay = s_delay ?? AnalyticsLog.SettingsActivationDelay ?? 0f;
                if (delay > 0)
                {
                    s_dueAt = -delay;
                    AnalyticsLog.Attach();
                    return;
                }
            }
            Activate();
        }

        /// <summary>The driver's frame: a delayed activation comes due on the unscaled clock.</summary>
        internal static void Tick()
        {
            double due;
            lock (s_gate) due = s_dueAt;
            if (double.IsNaN(due)) return;
            double now = World.Current.UnscaledTimeD;
            if (due < 0)
            {
                // Timed from the first frame the driver saw the request: the use may have come from another thread.
                lock (s_gate) s_dueAt = now - due;
                return;
            }
            if (now + 1e-6 < due) return;
            lock (s_gate) s_dueAt = double.NaN;
            Activate();
        }

        private static void Activate()
        {
            Action<MetricsConfig>? handlers;
            MetricsConfig config;
            lock (s_gate)
            {
                if (s_config is not null) return;
                config = s_config = new MetricsConfig(AppInfo.DeviceUniqueIdentifier, AnalyticsLog.Run);
                handlers = s_activated;
                s_activated = null;
            }
            if (handlers is null) return;
            foreach (var d in handlers.GetInvocationList()) Notify((Action<MetricsConfig>)d, config);
        }

        private static void Notify(Action<MetricsConfig> handler, MetricsConfig config)
        {
            try
            {
                handler(config);
            }
            catch (Exception e)
            {
                World.Report(e, null);
            }
        }

        static MetricsClient() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_gate)
            {
                s_activated = null;
                s_config = null;
                s_used = false;
                s_delay = null;
                s_dueAt = double.NaN;
            }
        }
    }
}
