/*
 * Checks text measurement and the labels that rest on it. The expected numbers follow from one
 * metric: a character is half the font size wide and a line is 1.2 times the font size high. The
 * first test checks that metric directly through TextMetric, and the others check where TextLabel
 * and WorldText place characters, links and lines by it. A change to the metric therefore shifts
 * the numbers in all three tests.
 */
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.UI
{
    public sealed class TextTests : WorldTest
    {
        /// <summary>
        /// Width is that of the longest line. "one two three" at size 10 wraps at 40 into "one two"
        /// (7 x 5 = 35) and "three"; a word too long for the limit breaks inside, so ten letters at
        /// 20 become lines of 4, 4 and 2. Tags count as text when rich is off or the tag is
        /// unknown, and empty text still takes one line's height.
        /// </summary>
        [Theory]
        [InlineData("hello", 20, false, 0, 50, 24)]
        [InlineData("ab\ncdef", 10, false, 0, 20, 24)]
        [InlineData("<b>bold</b> <color=#ff0000>red</color>", 10, true, 0, 40, 12)]
        [InlineData("<b>kept</b>", 10, false, 0, 55, 12)]
        [InlineData("one two three", 10, false, 40, 35, 24)]
        [InlineData("abcdefghij", 10, false, 20, 20, 36)]
        [InlineData("a <unknown> tag", 10, true, 0, 75, 12)]
        [InlineData("", 10, false, 0, 0, 12)]
        [InlineData("<i>aaaaaaaaaa bbbbbbbbbb cccccccccc dddddddddd eeeeeeeeee ffffffffff gggggggggg</i>", 10, true, 100, 50, 84)]
        public void MetricMeasuresWrapsAndHidesMarkup(string text, float size, bool rich, float wrap, float width, float height)
        {
            // The test data uses 0 for no wrapping, which the metric takes as an infinite width.
            var measured = TextMetric.Measure(text, size, rich, wrap <= 0 ? float.PositiveInfinity : wrap);
            Assert.Equal(new Vector2(width, height), measured);
            // Measuring skips building the layout; both must agree.
            Assert.Equal(measured, TextMetric.Layout(text, size, rich, wrap <= 0 ? float.PositiveInfinity : wrap).Size);
        }

        [Fact]
        public void LinkIsFoundAtTheMetricsPlace()
        {
            var canvas = Ui.Canvas();
            // Top-left corner of the label at screen (100, 500); 400 wide so nothing wraps.
            var rect = Ui.Rect(canvas.Rect, "Label", Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(100, 500), new Vector2(400, 100));
            var label = Ui.Add<TextLabel>(rect);
            label.FontSize = 20;
            // One link id is quoted and the other bare; both forms must be read.
            label.Text = "Read <link=\"terms\">terms</link> and\n<link=privacy>privacy</link>";
            // Characters are 10 wide and lines 24 apart: "terms" covers x 150..200 of the first line (y 476..500).
            Assert.Equal("terms", label.FindLinkId(new Vector2(155, 490), null));
            Assert.Equal("terms", label.FindLinkId(new Vector2(199, 477), null));
            Assert.Null(label.FindLinkId(new Vector2(145, 490), null));
            Assert.Null(label.FindLinkId(new Vector2(205, 490), null));
            // Second line: "privacy" from x 100 to 170, y 452..476.
            Assert.Equal("privacy", label.FindLinkId(new Vector2(165, 460), null));
            // FindLink gives the link's index in the text, counted from 0, where FindLinkId gives
            // its id.
            Assert.Equal(1, label.FindLink(new Vector2(101, 475), null));
            Assert.Null(label.FindLinkId(new Vector2(175, 460), null));
            Assert.Null(label.FindLinkId(new Vector2(101, 440), null));
            // The index counts shown characters and skips the tags: 5 is the "t" of "terms", at 5
            // x 10 = 50 from the top-left pivot, with -24 as the lower edge.
            Assert.Equal(new Rect(50, -24, 10, 24), label.GetCharacterRect(5));
        }

        [Fact]
        public void AlignmentPlacesLinesAndPreferredSizeWraps()
        {
            var canvas = Ui.Canvas();
            var rect = Ui.Box(canvas.Rect, "Label", Vector2.Zero, new Vector2(100, 100));
            var label = Ui.Add<TextLabel>(rect);
            label.FontSize = 10;
            label.Alignment = TextAlignment.MiddleCenter;
            label.Text = "abcd";
            // "abcd" is 20 x 12, so centring it starts at -10, -6; at the bottom right its last
            // character ends at 50 and so starts at 45.
            Assert.Equal(new Rect(-10, -6, 5, 12), label.GetCharacterRect(0));
            label.Alignment = TextAlignment.BottomRight;
            Assert.Equal(new Rect(45, -50, 5, 12), label.GetCharacterRect(3));
            label.Text = "aaaa bbbb cccc dddd eeee";
            // Preferred width ignores wrapping: 24 characters x 5 = 120. Preferred height uses the
            // actual width of 100, where four words take 95 and the fifth moves to a second line.
            Assert.Equal(120, label.PreferredWidth);
            Assert.Equal(24, label.PreferredHeight);
            label.WordWrap = false;
            Assert.Equal(12, label.PreferredHeight);

            var text = new SceneObject("Floating").AddComponent<WorldText>();
            text.Text = "+25";
            text.FontSize = 2;
            Assert.Equal(new Vector2(3, 2.4f), text.Size);
        }
    }
}
