using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace Game.Tests
{
    public partial class HouseTests
    {
        // Words that tell the story of earlier code. "was" and "no longer" also describe run-time states, so they are
        // read in review rather than scanned; "used to" only where no form of "be" or "get" stands before it.
        private static readonly Regex s_history = new(@"\bmended\b|\bpreviously\b|\bformerly\b|(?<!\b(?:is|are|be|been|being|gets?)\s)\bused to\b",
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

        // A string or character literal (verbatim, raw or plain), taken out before a line's comment is looked for.
        private static readonly Regex s_literal = new(@"""""""[\s\S]*?""""""|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'");

        /// <summary>The repository's root: the folder above the test's output that holds the solution.</summary>
        internal static string RepositoryRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("no Ostrel.slnx above " + AppContext.BaseDirectory);
        }

        internal static IEnumerable<string> SourceFiles(params string[] rooms)
        {
            var root = RepositoryRoot();
            return rooms.SelectMany(r => Directory.EnumerateFiles(Path.Combine(root, r), "*.cs", SearchOption.AllDirectories))
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                    && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        }

        /// <summary>The comments of a C# text, line by line: what follows "//" outside literals, and block comments.</summary>
        internal static IEnumerable<(int Line, string Text)> Comments(string source)
        {
            var text = s_literal.Replace(source, m => new string(m.Value.Select(c => c == '\n' ? '\n' : ' ').ToArray()));
            var lines = text.Split('\n');
            bool inBlock = false;
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                int at = 0;
                while (at < line.Length)
                {
                    if (inBlock)
                    {
                        int end = line.IndexOf("*/", at, StringComparison.Ordinal);
                        yield return (i + 1, end < 0 ? line[at..] : line[at..end]);
                        if (end < 0) break;
                        inBlock = false;
                        at = end + 2;
                        continue;
                    }
                    int slash = line.IndexOf("//", at, StringComparison.Ordinal);
                    int block = line.IndexOf("/*", at, StringComparison.Ordinal);
                    if (slash >= 0 && (block < 0 || slash < block))
                    {
                        yield return (i + 1, line[(slash + 2)..]);
                        break;
                    }
                    if (block < 0) break;
                    inBlock = true;
                    at = block + 2;
                }
            }
        }

        [Fact]
        public void CommentsGiveReasonsNotTheHistoryOfTheCode()
        {
            var root = RepositoryRoot();
            var found = new List<string>();
            foreach (var file in SourceFiles("src", "tests", "bench"))
                foreach (var (line, text) in Comments(File.ReadAllText(file)))
                    if (s_history.Match(text) is { Success: true } m)
                        found.Add($"{Path.GetRelativePath(root, file)}:{line}: \"{m.Value}\"");
            Assert.True(found.Count == 0, "comments that tell the code's history:\n" + string.Join("\n", found));
        }

        [Theory]
        [InlineData("int a = 1; // Mended: it crashed", true)]
        [InlineData("/// <summary>The value it previously held.</summary>", true)]
        [InlineData("var s = \"// mended in a string\";", false)]
        [InlineData("// the font that is used to draw the text", false)]
        [InlineData("/* formerly\n   a block */", true)]
        public void TheCommentScanFindsHistoryOnlyInComments(string source, bool flagged)
            => Assert.Equal(flagged, Comments(source).Any(c => s_history.IsMatch(c.Text)));
    }
}
