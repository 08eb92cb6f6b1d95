using System;
using System.IO;
using System.Linq;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Xunit;

namespace Game.Tests.App.Account
{
    public class LocalAccountTests : AccountTest
    {
        private static readonly string[] s_intKeys = { "p.urating.v", "p.best.v", "p.gold.v", "p.tickets.v", "p.is_vip.v" };
        private static readonly string[] s_markers = { "mgr.rating.1", "mgr.best.1", "mgr.gold.1", "mgr.ticket.1" };

        [Fact]
        public void NewAccountFromSettings()
        {
            var account = Start();
            foreach (var key in s_intKeys.Concat(s_markers)) Assert.True(Storage.HasKey(key), key);
            Assert.Equal((200, 5, 0, 0, false), (account.gold, account.tickets, account.rating, account.bestScore, account.isVip.value));
            Assert.Equal(new[] { 1, 1, 1, 1 }, s_markers.Select(m => Storage.GetInt(m, 0)));
            Assert.Equal(("basic", "basic", "basic"), (account.activeKnife.value, account.activeCharacter.value, account.activeBox.value));
            Assert.Equal(new[] { "basic" }, account.knives.value);
            Assert.Equal(new[] { "1-1" }, account.levels.value);
            Assert.Equal(new[] { "ch1" }, account.chapters.value);
            Assert.Empty(account.grabbedSets.value);
            Assert.Equal((100, 1, false, ""), (account.spinGoldFee.value, account.spinTicketsFee.value, account.adsDisabled.value, account.lastLeaguePlace.value));
            Assert.Equal((0, 0, 0), (account.pvpLevelsStarted.value, account.pvpLevelsWon.value, account.rouletteSpined.value));

            var name = account.userName.value;
            Assert.Matches("^Player #[0-9]{5,8}$", name);
            Assert.Equal(name, Restart().userName.value);
            Assert.Equal(name, Restart().userName.value);
        }

        [Fact]
        public void MigrationsFromAnOlderFile()
        {
            var old = OpenProgress();
            old.SetInt("tickets", 7);
            old.SetInt("gold", 320);
            old.SetInt("best", 44);
            old.SetInt("urating", 12);
            old.SetString("some.other.service", "kept");
            old.Save();

            var account = Start();
            Assert.Equal((70, 320, 44, 12), (account.tickets, account.gold, account.bestScore, account.rating));
            Assert.Equal(new[] { 1, 1, 1, 1 }, s_markers.Select(m => Storage.GetInt(m, 0)));
            Assert.True(Log.Contains("Migration mgr.ticket.1 completed"));

            account.AddLevel("1-2");
            account = Restart();
            Assert.Equal(70, account.tickets);
            Assert.Equal(7, Storage.GetInt("tickets", 0));
            Assert.Equal("kept", Storage.GetString("some.other.service", null));
            Assert.Equal(new[] { "1-1", "1-2" }, account.levels.value);

            // Markers without legacy keys run nothing.
            var fresh = OpenProgress();
            fresh.DeleteAll();
            foreach (var marker in s_markers) fresh.SetInt(marker, 1);
            fresh.SetInt("p.tickets.v", 9);
            fresh.Save();
            Log.Clear();
            account = Start();
            Assert.Equal(9, account.tickets);
            Assert.False(Log.Contains("Migration"));
        }

        [Fact]
        public void AFailingMigrationLeavesItsMarkerUnset()
        {
            var storage = OpenProgress();
            Assert.Throws<InvalidOperationException>(() => AccountMigration.Migrate(storage, "mgr.x.1", () => throw new InvalidOperationException()));
            Assert.False(storage.HasKey("mgr.x.1"));
            int runs = 0;
            AccountMigration.Migrate(storage, "mgr.x.1", () => runs++);
            AccountMigration.Migrate(storage, "mgr.x.1", () => runs++);
            Assert.Equal(1, runs);
        }

        [Theory]
        [InlineData(0, 100, 0, 1)]
        [InlineData(2, 250, 3, 3)]
        [InlineData(7, 250, 9, 3)]
        [InlineData(-3, 100, -1, 1)]
        public void FeeStepsClamp(int goldStep, int goldFee, int ticketStep, int ticketFee)
        {
            var account = Start();
            Storage.SetInt("sg", goldStep);
            Storage.SetInt("st", ticketStep);
            account = Restart();
            Assert.Equal((goldFee, ticketFee), (account.spinGoldFee.value, account.spinTicketsFee.value));
        }

