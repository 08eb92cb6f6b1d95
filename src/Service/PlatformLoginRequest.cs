using System;
using System.Text;
using System.Text.Json;

namespace Service
{
    /// <summary>
    /// The JSON of the platform sign-in route: <c>{platform, user}</c> in (nothing after the object), <c>{token}</c> out;
    /// one form for both transports.
    /// </summary>
    public static class PlatformLoginRequest
    {
        public static (string Platform, string User) Read(ReadOnlySpan<byte> body)
        {
            try
            {
                var reader = new Utf8JsonReader(body);
                using var doc = JsonDocument.ParseValue(ref reader);
                var root = doc.RootElement;
                // Only white space may follow the object; anything else makes the reader throw.
                if (reader.Read()) throw new JsonException();
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("platform", out var p) && p.ValueKind == JsonValueKind.String
                    && root.TryGetProperty("user", out var u) && u.ValueKind == JsonValueKind.String)
                    return (p.GetString()!, u.GetString()!);
            }
            catch (JsonException)
            {
            }
            throw new ServiceException(ServiceErrors.InvalidArgument, "The body must be {\"platform\",\"user\"}.");
        }

        public static string Reply(string token)
        {
            var b = new StringBuilder("{\"token\":");
            TreeValue.AppendString(b, token);
            return b.Append('}').ToString();
        }

        public static string Error(ServiceException e)
        {
            var b = new StringBuilder("{\"error\":{\"code\":");
            TreeValue.AppendString(b, e.Code);
            b.Append(",\"message\":");
            TreeValue.AppendString(b, e.Code == ServiceErrors.Internal ? "Internal error." : e.Message);
            return b.Append("}}").ToString();
        }
    }
}
