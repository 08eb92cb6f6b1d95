using System;
using System.Text;

namespace Service
{
    /// <summary>
    /// A checked path into the data tree: segments split at "/", with leading and trailing slashes ignored. The empty
    /// path is the root. Refused forms (an empty inner segment, "." or "..", '#', '$', '[', ']', a control character or a
    /// lone surrogate, a segment over 768 UTF-8 bytes, more than 32 segments) fail with <c>invalid-path</c>, naming the
    /// segment.
    /// </summary>
    public sealed class TreePath : IEquatable<TreePath>
    {
        public const int MaxSegments = 32;
        public const int MaxSegmentBytes = 768;

        private readonly string[] m_segments;
        private string? m_text;

        public static readonly TreePath Root = new(System.Array.Empty<string>());

        private TreePath(string[] segments) => m_segments = segments;

        public int Count => m_segments.Length;

        public bool IsRoot => m_segments.Length == 0;

        public string this[int index] => m_segments[index];

        public ReadOnlySpan<string> Segments => m_segments;

        /// <summary>The last segment; empty for the root.</summary>
        public string Key => m_segments.Length == 0 ? string.Empty : m_segments[^1];

        /// <summary>The parent; null for the root.</summary>
        public TreePath? Parent => m_segments.Length == 0 ? null : new TreePath(m_segments[..^1]);

        public static TreePath Parse(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            var trimmed = path.AsSpan().Trim('/');
            if (trimmed.IsEmpty) return Root;
            var parts = trimmed.ToString().Split('/');
            if (parts.Length > MaxSegments)
                throw new ServiceException(ServiceErrors.InvalidPath, $"The path has {parts.Length} segments; at most {MaxSegments} are allowed.");
            foreach (var part in parts) Check(part);
            return new TreePath(parts);
        }

        /// <summary>The path one segment below; <paramref name="segment"/> is checked.</summary>
        public TreePath Child(string segment)
        {
            Check(segment);
            if (m_segments.Length >= MaxSegments)
                throw new ServiceException(ServiceErrors.InvalidPath, $"The path would have more than {MaxSegments} segments.");
            var next = new string[m_segments.Length + 1];
            m_segments.CopyTo(next, 0);
            next[^1] = segment;
            return new TreePath(next);
        }

        /// <summary>This path followed by every segment of <paramref name="relative"/>.</summary>
        public TreePath Append(TreePath relative)
        {
            if (relative.IsRoot) return this;
            if (IsRoot) return relative;
            if (Count + relative.Count > MaxSegments)
                throw new ServiceException(ServiceErrors.InvalidPath, $"The path would have more than {MaxSegments} segments.");
            var next = new string[Count + relative.Count];
            m_segments.CopyTo(next, 0);
            relative.m_segments.CopyTo(next, Count);
            return new TreePath(next);
        }

        /// <summary>The first <paramref name="count"/> segments.</summary>
        public TreePath Prefix(int count) => count >= Count ? this : new TreePath(m_segments[..count]);

        /// <summary>Whether this path is <paramref name="other"/> or lies above it.</summary>
        public bool IsAncestorOrSelf(TreePath other)
        {
            if (Count > other.Count) return false;
            for (int i = 0; i < Count; i++)
                if (!string.Equals(m_segments[i], other.m_segments[i], StringComparison.Ordinal)) return false;
            return true;
        }

        /// <summary>Whether <paramref name="segment"/> is one valid segment by the rules above.</summary>
        public static bool IsValidSegment(string? segment) => segment is not null && Problem(segment) is null;

        /// <summary>Refuses a segment that breaks the rules, naming it.</summary>
        public static void Check(string segment)
        {
            ArgumentNullException.ThrowIfNull(segment);
            var problem = Problem(segment);
            if (problem is not null)
                throw new ServiceException(ServiceErrors.InvalidPath, $"The path segment \"{Printable(segment)}\" {problem}.");
        }

        private static string? Problem(string segment)
        {
            if (segment.Length == 0) return "is empty";
            if (segment is "." or "..") return "is not allowed";
            for (int i = 0; i < segment.Length; i++)
            {
                char c = segment[i];
                if (c is '/' or '#' or '$' or '[' or ']') return $"holds the character '{c}'";
                if (char.IsControl(c)) return "holds a control character";
                if (char.IsHighSurrogate(c))
                {
                    if (i + 1 < segment.Length && char.IsLowSurrogate(segment[i + 1])) i++;
                    else return "holds a lone surrogate";
                }
                else if (char.IsLowSurrogate(c)) return "holds a lone surrogate";
            }
            if (segment.Length * 3 > MaxSegmentBytes && Encoding.UTF8.GetByteCount(segment) > MaxSegmentBytes)
                return $"is longer than {MaxSegmentBytes} UTF-8 bytes";
            return null;
        }

        /// <summary>A segment as a message may show it: control characters escaped, long ones cut.</summary>
        private static string Printable(string segment)
        {
            var b = new StringBuilder();
            foreach (char c in segment.Length > 64 ? segment[..64] : segment)
                b.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
            if (segment.Length > 64) b.Append('…');
            return b.ToString();
        }

        public bool Equals(TreePath? other) => other is not null && ToString() == other.ToString();

        public override bool Equals(object? obj) => obj is TreePath p && Equals(p);

        public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(ToString());

        /// <summary>The segments joined by "/"; empty for the root.</summary>
        public override string ToString() => m_text ??= string.Join('/', m_segments);
    }
}
