using System.Numerics;
using Game.Tests.App.Account;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    public sealed class CharacterModelPropertiesTests : AccountTest
    {
        [Fact]
        public void TheAccountsSkinsAndNameTravelAsTheFourPropertiesAndDressTheCharacter()
        {
            AppInfo.Reload();
            var account = Start();
            account.SetUserName("Hammerer");
            Locator.Register<IAccount>(account);
            RelayClient.Offline = true;

            CharacterModel.WriteProperties(RelayClient.Local);

            var properties = RelayClient.Local.CustomProperties;
            Assert.Equal("basic", properties["c"]);
            Assert.Equal("basic", properties["h"]);
            Assert.Equal("basic", properties["b"]);
            Assert.Equal("Hammerer", properties["nickname"]);

            RelayClient.JoinRandomRoom("Offline", 4);
            Frames(2);
            var view = RelayClient.Create("CharacterGame", new Vector3(0, 50, 0), Quaternion.Identity)!.GetComponent<CharacterView>()!;
            Assert.Equal("Hammerer", view.Nickname);
        }
    }
}
