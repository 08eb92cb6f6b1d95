/*
 * Checks that the written documentation matches the code, by reading the checkout's own files as
 * text. One fact finds the repository root, then compares the README with three programs' usage
 * texts, the docs folder and the .ci/postgres script, and the architecture's notes table with the
 * docs folder. Mismatches gather in one list that is asserted at the end, so a single run reports
 * them together; a missing root or table stops it at once.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace Host.Tests
{
    /// <summary>The README and the architecture's notes table keep up with the programs and the docs folder.</summary>
    public class DocsTests
    {
        internal static string RepositoryRoot()
        {
            // Climbs from the test binaries' folder; Parent is null above the file system's root,
            // which ends the loop.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("no Ostrel.slnx above " + AppContext.BaseDirectory);
        }

        /// <summary>
        /// The lookbehind keeps a match from starting inside a longer word or dash run, and the
        /// name stops at the first character that is not a lowercase letter or dash: "--frames N"
        /// gives "--frames".
        /// </summary>
        private static IEnumerable<string> Options(string usage)
            => Regex.Matches(usage, @"(?<![\w-])--[a-z][a-z-]*").Select(m => m.Value).Distinct();

        /// <summary>The *.md names of the notes table: the table whose header is "| area | notes |".</summary>
        private static HashSet<string> NotesTable(string architecture)
        {
            var lines = architecture.Split('\n');
            int at = Array.FindIndex(lines, l => Regex.IsMatch(l, @"^\|\s*area\s*\|\s*notes\s*\|\s*$"));
            // FindIndex gives -1 when no header matches, and the Skip below would then start at
            // the second line of the file.
            Assert.True(at >= 0, "docs/ARCHITECTURE.md has no \"| area | notes |\" table");
            var names = new HashSet<string>(StringComparer.Ordinal);
            // Skips the header and the dashes under it, then reads up to the first line that does
            // not start with a bar. Dropping empty entries makes the last piece the notes cell: "|
            // net | `a.md` |" yields a.md.
            foreach (var row in lines.Skip(at + 2).TakeWhile(l => l.StartsWith('|')))
                foreach (Match m in Regex.Matches(row.Split('|', StringSplitOptions.RemoveEmptyEntries).Last(), @"`([^`]+\.md)`"))
                    names.Add(m.Groups[1].Value);
            return names;
        }

        [Fact]
        public void DocsAreComplete()
        {
            var root = RepositoryRoot();
            var readme = File.ReadAllText(Path.Combine(root, "README.md"));
            var problems = new List<string>();

            // A program's option a reader of the README cannot find is one nobody uses.
            foreach (var (program, usage) in new[]
            {
                ("Host", global::Host.HostOptions.Usage),
                ("Online", global::Online.OnlineServiceOptions.Usage),
                ("Relay", global::Relay.Program.Usage),
            })
                foreach (var option in Options(usage))
                    if (!Regex.IsMatch(readme, "(?<![\\w-])" + Regex.Escape(option) + "(?![\\w-])"))
                        problems.Add($"README.md does not name {program}'s option {option}");

            var docs = Directory.GetFiles(Path.Combine(root, "docs"), "*.md").Select(Path.GetFileName).Cast<string>()
                .Where(n => n != "ARCHITECTURE.md").OrderBy(n => n, StringComparer.Ordinal).ToList();
            var table = NotesTable(File.ReadAllText(Path.Combine(root, "docs", "ARCHITECTURE.md")));
            // Compared both ways: a document without a row, then a row without a document.
            problems.AddRange(docs.Where(n => !table.Contains(n)).Select(n => $"docs/ARCHITECTURE.md's notes table does not list {n}"));
            problems.AddRange(table.Where(n => !docs.Contains(n)).Select(n => $"docs/ARCHITECTURE.md's notes table lists {n}, which docs/ does not hold"));

            // The README's pointers into docs/ lead somewhere.
            foreach (Match m in Regex.Matches(readme, @"docs/([\w.-]+\.md)"))
                if (!File.Exists(Path.Combine(root, "docs", m.Groups[1].Value)))
                    problems.Add($"README.md names docs/{m.Groups[1].Value}, which does not exist");

            // What the test script leaves on a machine, the README says: the package .ci/postgres installs and the user it adds.
            var postgres = File.ReadAllText(Path.Combine(root, ".ci", "postgres"));
            foreach (var (what, pattern) in new[] { ("package", @"apt-get install -y (\S+)"), ("system user", @"OSTREL_TEST_POSTGRES_USER:-([\w-]+)") })
            {
                // A pattern that no longer matches the script is itself a problem, so rewording
                // the script cannot silently switch this check off.
                var named = Regex.Match(postgres, pattern);
                if (!named.Success) problems.Add($".ci/postgres names no {what} where this test reads it ({pattern})");
                else if (!readme.Contains($"`{named.Groups[1].Value}`", StringComparison.Ordinal))
                    problems.Add($"README.md does not name .ci/postgres's {what} `{named.Groups[1].Value}`");
            }

            // Distinct, because the README may point to the same missing document more than once.
            Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
        }
    }
}
