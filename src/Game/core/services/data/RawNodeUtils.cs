using System;
using System.Collections.Generic;
using System.Text;

namespace TamrelFramework
{
    public static class RawNodeUtils
    {
        /// <summary>A node over the parsed text; null or unreadable text gives a node without data.</summary>
        public static RawNode FromJSON(string? json) => json is null ? new RawNode() : new RawNode(RawJsonReader.Read(json));

        /// <summary>Appends an indented dump of the node's data under the name <paramref name="key"/>.</summary>
        public static void Stringify(StringBuilder sb, string key, RawNode node)
        {
            ArgumentNullException.ThrowIfNull(sb);
            ArgumentNullException.ThrowIfNull(node);
            Stringify(sb, 0, key, node.GetRawData());
        }

        private static void Stringify(StringBuilder sb, int offset, string key, object? value)
        {
            sb.Append(' ', offset).Append(key);
            if (value is Dictionary<string, object?> dict)
            {
                sb.Append('\n');
                foreach (var member in dict) Stringify(sb, offset + 2, member.Key, member.Value);
                return;
            }
            sb.Append(" : ").Append(RawValue.ToText(value)).Append('\n');
        }
    }
}
