using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace Service.Tests
{
    /// <summary>The seed checked on its plain JSON against the records the game reads and the game's own content.</summary>
    public sealed class SeedContentTests
    {
        private static JsonElement Load(string relative)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestSetup.ContentRoot, relative)));
            return doc.RootElement.Clone();
        }

        private static void HasMembers(JsonElement record, params string[] members)
        {
            Assert.Equal(JsonValueKind.Object, record.ValueKind);
            Assert.Equal(members.OrderBy(m => m), record.EnumerateObject().Select(p => p.Name).OrderBy(m => m));
        }

        [Fact]
        public void TheSeedHoldsTheRecordsTheGameReads()
        {
            var tree = Load("online/seed.json").GetProperty("tree");
            var names = tree.GetProperty("LeaderBoardsNames").EnumerateArray().Select(e => e.GetString()).ToList();
            Assert.Equal(new[] { "Gold", "Tickets", "Rating", "PvpLevelsStarted", "PvpLevelsWon" }, names);
            foreach (var name in names)
            {
                var board = tree.GetProperty("LeaderBoards").GetProperty(name!).EnumerateObject().ToList();
                Assert.InRange(board.Count, 15, 30);
                foreach (var entry in board)
                {
                    HasMembers(entry.Value, "Id", "Name", "OffsetDirection", "Score");
                    Assert.Equal(entry.Name, entry.Value.GetProperty("Id").GetString());
                    Assert.Equal(0, entry.Value.GetProperty("OffsetDirection").GetInt32());
                }
            }
        }

        [Fact]
        public void EveryLevelHasItsBoardAndEverySkinIsAnItem()
        {
            var boards = Load("online/seed.json").GetProperty("tree").GetProperty("LevelLeaderBoards");
            var items = Load("config/items.json");
            var keys = Load("config/levels.json").GetProperty("chapters").EnumerateArray()
                .SelectMany(c => c.GetProperty("levels").EnumerateArray()).Select(l => l.GetProperty("key").GetString()).ToList();
            Assert.NotEmpty(keys);
            Assert.Equal(keys.Select(k => "single_time_" + k).OrderBy(k => k), boards.EnumerateObject().Select(b => b.Name).OrderBy(k => k));
            var skins = new Dictionary<string, string> { ["Character"] = "characters", ["Box"] = "boxes", ["Knife"] = "knives" };
            foreach (var board in boards.EnumerateObject())
            {
                HasMembers(board.Value, "Users", "Name");
                Assert.Equal(board.Name, board.Value.GetProperty("Name").GetString());
                var users = board.Value.GetProperty("Users").EnumerateArray().ToList();
                Assert.Equal(5, users.Count);
                foreach (var user in users)
                {
                    HasMembers(user, "Id", "Name", "Character", "Box", "Knife", "Stars", "Time");
                    foreach (var (member, kind) in skins)
                        Assert.True(items.GetProperty(kind).TryGetProperty(user.GetProperty(member).GetString()!, out _), $"{board.Name}: {member}");
                    Assert.InRange(user.GetProperty("Stars").GetInt32(), 1, 3);
                }
            }
        }

        [Fact]
        public void ANewUserHasSixLeaguesOfTwentyWithThePlayerAmongThem()
        {
            var user = Load("online/seed.json").GetProperty("newUser");
            Assert.Equal("Bronze", user.GetProperty("UsersRemote").GetProperty("$uid").GetProperty("UserLeague").GetString());
            var ids = new[] { "Bronze", "Silver", "Gold", "Platinum", "Diamond", "Supernova" };
            var leagues = user.GetProperty("UserLeagues").GetProperty("$uid");
            Assert.Equal(ids, leagues.EnumerateObject().Select(l => l.Name));
            foreach (var id in ids)
            {
                var league = leagues.GetProperty(id);
                HasMembers(league, "Id", "Name", "Users", "WinnerCount", "LoserCount", "EndTimeStamp");
                Assert.Equal((id, id.ToLowerInvariant() + "_league", 5, 5, 0L),
                    (league.GetProperty("Id").GetString(), league.GetProperty("Name").GetString(), league.GetProperty("WinnerCount").GetInt32(),
                        league.GetProperty("LoserCount").GetInt32(), league.GetProperty("EndTimeStamp").GetInt64()));
                var members = league.GetProperty("Users").EnumerateArray().ToList();
                Assert.Equal(20, members.Count);
                foreach (var m in members) HasMembers(m, "Id", "Name", "OffsetDirection", "Score");
                var player = Assert.Single(members, m => m.GetProperty("Id").GetString() == "$uid");
                Assert.Equal(("Player", 0), (player.GetProperty("Name").GetString(), player.GetProperty("Score").GetInt32()));
            }
        }
    }
}
