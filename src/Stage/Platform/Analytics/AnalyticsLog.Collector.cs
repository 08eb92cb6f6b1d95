using System;
using System.Globalization;
using System.IO;

namespace Stage
{
    public static partial class AnalyticsLog
    {
        public const string OffsetFileName = "analytics/collector.offset";

        /// <summary>The largest body posted to the collector.</summary>
        public const int MaxBatchBytes = 512 * 1024;

        /// <summary>The longest reply of the collector read.</summary>
        public const int MaxReplyBytes = 64 * 1024;

        /// <summary>The longest wait between two tries after a failure.</summary>
        public const double MaxBackoffSeconds = 60;

        // Main thread only.
        private static long s_offset;
        private static WebRequest? s_inFlight;
        private static long s_inFlightLength;
        private static double s_nextSend;
        private static double s_backoff;
        private static bool s_outage;
        private static int s_collectorGeneration;

        /// <summary>The collector as the driver reads it each frame, without starting the recorder.</summary>
        private static string? CollectorUrlNow
        {
            get
            {
                lock (s_gate) return s_collectorUrl;
            }
        }

        /// <summary>How far the collector has taken the file, in bytes.</summary>
        internal static long CollectorOffset => s_offset;

        /// <summary>
        /// Posts the lines on disk that the collector has not taken: one request at a time, at most one a second, a
        /// failure tried again after a wait that doubles up to a minute.
        /// </summary>
        private static void PumpCollector()
        {
            if (s_inFlight is not null || s_offset >= s_fileLength) return;
            var world = World.Current;
            double now = world.UnscaledTimeD;
            if (now < s_nextSend) return;
            var url = CollectorUrlNow;
            if (url is null) return;
            byte[] batch;
            try
            {
                batch = ReadBatch();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                StageLog.Warning($"AnalyticsLog: {FileName} cannot be read for the collector ({e.Message}).");
                s_nextSend = now + MaxBackoffSeconds;
                return;
            }
            if (batch.Length == 0) return;
            s_nextSend = now + 1;
            Send(url, batch);
        }

        // Apart from the pump, whose every frame would otherwise make the completion's captured state on entry.
        private static void Send(string url, byte[] batch)
        {
            s_inFlightLength = batch.Length;
            int generation = s_collectorGeneration;
            // The collector answers a few counts: a longer reply is not its own, and reading 8 MiB of it would be waste.
            var request = WebRequest.Post(url, "application/x-ndjson", batch);
            request.MaxReplyBytes = MaxReplyBytes;
            s_inFlight = request;
            request.Send(done => Taken(done, generation));
        }

        /// <summary>The lines from the offset on, whole lines only, at most <see cref="MaxBatchBytes"/>.</summary>
        private static byte[] ReadBatch()
        {
            using var file = new FileStream(DataFiles.Resolve(FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            long available = Math.Min(s_fileLength, file.Length) - s_offset;
            if (available <= 0) return System.Array.Empty<byte>();
            var buffer = new byte[(int)Math.Min(available, MaxBatchBytes)];
            file.Position = s_offset;
            file.ReadExactly(buffer);
            int end = Array.LastIndexOf(buffer, (byte)'\n') + 1;
            if (end == buffer.Length) return buffer;
            if (end > 0) return buffer.AsSpan(0, end).ToArray();
            // One line longer than a whole batch: the collector could never take it, so it is passed over.
            long skip = LineEndAfter(file, s_offset);
            StageLog.Error($"AnalyticsLog: a record of {skip - s_offset} bytes is larger than a collector batch; it stays in the file only.");
            s_offset = skip;
            StoreOffset(s_offset);
            return System.Array.Empty<byte>();
        }

        private static long LineEndAfter(FileStream file, long from)
        {
            file.Position = from;
            int b;
            while ((b = file.ReadByte()) >= 0)
                if (b == '\n') return file.Position;
            return file.Length;
        }

        private static void Taken(WebRequest done, int generation)
        {
            if (generation != s_collectorGeneration || !ReferenceEquals(done, s_inFlight)) return;
            s_inFlight = null;
            double now = World.CurrentOrNull?.UnscaledTimeD ?? 0;
            long status = done.StatusCode;
            if (!done.IsNetworkError && status is >= 200 and < 300)
            {
                Advance();
                s_backoff = 0;
                if (s_outage) StageLog.Log("AnalyticsLog: the collector takes records again.");
                s_outage = false;
                return;
            }
            if (!done.IsNetworkError && status is 400 or 413)
            {
                // The collector will never take this batch; it stays in the file and the next one goes.
                StageLog.Error($"AnalyticsLog: the collector refused {s_inFlightLength} bytes of records ({Shorten(done.Error ?? "")}: {Shorten(done.Text)}); they stay in the file only.");
                Advance();
                return;
            }
            s_backoff = s_backoff <= 0 ? 1 : Math.Min(MaxBackoffSeconds, s_backoff * 2);
            s_nextSend = now + s_backoff;
            if (!s_outage) StageLog.Warning($"AnalyticsLog: the collector cannot be reached ({Shorten(done.Error ?? "")}); trying again, at most a minute apart.");
            s_outage = true;
        }

        private static void Advance()
        {
            s_offset += s_inFlightLength;
            StoreOffset(s_offset);
        }

        // The collector's reply is another program's text: escaped, so it writes no lines or terminal escapes into the log.
        private static string Shorten(string text)
        {
            var printable = LogText.Printable(text);
            return printable.Length <= 200 ? printable : printable[..200] + "...";
        }

        private static void StoreOffset(long offset)
        {
            try
            {
                DataFiles.WriteAllText(OffsetFileName, offset.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                StageLog.Warning($"AnalyticsLog: {OffsetFileName} cannot be written ({e.Message}); a new start may send some records again.");
            }
        }

        private static long LoadOffset()
        {
            try
            {
                if (!DataFiles.Exists(OffsetFileName)) return 0;
                var text = DataFiles.ReadAllText(OffsetFileName).Trim();
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var offset)) return offset;
                StageLog.Warning($"AnalyticsLog: {OffsetFileName} does not hold an offset; the collector is sent the whole file.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                StageLog.Warning($"AnalyticsLog: {OffsetFileName} cannot be read ({e.Message}); the collector is sent the whole file.");
            }
            return 0;
        }

        /// <summary>
        /// A world torn down: a batch still on the wire would report to that world only, and its times are that world's
        /// clock. It is let go (the next world sends it again, which the collector keeps once) and the wait starts anew.
        /// </summary>
        private static void ForgetWorldForCollector()
        {
            s_collectorGeneration++;
            s_inFlight?.Release();
            s_inFlight = null;
            s_nextSend = 0;
        }

        private static void ResetCollectorForTests()
        {
            s_inFlight?.Release();
            s_inFlight = null;
            s_offset = 0;
            s_inFlightLength = 0;
            s_nextSend = 0;
            s_backoff = 0;
            s_outage = false;
            s_collectorGeneration++;
        }
    }
}
