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
    }
}
