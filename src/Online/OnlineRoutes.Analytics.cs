using System;
using System.Buffers;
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
                // A full queue refuses before the body is read; the body is read before a parsing turn is taken, so
                // a client slow to send holds no turn.
                m_analytics.ThrowIfFull();
                var client = ClientOf(context);
                var (body, length) = await RentedBody(context, AnalyticsLog.MaxBatchBytes).ConfigureAwait(false);
                IReadOnlyList<AnalyticsLine> lines;
                Task<int> kept;
                try
                {
                    using (await m_analytics.IntakeAsync(context.RequestAborted).ConfigureAwait(false))
                    {
                        lines = ReadAnalyticsLines(body.AsSpan(0, length));
                        var now = m_core.Now;
                        m_analyticsQuota.Take(client, lines, length, now);
                        try
                        {
                            kept = m_analytics.AddAsync(lines, now);
                        }
                        catch
                        {
                            m_analyticsQuota.Refund(client, lines, length);
                            throw;
                        }
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(body);
                }
                int added;
                try
                {
                    added = await kept.ConfigureAwait(false);
                }
                catch
                {
                    m_analyticsQuota.Refund(client, lines, length);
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
        private static List<AnalyticsLine> ReadAnalyticsLines(ReadOnlySpan<byte> body)
        {
            var lines = new List<AnalyticsLine>();
            int number = 0;
            while (!body.IsEmpty)
            {
                int end = body.IndexOf((byte)'\n');
                if (end < 0) end = body.Length;
                number++;
                var span = body.Slice(0, end).TrimEnd((byte)'\r');
                body = end < body.Length ? body.Slice(end + 1) : default;
                if (span.IsEmpty) continue;
                lines.Add(ReadAnalyticsLine(span, number));
            }
            return lines;
        }

        /// <summary>
        /// One line: a single JSON object whose "device" and "run" are texts and whose "seq" is a whole number (of a
        /// name given twice, the last counts), kept as the object's own text. Read in place, without a document.
        /// </summary>
        private static AnalyticsLine ReadAnalyticsLine(ReadOnlySpan<byte> span, int number)
        {
            try
            {
                var reader = new Utf8JsonReader(span);
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                    throw new ServiceException(ServiceErrors.InvalidValue, $"Line {number} is not a JSON object.");
                int start = (int)reader.TokenStartIndex;
                string? device = null, run = null;
                long seq = 0;
                bool hasSeq = false;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    int name = reader.ValueTextEquals("device"u8) ? 1 : reader.ValueTextEquals("run"u8) ? 2 : reader.ValueTextEquals("seq"u8) ? 3 : 0;
                    reader.Read();
                    switch (name)
                    {
                        case 1:
                            device = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                            break;
                        case 2:
                            run = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                            break;
                        case 3:
                            hasSeq = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out seq);
                            break;
                    }
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                }
                int end = (int)reader.BytesConsumed;
                // Anything but white space after the object is not one JSON value.
                if (reader.Read()) throw new JsonException();
                if (device is null || run is null || !hasSeq)
                    throw new ServiceException(ServiceErrors.InvalidValue, $"Line {number} has no \"device\", \"run\" and \"seq\".");
                return new AnalyticsLine(device, run, seq, s_strictUtf8.GetString(span.Slice(start, end - start)));
            }
            // Text that is not UTF-8 is no JSON either: refused as the line it is, not a fault of the service.
            catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException)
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
