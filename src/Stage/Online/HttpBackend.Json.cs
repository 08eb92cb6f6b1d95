/*
 * Builds the JSON bodies that the HTTP calls send and turns the reply texts into typed results. A
 * call hands one of the readers to Send, which runs it only on the size-bounded text of a 2xx
 * reply. A reader rejects a reply by throwing, and Send maps JsonException,
 * InvalidOperationException, KeyNotFoundException and FormatException to invalid-reply; an
 * exception of a type Send does not catch would pass through unmapped. No state is kept, and each
 * reader disposes its document on return, so a result must not hold on to a JsonElement.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;
using Service;

namespace Stage.Online
{
    internal sealed partial class HttpBackend
    {
        /// <summary>
        /// The writer escapes names and values, so a quote in a password cannot break the body:
        /// ("email", "a") gives {"email":"a"}.
        /// </summary>
        private static string Body(params (string Name, string Value)[] fields) => Body(w =>
        {
            foreach (var (name, value) in fields) w.WriteString(name, value);
        });

        private static string Body(Action<Utf8JsonWriter> members)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
            // Disposing the writer flushes it into the buffer; the text must be read after this
            // block, or its end could be missing.
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                members(w);
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        /// <summary>
        /// On success the caller owns the document and must dispose it; on a wrong root kind it is
        /// disposed here, since the caller never receives it.
        /// </summary>
        private static JsonDocument Parse(string text, JsonValueKind kind)
        {
            var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 * TreePath.MaxSegments });
            if (doc.RootElement.ValueKind == kind) return doc;
            doc.Dispose();
            throw new InvalidOperationException($"The reply is not a JSON {kind}.");
        }

        private static string Text(JsonElement e, string name)
            => SettingsJson.AsText(e.GetProperty(name)) ?? throw new InvalidOperationException($"\"{name}\" is not a text.");

        /// <summary>
        /// Checks only that the root is an object: {} and {"x":1} both pass, [] fails. The true
        /// merely gives Send a result to return.
        /// </summary>
        private static bool ReadEmpty(string text)
        {
            using var _ = Parse(text, JsonValueKind.Object);
            return true;
        }

        private static IReadOnlyList<KeyValuePair<string, TreeValue>> ReadQuery(string text)
        {
            using var doc = Parse(text, JsonValueKind.Array);
            var list = new List<KeyValuePair<string, TreeValue>>();
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                // One entry without a usable value fails the whole query instead of being skipped;
                // the list keeps the reply's order.
                var value = TreeValue.FromStored(entry.GetProperty("value")) ?? throw new InvalidOperationException("An entry has no value.");
                list.Add(new KeyValuePair<string, TreeValue>(Text(entry, "key"), value));
            }
            return list;
        }

        private static SignInResult ReadSignIn(string text)
        {
            using var doc = Parse(text, JsonValueKind.Object);
            var r = doc.RootElement;
            // GetInt32 throws FormatException for a number such as 1.5 and
            // InvalidOperationException for a quoted "15".
            return new SignInResult(Text(r, "uid"), Text(r, "idToken"), Text(r, "refreshToken"), r.GetProperty("expiresIn").GetInt32(),
                r.GetProperty("isAnonymous").GetBoolean());
        }

        private static IReadOnlyList<string> ReadTexts(string text)
        {
            using var doc = Parse(text, JsonValueKind.Array);
            var list = new List<string>();
            // GetString returns null only for a JSON null and itself throws for a number or
            // object, so both end as a rejected reply. An empty array gives an empty list.
            foreach (var item in doc.RootElement.EnumerateArray()) list.Add(item.GetString() ?? throw new InvalidOperationException("An item is not a text."));
            return list;
        }

        private static IReadOnlyDictionary<string, string> ReadConfig(string text)
        {
            using var doc = Parse(text, JsonValueKind.Object);
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            // The indexer lets the last of duplicate names win, where Add would throw
            // ArgumentException, which Send does not map.
            foreach (var p in doc.RootElement.EnumerateObject()) entries[p.Name] = p.Value.GetString() ?? throw new InvalidOperationException("A value is not a text.");
            return entries;
        }

        /// <summary>
        /// The permissions array must be present, though it may be empty; a null item rejects the
        /// whole login reply.
        /// </summary>
        private static SocialLoginReply ReadSocialLogin(string text)
        {
            using var doc = Parse(text, JsonValueKind.Object);
            var r = doc.RootElement;
            var permissions = new List<string>();
            foreach (var p in r.GetProperty("permissions").EnumerateArray()) permissions.Add(p.GetString() ?? throw new InvalidOperationException("A permission is not a text."));
            return new SocialLoginReply(Text(r, "accessToken"), Text(r, "userId"), permissions, r.GetProperty("expires").GetInt64());
        }
    }
}
