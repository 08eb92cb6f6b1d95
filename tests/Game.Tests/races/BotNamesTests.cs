using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostrel.Races;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Races
{
    public class BotNamesTests : GameTest
    {
        private static BotNameSet Set(string name, string[] rules, params (string Key, string[] Syllables)[] lists) => new()
        {
            Name = name,
            Rules = rules.ToList(),
            Syllables = lists.ToDictionary(l => l.Key, l => l.Syllables.ToList()),
        };

        [Fact]
        public void AThousandShippedNamesAreShortHaveNoUnderscoreAndRepeatForASeed()
        {
            var generator = new BotNameGenerator();
            Assert.True(generator.Rules.Count >= 15); // five sets, a few rules each
            var names = Enumerable.Range(0, 1000).Select(_ => generator.GetNextRandomName()).ToList();

            Assert.All(names, n => Assert.InRange(n.Length, 1, 16));
            Assert.DoesNotContain(names, n => n.Contains('_'));
            Assert.True(names.Distinct().Count() > 300);
            Assert.Contains(names, n => n.Contains(' ')); // "_" became a space

            using var again = World.Create(new WorldOptions { Seed = 1 });
            var replay = new BotNameGenerator();
            Assert.Equal(names.Take(20), Enumerable.Range(0, 20).Select(_ => replay.GetNextRandomName()));
        }

        [Fact]
        public void APercentageOfZeroNeverAddsItsSyllableAndOf99Or100AlwaysDoes()
        {
            var generator = new BotNameGenerator(new[]
            {
                Set("odds", new[] { "%0a%99b%100c" }, ("a", new[] { "A" }), ("b", new[] { "B" }), ("c", new[] { "C" })),
            });
            Assert.All(Enumerable.Range(0, 300).Select(_ => generator.GetNextRandomName()), n => Assert.Equal("BC", n));

            var half = new BotNameGenerator(new[] { Set("half", new[] { "%50a%100c" }, ("a", new[] { "A" }), ("c", new[] { "C" })) });
            var drawn = Enumerable.Range(0, 400).Select(_ => half.GetNextRandomName()).ToList();
            Assert.InRange(drawn.Count(n => n == "AC"), 140, 260);
        }

        [Fact]
        public void RulesOutsideThePatternAreSkippedALaterSetOwnsAnEqualRuleAndNamesAreCut()
        {
            Assert.Equal(new[] { "%5ab", "%100x%1y", "%10x-tail" },
                BotNameGenerator.SelectValidatedRules(new[] { "%5ab", "abc", "%101x", "%5", "%100x%1y", "%10x-tail", "%5A" }));
            var generator = new BotNameGenerator(new[]
            {
                Set("first", new[] { "%100x", "nonsense" }, ("x", new[] { "first" })),
                Set("second", new[] { "%100x%100x%100x" , "%100x" }, ("x", new[] { "long_syllable" })),
            });
            Assert.Equal(new[] { "%100x", "%100x%100x%100x", "%100x" }, generator.Rules);
            var names = Enumerable.Range(0, 50).Select(_ => generator.GetNextRandomName()).Distinct().Order().ToArray();
            Assert.Equal(new[] { "long syllable", "long syllablelon" }, names); // "%100x" belongs to the later set; 16 at most
        }

        [Fact]
        public void AnEmptySyllableListAndABadFileGiveClearErrors()
        {
            var generator = new BotNameGenerator(new[] { Set("empty", new[] { "%100ka" }, ("ka", Array.Empty<string>())) });
            Assert.Equal("Syllable list for key:ka is empty", Assert.Throws<InvalidOperationException>(generator.GetNextRandomName).Message);
            Assert.Throws<InvalidOperationException>(() => new BotNameGenerator(Array.Empty<BotNameSet>()).GetNextRandomName());

            using var root = new TempContentRoot("bot-names");
            root.Write("config/Broken.json", "[ { \"name\": \"x\", \"rules\": [ ");
            var bad = Assert.Throws<DataFormatException>(() => BotNameGenerator.LoadSets("config/Broken"));
            Assert.Equal("config/Broken.json", bad.File);
            var missing = Assert.Throws<DataFormatException>(() => BotNameGenerator.LoadSets("config/Missing"));
            Assert.Equal("config/Missing.json: the bot names cannot be read (there is no such file).", missing.Message);
        }

        /// <summary>Name sets that would fail every draw: refused at load, naming the file, the set and the rule.</summary>
        [Theory]
        [InlineData("[{\"name\": \"a\", \"rules\": [], \"syllables\": {\"x\": [\"X\"]}}]",
            "config/Names.json: [0].rules: the name set 'a' has no rule to draw a name from")]
        [InlineData("[{\"name\": \"a\", \"rules\": [\"%100x\"], \"syllables\": {\"x\": [\"X\"]}}, {\"name\": \"b\", \"rules\": [\"nonsense\", \"%5A\"], \"syllables\": {}}]",
            "config/Names.json: [1].rules: the name set 'b' has no rule to draw a name from")]
        [InlineData("[{\"name\": \"a\", \"rules\": [\"%100x\", \"%100x%50y\"], \"syllables\": {\"x\": [\"X\"]}}]",
            "config/Names.json: [0].rules[1]: the rule '%100x%50y' of the name set 'a' names the syllable key 'y', which has no syllables in the set.")]
        [InlineData("[{\"name\": \"a\", \"rules\": [\"%0x\"], \"syllables\": {\"x\": []}}]",
            "config/Names.json: [0].rules[0]: the rule '%0x' of the name set 'a' names the syllable key 'x', which has no syllables in the set.")]
        [InlineData("[{\"name\": \"a\", \"rules\": [\"%100x\"], \"syllables\": {\"x\": null}}]",
            "config/Names.json: [0].rules[0]: the rule '%100x' of the name set 'a' names the syllable key 'x'")]
        [InlineData("[]", "config/Names.json: the bot names hold no name set to draw a name from.")]
        [InlineData("[{\"name\": \"a\", \"rules\": [\"%100x\", \"%0x%00x\"], \"syllables\": {\"x\": [\"X\"]}}]",
            "config/Names.json: [0].rules[1]: the rule '%0x%00x' of the name set 'a' can give a name that shows no letter")]
        [InlineData("[{\"name\": \"a\", \"rules\": [\"%100x%50y\"], \"syllables\": {\"x\": [\"\", null], \"y\": [\"__\", \" \"]}}]",
            "config/Names.json: [0].rules[0]: the rule '%100x%50y' of the name set 'a' can give a name that shows no letter")]
        public void ANameSetThatGivesNoNameIsRefusedAtLoadNamingItsFileAndSet(string json, string says)
        {
            using var root = new TempContentRoot("bot-names");
            root.Write("config/Names.json", json);
            var bad = Assert.Throws<DataFormatException>(() => BotNameGenerator.LoadSets("config/Names"));
            Assert.StartsWith(says, bad.Message, StringComparison.Ordinal);
        }

        /// <summary>
        /// A rule loads only when every draw of it shows a letter with the text face within the 16 characters a name keeps:
        /// one token sure to be drawn (%99 or %100) whose every syllable shows one in time, or several that together do.
        /// A draw that may skip every letter, syllables of only '_', spaces, control or invisible characters, or of
        /// characters the face has no glyph for, or letters that fall past the cut, can name a bot with nothing to see.
        /// </summary>
        [Theory]
        [InlineData("%0x%99y", "\"x\": [\"\"], \"y\": [\"Y\", \"_Z\"]", true)]
        [InlineData("%100x%0y", "\"x\": [\"X\", \"_X\"], \"y\": [\"\"]", true)]
        [InlineData("%100x%100y", "\"x\": [\"\", \"X\"], \"y\": [\"Y\"]", true)]
        [InlineData("%100x", "\"x\": [\"_______________B\"]", true)]
        [InlineData("%100x", "\"x\": [\"\\u0416\\u00e9\"]", true)]
        [InlineData("%1x", "\"x\": [\"X\"]", false)]
        [InlineData("%0x%1y", "\"x\": [\"X\"], \"y\": [\"\", \"Y\"]", false)]
        [InlineData("%50x%50y", "\"x\": [\"X\"], \"y\": [\"Y\"]", false)]
        [InlineData("%100x", "\"x\": [null, \"_X\"]", false)]
        [InlineData("%100x", "\"x\": [\"________________Bo\"]", false)]
        [InlineData("%100x%100y", "\"x\": [\"________\"], \"y\": [\"________Bo\"]", false)]
        [InlineData("%100x", "\"x\": [\"\\u0007\\u001b[31m\"]", true)]
        [InlineData("%100x", "\"x\": [\"\\u0007\\u001b\"]", false)]
        [InlineData("%100x", "\"x\": [\"\\u200b\\u200d\\u00ad\"]", false)]
        [InlineData("%100x", "\"x\": [\"\\u4e00\\u4e8c\"]", false)]
        [InlineData("%100x", "\"x\": [\"\\u3164\\u2800\"]", false)]
        public void OnlyARuleSureToShowALetterLoads(string rule, string syllables, bool loads)
        {
            using var root = new TempContentRoot("bot-names");
            root.Write("config/Names.json", "[{\"name\": \"a\", \"rules\": [\"" + rule + "\"], \"syllables\": {" + syllables + "}}]");
            if (loads)
            {
                Assert.Equal(new[] { rule }, new BotNameGenerator(BotNameGenerator.LoadSets("config/Names")).Rules);
                return;
            }
            var bad = Assert.Throws<DataFormatException>(() => BotNameGenerator.LoadSets("config/Names"));
            Assert.StartsWith($"config/Names.json: [0].rules[0]: the rule '{rule}' of the name set 'a' can give a name that shows no letter", bad.Message, StringComparison.Ordinal);
        }

        /// <summary>The cut to 16 characters never leaves half of a character of two halves behind.</summary>
        [Fact]
        public void TheCutKeepsWholeCharacters()
        {
            var generator = new BotNameGenerator(new[] { Set("pairs", new[] { "%100x" }, ("x", new[] { new string('a', 15) + "\ud835\udc00b" })) });
            Assert.Equal(new string('a', 15), generator.GetNextRandomName());
        }
    }
}
