/*
 * Keeps the written guides in step with the repository by cutting a named recipe out of a document
 * and checking that the paths it quotes exist.
 */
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
        [Theory]
        [InlineData("docs/scenes.md", "Adding a screen")]
        [InlineData("docs/gameplay.md", "Adding a level object")]
        [InlineData("docs/online.md", "Adding an online route")]
        [InlineData("docs/relay.md", "Adding a relay message")]
        public void EachRecipeNamesFilesThatExist(string doc, string title)
        {
            var root = RepositoryRoot();
            var text = File.ReadAllText(Path.Combine(root, doc));
            // The line feed keeps a longer heading that merely begins with the title from
            // matching.
            int at = text.IndexOf("## " + title + "\n", StringComparison.Ordinal);
            Assert.True(at >= 0, $"{doc} has no section \"{title}\"");
            // The section runs to the next second-level heading or the end of the text; "###"
            // subsections stay inside.
            int end = text.IndexOf("\n## ", at + 3, StringComparison.Ordinal);
            var section = end < 0 ? text[at..] : text[at..end];
            // Paths with placeholders or wildcards, such as `src/<Name>.cs`, are not matched.
            var paths = Regex.Matches(section, @"`((?:src|tests|content|bench)/[^`<>*]+)`").Select(m => m.Groups[1].Value).ToList();
            // Without this, a recipe quoting no paths would pass unchecked.
            Assert.NotEmpty(paths);
            var missing = paths.Where(p => !File.Exists(Path.Combine(root, p)) && !Directory.Exists(Path.Combine(root, p))).ToList();
            Assert.True(missing.Count == 0, $"{doc}, \"{title}\" names paths that are not in the tree:\n" + string.Join("\n", missing));
        }

        [Fact]
        public void TheConventionsAreWrittenDown()
            => Assert.True(File.Exists(Path.Combine(RepositoryRoot(), "docs", "CONVENTIONS.md")));
    }
}
