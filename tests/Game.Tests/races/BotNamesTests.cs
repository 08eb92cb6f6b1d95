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
            "config/Names.json: [0].rules[1]: the rule '%0x%00x' of the name set 'a' can only give an empty name")]
        [InlineData("[{\"name\": \"a\", \"rules\": [\"%100x%50y\"], \"syllables\": {\"x\": [\"\", null], \"y\": [\"__\", \" \"]}}]",
            "config/Names.json: [0].rules[0]: the rule '%100x%50y' of the name set 'a' can only give an empty name")]
        public void ANameSetThatGivesNoNameIsRefusedAtLoadNamingItsFileAndSet(string json, string says)
        {
            using var root = new TempContentRoot("bot-names");
            root.Write("config/Names.json", json);
            var bad = Assert.Throws<DataFormatException>(() => BotNameGenerator.LoadSets("config/Names"));
            Assert.StartsWith(says, bad.Message, StringComparison.Ordinal);
        }

        /// <summary>A rule with one token that can show text loads, whatever its other tokens hold.</summary>
        [Theory]
        [InlineData("%0x%1y", "\"x\": [\"X\"], \"y\": [\"\", \"Y\"]")]
        [InlineData("%100x%0y", "\"x\": [null, \"_X\"], \"y\": [\"\"]")]
        public void ARuleThatCanShowTextLoads(string rule, string syllables)
        {
            using var root = new TempContentRoot("bot-names");
            root.Write("config/Names.json", "[{\"name\": \"a\", \"rules\": [\"" + rule + "\"], \"syllables\": {" + syllables + "}}]");
            Assert.Equal(new[] { rule }, new BotNameGenerator(BotNameGenerator.LoadSets("config/Names")).Rules);
        }
    }
}
