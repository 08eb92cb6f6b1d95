using System;
using System.Linq;
using Ostrel.Economy;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.App.Account
{
    public class AccountBalanceTests : AccountTest
    {
        public static TheoryData<string, string, int, int, string, string, bool> Awards => new()
        {
            // award, error, gold, tickets, "k", "kvip", whether a save wrote the file (an owned knife changes nothing to write)
            { "gold 50", "", 250, 5, "basic", "basic", true },
            { "ticket 3", "", 200, 8, "basic", "basic", true },
            { "knife mallet", "", 200, 5, "basic|mallet", "basic", true },
            { "vip knife crystal", "", 200, 5, "basic", "basic|crystal", true },
            { "knife basic", "", 200, 5, "basic", "basic", false },
            { "level 1-2", "Levels not implemented", 200, 5, "basic", "basic", false },
            { "energy 20", "Unknown: Energy", 200, 5, "basic", "basic", false },
            { "gold -50", "An award's amount is not negative.", 200, 5, "basic", "basic", false },
            { "ticket -1", "An award's amount is not negative.", 200, 5, "basic", "basic", false },
        };

        private static AwardDef Award(string text)
        {
            var words = text.Split(' ');
            return words[0] switch
            {
                "gold" => AwardDef.NewGoldAward(int.Parse(words[1])),
                "ticket" => AwardDef.NewTicketAward(int.Parse(words[1])),
                "energy" => AwardDef.NewEnergyAward(int.Parse(words[1])),
                "level" => AwardDef.NewLevelAward(words[1]),
                "vip" => new AwardDef(TamrelFramework.RawNodeUtils.FromJSON("{\"type\":\"knife\",\"vip\":true,\"knife\":\"" + words[2] + "\"}")),
                _ => AwardDef.NewKnifeAward(words[1]),
            };
        }

        [Theory]
        [MemberData(nameof(Awards))]
        public void AddAwardTable(string award, string error, int gold, int tickets, string knives, string vipKnives, bool saved)
        {
            var account = Start();
            account.SetVip(false);
            Storage.Save();
            int saves = 0;
            Storage.dataSaved += () => saves++;
            var apply = () => account.AddAward(Award(award));
            if (error.Length == 0)
            {
                apply();
            }
            else
            {
                var e = Assert.ThrowsAny<Exception>(apply);
                Assert.StartsWith(error, e.Message);
                Assert.True(e is NotImplementedException || (e is ArgumentOutOfRangeException range && range.ParamName is "awardDef.type" or "awardDef.amount"));
            }
            Assert.Equal((gold, tickets), (account.gold, account.tickets));
            Assert.Equal(knives, string.Join("|", AtomStorage.StringArrayValue(Storage, "k", account.knives.value).value!));
            Assert.Equal(vipKnives, string.Join("|", AtomStorage.StringArrayValue(Storage, "kvip", new[] { "basic" }).value!));
            Assert.Equal(saved ? 1 : 0, saves);
            Assert.True(Log.Contains("GrantAward: " + Award(award)));
        }

        [Theory]
        [InlineData("TakeGold", 200, null)]
        [InlineData("TakeGold", 201, "")]
        [InlineData("TakeTicket", 5, null)]
        [InlineData("TakeTicket", 6, "")]
        [InlineData("DecrementGold", 200, null)]
        [InlineData("DecrementGold", 201, "No gold")]
        [InlineData("DecrementTicket", 5, null)]
        [InlineData("DecrementTicket", 6, "No ticket")]
        public void TakesAndDecrements(string operation, int amount, string? error)
        {
            var account = Start();
            Action<int> take = operation switch
            {
                "TakeGold" => account.TakeGold,
                "TakeTicket" => account.TakeTicket,
                "DecrementGold" => account.DecrementGold,
                _ => account.DecrementTicket,
            };
            bool gold = operation.EndsWith("Gold");
            int Balance() => gold ? account.gold : account.tickets;
            int before = Balance();

            var negative = Assert.Throws<ArgumentOutOfRangeException>(() => take(-5));
            Assert.Equal("amount", negative.ParamName);
            Assert.Equal(before, Balance());

            if (error is null)
            {
                take(amount);
                Assert.Equal(0, Balance());
                Assert.Equal(0, Storage.GetInt(gold ? "p.gold.v" : "p.tickets.v", -1));
                return;
            }
            var e = Assert.Throws<InvalidOperationException>(() => take(amount));
            if (error.Length > 0) Assert.Equal(error, e.Message);
            else Assert.Equal(new InvalidOperationException().Message, e.Message);
            Assert.Equal(before, Balance());
        }

        [Fact]
        public void FlipRewardAndRating()
        {
            var account = Start();
            account.GiveFlipReward(30, 12);
            account.GiveFlipReward(5, 7);
            account.AddRating(-40);
            Assert.Equal((235, 12, -40), (account.gold, account.bestScore, account.rating));
            Assert.True(Log.Contains("GiveFlipReward: gold=30, score=12"));

            // A balance stops at the largest int instead of wrapping negative.
            account.GiveFlipReward(int.MaxValue, 0);
            account.AddAward(AwardDef.NewGoldAward(10));
            account.AddAward(AwardDef.NewTicketAward(int.MaxValue));
            account.AddAward(AwardDef.NewTicketAward(1));
            Assert.Equal((int.MaxValue, int.MaxValue), (account.gold, account.tickets));
        }

        [Fact]
        public void LevelSkipTime()
        {
            WallClock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Test-05", TimeSpan.FromHours(-5), "Test-05", "Test-05");
            WallClock.Set(new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc));
            var account = Start();
            Assert.Equal(600, account.levelSkipByAds);
            var stored = Storage.GetInt("levelskipbyadsdelay", 0);
            Assert.Equal((long)DateTimeUtils.ConvertToUnixTimestamp(WallClock.UtcNow) + 600, stored);

            WallClock.Advance(TimeSpan.FromSeconds(250));
            Assert.Equal(350, account.levelSkipByAds);
            WallClock.Advance(TimeSpan.FromSeconds(400));
            Assert.Equal(0, account.levelSkipByAds);

            account.LevelSkipedByAds();
            Assert.Equal(600, account.levelSkipByAds);
            WallClock.Advance(TimeSpan.FromSeconds(599));
            Assert.Equal(1, Restart().levelSkipByAds);
        }

        [Fact]
        public void LevelDataRoundTrip()
        {
            var data = new LevelData("1-3", 2, 75);
            Assert.Equal("1-3:2:75", data.Stringify());
            var back = LevelData.Parse("1-3:2:75:extra");
            Assert.Equal(("1-3", 2, 75), (back.LevelId, back.Stars, back.Seconds));
            // A key holding ':' does not survive: its rest is read as the star count.
            Assert.Throws<FormatException>(() => LevelData.Parse(new LevelData("a:b", 1, 2).Stringify()));
            Assert.Equal(("a", 1), (LevelData.Parse(new LevelData("a:1", 2, 3).Stringify()).LevelId, LevelData.Parse("a:1:2:3").Stars));
            Assert.Throws<FormatException>(() => LevelData.Parse("1-3:2"));
            Assert.Throws<FormatException>(() => LevelData.Parse("1-3:two:75"));
            Assert.Throws<FormatException>(() => LevelData.Parse("1-3:2:99999999999"));
            Assert.Null(new LevelData().LevelId);

            var account = Start();
            Assert.Null(account.GetDataForLevel("1-3"));
            account.SaveDataForLevel("1-3", data);
            Assert.Equal("1-3:2:75", Storage.GetString("lvldt1-3", null));
            Assert.Same(data, account.GetDataForLevel("1-3"));
            var reloaded = Restart().GetDataForLevel("1-3")!;
            Assert.Equal((2, 75), (reloaded.Stars, reloaded.Seconds));
        }

        [Fact]
        public void DamagedLevelRecordReadsAsNone()
        {
            var account = Start();
            Storage.SetString("lvldt1-1", "1-1:*:40");
            account = Restart();
            Assert.Null(account.GetDataForLevel("1-1"));
            Assert.Null(account.GetDataForLevel("1-1"));
            Assert.Single(Log.OfKind(LogKind.Warning), e => e.Message.Contains("lvldt1-1"));
            Assert.Equal("1-1:*:40", Storage.GetString("lvldt1-1", null));
            var profile = account.GetSerializedProfile("uid");
            Assert.Null(Assert.Single(profile.levelData));

            account.SaveDataForLevel("1-1", new LevelData("1-1", 3, 20));
            Assert.Equal("1-1:3:20", Storage.GetString("lvldt1-1", null));
        }

        [Theory]
        [InlineData("1-1:99:-5")]
        [InlineData("1-1:4:30")]
        [InlineData("1-1:-1:30")]
        [InlineData("1-1:2:-1")]
        public void ALevelRecordOutOfRangeReadsAsNone(string stored)
        {
            var account = Start();
            Storage.SetString("lvldt1-1", stored);
            Storage.SetString("lvldt1-2", "1-2:0:0");
            account = Restart();
            Assert.Null(account.GetDataForLevel("1-1"));
            Assert.Null(account.GetDataForLevel("1-1"));
            Assert.Equal((0, 0), (account.GetDataForLevel("1-2")!.Stars, account.GetDataForLevel("1-2")!.Seconds));
            var warning = Assert.Single(Log.OfKind(LogKind.Warning));
            Assert.Contains("'lvldt1-1' is out of range", warning.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(stored, warning.Message, StringComparison.Ordinal);
            Assert.Equal(stored, Storage.GetString("lvldt1-1", null));
        }

        [Fact]
        public void ADownloadedCopyGivesItsLevelResults()
        {
            var account = Start();
            account.SaveDataForLevel("1-1", new LevelData("1-1", 1, 50));
            Assert.Null(account.GetDataForLevel("1-2"));

            var copy = Ostrel.Storage.Json.JsonNode.NewObject();
            copy.SetField("lvldt1-1", Ostrel.Storage.Json.JsonNode.NewString("1-1:3:20"));
            copy.SetField("lvldt1-2", Ostrel.Storage.Json.JsonNode.NewString("1-2:2:41"));
            Storage.SetData(copy);
            Assert.Equal((3, 20), (account.GetDataForLevel("1-1")!.Stars, account.GetDataForLevel("1-1")!.Seconds));
            Assert.Equal(2, account.GetDataForLevel("1-2")!.Stars);
        }

        [Fact]
        public void AccountQueries()
        {
            var account = Start();
            account.AddAward(new AwardDef(TamrelFramework.RawNodeUtils.FromJSON("{\"type\":\"knife\",\"vip\":true,\"knife\":\"crystal\"}")));
            Assert.False(account.HasKnife("crystal"));
            account.SetVip(true);
            Assert.True(account.HasKnife("crystal"));
            Assert.True(account.HasCharacter("basic") && account.HasBox("basic") && account.HasLevel("1-1") && account.HasChapter("ch1"));
            Assert.False(account.HasLevel("1-2") || account.HasChapter("ch2") || account.HasBox("crate"));

            // Gold 200 pays the 100 fee; below it, the 5 tickets pay the ticket fee of 1.
            Assert.True(account.CanSpin());
            account.TakeGold(150);
            Assert.True(account.CanSpin());
            account.TakeTicket(5);
            Assert.False(account.CanSpin());
        }

        [Fact]
        public void SerializedProfile()
        {
            var account = Start();
            Storage.SetString("uname", "");
            Storage.SetString("kvip", "crystal");
            account = Restart();
            account.AddLevel("1-2");
            account.AddLevel("1-3");
            account.SaveDataForLevel("1-2", new LevelData("1-2", 3, 31));
            account.SetVip(true);

            var profile = account.GetSerializedProfile("uid-7");
            Assert.Equal(("uid-7", "Player", 200, 5, 100, 1), (profile.Id, profile.Name, profile.Gold, profile.Tickets, profile.SpinGoldFee, profile.SpinTicketsFee));
            Assert.Equal(account.canSpinCount.value, profile.CanSpinCount);
            Assert.Equal(new[] { "1-1", "1-2", "1-3" }, profile.Levels);
            Assert.Equal(new[] { null, "1-2", null }, profile.levelData.Select(d => d?.LevelId));
            Assert.Equal(new[] { "crystal", "basic" }, profile.Knives);
            Assert.Equal(("basic", "basic", "basic"), (profile.ActiveKnife, profile.ActiveCharacter, profile.ActiveBox));
            Assert.Equal("", profile.League);

            account.SetUserName("Ann");
            Assert.Equal("Ann", account.GetSerializedProfile("uid-7").Name);
        }

        [Fact]
        public void LoadFromRemoteProfile()
        {
            var account = Start();
            account.AddLevel("1-2");
            account.rouletteSpined.value = 3;
            Storage.Save();
            var profile = new RemoteUserProfile("uid", "Remote Name")
            {
                BestScore = 9, Gold = 1234, Tickets = 42, Rating = 77, ActiveKnife = "mallet", ActiveCharacter = "pirate",
                ActiveBox = "crate", GrabbedSets = new[] { "workshop" }, Chapters = new[] { "ch1", "ch2" },
                Characters = new[] { "basic", "pirate" }, Knives = new[] { "basic", "mallet" }, Levels = new[] { "1-1" },
                AdsDisabled = true, RouletteSpined = 99,
            };
            account.LoadDataFromRemoteProfile(profile);

            Assert.Equal((9, 1234, 42, 0), (account.bestScore, account.gold, account.tickets, account.rating));
            Assert.Equal("Remote Name", account.userName.value);
            Assert.Equal(new[] { "workshop" }, account.grabbedSets.value);
            Assert.Equal(new[] { "ch1", "ch2" }, account.chapters.value);
            Assert.Equal(new[] { "basic", "pirate" }, account.characters.value);
            Assert.Equal("pirate", account.activeCharacter.value);
            Assert.Equal("basic", account.activeKnife.value);
            Assert.Equal("mallet", Storage.GetString("ak", null));
            Assert.Equal("crate", Storage.GetString("ab", null));
            Assert.True(account.adsDisabled.value);
            Assert.Equal(new[] { "basic" }, account.knives.value);
            Assert.Equal(new[] { "1-1", "1-2" }, account.levels.value);
            Assert.Equal(3, account.rouletteSpined.value);

            // Nothing saved: the file still holds the values from before.
            var onDisk = OpenProgress();
            Assert.Equal(200, onDisk.GetInt("p.gold.v", 0));
        }
    }
}
