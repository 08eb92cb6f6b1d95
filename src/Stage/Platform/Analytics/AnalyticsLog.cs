using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// The one recorder behind the analytics and attribution clients: every call becomes a JSON line of
    /// "analytics/events.jsonl" in the data folder, written at the end of the frame that made it (and at a quit and a
    /// tear-down), and, when a collector is configured, posted to it in the background of the frames. Recording is
    /// safe from any thread and never waits for the disk or the network.
    /// </summary>
    public static partial class AnalyticsLog
    {
        public const string Folder = "analytics";
        public const string FileName = "analytics/events.jsonl";
        public const string OlderFileName = "analytics/events.1.jsonl";
        public const string SettingsFileName = "analytics.json";

        /// <summary>How many records the recorder keeps in memory for <see cref="Records"/>.</summary>
        public const int KeptRecords = 10_000;

        private static readonly object s_gate = new();
        private static readonly List<AnalyticsRecord> s_records = new();
        private static readonly List<AnalyticsRecord> s_pending = new();
        private static readonly int[] s_failNext = new int[5];
        private static readonly JsonWriterOptions s_jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        private static readonly ArrayBufferWriter<byte> s_envelope = new(512);
        private static readonly Utf8JsonWriter s_writer = new(s_envelope, s_jsonOptions);

        [ThreadStatic] private static ArrayBufferWriter<byte>? s_params;
        [ThreadStatic] private static Utf8JsonWriter? s_paramsWriter;

        private static bool s_started;
        private static string s_run = string.Empty;
        private static string s_device = string.Empty;
        private static long s_seq;
        private static string? s_collectorUrl;
        private static bool s_collectorSet;
        private static float? s_settingsActivationDelay;

        /// <summary>This start's random id, which every record carries.</summary>
        public static string Run
        {
            get
            {
                lock (s_gate)
                {
                    EnsureStarted();
                    return s_run;
                }
            }
        }

        /// <summary>
        /// Where the lines go besides the file: an absolute http or https address, or none (the default). Set by the host,
        /// else read from "analytics.json" at the content root ("collectorUrl").
        /// </summary>
        public static string? CollectorUrl
        {
            get
            {
                lock (s_gate)
                {
                    EnsureStarted();
                    return s_collectorUrl;
                }
            }
            set
            {
                if (value is not null && !IsHttpAddress(value))
                    throw new ArgumentException($"'{value}' is not an absolute http or https address.", nameof(value));
                lock (s_gate)
                {
                    s_collectorUrl = value;
                    s_collectorSet = true;
                }
            }
        }

        /// <summary>The records made in this process (the last <see cref="KeptRecords"/>), oldest first.</summary>
        public static IReadOnlyList<AnalyticsRecord> Records
        {
            get
            {
                lock (s_gate) return s_records.ToArray();
            }
        }

        /// <summary>The records of one client with one name, oldest first.</summary>
        public static IReadOnlyList<AnalyticsRecord> Find(AnalyticsClient client, string? name)
        {
            var found = new List<AnalyticsRecord>();
            lock (s_gate)
            {
                foreach (var r in s_records)
                    if (r.Client == client && r.Name == name) found.Add(r);
            }
            return found;
        }

        /// <summary>Forgets the records kept in memory; the file keeps them.</summary>
        public static void Clear()
        {
            lock (s_gate) s_records.Clear();
        }

        /// <summary>Tests: the next <paramref name="count"/> calls of a client throw "injected failure" before recording anything.</summary>
        public static void FailNext(AnalyticsClient client, int count)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(count);
            lock (s_gate) s_failNext[(int)client] = count;
        }

        internal static bool IsHttpAddress(string text)
            => Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

        /// <summary>The metrics client's activation delay from the settings file, when it names one.</summary>
        internal static float? SettingsActivationDelay
        {
            get
            {
                lock (s_gate)
                {
                    EnsureStarted();
                    return s_settingsActivationDelay;
                }
            }
        }

        // ---- recording --------------------------------------------------------------------------------------------

        /// <summary>Throws the injected failure of a client's next call, if one is due.</summary>
        internal static void CheckInjected(AnalyticsClient client)
        {
            lock (s_gate)
            {
                if (s_failNext[(int)client] <= 0) return;
                s_failNext[(int)client]--;
            }
            throw new InvalidOperationException("injected failure");
        }

        /// <summary>This thread's writer for a call's parameters, emptied.</summary>
        internal static Utf8JsonWriter ParamsWriter()
        {
            var buffer = s_params ??= new ArrayBufferWriter<byte>(256);
            buffer.Clear();
            var w = s_paramsWriter ??= new Utf8JsonWriter(buffer, s_jsonOptions);
            w.Reset(buffer);
            return w;
        }

        /// <summary>What this thread's parameters writer holds, as bytes.</summary>
        internal static byte[] ParamsWritten()
        {
            s_paramsWriter!.Flush();
            return s_params!.WrittenSpan.ToArray();
        }

        /// <summary>Records one call: a line of the file, in call order.</summary>
        internal static void Add(AnalyticsClient client, string call, string? name, byte[]? parameters, double? value = null,
            bool? started = null, bool keySet = false)
        {
            var world = World.CurrentOrNull;
            bool live = world is { IsTornDown: false };
            int frame = live ? world!.FrameCount : 0;
            double time = live ? world!.UnscaledTimeD : 0;
            var utc = WallClock.UtcNow;
            AnalyticsRecord record;
            lock (s_gate)
            {
                EnsureStarted();
                long seq = ++s_seq;
                var w = s_writer;
                s_envelope.Clear();
                w.Reset(s_envelope);
                w.WriteStartObject();
                w.WriteString("run", s_run);
                w.WriteNumber("seq", seq);
                w.WriteString("device", s_device);
                w.WriteString("client", AnalyticsRecord.ClientText(client));
                w.WriteString("call", call);
                if (name is null) w.WriteNull("name");
                else w.WriteString("name", name);
                w.WritePropertyName("params");
                if (parameters is null) w.WriteNullValue();
                else w.WriteRawValue(parameters, skipInputValidation: true);
                if (value is { } v && double.IsFinite(v)) w.WriteNumber("value", v);
                else w.WriteNull("value");
                w.WriteNumber("frame", frame);
                w.WriteNumber("time", Math.Round(time, 4));
                w.WriteString("utc", utc.ToString("O", CultureInfo.InvariantCulture));
                if (started is { } s) w.WriteBoolean("started", s);
                if (keySet) w.WriteBoolean("keySet", true);
                w.WriteEndObject();
                w.Flush();
                var line = new byte[s_envelope.WrittenCount + 1];
                s_envelope.WrittenSpan.CopyTo(line);
                line[^1] = (byte)'\n';
                record = new AnalyticsRecord(seq, client, call, name, parameters, value, line);
                s_records.Add(record);
                if (s_records.Count > KeptRecords + KeptRecords / 10) s_records.RemoveRange(0, s_records.Count - KeptRecords);
                s_pending.Add(record);
            }
            NeedFlush(world);
        }

        /// <summary>The first record of a start: its run id, the device, the settings, what the file needed repaired.</summary>
        private static void EnsureStarted()
        {
            if (s_started) return;
            s_started = true;
            s_run = Guid.NewGuid().ToString("N");
            try
            {
                s_device = AppInfo.DeviceUniqueIdentifier;
            }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException or ArgumentException)
            {
                s_device = "unknown";
                StageLog.Warning($"AnalyticsLog: the device id cannot be read ({e.Message}).");
            }
            ReadSettings();
            StartFile();
        }

        static AnalyticsLog() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_gate)
            {
                s_started = false;
                s_run = string.Empty;
                s_device = string.Empty;
                s_seq = 0;
                s_collectorUrl = null;
                s_collectorSet = false;
                s_settingsActivationDelay = null;
                s_records.Clear();
                s_pending.Clear();
                Array.Clear(s_failNext);
                ResetFileForTests();
                ResetCollectorForTests();
            }
        }
    }
}
