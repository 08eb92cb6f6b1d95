using System.Linq;
using Xunit;

namespace Stage.Tests.UI
{
    /// <summary>Which characters the one text face draws as a visible mark.</summary>
    public sealed class TextFaceTests
    {
        [Theory]
        [InlineData("A", true)]
        [InlineData("\u00e9", true)] // é
        [InlineData("\u0416", true)] // Cyrillic Zhe
        [InlineData("7", true)]
        [InlineData("_", true)]
        [InlineData(" ", false)]
        [InlineData("\u00a0", false)] // no-break space
        [InlineData("\u3000", false)] // ideographic space
        [InlineData("\u0007", false)] // bell
        [InlineData("\u001b", false)] // escape
        [InlineData("\u200b", false)] // zero-width space
        [InlineData("\u200d", false)] // zero-width joiner
        [InlineData("\u202e", false)] // right-to-left override
        [InlineData("\u00ad", false)] // soft hyphen
        [InlineData("\ufeff", false)] // byte order mark
        [InlineData("\u0301", false)] // a combining accent with nothing to sit on
        [InlineData("\ufe0f", false)] // variation selector
        [InlineData("\u2800", false)] // the blank braille cell
        [InlineData("\u3164", false)] // Hangul filler
        [InlineData("\ue000", false)] // private use
        [InlineData("\u4e00", false)] // a CJK ideograph: the face has no glyph for it
        [InlineData("\ud83d\ude00", false)] // an emoji the face lacks
        public void ACharacterShowsWhenTheFaceDrawsAMarkForIt(string text, bool shows)
        {
            Assert.Equal(shows, TextFace.ShowsAMark(text));
        }

        [Fact]
        public void TheFirstShownCharacterEndsWhereACutMustReach()
        {
            Assert.Equal(3, TextFace.FirstShownEnd("  A b"));
            Assert.Equal(-1, TextFace.FirstShownEnd(" \u200b\u0007"));
            Assert.Equal(-1, TextFace.FirstShownEnd(""));
            Assert.Equal(2, TextFace.FirstShownEnd("\u200bA\u200b"));
            Assert.Equal(-1, TextFace.FirstShownEnd(new string('\ud83d', 1)));
        }

        /// <summary>The face's two Unicode maps agree over the basic plane, so either reads it.</summary>
        [Fact]
        public void TheFullAndTheBasicCharacterMapsAgree()
        {
            var font = TextFace.Bytes();
            var full = TextFace.ReadCharacterMap(font, full: true);
            var basic = TextFace.ReadCharacterMap(font, full: false);
            var fullBasic = full.Where(r => r.First <= 0xFFFF).Select(r => (r.First, System.Math.Min(r.Last, 0xFFFF))).ToArray();
            Assert.True(basic.Length > 100);
            Assert.Equal(fullBasic, basic);
            Assert.True(TextFace.HasGlyph('M'));
        }
    }
}
