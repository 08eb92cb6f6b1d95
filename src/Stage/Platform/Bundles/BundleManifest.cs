using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// The versions of a set of bundles, read from the manifest bundle's entry "AssetBundleManifest.json":
    /// <c>{"bundles": {"season1": "&lt;32 hex digits&gt;", ...}}</c>.
    /// </summary>
    public sealed class BundleManifest
    {
        public const string EntryName = "AssetBundleManifest.json";

        private readonly Dictionary<string, BundleHash> m_hashes;

        private BundleManifest(Dictionary<string, BundleHash> hashes, List<string> names)
        {
            m_hashes = hashes;
            Names = names;
        }

        /// <summary>The bundles it names, in the manifest's order.</summary>
        public IReadOnlyList<string> Names { get; }

        /// <summary>The version of <paramref name="name"/>; the zero hash when the manifest does not name it.</summary>
        public BundleHash GetHash(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            return m_hashes.GetValueOrDefault(name);
        }

        /// <summary>
        /// The manifest in <paramref name="bundle"/>. A missing entry, JSON that does not read, a bad shape, a bad name or
        /// hash fails with an <see cref="InvalidDataException"/> naming what is wrong; nothing is skipped.
        /// </summary>
        public static BundleManifest Read(ContentBundle bundle)
        {
            ArgumentNullException.ThrowIfNull(bundle);
            var source = $"Manifest {bundle.Name}";
            if (!bundle.Contains(EntryName)) throw new InvalidDataException($"{source}: it has no entry \"{EntryName}\".");
            return Parse(bundle.ReadText(EntryName), source);
        }

        /// <summary>Reads the manifest's JSON; <paramref name="source"/> names it in errors.</summary>
        public static BundleManifest Parse(string json, string source)
        {
            var root = SettingsJson.ParseObject(json, source, "manifest entry");
            if (!root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{source}: it must be an object with the object \"bundles\".");
            var hashes = new Dictionary<string, BundleHash>(StringComparer.Ordinal);
            var names = new List<string>();
            foreach (var entry in bundles.EnumerateObject())
            {
                if (!ContentBundles.IsValidName(entry.Name)) throw new InvalidDataException($"{source}: \"{entry.Name}\" is not a bundle name.");
                if (entry.Value.ValueKind != JsonValueKind.String || !BundleHash.TryParse(entry.Value.GetString(), out var hash) || hash.IsZero)
                    throw new InvalidDataException($"{source}: the hash of \"{entry.Name}\" is not 32 hex digits ({entry.Value.GetRawText()}).");
                if (!hashes.TryAdd(entry.Name, hash)) throw new InvalidDataException($"{source}: \"{entry.Name}\" is named twice.");
                names.Add(entry.Name);
            }
            return new BundleManifest(hashes, names);
        }
    }
}
