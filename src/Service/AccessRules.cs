using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Stage;

namespace Service
{
    public enum ReadAccess
    {
        None = 0,
        SignedIn = 1,
        Owner = 2,
    }

    public enum WriteAccess
    {
        None = 0,
        Owner = 1,

        /// <summary>Owner, and the entry before and after the write holds an "Id" equal to the caller's id.</summary>
        OwnerEntry = 2,
    }

    public enum RuleValueKind
    {
        Any = 0,
        Integer = 1,
        Object = 2,
    }

    /// <summary>One rule: a path pattern of literal segments and <c>$name</c> wildcards, and what it allows there.</summary>
    public sealed class AccessRule
    {
        internal AccessRule(string pattern, string[] segments, bool[] wildcard, ReadAccess? read, WriteAccess? write,
            RuleValueKind value, int keep)
        {
            Pattern = pattern;
            m_segments = segments;
            m_wildcard = wildcard;
            Read = read;
            Write = write;
            Value = value;
            Keep = keep;
            OwnerIndex = System.Array.IndexOf(segments, "$uid");
        }

        private readonly string[] m_segments;
        private readonly bool[] m_wildcard;

        public string Pattern { get; }

        /// <summary>What the rule says of reads; null when it leaves reads to a shorter rule.</summary>
        public ReadAccess? Read { get; }

        public WriteAccess? Write { get; }

        /// <summary>The kind a value written at exactly the rule's path must have.</summary>
        public RuleValueKind Value { get; }

        /// <summary>How many replaced values of the rule's path are kept.</summary>
        public int Keep { get; }

        public int Length => m_segments.Length;

        /// <summary>The position of the <c>$uid</c> wildcard, or -1.</summary>
        public int OwnerIndex { get; }

        internal bool Covers(TreePath path)
        {
            if (path.Count < m_segments.Length) return false;
            for (int i = 0; i < m_segments.Length; i++)
                if (!m_wildcard[i] && !string.Equals(m_segments[i], path[i], StringComparison.Ordinal)) return false;
            return true;
        }

        /// <summary>Whether the pattern's first segments cover <paramref name="path"/> (a path no longer than the pattern).</summary>
        internal bool CoversPrefixOf(TreePath path)
        {
            for (int i = 0; i < path.Count && i < m_segments.Length; i++)
                if (!m_wildcard[i] && !string.Equals(m_segments[i], path[i], StringComparison.Ordinal)) return false;
            return true;
        }

        /// <summary>Longer first; at equal length a literal segment beats a wildcard at the first place they differ.</summary>
        internal bool IsMoreSpecificThan(AccessRule other)
        {
            if (Length != other.Length) return Length > other.Length;
            for (int i = 0; i < Length; i++)
                if (m_wildcard[i] != other.m_wildcard[i]) return !m_wildcard[i];
            return false;
        }

        internal string Shape()
        {
            var parts = new string[m_segments.Length];
            for (int i = 0; i < parts.Length; i++) parts[i] = m_wildcard[i] ? "$" : m_segments[i];
            return string.Join('/', parts);
        }

        public override string ToString() => Pattern;
    }

    /// <summary>The rule that decides an operation at a path, and the part of the path its pattern covers.</summary>
    public readonly struct RuleMatch
    {
        internal RuleMatch(AccessRule rule, TreePath path)
        {
            Rule = rule;
            Path = path.Prefix(rule.Length);
        }

        public AccessRule Rule { get; }

        /// <summary>The covered path: the rule's pattern filled in.</summary>
        public TreePath Path { get; }

        /// <summary>The path's segment in the place of <c>$uid</c>; null when the pattern has none.</summary>
        public string? Owner => Rule.OwnerIndex >= 0 ? Path[Rule.OwnerIndex] : null;
    }

    /// <summary>
    /// Who may read and write where, as a hosted database judges it. A pattern covers its path and everything below it;
    /// for each operation the most specific covering rule that sets that kind decides, and no rule denies.
    /// </summary>
    public sealed class AccessRules
    {
        private readonly AccessRule[] m_rules;

        private AccessRules(AccessRule[] rules) => m_rules = rules;

        public IReadOnlyList<AccessRule> Rules => m_rules;

        public RuleMatch? ForRead(TreePath path) => Decider(path, read: true);

        public RuleMatch? ForWrite(TreePath path) => Decider(path, read: false);

        /// <summary>The record a path lies in: the part of it that the deciding write rule covers; null where none decides.</summary>
        public RuleMatch? RecordOf(TreePath path) => ForWrite(path);

        /// <summary>Whether <paramref name="path"/> is a record's own path.</summary>
        public bool IsRecordPath(TreePath path) => ForWrite(path) is { } m && m.Rule.Length == path.Count;

        /// <summary>Whether a write rule is longer than <paramref name="path"/> and may cover a path below it, so that other records lie there.</summary>
        public bool HoldsRecordsBelow(TreePath path)
        {
            foreach (var rule in m_rules)
                if (rule.Write is not null && rule.Length > path.Count && rule.CoversPrefixOf(path)) return true;
            return false;
        }

        private RuleMatch? Decider(TreePath path, bool read)
        {
            AccessRule? best = null;
            foreach (var rule in m_rules)
            {
                if ((read ? rule.Read is null : rule.Write is null) || !rule.Covers(path)) continue;
                if (best is null || rule.IsMoreSpecificThan(best)) best = rule;
            }
            return best is null ? null : new RuleMatch(best, path);
        }

