using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Service;
using Stage;

namespace Online
{
    internal sealed partial class OnlineRoutes
    {
        /// <summary>The largest page of lines read back at once.</summary>
        public const int MaxAnalyticsPage = 1000;

        /// <summary>
        /// The analytics collector: <c>POST /analytics/events</c> takes NDJSON lines of the games' event files without a
        /// sign-in (events come before it), each kept once by (device, run, seq), a body of at most the game's largest
        /// batch, within the quotas of its devices and its address; <c>GET /analytics/events?after=&amp;limit=</c>
        /// reads them back, under the admin key, since the lines name devices.
        /// </summary>
        private void MapAnalytics(WebApplication app)
        {
            app.MapPost("/analytics/events", context => Serve(context, FaultKind.Analytics, async () =>
            {
                var body = await Body(context, AnalyticsLog.MaxBatchBytes).ConfigureAwait(false);
                var lines = ReadAnalyticsLines(body);
                var client = ClientOf(context);
                var now = m_core.Now;
                m_analyticsQuota.Take(client, lines, body.Length, now);
                int added;
                try
                {
                    added = await m_analytics.AddAsync(lines, now).ConfigureAwait(false);
                }
                catch
                {
                    m_analyticsQuota.Refund(client, lines, body.Length);
                    throw;
                }
                return Json(w =>
                {
                    w.WriteStartObject();
                    w.WriteNumber("received", lines.Count);
                    w.WriteNumber("stored", added);
                    w.WriteEndObject();
                });
            }));
            if (m_adminKeyHash is null) return;
            app.MapGet("/analytics/events", context =>
            {
                CheckAdmin(context);
                long after = Number(context, "after", 0, long.MaxValue, 0);
                int limit = (int)Number(context, "limit", 1, MaxAnalyticsPage, 100);
                var events = m_analytics.Read(after, limit);
                return Reply(context, StatusCodes.Status200OK, Json(w =>
                {
                    w.WriteStartObject();
                    w.WriteStartArray("events");
                    foreach (var e in events)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("id", e.Id);
                        w.WriteString("received", e.Received.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                        w.WritePropertyName("line");
                        w.WriteRawValue(e.Line, skipInputValidation: true);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteNumber("next", events.Count == 0 ? after : events[^1].Id);
                    w.WriteEndObject();
                }));
            });
        }

        /// <summary>The body's lines, every one a record of an event file; one that is not refuses the whole body.</summary>
        private static List<AnalyticsLine> ReadAnalyticsLines(byte[] body)
        {
            var lines = new List<AnalyticsLine>();
            int start = 0, number = 0;
            while (start < body.Length)
            {
                int end = Array.IndexOf(body, (byte)'\n', start);
                if (end < 0) end = body.Length;
                number++;
                var span = body.AsSpan(start, end - start).TrimEnd((byte)'\r');
                start = end + 1;
                if (span.IsEmpty) continue;
                lines.Add(ReadAnalyticsLine(span, number));
            }
            return lines;
        }

        private static AnalyticsLine ReadAnalyticsLine(ReadOnlySpan<byte> span, int number)
        {
            try
            {
                using var doc = JsonDocument.Parse(span.ToArray());
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    throw new ServiceException(ServiceErrors.InvalidValue, $"Line {number} is not a JSON object.");
                if (!root.TryGetProperty("device", out var device) || device.ValueKind != JsonValueKind.String
                    || !root.TryGetProperty("run", out var run) || run.ValueKind != JsonValueKind.String
                    // Asked of a text or a null, TryGetInt64 throws rather than answering: that would be a 500, which
                    // the game sends again for ever instead of passing the batch over.
                    || !root.TryGetProperty("seq", out var seq) || seq.ValueKind != JsonValueKind.Number || !seq.TryGetInt64(out long n))
                    throw new ServiceException(ServiceErrors.InvalidValue, $"Line {number} has no \"device\", \"run\" and \"seq\".");
                return new AnalyticsLine(device.GetString()!, run.GetString()!, n, root.GetRawText());
            }
            catch (JsonException)
            {
                throw new ServiceException(ServiceErrors.InvalidValue, $"Line {number} is not a JSON object.");
            }
        }

        private static long Number(HttpContext context, string name, long min, long max, long fallback)
        {
            var text = context.Request.Query[name].ToString();
            if (text.Length == 0) return fallback;
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
                throw new ServiceException(ServiceErrors.InvalidArgument, $"\"{name}\" must be a whole number from {min} to {max}.");
            return value;
        }
    }
}
