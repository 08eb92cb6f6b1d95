/*
 * Translates between calls and the text on the wire, and keeps the identity that replies bring.
 * Encode builds the request text when a call is sent, adding the identity held at that moment.
 * TryDecode undoes the same layers in reverse order, and TakeIdentity then stores the id and token
 * for later calls.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Ostrel.Storage.Json;

namespace Ostrel.Server
{
    public partial class ServerConnection
    {
        internal const string MalformedReply = "malformed reply";

        /// <summary>The call as the server reads it: compact JSON, enciphered, then Base64.</summary>
        private string Encode(string method, JsonNode? data)
        {
            var call = JsonNode.NewObject();
            call.SetField("method", JsonNode.NewString(method));
            if (m_token is not null)
            {
                call.SetField("id", JsonNode.NewString(m_id.ToString(CultureInfo.InvariantCulture)));
                call.SetField("token", JsonNode.NewString(m_token));
            }
            // Null data leaves the field out instead of sending a JSON null.
            if (data is not null) call.SetField("data", data);
            return Convert.ToBase64String(m_crypt.Encrypt(call.Print()));
        }

        /// <summary>Reads a 200 reply's body; a body that is not Base64 or not a JSON object is a fault, named.</summary>
        private bool TryDecode(string body, [NotNullWhen(true)] out JsonNode? reply, out string fault)
        {
            reply = null;
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(body);
            }
            catch (FormatException)
            {
                fault = MalformedReply + ": not Base64";
                return false;
            }
            // Only bad Base64 is caught above; an exception thrown here reaches Finish, which
            // fails the call as a malformed reply.
            var node = JsonNode.Parse(m_crypt.Decrypt(bytes));
            if (node is null || !node.IsObject)
            {
                fault = MalformedReply + ": not a JSON object";
                return false;
            }
            reply = node;
            fault = string.Empty;
            return true;
        }

        /// <summary>
        /// An absent field keeps the value held, so a reply need not repeat the identity. A token
        /// that is present but not a string clears the held one, and the connection then counts as
        /// unauthenticated.
        /// </summary>
        private void TakeIdentity(JsonNode reply)
        {
            var id = reply.GetField("id");
            if (id is not null) m_id = ToInt32(id);
            var token = reply.GetField("token");
            if (token is not null) m_token = token.Kind == JsonNodeKind.String ? token.StringValue : null;
        }

        private static int ToInt32(JsonNode node)
        {
            if (node.Kind != JsonNodeKind.Number) return 0;
            // Keeps the low 32 bits instead of clamping: 4294967297 becomes 1.
            if (node.HasInteger) return unchecked((int)node.IntegerValue);
            // Rounded to nearest; beyond the range the nearest end, and NaN as nothing.
            double rounded = Math.Round((double)node.FloatValue);
            if (double.IsNaN(rounded)) return 0;
            // Here 3000000000.0 becomes 2147483647. Halves were rounded to the even neighbour, so
            // 2.5 gives 2.
            return (int)Math.Clamp(rounded, int.MinValue, int.MaxValue);
        }
    }
}
