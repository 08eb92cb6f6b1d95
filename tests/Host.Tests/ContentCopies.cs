using System;
using System.IO;
using System.Text.Json.Nodes;

namespace Host.Tests
{
    /// <summary>Copies of the shipped content that a test changes for its own runs.</summary>
    internal static class ContentCopies
    {
        /// <summary>The content beside the tests, copied whole to <paramref name="to"/>.</summary>
        public static string CopyShipped(string to)
        {
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), to);
            return to;
        }

        public static void CopyFolder(string from, string to)
        {
            foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }

        /// <summary>Reads a JSON file, hands it to <paramref name="change"/> and writes it back.</summary>
        public static void Edit(string file, Action<JsonNode> change)
        {
            var node = JsonNode.Parse(File.ReadAllText(file))!;
            change(node);
            File.WriteAllText(file, node.ToJsonString());
        }
    }
}
