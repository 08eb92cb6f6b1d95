/*
 * Runs the developer console's account commands against a real local account and checks the
 * account, the save count and the console lines. The constructor starts the account and registers
 * it with a small map of levels and a set of items, which the static commands have to find through
 * the locator. Tests then call a command with its text argument, subscribing to `dataSaved` first
 * so that only saves made by the command are counted.
 */
using System.Linq;
using Ostrel.DevTools;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using TamrelFramework;
using Xunit;

namespace Game.Tests.App.Account
{
    public class AccountHacksTests : AccountTest
    {
        /// <summary>
        /// Shared by the four levels below, and written with single quotes because `Json` turns
        /// them into double ones.
        /// </summary>
        private const string Stars = "'star_times': [30, 45], 'star_awards': [100, 50, 20]";

        private readonly LocalAccount m_account;

        public AccountHacksTests()
        {
            m_account = Start();
            Locator.Register<IAccount>(m_account);
            Locator.Register(new LevelsRepo(new LevelsRepoDef(Json(
                "{'chapters': [{'key': 'ch1', 'levels': [{'key': '1-1', " + Stars + "}, {'key': '1-2', " + Stars + "}]}, "
                + "{'key': 'ch2', 'levels': [{'key': '2-1', " + Stars + "}, {'key': '2-2', " + Stars + "}]}]}"))));
            Locator.Register(new ItemRepo(new ItemRepoDef(Json(
                "{'knives': {'basic': {}, 'mallet': {}}, 'characters': {'basic': {}, 'viking': {}}, 'boxes': {'basic': {}, 'gold': {}}}"))));
            // Saves the prepared state before any test subscribes to `dataSaved`, so this save is
            // in no test's count.
            Storage.Save();
        }

        /// <summary>
        /// Replaces every single quote, so the texts given here can't contain an apostrophe.
        /// </summary>
        private static RawNode Json(string json) => RawNodeUtils.FromJSON(json.Replace('\'', '"'));

        private static CommandArg[] Args(string text) => new[] { new CommandArg(text) };

        private string[] ConsoleLines() => Terminal.Buffer.Logs.Select(l => l.message).ToArray();

        /// <summary>
        /// The account starts with 200 gold, so "150" ends at 350 and "+7" at 207. Zero, negative
        /// and unreadable amounts leave it at 200, with no save and no console line.
        /// </summary>
        [Theory]
        [InlineData("150", 350, true)]
        [InlineData("+7", 207, true)]
        [InlineData("0", 200, false)]
        [InlineData("-5", 200, false)]
        [InlineData("lots", 200, false)]
        public void Gold(string argument, int gold, bool added)
        {
            var saves = 0;
            Storage.dataSaved += () => saves++;
            AccountHacks.CommandGold(Args(argument));
            Assert.Equal(gold, m_account.gold);
            Assert.Equal(added ? 1 : 0, saves);
            Assert.Equal(added ? new[] { "Add " + (gold - 200) + " gold" } : new string[0], ConsoleLines());
            // Only text that isn't a number raises a shell error; "0" and "-5" are ignored
            // silently.
            Assert.Equal(argument == "lots", Terminal.Shell.IssuedErrorMessage is not null);
        }

        /// <summary>
        /// The argument counts levels across chapters in map order: 3 takes both levels of ch1 and
        /// the first of ch2. 99 stops at the last level, and 0 or "x" leaves the starting level
        /// 1-1.
        /// </summary>
        [Theory]
        [InlineData("0", "1-1")]
        [InlineData("1", "1-1")]
        [InlineData("3", "1-1|1-2|2-1")]
        [InlineData("99", "1-1|1-2|2-1|2-2")]
        [InlineData("x", "1-1")]
        public void SetLevel(string argument, string levels)
        {
            var saves = 0;
            Storage.dataSaved += () => saves++;
            AccountHacks.CommandSetLevel(Args(argument));
            Assert.Equal(levels, string.Join("|", m_account.levels.value));
            // Opening levels of ch2 doesn't add that chapter to the account.
            Assert.Equal(new[] { "ch1" }, m_account.chapters.value);
            Assert.Equal(0, saves);
        }

        [Fact]
        public void SetLevelFillsGapsInMapOrder()
        {
            m_account.AddLevel("2-1");
            AccountHacks.CommandSetLevel(Args("3"));
            // The first three levels of the map are 1-1, 1-2 and 2-1; only 1-2 is missing, and it
            // goes to the end because the list keeps the order of adding.
            Assert.Equal("1-1|2-1|1-2", string.Join("|", m_account.levels.value));
        }

        [Fact]
        public void ItemsAll()
        {
            var saves = 0;
            Storage.dataSaved += () => saves++;
            // The keyword is matched exactly, including case, so both of these calls change
            // nothing.
            AccountHacks.CommandItems(Args("All"));
            AccountHacks.CommandItems(Args("every"));
            Assert.Empty(ConsoleLines());
            Assert.Equal(0, saves);

            AccountHacks.CommandItems(Args("all"));
            Assert.Equal(new[] { "basic", "gold" }, m_account.boxes.value);
            Assert.Equal(new[] { "basic", "mallet" }, m_account.knives.value);
            Assert.Equal(new[] { "basic", "viking" }, m_account.characters.value);
            Assert.Equal(new[]
            {
                "Add Box: basic", "Add Box: gold", "Add Knife: basic", "Add Knife: mallet", "Add Character: basic", "Add Character: viking",
            }, ConsoleLines());
            // Six lines but three saves: a save doesn't go with each line printed.
            Assert.Equal(3, saves);
        }

        [Fact]
        public void AccountCommandsAreAdminOnly()
        {
            foreach (var name in new[] { nameof(AccountHacks.CommandGold), nameof(AccountHacks.CommandSetLevel), nameof(AccountHacks.CommandItems) })
            {
                // `Single` fails the test if a command lacks the attribute or carries it twice.
                var record = (RegisterCommandAttribute)typeof(AccountHacks).GetMethod(name)!.GetCustomAttributes(typeof(RegisterCommandAttribute), false).Single();
                Assert.Equal((CommandPermissionLevel.Admin, 1, 1), (record.PermissionLevel, record.MinArgCount, record.MaxArgCount));
            }
        }
    }
}
