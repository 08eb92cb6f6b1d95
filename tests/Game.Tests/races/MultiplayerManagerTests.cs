using System.Collections.Generic;
using System.Linq;
using Ostrel.Gameplay;
using Ostrel.Races;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>The older room manager nothing uses, as it always behaved, against a relay server.</summary>
    public class MultiplayerManagerTests : RaceServerTest
    {
        private static SceneObject[] Characters()
            => World.Current.FindAll<CharacterView>().Select(v => v.SceneObject).Where(o => o.Name == "CharacterNew(Clone)").ToArray();

        [Fact]
        public void TheMasterMakesACharacterForEveryPropertyChangeOfAPlayerWithPrefixedSkins()
        {
            var server = StartServer();
            UseServer(server);
            var start = new SceneObject("Start");
            start.AddComponent<StartPoint>();
            start.Transform.Position = new System.Numerics.Vector3(3, 1, 0);
            var manager = new SceneObject("Manager").AddComponent<MultiplayerManager>();

            Assert.True(manager.Connect());
            Assert.True(Until(() => manager.IsConnected));
            Assert.True(Log.Contains("OnConnectedToMaster"));
            Assert.True(manager.JoinOrCreateRandomRoom());
            Assert.True(Until(() => manager.InRoom)); // none found (32760): a room of four in the default lobby
            Assert.True(Log.Contains("OnJoinedRoom True"));
            Assert.Equal((4, ""), (RelayClient.Room!.MaxPlayers, RelayClient.Room.Lobby));
            Assert.Equal("basic", RelayClient.Local.CustomProperties["c"]);

            var other = Core(server, "Other");
            Assert.True(other.JoinRandomRoom("", 0));
            Assert.True(Until(() => other.InRoom));
            other.Local.SetCustomProperties(new Dictionary<string, object?> { ["c"] = "knight", ["h"] = "axe", ["b"] = "gold" });
            Assert.True(Until(() => Characters().Length == 2));
            Assert.All(Characters(), o => Assert.Equal(3f, o.Transform.Position.X, 0.5f)); // at the start point
            For(1.0);
            var made = Characters();
            Assert.Equal(2, made.Length);
            Assert.Equal(new[] { 1, 2 }, made.Select(o => o.GetComponent<RelayView>()!.OwnerJoinNumber).Order());
            Assert.True(Log.Contains("SKIN ITEM Body : character_basic NOT FOUND"));
            Assert.True(Log.Contains("SKIN ITEM Body : character_knight NOT FOUND"));
            Assert.True(Log.Contains("SKIN ITEM Weapon : knife_axe NOT FOUND"));
            Assert.True(Log.Contains("SKIN ITEM Box : box_gold NOT FOUND"));
            Assert.Single(Log.Entries, e => e.Message.Contains("LocalPlayer"));

            other.Local.SetCustomProperties(new Dictionary<string, object?> { ["c"] = "ninja" });
            Assert.True(Until(() => Characters().Length == 3)); // one more for the same player
            Assert.Equal(2, Characters().Count(o => o.GetComponent<RelayView>()!.OwnerJoinNumber == 2));

            Log.Clear();
            var lone = new RelayPlayer(isLocal: false, joinNumber: 9);
            manager.Create(lone);
            For(1.0);
            Assert.True(Log.Contains("SKIN ITEM Body : character_ NOT FOUND"));
            Assert.True(Log.Contains("SKIN ITEM Weapon : knife_ NOT FOUND"));
            Assert.True(Log.Contains("SKIN ITEM Box : box_ NOT FOUND"));
        }

        [Fact]
        public void ARandomJoinFailingOtherwiseMakesNoRoomAndLeavingEndsOffline()
        {
            var server = StartServer();
            UseServer(server);
            var manager = new SceneObject("Manager").AddComponent<MultiplayerManager>();
            manager.Connect();
            Assert.True(Until(() => manager.IsConnected));
            manager.OnJoinRandomFailed(RelayErrorCode.BadMaxPlayers, "bad");
            Assert.True(Log.Contains("OnJoinRandomFailed: code = 5, msg = bad"));
            For(0.2);
            Assert.False(manager.InRoom);

            Assert.True(manager.JoinOrCreateRandomRoom());
            Assert.True(Until(() => manager.InRoom));
            manager.LeaveRoomAndDisconnect();
            Assert.True(Until(() => Log.Contains("OnLeftRoom")));
            Frame();
            Assert.True(manager.OfflineMode); // left, disconnected, and offline again
        }
    }
}
