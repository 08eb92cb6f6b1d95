using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Stage;

namespace Service
{
    /// <summary>
    /// How much one client may take of the service (content/online/limits.json): what one user may store, how much
    /// analytics one device or address may post, how fast one address and all of them together may make accounts, what
    /// kept copies may cost all writes. A member left out keeps its default; an unknown or bad one fails the load,
    /// naming it.
    /// </summary>
    public sealed record ServiceLimits
    {
        public const string FileName = "limits.json";

        /// <summary>All of one user's records and their kept versions together.</summary>
        public long UserQuotaBytes { get; init; } = 4L * 1024 * 1024;

        public long AnalyticsBytesPerDevicePerDay { get; init; } = 8L * 1024 * 1024;

        /// <summary>Bounds the analytics of one client address, so that made-up device ids gain nothing.</summary>
        public long AnalyticsBytesPerAddressPerMinute { get; init; } = 4L * 1024 * 1024;

        /// <summary>How many accounts one address may make at once before the rate holds.</summary>
        public int SignUpBurst { get; init; } = 20;

        public double SignUpsPerAddressPerMinute { get; init; } = 10;

        /// <summary>
        /// The accounts all addresses together may make a minute (per instance), a minute's worth at once: a ceiling
        /// that many addresses (a /8 of IPv4, a proxy's clients) cannot pass.
        /// </summary>
        public double ServiceSignUpsPerMinute { get; init; } = 600;

        /// <summary>
        /// What the kept copies of all records together may cost a second (per instance), shared fairly by the records
        /// that want copies: many accounts writing below large records cost the others' writes what one does.
        /// </summary>
        public long ServiceCopyBytesPerSecond { get; init; } = 1024 * 1024;

        public static readonly ServiceLimits Default = new();

        /// <summary>Reads a limits file: an object of the members above, in camel case, each a positive number.</summary>
        public static ServiceLimits Parse(string json, string source)
        {
            var root = SettingsJson.ParseObject(json, source, "limits");
            var limits = Default;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                if (!seen.Add(member.Name)) throw new InvalidDataException($"{source}: \"{member.Name}\" is given twice.");
                var v = member.Value;
                limits = member.Name switch
                {
                    "userQuotaBytes" => limits with { UserQuotaBytes = Whole(v, member.Name, source) },
                    "analyticsBytesPerDevicePerDay" => limits with { AnalyticsBytesPerDevicePerDay = Whole(v, member.Name, source) },
                    "analyticsBytesPerAddressPerMinute" => limits with { AnalyticsBytesPerAddressPerMinute = Whole(v, member.Name, source) },
                    "signUpBurst" => limits with { SignUpBurst = (int)Math.Min(Whole(v, member.Name, source), 1_000_000) },
                    "signUpsPerAddressPerMinute" => limits with { SignUpsPerAddressPerMinute = Positive(v, member.Name, source) },
                    "serviceSignUpsPerMinute" => limits with { ServiceSignUpsPerMinute = Positive(v, member.Name, source) },
                    "serviceCopyBytesPerSecond" => limits with { ServiceCopyBytesPerSecond = Whole(v, member.Name, source) },
                    _ => throw new InvalidDataException($"{source}: \"{member.Name}\" is not a limit (userQuotaBytes, "
                        + "analyticsBytesPerDevicePerDay, analyticsBytesPerAddressPerMinute, signUpBurst, signUpsPerAddressPerMinute, "
                        + "serviceSignUpsPerMinute, serviceCopyBytesPerSecond)."),
                };
            }
            return limits;
        }

        private static long Whole(JsonElement v, string name, string source)
            => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n > 0
                ? n
                : throw new InvalidDataException($"{source}: \"{name}\" must be a whole number above 0.");

        private static double Positive(JsonElement v, string name, string source)
            => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d > 0 && double.IsFinite(d)
                ? d
                : throw new InvalidDataException($"{source}: \"{name}\" must be a number above 0.");
    }
}