        [Fact]
        public void IncrementsCountPastTheEnd()
        {
            var account = Start();
            for (int i = 0; i < 4; i++) account.IncrementSpinGoldFee(SpinType.Gold);
            account.IncrementSpinGoldFee(SpinType.Tickets);
            account.IncrementSpinGoldFee(SpinType.Free);
            Assert.Equal((4, 1), (Storage.GetInt("sg", 0), Storage.GetInt("st", 0)));
            Assert.Equal((250, 2), (account.spinGoldFee.value, account.spinTicketsFee.value));
        }

        [Theory]
        [InlineData("[100, 150, 250]", "[1, 2, 3]", 0, 3, 2)]
        [InlineData("[100, 150, 250]", "[1, 2, 3]", 250, 0, 2)]
        [InlineData("[100, 150, 250]", "[1, 2, 3]", 1000, 100, 5 + 34)]
        [InlineData("[0]", "[1]", 0, 5, 99 + 5)]
        [InlineData("[0]", "[0]", 0, 0, 198)]
        [InlineData("[1]", "[1]", 100000, 100000, 198)]
        public void CanSpinCount(string goldFees, string ticketFees, int gold, int tickets, int spins)
        {
            var settings = DefaultSettings.Replace("[100, 150, 250]", goldFees).Replace("[1, 2, 3]", ticketFees)
                .Replace("'m_initialGold': 200", "'m_initialGold': " + gold).Replace("'m_iitialTickets': 5", "'m_iitialTickets': " + tickets);
            Assert.Equal(spins, Start(settings).canSpinCount.value);
        }

        [Fact]
        public void VipVisibility()
        {
            var account = Start();
            Storage.SetString("kvip", "gold_hammer|basic");
            Storage.SetString("k", "basic|mallet");
            account = Restart();
            account.SetVip(true);
            account.ActivateKnife("gold_hammer");
            Assert.Equal(new[] { "gold_hammer", "basic", "mallet" }, account.knives.value);
            Assert.Equal("gold_hammer", account.activeKnife.value);

            account.SetVip(false);
            Assert.Equal(new[] { "basic", "mallet" }, account.knives.value);
            Assert.Equal("basic", account.activeKnife.value);
            Assert.Equal("gold_hammer", Storage.GetString("ak", null));

            account.SetVip(true);
            Assert.Equal("gold_hammer", account.activeKnife.value);
            Assert.Equal(1, Storage.GetInt("p.is_vip.v", 0));
        }

