/*
 * Tests the read-only lookups over the item, level, item set and store definitions. Each test
 * builds a definition from a small JSON fixture, wraps it in its repository and checks order,
 * identity and what a failed lookup does. Failure differs by repository: items and store amounts
 * throw, while item sets and level navigation return null. Levels and chapters are found as the
 * very objects the repository handed out, so a caller must pass those and not equal copies.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Ostrel.Economy;
using Ostrel.Shell;
using Xunit;

namespace Game.Tests.Economy
{
    public class RepositoriesTests : EconomyTest
    {
        /// <summary>
        /// "saw" has no price and "boxes" is empty, which shows that both are accepted.
        /// </summary>
        private const string Items = @"{
            'knives': {'axe': {'price': {'type': 'gold', 'amount': 10}}, 'saw': {}},
            'characters': {'bob': {}},
            'boxes': {}
        }";

        /// <summary>
        /// Three chapters, the first with two levels and the others with one, so that being last in
        /// a chapter and being last overall can be told apart.
        /// </summary>
        private LevelsRepo Levels() => new(new LevelsRepoDef(Fixture("levels.json", @"{'chapters': [
            {'key': 'c1', 'levels': [{'key': 'a', 'star_times': [1, 2], 'star_awards': [3, 2, 1]}, {'key': 'b', 'star_times': [1, 2], 'star_awards': [3, 2, 1]}]},
            {'key': 'c2', 'levels': [{'key': 'c', 'star_times': [1, 2], 'star_awards': [3, 2, 1]}]},
            {'key': 'c3', 'levels': [{'key': 'd', 'star_times': [1, 2], 'star_awards': [3, 2, 1]}]}]}")));

        [Fact]
        public void ItemLookups()
        {
            var repo = new ItemRepo(new ItemRepoDef(Fixture("items.json", Items)));
            Assert.Equal((2, 1, 0), (repo.knivesCount, repo.charactersCount, repo.boxesCount));
            Assert.Equal(new[] { "axe", "saw" }, repo.GetKnives().Select(i => i.key));
            Assert.Same(repo.GetKnives()[1], repo.GetKnife("saw"));
            // GetItem picks the list by the award's type and then finds the key, so it returns the
            // same object as the direct lookup.
            Assert.Same(repo.GetCharacter("bob"), repo.GetItem(AwardDef.NewCharacterAward("bob")));
            Assert.Same(repo.GetKnife("axe"), repo.GetItem(AwardDef.NewKnifeAward("axe")));
            Assert.Empty(repo.GetBoxes());

            // Keys are case-sensitive and each kind has its own list: "Axe" is not "axe", and
            // "saw" is a knife and so no character.
            Assert.Equal("Unknown Knife - Axe", Assert.Throws<ArgumentException>(() => repo.GetKnife("Axe")).Message);
            Assert.Equal("Unknown Character - saw", Assert.Throws<ArgumentException>(() => repo.GetCharacter("saw")).Message);
            Assert.Equal("Unknown Box - b", Assert.Throws<ArgumentException>(() => repo.GetItem(AwardDef.NewBoxAward("b"))).Message);
            // Gold and level awards name no item, so GetItem throws a plain ArgumentException,
            // exactly that type and with no parameter name.
            var gold = Assert.Throws<ArgumentException>(() => repo.GetItem(AwardDef.NewGoldAward(5)));
            Assert.Null(gold.ParamName);
            Assert.IsType<ArgumentException>(Assert.ThrowsAny<ArgumentException>(() => repo.GetItem(AwardDef.NewLevelAward("a"))));
        }

        [Fact]
        public void TwoKnivesWithOneKeyGiveTheFirst()
        {
            // In a file, the JSON reader keeps a repeated member's last value: one knife.
            var file = new ItemRepoDef(Fixture("items.json", "{'knives': {'axe': {'icon': 'first'}, 'axe': {'icon': 'second'}}}"));
            Assert.Equal("second", Assert.Single(file.knives).icon);

            // Records that repeat a key (as a list made otherwise could): the first in order wins.
            var other = new ItemRepoDef(Fixture("items2.json", "{'knives': {'axe': {'icon': 'third'}}}"));
            var repeated = new ItemRepoDef(Fixture("items3.json", "{}"));
            // The test writes the property's backing field by reflection, finding it by name. If
            // knives is renamed or stops being an auto-property, GetField returns null and the
            // next line fails.
            var knives = typeof(ItemRepoDef).GetField("<knives>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic)!;
            // The order is now "second", then "third", both under the key "axe", so the first
            // match is "second".
            knives.SetValue(repeated, file.knives.Concat(other.knives).ToArray());
            Assert.Equal("second", new ItemRepo(repeated).GetKnife("axe").icon);
        }

        [Theory]
        // chapter (or "other": equal in value, not from the repository), previous chapters, previous, next
        [InlineData("c1", "", "-", "c2")]
        [InlineData("c2", "c1", "c1", "c3")]
        [InlineData("c3", "c1 c2", "c2", "-")]
        [InlineData("other", "", "-", "c1")]
        public void ChapterNavigation(string chapter, string previous, string prev, string next)
        {
            var repo = Levels();
            // "other" has the key c1 but comes from another definition. A match by key would give
            // c2 as its next chapter; not being found, it has no previous ones and its next is the
            // first chapter, c1.
            var record = chapter == "other"
                ? new LevelsRepoDef(Fixture("other.json", "{'chapters': [{'key': 'c1'}]}")).chapters[0]
                : repo.GetChapters().Single(c => c.key == chapter);
            static string Key(ChapterDef? c) => c?.key ?? "-";
            Assert.Equal(previous, string.Join(" ", repo.GetPrevChapters(record).Select(c => c.key)));
            Assert.Equal(prev, Key(repo.GetPrevChapter(record)));
            Assert.Equal(next, Key(repo.GetNextChapter(record)));
        }

        [Fact]
        public void LevelNavigation()
        {
            var repo = Levels();
            var chapters = repo.GetChapters();
            var (a, b, c) = (chapters[0].levels[0], chapters[0].levels[1], chapters[1].levels[0]);
            Assert.Same(chapters[0], repo.GetChapter(b));
            Assert.Same(b, repo.GetNextLevelInChapter(a));
            // The last level of a chapter has no next one, although a next chapter exists.
            Assert.Null(repo.GetNextLevelInChapter(b));
            Assert.Null(repo.GetNextLevelInChapter(c));
            // It repeats the key and values of level a, yet both lookups give null because it is
            // not the repository's own object.
            var stranger = new LevelsRepoDef(Fixture("stranger.json", "{'chapters': [{'key': 'c1', 'levels': [{'key': 'a', 'star_times': [1, 2], 'star_awards': [3, 2, 1]}]}]}")).chapters[0].levels[0];
            Assert.Null(repo.GetChapter(stranger));
            Assert.Null(repo.GetNextLevelInChapter(stranger));

            // A chapter that is not found leads to the first one, but here there is none, so the
            // result must be null and not an index error.
            var empty = new LevelsRepo(new LevelsRepoDef(TamrelFramework.RawNodeUtils.FromJSON("{}")));
            Assert.Null(empty.GetNextChapter(chapters[0]));
        }

        [Fact]
        public void SetsAndStore()
        {
            var sets = new ItemSetsRepo(new ItemSetsDef(Fixture("itemSets.json", "{'s1': {'award': {'type': 'gold'}}, 's2': {'award': {'type': 'ticket'}}}")));
            Assert.Equal(2, sets.setsCount);
            Assert.Equal(new[] { "s1", "s2" }, sets.GetItemsSets().Select(s => s.key));
            Assert.Same(sets.GetItemsSets()[1], sets.GetItemSet("s2"));
            // An unknown or differently cased key gives null here, while the store below throws
            // and names the key.
            Assert.Null(sets.GetItemSet("S2"));

            var store = new StoreRepo(new StoreDef(Fixture("Store.json", "{'pack_b': {'amount': 30}, 'pack_a': {'amount': 10}}")));
            // The items keep the order of the file and are not sorted by key or amount.
            Assert.Equal(new[] { "pack_b", "pack_a" }, store.items.Select(i => i.key));
            Assert.Equal(10, store.GetAmount("pack_a"));
            Assert.Contains("pack_c", Assert.Throws<KeyNotFoundException>(() => store.GetAmount("pack_c")).Message);
        }

        [Fact]
        public void ShippedLevelsHaveThreeChapters()
        {
            var repo = new LevelsRepo(new LevelsRepoDef(Shipped(Defines.Config.Levels)));
            var chapters = repo.GetChapters();
            Assert.True(chapters.Length >= 3);
            // The previous chapters come in their normal order, first chapter first, without the
            // given one. Index 2 needs the three chapters checked above.
            Assert.Equal(chapters[..2], repo.GetPrevChapters(chapters[2]));
        }
    }
}
