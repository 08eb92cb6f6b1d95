using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Stage;

namespace Ostrel.Races
{
    /// <summary>One name set: its rules ("%50ka%100ru": tokens of a percentage and a syllable key) and syllables by key.</summary>
    public sealed class BotNameSet
    {
        public string Name { get; init; } = string.Empty;

        public List<string> Rules { get; init; } = new();

        public Dictionary<string, List<string>> Syllables { get; init; } = new();
    }

    /// <summary>
    /// Bot nicknames from syllable tables. A rule is a run of tokens, each "%" + a percentage (0-100) + a syllable key:
    /// a token adds a syllable drawn from its key's list when a draw in 0..98 falls below the percentage. "_" reads as a
    /// space; a name is at most 16 characters. Draws come from the world's random, so a seeded world repeats its names.
    /// </summary>
    public sealed class BotNameGenerator
    {
        /// <summary>The name sets, in content/config/BotNames.json.</summary>
        public const string DefaultPath = "config/BotNames";

        public const int MaxLength = 16;

        private static readonly Regex s_rule = new("^(?<token>(%([0-9]{1,2}|100))([a-z]+))+", RegexOptions.CultureInvariant);
        private static readonly Regex s_token = new("^%([0-9]{1,2}|100)([a-z]+)", RegexOptions.CultureInvariant);

        private readonly List<string> m_rules = new();
        private readonly Dictionary<string, BotNameSet> m_sets = new(StringComparer.Ordinal);

        /// <summary>The game's name sets.</summary>
        public BotNameGenerator()
            : this(LoadSets(DefaultPath))
        {
        }

        /// <summary>Every rule of every set that matches the rule pattern, in order; a later set with an equal rule owns it.</summary>
        public BotNameGenerator(IReadOnlyList<BotNameSet> sets)
        {
            ArgumentNullException.ThrowIfNull(sets);
            foreach (var set in sets)
                foreach (var rule in set.Rules)
                {
                    if (!Validate(rule)) continue;
                    m_rules.Add(rule);
                    m_sets[rule] = set;
                }
        }

        /// <summary>The rules in use, in order.</summary>
        public IReadOnlyList<string> Rules => m_rules;

        public static bool Validate(string rule) => rule is not null && s_rule.IsMatch(rule);

        /// <summary>The rules of <paramref name="rules"/> that match the rule pattern, in order.</summary>
        public static List<string> SelectValidatedRules(IEnumerable<string> rules)
        {
            var valid = new List<string>();
            foreach (var rule in rules)
                if (Validate(rule)) valid.Add(rule);
            return valid;
        }

        public string GetNextRandomName()
        {
            if (m_rules.Count == 0) throw new InvalidOperationException("There are no bot name rules to draw from.");
            var random = World.Current.Random;
            var rule = m_rules[random.Range(0, m_rules.Count)];
            var set = m_sets[rule];
            var name = new StringBuilder();
            foreach (Capture token in s_rule.Match(rule).Groups["token"].Captures)
            {
                var parts = s_token.Match(token.Value);
                int percent = int.Parse(parts.Groups[1].ValueSpan, provider: System.Globalization.CultureInfo.InvariantCulture);
                string key = parts.Groups[2].Value;
                if (random.Range(0, 99) >= percent) continue;
                if (!set.Syllables.TryGetValue(key, out var syllables) || syllables.Count == 0)
                    throw new InvalidOperationException("Syllable list for key:" + key + " is empty");
                name.Append(syllables[random.Range(0, syllables.Count)]);
            }
            name.Replace('_', ' ');
            if (name.Length > MaxLength) name.Length = MaxLength;
            return name.ToString();
        }

        /// <summary>
        /// Reads name sets from the text resource <paramref name="path"/>: an array of {"name", "rules": [...],
        /// "syllables": {key: [...]}}. A missing or unreadable file is an error naming it.
        /// </summary>
        public static List<BotNameSet> LoadSets(string path)
        {
            var text = Resources.Load<TextAsset>(path) ?? throw new FileNotFoundException($"The bot names file '{path}' is missing.", path);
            try
            {
                var sets = JsonSerializer.Deserialize<List<BotNameSet>>(text.Text, s_json);
                if (sets is null) throw new InvalidDataException("it holds no list of name sets");
                foreach (var set in sets)
                    if (set is null || set.Rules is null || set.Syllables is null) throw new InvalidDataException("a name set lacks its rules or syllables");
                return sets;
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                throw new InvalidDataException($"The bot names file '{path}' does not read: {e.Message}", e);
            }
        }

        private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true };
    }
}