        [Theory]
        [InlineData("Ann Lee", "AnnLee")]
        [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnop")]
        [InlineData("Zoë the 2nd!", "Zothe2nd!")]
        [InlineData("  \t Ä ", "")]
        [InlineData("~!{}", "~!{}")]
        public void UserNames(string given, string cleaned)
        {
            var account = Start();
            var before = account.userName.value;
            Assert.Equal(cleaned, account.ValidateUserName(given));
            account.SetUserName(given);
            Assert.Equal(cleaned.Length > 0 ? cleaned : before, account.userName.value);
            Assert.False(Storage.Save());
            Assert.Equal(account.userName.value, Restart().userName.value);
        }

        [Fact]
        public void ActivateNeedsOwnership()
        {
            var account = Start();
            var e = Assert.Throws<ArgumentException>(() => account.ActivateCharacter("pirate"));
            Assert.Equal("key", e.ParamName);
            Assert.Equal("basic", account.activeCharacter.value);
            Assert.Equal("basic", Storage.GetString("ac", null));
            Storage.SetString("c", "basic|pirate");
            account = Restart();
            account.ActivateCharacter("pirate");
            Assert.Equal("pirate", account.activeCharacter.value);
            Assert.True(Log.Contains("ActivateCharacter: pirate"));
        }

        /// <summary>
        /// A stored list without a level left the home page's Play button with no level, one without a chapter would
        /// show the map's first chapter locked: the first is given back.
        /// </summary>
        [Theory]
        [InlineData("lls", "")]
        [InlineData("lls", "|")]
        [InlineData("cptrs", "")]
        [InlineData("cptrs", "|")]
        public void AnUnlockedListWithoutAKeyGivesTheFirstBack(string key, string stored)
        {
            Start();
            Storage.SetString(key, stored);
            var account = Restart();
            bool levels = key == "lls";
            var (list, add, first, next) = levels
                ? (account.levels, (Action<string>)account.AddLevel, "1-1", "1-2")
                : (account.chapters, account.AddChapter, "ch1", "ch2");
            Assert.Equal(new[] { first }, list.value);
            Assert.Equal(new[] { first }, list.value);
            Assert.Single(Log.OfKind(Stage.LogKind.Warning), e => e.Message.Contains("'" + key + "'", StringComparison.Ordinal));
            Assert.Equal(stored, Storage.GetString(key, null));

            add(first);
            Assert.Equal(stored, Storage.GetString(key, null));
            add(next);
            Assert.Equal(new[] { first, next }, list.value);
            Assert.Equal(first + "|" + next, Storage.GetString(key, null));
        }

        /// <summary>The stored name, and the name read.</summary>
        public static TheoryData<string, string> StoredNames => new()
        {
            // A remote profile's name is stored as it was; a level shows these.
            { "Ann Lee", "Ann Lee" },
            { "Иван", "Иван" },
            { "\u001b[31mRed", "\u001b[31mRed" },
            { new string('x', 32), new string('x', 32) },
            // The relay refuses a longer nickname; nothing to show shows no name.
            { new string('x', 33), new string('x', 16) },
            { "\u001b[31mRed\u001b]0;t\u0007\n[Error] forged" + new string('x', 32), "[31mRed]0;t[Erro" },
            { new string('Ж', 40), "Player" },
            { "", "Player" },
            { "\u001b\u0007\n\t  ", "Player" },
            { "\u200e\u200f", "Player" },
        };

        /// <summary>
        /// A stored name a level cannot show reads as its printable characters, cleaned as a typed name is, or as "Player"
        /// when it has none, with one warning; the text stays until the player names himself.
        /// </summary>
        [Theory]
        [MemberData(nameof(StoredNames))]
        public void StoredNamesALevelCannotShow(string stored, string read)
        {
            Start();
            Storage.SetString("uname", stored);
            var account = Restart();
            Assert.Equal(read, account.userName.value);
            Assert.Equal(read, account.userName.value);
            var warnings = Log.OfKind(Stage.LogKind.Warning).ToArray();
            if (read == stored) Assert.Empty(warnings);
            else Assert.Contains("'uname'", Assert.Single(warnings).Message, StringComparison.Ordinal);
            Assert.Equal(stored, Storage.GetString("uname", null));
            account = Restart();
            Assert.Equal(read, account.userName.value);

            account.SetUserName("Bob");
            Assert.Equal("Bob", account.userName.value);
        }

        [Fact]
        public void ListsCountersAndFlags()
        {
            var account = Start();
            account.AddLevel("1-2");
            account.AddLevel("1-2");
            account.AddChapter("ch2");
            account.GrabSet("workshop");
            account.GrabSet("workshop");
            account.DisableAds();
            Assert.Equal(("1-1|1-2", "ch1|ch2", "workshop", 1), (Storage.GetString("lls", null), Storage.GetString("cptrs", null), Storage.GetString("gis", null), Storage.GetInt("adsdis", 0)));
            Assert.True(account.adsDisabled.value);
            account.EnableAds();
            Assert.False(account.adsDisabled.value);

            account.rouletteSpined.value = 4;
            account.lastLeaguePlace.value = "3";
            Assert.True(Storage.Save());
            account.SetPvPVisit(6);
            Assert.False(Storage.Save());
            account.SetPvpWon(2);
            account = Restart();
            Assert.Equal((6, 2, 4, "3"), (account.pvpLevelsStarted.value, account.pvpLevelsWon.value, account.rouletteSpined.value, account.lastLeaguePlace.value));
        }

        [Theory]
        [InlineData("'m_rouletteGoldFee': [100, 150, 250]", "'m_rouletteGoldFee': []", "m_rouletteGoldFee")]
        [InlineData("'m_rouletteTicketFee': [1, 2, 3]", "'m_rouletteTicketFee': []", "m_rouletteTicketFee")]
        [InlineData(", 'm_rouletteTicketFee': [1, 2, 3]", "", "m_rouletteTicketFee")]
        public void EmptyFeeTableRejected(string table, string empty, string field)
        {
            Storage = OpenProgress();
            Locator.Register<IStorage>(Storage);
            var e = Assert.Throws<InvalidDataException>(() => new LocalAccount(Settings(DefaultSettings.Replace(table, empty))));
            Assert.Equal("Account.json: " + field + " needs at least one entry", e.Message);
            Assert.False(Storage.HasKey("p.gold.v"));
        }

        [Fact]
        public void ShippedSettingsRead()
        {
            IConfig config = new ResourcesConfig();
            var settings = config.GetAsset<LocalAccountSettings>(Defines.Config.Account);
            Assert.Equal((5, "basic"), (settings.initialTickets, settings.initialActiveKnife));
            Assert.InRange(settings.initialGold, 100, 500);
            Assert.Equal(new[] { "1-1" }, settings.initialLevels);
            Assert.Equal(new[] { 1, 2, 3, 5 }, settings.rouletteTicketFee);
            Assert.True(settings.rouletteGoldFee.Zip(settings.rouletteGoldFee.Skip(1)).All(p => p.First < p.Second));
            Assert.Empty(settings.initialRevealedSets);
        }
    }
}