        public static AccessRules Load(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            return Read(SettingsJson.ReadObject(path, "access rules"), path);
        }

        /// <summary>Reads a rules file: <c>{"rules":[{"path","read","write","value","keep"}…]}</c>. Errors name the rule.</summary>
        public static AccessRules Parse(string json, string source)
        {
            ArgumentNullException.ThrowIfNull(json);
            return Read(SettingsJson.ParseObject(json, source, "access rules"), source);
        }

        private static AccessRules Read(JsonElement root, string source)
        {
            if (!root.TryGetProperty("rules", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{source}: the file must be an object with an array \"rules\".");
            var rules = new List<AccessRule>();
            var shapes = new Dictionary<string, string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                index++;
                var rule = ReadRule(item, index, source);
                var shape = rule.Shape();
                if (shapes.TryGetValue(shape, out var earlier))
                    throw new InvalidDataException($"{source}: rule {index} (\"{rule.Pattern}\") covers the same paths as \"{earlier}\".");
                shapes.Add(shape, rule.Pattern);
                rules.Add(rule);
            }
            return new AccessRules(rules.ToArray());
        }

        private static AccessRule ReadRule(JsonElement item, int index, string source)
        {
            string Where(string? pattern) => pattern is null ? $"{source}: rule {index}" : $"{source}: rule {index} (\"{pattern}\")";
            if (item.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{Where(null)} is not an object.");
            if (!item.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.GetString()))
                throw new InvalidDataException($"{Where(null)} needs a text \"path\".");
            var pattern = p.GetString()!.Trim('/');
            var where = Where(pattern);
            foreach (var member in item.EnumerateObject())
                if (member.Name is not ("path" or "read" or "write" or "value" or "keep"))
                    throw new InvalidDataException($"{where} has an unknown member \"{member.Name}\".");

            var segments = pattern.Split('/');
            if (segments.Length > TreePath.MaxSegments) throw new InvalidDataException($"{where} has more than {TreePath.MaxSegments} segments.");
            var wildcard = new bool[segments.Length];
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < segments.Length; i++)
            {
                var s = segments[i];
                if (s.StartsWith('$'))
                {
                    var name = s[1..];
                    if (name.Length == 0 || !IsName(name)) throw new InvalidDataException($"{where}: \"{s}\" is not a wildcard name.");
                    if (!names.Add(name)) throw new InvalidDataException($"{where}: the wildcard \"{s}\" appears twice.");
                    wildcard[i] = true;
                }
                else if (!TreePath.IsValidSegment(s))
                {
                    throw new InvalidDataException($"{where}: \"{s}\" is not a valid path segment.");
                }
            }

            ReadAccess? read = null;
            if (item.TryGetProperty("read", out var r))
            {
                read = Text(r, where, "read") switch
                {
                    "none" => ReadAccess.None,
                    "signed-in" => ReadAccess.SignedIn,
                    "owner" => ReadAccess.Owner,
                    var other => throw new InvalidDataException($"{where}: \"read\" is \"{other}\"; it must be none, signed-in or owner."),
                };
            }
            WriteAccess? write = null;
            if (item.TryGetProperty("write", out var w))
            {
                write = Text(w, where, "write") switch
                {
                    "none" => WriteAccess.None,
                    "owner" => WriteAccess.Owner,
                    "owner-entry" => WriteAccess.OwnerEntry,
                    var other => throw new InvalidDataException($"{where}: \"write\" is \"{other}\"; it must be none, owner or owner-entry."),
                };
            }
            if (read is null && write is null) throw new InvalidDataException($"{where} sets neither \"read\" nor \"write\".");
            bool owner = read == ReadAccess.Owner || write is WriteAccess.Owner or WriteAccess.OwnerEntry;
            if (owner && !names.Contains("uid")) throw new InvalidDataException($"{where} grants the owner but its path has no \"$uid\".");

            var value = RuleValueKind.Any;
            if (item.TryGetProperty("value", out var v))
            {
                value = Text(v, where, "value") switch
                {
                    "integer" => RuleValueKind.Integer,
                    "object" => RuleValueKind.Object,
                    var other => throw new InvalidDataException($"{where}: \"value\" is \"{other}\"; it must be integer or object."),
                };
                if (write is null) throw new InvalidDataException($"{where} sets \"value\" without \"write\".");
            }
            int keep = 0;
            if (item.TryGetProperty("keep", out var k))
            {
                if (k.ValueKind != JsonValueKind.Number || !k.TryGetInt32(out keep) || keep < 0 || keep > 100)
                    throw new InvalidDataException($"{where}: \"keep\" must be a whole number from 0 to 100.");
                if (write is null) throw new InvalidDataException($"{where} sets \"keep\" without \"write\".");
            }
            return new AccessRule(pattern, segments, wildcard, read, write, value, keep);
        }

        private static string Text(JsonElement e, string where, string name)
            => SettingsJson.AsText(e) ?? throw new InvalidDataException($"{where}: \"{name}\" must be a text.");

        private static bool IsName(string name)
        {
            foreach (char c in name)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
            return true;
        }
    }
}
