/*
 * Checks how TreePath turns text into a path and which segments it refuses. Cases go in through
 * Parse, Child, Append or IsValidSegment, and results come back through ToString, Key, Count or
 * the ServiceException thrown. Some tests match parts of the message as well as the error code, so
 * rewording a message can break them. The calls use no store and share no state, so the tests can
 * run in any order.
 */
using System;
using Service;
using Xunit;

namespace Service.Tests
{
    public sealed class TreePathTests
    {
        /// <summary>
        /// Slashes at either end add no segments, so "" and "/" both give the path with none. A dot
        /// or digit within a segment is ordinary text.
        /// </summary>
        [Theory]
        [InlineData("Users/x", "Users/x")]
        [InlineData("Users/x/", "Users/x")]
        [InlineData("/Users/x", "Users/x")]
        [InlineData("//Users/x//", "Users/x")]
        [InlineData("", "")]
        [InlineData("/", "")]
        [InlineData("Users/a.b", "Users/a.b")]
        [InlineData("Users/3", "Users/3")]
        public void LeadingAndTrailingSlashesAreIgnored(string path, string expected)
            => Assert.Equal(expected, TreePath.Parse(path).ToString());

        /// <summary>
        /// An empty segment is refused between two others, though extra slashes at the ends pass.
        /// The expected text for a control character is its escape, a backslash and hex digits, so
        /// the message must not carry the raw character.
        /// </summary>
        [Theory]
        [InlineData("Users//x", "\"\"")]
        [InlineData("Users/./x", "\".\"")]
        [InlineData("Users/..", "\"..\"")]
        [InlineData("Users/a#b", "\"a#b\"")]
        [InlineData("Users/$uid", "\"$uid\"")]
        [InlineData("Users/a[0]", "\"a[0]\"")]
        [InlineData("Users/a]", "\"a]\"")]
        [InlineData("Users/a\u0001b", "a\\u0001b")]
        [InlineData("Users/a\u007fb", "a\\u007fb")]
        public void RefusedSegmentsAreNamed(string path, string named)
        {
            var e = Assert.Throws<ServiceException>(() => TreePath.Parse(path));
            Assert.Equal(ServiceErrors.InvalidPath, e.Code);
            Assert.Contains(named, e.Message);
        }

        [Fact]
        public void LengthLimits()
        {
            // Joining the characters of a 32-letter string with slashes gives 32 one-letter
            // segments, the deepest path taken; 33 are refused.
            Assert.Equal(32, TreePath.Parse(string.Join('/', new string('s', 32).ToCharArray())).Count);
            Assert.Equal(ServiceErrors.InvalidPath, Assert.Throws<ServiceException>(() => TreePath.Parse(string.Join('/', new string('s', 33).ToCharArray()))).Code);
            Assert.Equal(768, TreePath.Parse(new string('a', 768)).Key.Length);
            // 256 three-byte characters are 768 bytes; one more byte is too many.
            Assert.NotNull(TreePath.Parse(new string('€', 256)));
            var e = Assert.Throws<ServiceException>(() => TreePath.Parse(new string('€', 256) + "a"));
            Assert.Contains("768", e.Message);
            Assert.False(TreePath.IsValidSegment("a/b"));
            Assert.False(TreePath.IsValidSegment("a" + (char)0xd800 + "b"));
            Assert.True(TreePath.IsValidSegment("a\ud83d\ude00b"));
            Assert.True(TreePath.IsValidSegment("single_time_1-1"));
        }

        [Fact]
        public void ASurrogatePairIsTakenWhereverItStandsAndALoneHalfIsAnInvalidPath()
        {
            // Keep these texts in the body: attribute strings are stored as UTF-8, which cannot
            // hold a lone surrogate, so InlineData would alter them.
            const string emoji = "\ud83d\ude00";
            foreach (var segment in new[] { emoji, "a" + emoji, emoji + "b", emoji + emoji })
            {
                Assert.Equal(segment, TreePath.Parse("Users/" + segment).Key);
                Assert.Equal(1, TreeValue.Parse($"{{\"{segment}\":1}}")!.Child(segment)!.IntegerValue);
            }
            // A high half at the very end has nothing after it to pair with; a low half pairs with nothing before it.
            foreach (var segment in new[] { "a\ud83d", "\ud83d", "\ud83d\ud83d\ude00", "\ude00a", emoji + "\ude00", "\ude00\ud83d" })
            {
                var e = Assert.Throws<ServiceException>(() => TreePath.Parse("Users/" + segment));
                Assert.Equal(ServiceErrors.InvalidPath, e.Code);
                Assert.Contains("lone surrogate", e.Message);
                Assert.Equal(ServiceErrors.InvalidPath, Assert.Throws<ServiceException>(() => TreePath.Root.Child(segment)).Code);
            }
        }

        [Fact]
        public void ALongRefusedSegmentIsNamedByItsFirstCharacters()
        {
            // The segment has 75 characters, and the message quotes 64 of them and an ellipsis.
            // The '#' lies beyond that cut, so it has to be named separately.
            var e = Assert.Throws<ServiceException>(() => TreePath.Parse("Users/" + new string('a', 64) + new string('b', 10) + "#"));
            Assert.Contains($"\"{new string('a', 64)}…\" holds the character '#'", e.Message);
            Assert.Contains("\"a\\ud83db\" holds a lone surrogate", Assert.Throws<ServiceException>(() => TreePath.Parse("a\ud83db")).Message);
        }

        /// <summary>
        /// Child takes exactly one segment: "a/b" is refused, not split in two, and "" is refused
        /// although Parse takes it as the root.
        /// </summary>
        [Theory]
        [InlineData("a/b")]
        [InlineData("..")]
        [InlineData("$x")]
        [InlineData("")]
        public void AChildSegmentIsChecked(string segment)
            => Assert.Equal(ServiceErrors.InvalidPath, Assert.Throws<ServiceException>(() => TreePath.Parse("Users").Child(segment)).Code);

        [Fact]
        public void ChildAndAppendKeepTheSegmentLimit()
        {
            static TreePath Of(int count) => TreePath.Parse(string.Join('/', new string('s', count).ToCharArray()));
            Assert.Equal(TreePath.MaxSegments, Of(TreePath.MaxSegments - 1).Child("z").Count);
            Assert.Throws<ServiceException>(() => Of(TreePath.MaxSegments).Child("z"));
            Assert.Equal(TreePath.MaxSegments, Of(16).Append(Of(TreePath.MaxSegments - 16)).Count);
            // 16 and 17 segments are each valid alone, so the refusal comes from Append, whose
            // result would have 33.
            Assert.Throws<ServiceException>(() => Of(16).Append(Of(TreePath.MaxSegments - 15)));
            Assert.Equal("a/b/c", TreePath.Parse("a").Append(TreePath.Parse("b/c")).ToString());
        }
    }
}
