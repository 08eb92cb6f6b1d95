using System;
using System.IO;
using System.Text.Json;

namespace Stage.Online.Service
{
    /// <summary>The values laid into a new or reset store (<see cref="Tree"/>) and written for each new user.</summary>
    public sealed class ServiceSeed
    {
        public const string UidMark = "$uid";

        public static readonly ServiceSeed Empty = new(null, null);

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
            try
            {
                using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 * TreePath.MaxSegments });
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: the seed must be a JSON object.");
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
            catch (JsonException e)
            {
                throw new InvalidDataException($"{source}: not valid JSON ({e.Message}).", e);
            }
            catch (ServiceException e)
            {
                throw new InvalidDataException($"{source}: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// What the service reads from its content folder (content/online): the access rules and the seed. A missing or bad
    /// file fails the load, naming the file and what is wrong.
    /// </summary>
    public sealed class ServiceContent
    {
        public const string RulesFile = "rules.json";
        public const string SeedFile = "seed.json";

        public ServiceContent(AccessRules rules, ServiceSeed seed)
        {
            ArgumentNullException.ThrowIfNull(rules);
            ArgumentNullException.ThrowIfNull(seed);
            Rules = rules;
            Seed = seed;
        }

        public AccessRules Rules { get; }

        public ServiceSeed Seed { get; }

        /// <summary>Reads the service's files from <paramref name="folder"/>.</summary>
        public static ServiceContent Load(string folder)
        {
            ArgumentNullException.ThrowIfNull(folder);
            var rules = AccessRules.Load(Path.Combine(folder, RulesFile));
            var seedPath = Path.Combine(folder, SeedFile);
            var seed = File.Exists(seedPath) ? ServiceSeed.Parse(ReadText(seedPath), seedPath) : ServiceSeed.Empty;
            return new ServiceContent(rules, seed);
        }

        internal static string ReadText(string path)
        {
            try
            {
                return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"{path}: cannot be read ({e.Message}).", e);
            }
        }
    }
}
