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
            if (name.Length > MaxLength) name.Length = KeptLength(name);
            return name.ToString();
        }

        /// <summary>
        /// Reads name sets from the text resource <paramref name="path"/>: an array of {"name", "rules": [...],
        /// "syllables": {key: [...]}}. A file that is missing, empty, not JSON, not such a list or a list of no set, or a set
        /// that gives no name (no rule of the pattern, a rule naming a key without syllables, or a rule that can give a name
        /// that shows no letter), is a <see cref="DataFormatException"/> naming it (and the set at fault).
        /// </summary>
        public static List<BotNameSet> LoadSets(string path)
        {
            var file = Resources.FileOf(path) ?? path + ".json";
            var text = Resources.Load<TextAsset>(path)
                ?? throw new DataFormatException(file, "", "the bot names cannot be read (there is no such file).");
            if (string.IsNullOrWhiteSpace(text.Text)) throw new DataFormatException(file, "", "the bot names cannot be read (it is empty).");
            List<BotNameSet>? sets;
            try
            {
                sets = JsonSerializer.Deserialize<List<BotNameSet>>(text.Text, s_json);
            }
            catch (JsonException e)
            {
                throw new DataFormatException(file, e.Path is { Length: > 1 } p ? p.TrimStart('$', '.') : "",
                    $"the bot names cannot be read ({e.Message.TrimEnd('.')}).", e);
            }
            if (sets is null) throw new DataFormatException(file, "", "the bot names must be a JSON list of name sets.");
            if (sets.Count == 0) throw new DataFormatException(file, "", "the bot names hold no name set to draw a name from.");
            for (int i = 0; i < sets.Count; i++)
            {
                if (sets[i] is not { Rules: not null, Syllables: not null })
                    throw new DataFormatException(file, $"[{i}]", "a name set needs its rules and syllables.");
                CheckRules(file, i, sets[i]);
            }
            return sets;
        }

        /// <summary>
        /// The length a name longer than <see cref="MaxLength"/> is cut to: <see cref="MaxLength"/> characters, one fewer
        /// where the cut would split a character of two halves (which would leave half of one behind).
        /// </summary>
        private static int KeptLength(StringBuilder name) => char.IsHighSurrogate(name[MaxLength - 1]) ? MaxLength - 1 : MaxLength;

        /// <summary>
        /// A set that gives no name is refused at load, since each draw would fail or name a bot with nothing to see: a
        /// set without a rule of the pattern, a rule naming a syllable key the set has no syllables for, or a rule that
        /// can give a name that shows no letter (<see cref="CanShowNothing"/>). Rules off the pattern are skipped, as at
        /// a draw.
        /// </summary>
        private static void CheckRules(string file, int index, BotNameSet set)
        {
            string name = set.Name is { Length: > 0 } ? $"the name set '{set.Name}'" : "the name set";
            bool any = false;
            for (int r = 0; r < set.Rules.Count; r++)
            {
                var rule = set.Rules[r];
                if (!Validate(rule)) continue;
                any = true;
                var tokens = new List<(int Percent, List<string> Syllables)>();
                foreach (Capture token in s_rule.Match(rule).Groups["token"].Captures)
                {
                    var parts = s_token.Match(token.Value);
                    string key = parts.Groups[2].Value;
                    if (!set.Syllables.TryGetValue(key, out var syllables) || syllables is not { Count: > 0 })
                        throw new DataFormatException(file, $"[{index}].rules[{r}]",
                            $"the rule '{rule}' of {name} names the syllable key '{key}', which has no syllables in the set.");
                    tokens.Add((int.Parse(parts.Groups[1].ValueSpan, provider: System.Globalization.CultureInfo.InvariantCulture), syllables));
                }
                if (CanShowNothing(tokens))
                    throw new DataFormatException(file, $"[{index}].rules[{r}]",
                        $"the rule '{rule}' of {name} can give a name that shows no letter: none of its tokens is sure to add one within a "
                        + $"name's {MaxLength} characters (a token under %99 may add nothing; '_', spaces, control and invisible characters, "
                        + "and those the font has no glyph for, show none).");
            }
            if (!any)
                throw new DataFormatException(file, $"[{index}].rules",
                    $"{name} has no rule to draw a name from (a rule is tokens of '%', a percentage and a syllable key, as '%100pre%50suf').");
        }

        /// <summary>
        /// Whether some draw of a rule's tokens (each a chance in percent and its syllables) gives a name in which no
        /// character shows with the text face once "_" reads as a space and the name is cut to <see cref="MaxLength"/>.
        /// It follows every draw at once by the lengths a name of nothing shown can have so far (past the cut, all
        /// lengths are one): a token under 99 may add nothing (a draw is 0 to 98), and each syllable either shows a letter
        /// that the cut keeps, which ends that draw with a name that shows, or leaves the name blank a few characters longer.
        /// </summary>
        private static bool CanShowNothing(List<(int Percent, List<string> Syllables)> tokens)
        {
            var blank = new HashSet<int> { 0 };
            foreach (var (percent, syllables) in tokens)
            {
                if (percent == 0) continue;
                var next = percent < 99 ? new HashSet<int>(blank) : new HashSet<int>();
                foreach (var syllable in syllables)
                {
                    var text = (syllable ?? "").Replace('_', ' ');
                    int shown = TextFace.FirstShownEnd(text);
                    foreach (int length in blank)
                    {
                        if (shown >= 0 && length + shown <= MaxLength) continue;
                        next.Add(Math.Min(length + text.Length, MaxLength));
                    }
                }
                blank = next;
                if (blank.Count == 0) return false;
            }
            return true;
        }

        private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true };
    }
}
