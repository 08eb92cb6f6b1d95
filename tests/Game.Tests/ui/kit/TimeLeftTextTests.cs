/*
 * Checks how TimeLeftText turns a TimeSpan into words, through Format and FormatAll. The first
 * theory uses made-up words that reveal the chosen key and the arguments passed; the second uses
 * the shipped localization in both languages. Each test initializes Localization before
 * formatting, since the words come from that shared state.
 */
using System;
using Ostrel.Localization;
using Ostrel.UI;
using Stage;
using Xunit;
using Localization = Ostrel.Localization.Localization;

namespace Game.Tests.Ui.Kit
{
    public class TimeLeftTextTests : GameTest
    {
        // Each word shows its key's letter and every placeholder, so a text tells which key and which arguments were used.
        private static LocalizationSettings Words() => new("Localization", "en", new[] { "TIME_H_M", "TIME_M_S", "TIME_S" },
            new[] { new LocalizationLocaleSettings("en", new[] { "H <hour>|<min>|<sec>", "M <hour>|<min>|<sec>", "S <hour>|<min>|<sec>" }) });

        /// <summary>
        /// Format fills only the parts its key is meant to show, so 1:00:59 leaves "&lt;sec&gt;"
        /// unfilled, while FormatAll passes all three numbers. The 30-hour row proves that whole
        /// days count as hours: TimeSpan splits it into 1 day and 6 hours, yet 30 is expected.
        /// </summary>
        [Theory]
        [InlineData(1, 0, 59, "H 1|0|<sec>", "H 1|0|59")]
        [InlineData(0, 59, 59, "M <hour>|59|59", "M 0|59|59")]
        [InlineData(0, 0, 42, "S <hour>|<min>|42", "S 0|0|42")]
        [InlineData(0, 0, 0, "S <hour>|<min>|0", "S 0|0|0")]
        [InlineData(30, 0, 0, "H 30|0|<sec>", "H 30|0|0")]
        [InlineData(0, 0, -5, "S <hour>|<min>|0", "S 0|0|0")]   // a late tick reads zero, never "-5"
        [InlineData(0, 1, 0, "M <hour>|1|0", "M 0|1|0")]
        public void TheKeyFollowsTheLargestPartAndANegativeSpanReadsZero(int hours, int minutes, int seconds, string text, string allArguments)
        {
            Localization.Initialize(Words());
            var span = new TimeSpan(hours, minutes, seconds);
            Assert.Equal(text, TimeLeftText.Format(span));
            Assert.Equal(allArguments, TimeLeftText.FormatAll(span));
        }

        [Theory]
        [InlineData("en", "1 h 5 min", "4 min 10 s", "42 s")]
        [InlineData("ru", "1 ч 5 мин", "4 мин 10 с", "42 с")]
        public void TheShippedWordsFillTheirPlaceholders(string locale, string hours, string minutes, string seconds)
        {
            Localization.Initialize(Resources.Load<LocalizationSettings>("system/Localization")!);
            Localization.SetLocale(locale);
            // The 9 seconds are dropped, because the hour text shows only hours and minutes.
            Assert.Equal(hours, TimeLeftText.Format(new TimeSpan(1, 5, 9)));
            Assert.Equal(minutes, TimeLeftText.Format(new TimeSpan(0, 4, 10)));
            Assert.Equal(seconds, TimeLeftText.FormatAll(TimeSpan.FromSeconds(42)));
        }
    }
}
