using System;
using Ostrel.Social;
using Ostrel.Social.GameCenter;
using Ostrel.Social.GooglePlay;
using Stage;
using Xunit;

namespace Game.Tests.Core.Services.Social
{
    public class SocialTypesTests
    {
        [Fact]
        public void AnExceptionsMessageIsItsCodeThenTheText()
        {
            var bare = new SocialException(SocialErrorCode.GetTokenFailed);
            var told = new SocialException(SocialErrorCode.GetTokenFailed, "denied");
            Assert.Equal("GetTokenFailed", bare.Message);
            Assert.Equal("GetTokenFailed: denied", told.Message);
            Assert.Equal(SocialErrorCode.GetTokenFailed, bare.ErrorCode);
            Assert.Equal(SocialErrorCode.GetTokenFailed, told.ErrorCode);
        }

        [Fact]
        public void SettingsMadeInCodeHoldEmptyArraysAndTheDataMaySetThem()
        {
            var google = new GooglePlaySocialSettings();
            Assert.Null(google.serverClientID);
            Assert.Empty(google.achievementsAliases);
            Assert.Empty(google.achievementsIDs);
            Assert.Empty(google.leadeboardAliases);
            Assert.Empty(google.leaderboardIDs);
            var center = new GameCenterSocialSettings();
            Assert.Empty(center.achievementsAliases);
            Assert.Empty(center.achievementsIDs);
            Assert.Empty(center.leadeboardAliases);
            Assert.Empty(center.leaderboardIDs);

            Assert.IsAssignableFrom<Asset>(google);
            foreach (var name in new[] { "m_serverClientID", "m_achievementsAliases", "m_achievementsIDs", "m_leadeboardAliases", "m_leaderboardIDs" })
            {
                var field = typeof(GooglePlaySocialSettings).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
                Assert.NotNull(field);
                Assert.True(field!.IsDefined(typeof(SerializeAttribute), false), name);
                if (field.FieldType == typeof(string[])) field.SetValue(google, new[] { "x" });
            }
            Assert.Equal(new[] { "x" }, google.leadeboardAliases);
        }

        [Fact]
        public void ALeaderboardRowKeepsItsFields()
        {
            var date = new DateTime(2026, 12, 18, 10, 0, 0, DateTimeKind.Utc);
            var row = new SocialLeaderboardTableItem("u1", 5_000_000_000L, date, 3);
            var table = new SocialLeaderboardTable(new[] { row });
            Assert.Equal(("u1", 5_000_000_000L, date, 3), (row.userID, row.score, row.date, row.rank));
            Assert.Same(row, Assert.Single(table.items));
        }
    }
}
