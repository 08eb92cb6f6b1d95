/*
 * Turns a State into one JSON document and back. Encode writes the sections and Decode reads them
 * under the same names, so a field added or renamed on one side has to follow on the other. Null
 * values are left out rather than written as null, and Decode treats a missing optional property
 * as null. Lookups such as Emails and Platforms are not written; Decode adds users through
 * WithUser and WithSaveUser so that these are built again. Damaged input ends in an exception, not
 * in a partly filled State.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Stage;

namespace Service
{
    public sealed partial class EmbeddedStore
    {
        // {"format":1,"key":"<Base64>","generation":1,"config":"{…}","backoff":{"<address>":{"failures":5,"until":"…","at":"…"}},
        //  "known":{"<address>":[{"hash":"<HMAC hex>","at":"…","backoff":{…as above…}}]},"tree":{…},"versions":{"Users/x":[{"at":"<round-trip UTC>","value":{…}}]},
        //  "users":{"<uid>":{"anonymous":false,"created":"…","email":"…","social":"…","hash":"<Base64>","salt":"<Base64>"}},
        //  "refresh":{"<SHA-256 hex>":{"uid":"…","expires":"…","family":"<hash>","spent":"…","successor":"<hash>"}},
        //  "social":{"<SHA-256 hex>":{"user":"…","app":"…","permissions":["…"],"expires":"…"}},
        //  "saves":{"next":2,"users":{"1":{"platform":"…","user":"…","social":"…"}},"sessions":{"<SHA-256 hex>":{"user":1,"expires":"…"}},
        //           "copies":{"1":{"data":"…","hash":"…","root":{…},"at":"…"}},"versions":{"1":[{…as a copy…}]}}}
        private const int FormatVersion = 1;

        /// <summary>
        /// Parsing fails beyond MaxDepth, which is 64 unless set. It is tied to
        /// TreePath.MaxSegments so that it grows along with the depth a path may have.
        /// </summary>
        private static readonly JsonDocumentOptions s_fileOptions = new() { MaxDepth = 4 * TreePath.MaxSegments + 8 };

        /// <summary>
        /// Builds the whole document in memory and returns it as one array; writing it anywhere is
        /// up to the caller.
        /// </summary>
        private static byte[] Encode(State state)
        {
            var buffer = new ArrayBufferWriter<byte>(4096);
            // SkipValidation turns off the writer's structure checks, so a missing WriteEndObject
            // or a value without a name would give a broken document without any exception.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("format", FormatVersion);
                // Left out when null: Decode refuses a key that is present but not a text.
                if (state.Key is not null) w.WriteString("key", Convert.ToBase64String(state.Key));
                // Zero is left out, and Decode reads a missing generation as 0.
                if (state.Generation > 0) w.WriteNumber("generation", state.Generation);
                // Written as a JSON string holding escaped JSON, not as a nested object, so the
                // text comes back character for character.
                if (state.Config is not null) w.WriteString("config", state.Config);
                w.WriteStartObject("backoff");
                foreach (var (account, b) in state.Backoffs) WriteBackoff(w, account, b);
                w.WriteEndObject();
                w.WriteStartObject("known");
                foreach (var (account, clients) in state.KnownClients)
                {
                    w.WriteStartArray(account);
                    // Array order is list order, so the clients come back in the sequence
                    // PutKnownClients was given.
                    foreach (var c in clients)
                    {
                        w.WriteStartObject();
                        w.WriteString("hash", c.Hash);
                        w.WriteString("at", Stamp(c.SignedInAt));
                        if (c.Backoff is { } b) WriteBackoff(w, "backoff", b);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                if (state.Tree is not null)
                {
                    w.WritePropertyName("tree");
                    // The tree's own JSON goes in as it is, unchecked, so ToJson has to yield
                    // exactly one valid value that TreeValue.FromStored can read.
                    w.WriteRawValue(state.Tree.ToJson(), skipInputValidation: true);
                }
                w.WriteStartObject("versions");
                foreach (var (path, list) in state.Versions)
                {
                    w.WriteStartArray(path);
                    // Written newest first, as held. KeepVersion and TrimVersions take later
                    // entries for older ones, so this order must survive a round trip.
                    foreach (var v in list)
                    {
                        w.WriteStartObject();
                        w.WriteString("at", Stamp(v.ReplacedAt));
                        w.WritePropertyName("value");
                        w.WriteRawValue(v.Value.ToJson(), skipInputValidation: true);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                w.WriteStartObject("users");
                foreach (var (uid, u) in state.Users)
                {
                    w.WriteStartObject(uid);
                    w.WriteBoolean("anonymous", u.IsAnonymous);
                    w.WriteString("created", Stamp(u.CreatedAt));
                    // This and the next three are written only when set, since OptionalText
                    // accepts a missing property but throws on one that is not a text.
                    if (u.Email is not null) w.WriteString("email", u.Email);
                    if (u.SocialId is not null) w.WriteString("social", u.SocialId);
                    if (u.PasswordHash is not null) w.WriteString("hash", Convert.ToBase64String(u.PasswordHash));
                    if (u.PasswordSalt is not null) w.WriteString("salt", Convert.ToBase64String(u.PasswordSalt));
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteStartObject("refresh");
                foreach (var (hash, r) in state.Refresh)
                {
                    w.WriteStartObject(hash);
                    w.WriteString("uid", r.Uid);
                    w.WriteString("expires", Stamp(r.ExpiresAt));
                    w.WriteString("family", r.Family);
                    // An unspent session has neither "spent" nor "successor"; a revoked one has
                    // "spent" alone.
                    if (r.SpentAt is { } spent) w.WriteString("spent", Stamp(spent));
                    if (r.Successor is not null) w.WriteString("successor", r.Successor);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteStartObject("social");
                foreach (var (hash, g) in state.Grants)
                {
                    w.WriteStartObject(hash);
                    w.WriteString("user", g.SocialUserId);
                    w.WriteString("app", g.AppId);
                    w.WriteStartArray("permissions");
                    foreach (var p in g.Permissions) w.WriteStringValue(p);
                    w.WriteEndArray();
                    w.WriteString("expires", Stamp(g.ExpiresAt));
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                WriteSaves(w, state);
                w.WriteEndObject();
            }
            // Read only after the using block, because disposing the writer flushes its last bytes
            // into the buffer.
            return buffer.WrittenSpan.ToArray();
        }

        /// <summary>
        /// Serves two places: the "backoff" section, where the name is the account, and a known
        /// client, where the name is "backoff". ReadBackoff reads both.
        /// </summary>
        private static void WriteBackoff(Utf8JsonWriter w, string name, AccountBackoff b)
        {
            w.WriteStartObject(name);
            w.WriteNumber("failures", b.Failures);
            w.WriteString("until", Stamp(b.Until));
            w.WriteString("at", Stamp(b.At));
            w.WriteEndObject();
        }

        private static AccountBackoff ReadBackoff(JsonElement b) => new(b.GetProperty("failures").GetInt32(), ReadStamp(b, "until"), ReadStamp(b, "at"));

        /// <summary>
        /// Builds a State from the document, checking shape and format before anything else. Its
        /// own checks throw InvalidDataException, but other damage surfaces as the library's
        /// exceptions: JsonException for bad syntax, KeyNotFoundException for a missing required
        /// property, FormatException for bad Base64 or dates. A caller that wants to catch a
        /// damaged file has to expect them all.
        /// </summary>
        private static State Decode(byte[] bytes)
        {
            // Elements cannot be read once doc is disposed at the end of this method, so nothing
            // in the returned State may hold on to a JsonElement.
            using var doc = JsonDocument.Parse(bytes, s_fileOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
            // A missing format, a fraction such as 1.5 and another whole number such as 2 all end
            // in the same exception, so a document of another format is never read in part.
            if (!root.TryGetProperty("format", out var f) || !f.TryGetInt32(out int format) || format != FormatVersion)
                throw new InvalidDataException($"the file is not of format {FormatVersion}");
            byte[]? key = null;
            if (root.TryGetProperty("key", out var k)) key = Convert.FromBase64String(k.GetString() ?? throw new InvalidDataException("\"key\" is not a text"));
            TreeValue? tree = root.TryGetProperty("tree", out var t) ? TreeValue.FromStored(t) : null;
            // The builder collects entries in place, where adding to the immutable dictionary
            // would make a new one for each. The comparer is given here because no State exists
            // yet to take it from.
            var versions = ImmutableDictionary.CreateBuilder<string, ImmutableArray<TreeVersion>>(StringComparer.Ordinal);
            if (root.TryGetProperty("versions", out var vs))
            {
                foreach (var entry in vs.EnumerateObject())
                {
                    var list = ImmutableArray.CreateBuilder<TreeVersion>();
                    foreach (var item in entry.Value.EnumerateArray())
                    {
                        var at = ReadStamp(item, "at");
                        // A version has to hold a value, so null from FromStored is refused here,
                        // while for the tree above it simply means an empty store.
                        var value = TreeValue.FromStored(item.GetProperty("value")) ?? throw new InvalidDataException("a kept version is empty");
                        list.Add(new TreeVersion(at, value));
                    }
                    versions[entry.Name] = list.ToImmutable();
                }
            }
            // The State is made before the remaining sections are read, because WithUser and
            // ReadSaves extend an existing one.
            var state = new State
            {
                Tree = tree,
                Versions = versions.ToImmutable(),
                Key = key,
                Generation = root.TryGetProperty("generation", out var gen) ? gen.GetInt64() : 0,
                Config = OptionalText(root, "config"),
            };
            // This and the sections after it may be missing; the State then keeps its initial
            // value for them.
            if (root.TryGetProperty("backoff", out var bs))
            {
                // Starting from the State's own dictionary carries its key comparer over into the
                // result.
                var backoffs = state.Backoffs.ToBuilder();
                foreach (var entry in bs.EnumerateObject()) backoffs[entry.Name] = ReadBackoff(entry.Value);
                state = state with { Backoffs = backoffs.ToImmutable() };
            }
            if (root.TryGetProperty("known", out var ks))
            {
                var known = state.KnownClients.ToBuilder();
                foreach (var entry in ks.EnumerateObject())
                {
                    var clients = ImmutableArray.CreateBuilder<KnownClient>();
                    foreach (var c in entry.Value.EnumerateArray())
                        clients.Add(new KnownClient(Text(c, "hash"), ReadStamp(c, "at"), c.TryGetProperty("backoff", out var b) ? ReadBackoff(b) : null));
                    known[entry.Name] = clients.ToImmutable();
                }
                state = state with { KnownClients = known.ToImmutable() };
            }
            if (root.TryGetProperty("users", out var us))
            {
                foreach (var entry in us.EnumerateObject())
                {
                    var u = entry.Value;
                    // Added one at a time through WithUser, since setting Users in bulk would
                    // leave lookups by email and social id without these users.
                    state = state.WithUser(new ServiceUser(entry.Name, u.GetProperty("anonymous").GetBoolean(), ReadStamp(u, "created"))
                    {
                        Email = OptionalText(u, "email"),
                        SocialId = OptionalText(u, "social"),
                        PasswordHash = OptionalText(u, "hash") is { } h ? Convert.FromBase64String(h) : null,
                        PasswordSalt = OptionalText(u, "salt") is { } salt ? Convert.FromBase64String(salt) : null,
                    });
                }
            }
            if (root.TryGetProperty("refresh", out var rs))
            {
                // For an entry "ab" without a family, Family becomes "ab", so RevokeRefreshFamily
                // can still reach it. "spent" is tested for first because ReadStamp throws when
                // the property is missing.
                var refresh = state.Refresh.ToBuilder();
                // A token kept before families is a family of one.
                foreach (var entry in rs.EnumerateObject())
                    refresh[entry.Name] = new RefreshSession(entry.Value.GetProperty("uid").GetString()!, ReadStamp(entry.Value, "expires"))
                    {
                        Family = OptionalText(entry.Value, "family") ?? entry.Name,
                        SpentAt = entry.Value.TryGetProperty("spent", out _) ? ReadStamp(entry.Value, "spent") : null,
                        Successor = OptionalText(entry.Value, "successor"),
                    };
                state = state with { Refresh = refresh.ToImmutable() };
            }
            if (root.TryGetProperty("social", out var ss))
            {
                var grants = state.Grants.ToBuilder();
                foreach (var entry in ss.EnumerateObject())
                {
                    var g = entry.Value;
                    var permissions = new List<string>();
                    foreach (var p in g.GetProperty("permissions").EnumerateArray()) permissions.Add(p.GetString()!);
                    grants[entry.Name] = new SocialGrant(g.GetProperty("user").GetString()!, g.GetProperty("app").GetString()!,
                        permissions, ReadStamp(g, "expires"));
                }
                state = state with { Grants = grants.ToImmutable() };
            }
            // The section as a whole may be missing, but once present it needs all of "next",
            // "users", "sessions", "copies" and "versions", as ReadSaves fetches them with
            // GetProperty.
            if (root.TryGetProperty("saves", out var saves)) state = ReadSaves(saves, state);
            return state;
        }

        /// <summary>
        /// User ids become property names, which JSON allows only as text; they are written in the
        /// invariant culture and parsed back the same way in ReadSaves.
        /// </summary>
        private static void WriteSaves(Utf8JsonWriter w, State state)
        {
            w.WriteStartObject("saves");
            w.WriteNumber("next", state.NextSaveId);
            w.WriteStartObject("users");
            foreach (var (id, u) in state.SaveUsers)
            {
                w.WriteStartObject(id.ToString(CultureInfo.InvariantCulture));
                w.WriteString("platform", u.Platform);
                w.WriteString("user", u.PlatformUser);
                if (u.SocialUserId is not null) w.WriteString("social", u.SocialUserId);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("sessions");
            foreach (var (hash, session) in state.SaveSessions)
            {
                w.WriteStartObject(hash);
                // Here the id is a JSON number, unlike the property names around it, and is read
                // back with GetInt64.
                w.WriteNumber("user", session.UserId);
                w.WriteString("expires", Stamp(session.ExpiresAt));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("copies");
            foreach (var (id, copy) in state.Saves)
            {
                // WriteCopy writes an object without a name, so the name has to come first here;
                // in the version arrays below it writes plain elements.
                w.WritePropertyName(id.ToString(CultureInfo.InvariantCulture));
                WriteCopy(w, copy);
            }
            w.WriteEndObject();
            w.WriteStartObject("versions");
            foreach (var (id, list) in state.SaveVersions)
            {
                w.WriteStartArray(id.ToString(CultureInfo.InvariantCulture));
                foreach (var copy in list) WriteCopy(w, copy);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }

        private static void WriteCopy(Utf8JsonWriter w, SaveCopy copy)
        {
            w.WriteStartObject();
            w.WriteString("data", copy.Data);
            w.WriteString("hash", copy.Hash);
            w.WritePropertyName("root");
            // RootFields is JSON text and goes in unchecked. It has to be an object: ReadCopy
            // refuses anything else, so a wrong value would only show when the document is next
            // read.
            w.WriteRawValue(copy.RootFields, skipInputValidation: true);
            w.WriteString("at", Stamp(copy.SavedAt));
            w.WriteEndObject();
        }

        /// <summary>
        /// Adds the saves section to the State built so far and returns the result. Users go in
        /// first, one by one through WithSaveUser, so that the lookups by platform and social id
        /// know them.
        /// </summary>
        private static State ReadSaves(JsonElement saves, State state)
        {
            foreach (var entry in saves.GetProperty("users").EnumerateObject())
            {
                var u = entry.Value;
                state = state.WithSaveUser(new SaveUser(long.Parse(entry.Name, CultureInfo.InvariantCulture), Text(u, "platform"), Text(u, "user"))
                {
                    SocialUserId = OptionalText(u, "social"),
                });
            }
            var sessions = state.SaveSessions.ToBuilder();
            foreach (var entry in saves.GetProperty("sessions").EnumerateObject())
                sessions[entry.Name] = new SaveSession(entry.Value.GetProperty("user").GetInt64(), ReadStamp(entry.Value, "expires"));
            var copies = state.Saves.ToBuilder();
            foreach (var entry in saves.GetProperty("copies").EnumerateObject())
                copies[long.Parse(entry.Name, CultureInfo.InvariantCulture)] = ReadCopy(entry.Value);
            var versions = state.SaveVersions.ToBuilder();
            foreach (var entry in saves.GetProperty("versions").EnumerateObject())
            {
                var list = ImmutableArray.CreateBuilder<SaveCopy>();
                // Entries are added in document order, which keeps the newest version first.
                foreach (var item in entry.Value.EnumerateArray()) list.Add(ReadCopy(item));
                versions[long.Parse(entry.Name, CultureInfo.InvariantCulture)] = list.ToImmutable();
            }
            // The higher of the two next ids wins: a State already at 5 stays there when the
            // document says 2, and moves to 9 when it says 9. A lower value could make AddSaveUser
            // hand out an id that is already taken.
            return state with
            {
                NextSaveId = Math.Max(state.NextSaveId, saves.GetProperty("next").GetInt64()),
                SaveSessions = sessions.ToImmutable(),
                Saves = copies.ToImmutable(),
                SaveVersions = versions.ToImmutable(),
            };
        }

        /// <summary>
        /// Keeps the root fields as raw text, the form WriteCopy puts back; GetRawText makes a
        /// string of its own, so it outlives the parsed document.
        /// </summary>
        private static SaveCopy ReadCopy(JsonElement e)
        {
            var root = e.GetProperty("root");
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a copy's root fields are not an object");
            return new SaveCopy(Text(e, "data"), Text(e, "hash"), root.GetRawText(), ReadStamp(e, "at"));
        }

        /// <summary>
        /// A missing property throws KeyNotFoundException from GetProperty; one that AsText turns
        /// into null throws InvalidDataException with the property's name.
        /// </summary>
        private static string Text(JsonElement e, string name)
            => SettingsJson.AsText(e.GetProperty(name)) ?? throw new InvalidDataException($"\"{name}\" is not a text");

        /// <summary>
        /// Converts to UTC first, so 12:00 at +02:00 is written as 10:00 with a Z. The instant is
        /// kept to the tick and the original offset is dropped.
        /// </summary>
        private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

        /// <summary>
        /// A text without an offset is taken as UTC, and one with an offset is converted, so the
        /// result has offset zero either way.
        /// </summary>
        private static DateTimeOffset ReadStamp(JsonElement e, string name)
            => DateTimeOffset.Parse(Text(e, name),
                CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

        /// <summary>
        /// Only a missing property gives null; one that is present goes through Text and must hold
        /// a text.
        /// </summary>
        private static string? OptionalText(JsonElement e, string name)
            => e.TryGetProperty(name, out _) ? Text(e, name) : null;
    }
}
