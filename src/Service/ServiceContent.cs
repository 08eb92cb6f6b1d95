using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Stage;

namespace Service
{
    /// <summary>The values laid into a new or reset store (<see cref="Tree"/>) and written for each new user.</summary>
    public sealed class ServiceSeed
    {
        public const string UidMark = "$uid";

        private readonly string? m_newUser;

        /// <param name="newUser">The JSON text of the new user's values, "$uid" standing for the id.</param>
        public ServiceSeed(TreeValue? tree, string? newUser)
        {
            Tree = tree;
            m_newUser = newUser;
            // A template that does not read fails here, at start, rather than at the first sign-up.
            if (newUser is not null) NewUserFor("u");
        }

        /// <summary>The tree of a new store; each of its top-level children replaces the value of that name.</summary>
        public TreeValue? Tree { get; }

        /// <summary>The values written for a new user: the template with every "$uid" in keys and texts made the id.</summary>
        public TreeValue? NewUserFor(string userId)
        {
            ArgumentException.ThrowIfNullOrEmpty(userId);
            if (!TreePath.IsValidSegment(userId)) throw new ArgumentException("A user id must be one path segment.", nameof(userId));
            return m_newUser is null ? null : TreeValue.Parse(m_newUser.Replace(UidMark, userId, StringComparison.Ordinal));
        }

        public static ServiceSeed Parse(string json, string source)
        {
            ArgumentNullException.ThrowIfNull(json);
            var root = SettingsJson.ParseObject(json, source, "seed", 4 * TreePath.MaxSegments);
            try
            {
                JsonElement? Part(string name)
                {
                    if (!root.TryGetProperty(name, out var e)) return null;
                    if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: \"{name}\" must be an object.");
                    return e;
                }
                var tree = Part("tree") is { } t ? TreeValue.FromStored(t) : null;
                // "$uid" is no path segment, so the template stays text until a user's id fills it in.
                return new ServiceSeed(tree, Part("newUser")?.GetRawText());
            }
            catch (ServiceException e)
            {
                throw new InvalidDataException($"{source}: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Who the service serves: the game's application id and the social network's registration of it. The secret is the
    /// service's own (it vouches for the service when it verifies a social token); it never reaches the game, a log or a
    /// printout.
    /// </summary>
    public sealed class ServiceIdentity
    {
        public ServiceIdentity(string appId, string socialAppId, string socialAppSecret)
        {
            ArgumentException.ThrowIfNullOrEmpty(appId);
            ArgumentException.ThrowIfNullOrEmpty(socialAppId);
            ArgumentException.ThrowIfNullOrEmpty(socialAppSecret);
            AppId = appId;
            SocialAppId = socialAppId;
            SocialAppSecret = socialAppSecret;
        }

        public string AppId { get; }

        public string SocialAppId { get; }

        public string SocialAppSecret { get; }

        public override string ToString() => $"ServiceIdentity({AppId}, social {SocialAppId})";
    }

    /// <summary>
    /// What the service reads from its content folder (content/online): the access rules, its identity, the remote
    /// configuration, the seed and the limits. A missing or bad file fails the load, naming the file and what is wrong.
    /// </summary>
    public sealed class ServiceContent
    {
        public const string RulesFile = "rules.json";
        public const string SeedFile = "seed.json";
        public const string IdentityFile = "service.json";
        public const string ConfigFile = "config.json";

        public ServiceContent(AccessRules rules, ServiceIdentity identity, IReadOnlyDictionary<string, string> config, ServiceSeed seed,
            ServiceLimits? limits = null)
        {
            ArgumentNullException.ThrowIfNull(rules);
            ArgumentNullException.ThrowIfNull(identity);
            ArgumentNullException.ThrowIfNull(config);
            ArgumentNullException.ThrowIfNull(seed);
            Rules = rules;
            Identity = identity;
            Config = config;
            Seed = seed;
            Limits = limits ?? ServiceLimits.Default;
        }

        public AccessRules Rules { get; }

        public ServiceIdentity Identity { get; }

        /// <summary>The remote configuration's entries, key to text.</summary>
        public IReadOnlyDictionary<string, string> Config { get; }

        public ServiceSeed Seed { get; }

        public ServiceLimits Limits { get; }

        /// <summary>Reads the service's files from <paramref name="folder"/>.</summary>
        public static ServiceContent Load(string folder)
        {
            ArgumentNullException.ThrowIfNull(folder);
            var rules = AccessRules.Load(Path.Combine(folder, RulesFile));
            var identityPath = Path.Combine(folder, IdentityFile);
            var identity = ReadIdentity(ReadText(identityPath), identityPath);
            var configPath = Path.Combine(folder, ConfigFile);
            var config = ReadConfig(ReadText(configPath), configPath);
            var seedPath = Path.Combine(folder, SeedFile);
            var seed = ServiceSeed.Parse(ReadText(seedPath), seedPath);
            var limitsPath = Path.Combine(folder, ServiceLimits.FileName);
            var limits = ServiceLimits.Parse(ReadText(limitsPath), limitsPath);
            return new ServiceContent(rules, identity, config, seed, limits);
        }

        private static ServiceIdentity ReadIdentity(string json, string source)
        {
            var root = SettingsJson.ParseObject(json, source, "identity");
            string Text(string name) => SettingsJson.RequiredText(root, name, source, allowEmpty: false);
            return new ServiceIdentity(Text("appId"), Text("socialAppId"), Text("socialAppSecret"));
        }

        /// <summary>A flat object of texts: the remote configuration's keys and values.</summary>
        public static IReadOnlyDictionary<string, string> ReadConfig(string json, string source)
        {
            var root = SettingsJson.ParseObject(json, source, "remote configuration");
            var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
                entries[p.Name] = SettingsJson.AsText(p.Value) ?? throw new InvalidDataException($"{source}: the value of \"{p.Name}\" must be a text.");
            return entries;
        }

        internal static string ReadText(string path)
        {
            try
            {
                return RegularFile.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"{path}: cannot be read ({e.Message}).", e);
            }
        }
    }
}
