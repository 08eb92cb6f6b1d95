using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Stage
{
    /// <summary>How the mediation stand-in behaves for one kind of advertisement.</summary>
    public sealed class AdUnitOptions
    {
        /// <summary>The share of loads that find an ad (0..1).</summary>
        public float FillRate { get; set; } = 0.9f;

        /// <summary>How long a load takes, drawn evenly between the two, in unscaled seconds.</summary>
        public (float Min, float Max) LoadLatency { get; set; } = (0.5f, 2f);

        /// <summary>How long a full-screen ad runs before it is over.</summary>
        public float ShowDuration { get; set; }

        /// <summary>The share of shows the network refuses (520).</summary>
        public float ShowFailRate { get; set; }

        /// <summary>Rewarded: the share of shows the viewer closes before the reward.</summary>
        public float CancelRate { get; set; }

        /// <summary>The share of loads and of shows that never answer.</summary>
        public float HangRate { get; set; }

        /// <summary>Loaded, rewarded and closed callbacks arrive twice, as some networks send them.</summary>
        public bool DuplicateCallbacks { get; set; }

        /// <summary>Rewarded: the closed callback comes before the rewarded one.</summary>
        public bool RewardAfterClose { get; set; }

        /// <summary>The viewer closes the ad as soon as it is over (otherwise it waits for <see cref="AdMediation.PressClose"/>).</summary>
        public bool AutoClose { get; set; } = true;

        /// <summary>Rewarded: how long after a load that found nothing the client tries again.</summary>
        public float RetryDelay { get; set; } = 30f;

        /// <summary>The placements of this kind; the first is the default one.</summary>
        public List<AdPlacement> Placements { get; set; } = new();
    }

    /// <summary>
    /// The mediation stand-in's behaviour: one <see cref="AdUnitOptions"/> per kind and the seed of its draws. The
    /// defaults can be changed without code in the optional "admediation.json" at the content root.
    /// </summary>
    public sealed class AdMediationOptions
    {
        public const string SettingsFileName = "admediation.json";

        /// <summary>The seed of every draw; none takes the world's seed, or 1 when the world has none.</summary>
        public ulong? Seed { get; set; }

        public AdUnitOptions Interstitial { get; set; } = new()
        {
            ShowDuration = 5f,
            Placements = { new AdPlacement("DefaultInterstitial") },
        };

        public AdUnitOptions Rewarded { get; set; } = new()
        {
            ShowDuration = 15f,
            Placements = { new AdPlacement("DefaultRewardedVideo", "Reward", 1) },
        };

        public AdUnitOptions Banner { get; set; } = new()
        {
            Placements = { new AdPlacement("DefaultBanner") },
        };

        public AdUnitOptions For(AdKind kind) => kind switch
        {
            AdKind.Interstitial => Interstitial,
            AdKind.Rewarded => Rewarded,
            _ => Banner,
        };

        /// <summary>The defaults, changed by "admediation.json" at the content root when there is one.</summary>
        public static AdMediationOptions Load()
        {
            var options = new AdMediationOptions();
            var path = Path.Combine(AppInfo.ContentRoot, SettingsFileName);
            if (!File.Exists(path)) return options;
            JsonElement root;
            try
            {
                root = SettingsJson.ReadObject(path, "settings");
            }
            catch (InvalidDataException e)
            {
                throw Wrapped(e, path);
            }
            return Read(root, options);
        }

        /// <summary>Reads settings text over <paramref name="options"/>: members left out keep their values.</summary>
        public static AdMediationOptions Parse(string json, AdMediationOptions options)
        {
            JsonElement root;
            try
            {
                root = SettingsJson.ParseObject(json, SettingsFileName, "settings");
            }
            catch (InvalidDataException e)
            {
                throw Wrapped(e, SettingsFileName);
            }
            return Read(root, options);
        }

        private static AdMediationOptions Read(JsonElement root, AdMediationOptions options)
        {
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "seed":
                        if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetUInt64(out var seed))
                            throw Bad("seed", "must be a whole number of 0 or more.");
                        options.Seed = seed;
                        break;
                    case "interstitial":
                        ReadUnit(member.Value, "interstitial", options.Interstitial);
                        break;
                    case "rewarded":
                        ReadUnit(member.Value, "rewarded", options.Rewarded);
                        break;
                    case "banner":
                        ReadUnit(member.Value, "banner", options.Banner);
                        break;
                    default:
                        throw Bad(member.Name, "is not a member of the settings (seed, interstitial, rewarded, banner).");
                }
            }
            return options;
        }

        private static void ReadUnit(JsonElement e, string path, AdUnitOptions unit)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Bad(path, "must be an object.");
            foreach (var member in e.EnumerateObject())
            {
                var at = path + "." + member.Name;
                var v = member.Value;
                switch (member.Name)
                {
                    case "fillRate": unit.FillRate = Rate(v, at); break;
                    case "showFailRate": unit.ShowFailRate = Rate(v, at); break;
                    case "cancelRate": unit.CancelRate = Rate(v, at); break;
                    case "hangRate": unit.HangRate = Rate(v, at); break;
                    case "showDuration": unit.ShowDuration = Seconds(v, at, positive: true); break;
                    case "retryDelay": unit.RetryDelay = Seconds(v, at, positive: true); break;
                    case "duplicateCallbacks": unit.DuplicateCallbacks = Flag(v, at); break;
                    case "rewardAfterClose": unit.RewardAfterClose = Flag(v, at); break;
                    case "autoClose": unit.AutoClose = Flag(v, at); break;
                    case "loadLatency":
                        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                            throw Bad(at, "must be two numbers of seconds, [min, max].");
                        var min = Seconds(v[0], at, positive: false);
                        var max = Seconds(v[1], at, positive: false);
                        if (max < min) throw Bad(at, "the least latency is above the greatest.");
                        unit.LoadLatency = (min, max);
                        break;
                    case "placements":
                        unit.Placements = Placements(v, at);
                        break;
                    default:
                        throw Bad(at, "is not a member of an ad kind's settings.");
                }
            }
        }

        private static List<AdPlacement> Placements(JsonElement v, string at)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw Bad(at, "must be a list of at least one placement.");
            var list = new List<AdPlacement>();
            int i = 0;
            foreach (var p in v.EnumerateArray())
            {
                var pat = $"{at}[{i++}]";
                if (p.ValueKind != JsonValueKind.Object) throw Bad(pat, "must be an object with a \"name\".");
                string? name = null, reward = "";
                int amount = 0;
                foreach (var m in p.EnumerateObject())
                {
                    switch (m.Name)
                    {
                        case "name": name = Text(m.Value, pat + ".name"); break;
                        case "rewardName": reward = Text(m.Value, pat + ".rewardName"); break;
                        case "rewardAmount":
                            if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetInt32(out amount) || amount < 0)
                                throw Bad(pat + ".rewardAmount", "must be a whole number of 0 or more.");
                            break;
                        default: throw Bad(pat + "." + m.Name, "is not a member of a placement (name, rewardName, rewardAmount).");
                    }
                }
                if (string.IsNullOrWhiteSpace(name)) throw Bad(pat + ".name", "must be a text that is not empty.");
                list.Add(new AdPlacement(name, reward, amount));
            }
            return list;
        }

        private static float Rate(JsonElement v, string at)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !(d >= 0 && d <= 1))
                throw Bad(at, "must be a number from 0 to 1.");
            return (float)d;
        }

        private static float Seconds(JsonElement v, string at, bool positive)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0 || (positive && d == 0) || d > 86400)
                throw Bad(at, positive ? "must be a number of seconds above 0." : "must be a number of seconds of 0 or more.");
            return (float)d;
        }

        private static bool Flag(JsonElement v, string at) => SettingsJson.AsFlag(v) ?? throw Bad(at, "must be true or false.");

        private static string Text(JsonElement v, string at) => SettingsJson.AsText(v) ?? throw Bad(at, "must be a text.");

        private static DataFormatException Bad(string member, string detail) => new(SettingsFileName, member, detail);

        /// <summary>The reader's error as the data format's, which names the file itself.</summary>
        private static DataFormatException Wrapped(InvalidDataException e, string source)
            => new(SettingsFileName, string.Empty, e.Message.StartsWith(source + ": ", StringComparison.Ordinal) ? e.Message[(source.Length + 2)..] : e.Message, e);
    }
}
