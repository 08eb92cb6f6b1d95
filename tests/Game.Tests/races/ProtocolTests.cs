using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Game.Tests.Gameplay;
using Ostrel.Gameplay;
using Ostrel.Races;
using Ostrel.Platform;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>The race's payloads and helpers, without a server.</summary>
    public class ProtocolTests : LevelTest
    {
        private static CharacterSkin Worn(SkinType type, string name) => new(type, new SkinItem(name, null, null, null));

        [Fact]
        public void ASkinPayloadListsTheSlotsInOrderThenTheirKeysWithBasicForAMissingSlot()
        {
            var data = new PvPSkinChangedEventData().Fill(1001, new[]
            {
                Worn(SkinType.Weapon, "axe"), Worn(SkinType.Body, "knight"), Worn(SkinType.Box, "gold"), Worn(SkinType.Body, "ninja"),
            });
            Assert.Equal(new object[] { 1001, SkinType.Body, SkinType.Box, SkinType.Weapon, "knight", "gold", "axe" }, data.ToEventData());

            data.Fill(1002, new[] { Worn(SkinType.Weapon, "axe"), Worn(SkinType.Body, "knight") });
            Assert.Equal(new object[] { 1002, SkinType.Body, SkinType.Box, SkinType.Weapon, "knight", "basic", "axe" }, data.ToEventData());
        }

        public static TheoryData<object[], int, SkinType[], string[]> SkinReads() => new()
        {
            // The wire carries a slot as its number.
            { new object[] { 7, 0, 1, 2, "knight", "gold", "axe" }, 7, new[] { SkinType.Body, SkinType.Box, SkinType.Weapon }, new[] { "knight", "gold", "axe" } },
            { new object[] { 7, SkinType.Weapon, "axe" }, 7, new[] { SkinType.Weapon }, new[] { "axe" } },
            { new object[] { 7, 2 }, 7, new SkinType[0], new string[0] },
            { new object[] { 7, 2, "axe", "left over" }, 7, new[] { SkinType.Weapon }, new[] { "axe" } },
        };

        [Theory]
        [MemberData(nameof(SkinReads))]
        public void ASkinPayloadReadsNPairsOfTheLength(object[] payload, int viewId, SkinType[] types, string[] keys)
        {
            var data = new PvPSkinChangedEventData { SkinTypes = { SkinType.Box }, SkinItems = { "stale" } };
            Assert.True(RelayEventData.TryRead(PvPEventCodes.CharacterSkinChangedEvent, payload, data));
            Assert.Equal(viewId, data.ViewId);
            Assert.Equal(types, data.SkinTypes);
            Assert.Equal(keys, data.SkinItems);
        }

        public static TheoryData<object?> BadPayloads() => new()
        {
            new object[] { "7", 0, "knight" },
            new object[] { 7, 9, "knight" },
            new object[] { 7, 0, 5 },
            new object?[] { 7, 0, null },
            new object[0],
        };

        [Theory]
        [MemberData(nameof(BadPayloads))]
        public void ASkinPayloadOfTheWrongShapeIsIgnoredWithAWarning(object? payload)
        {
            var data = new PvPSkinChangedEventData();
            Assert.False(RelayEventData.TryRead(PvPEventCodes.CharacterSkinChangedEvent, payload, data));
            Assert.False(data.IsValid);
            Assert.Empty(data.SkinTypes);
            Assert.True(Log.Contains("Race event 100 carries a payload of the wrong shape"));
        }

        [Fact]
        public void TheFixedPayloadsRoundTripAndRefuseWrongTypesAndNonArrays()
        {
            var nickname = new PvPNicknameChangedEventData { ViewId = 3001, UserId = "u3", Nickname = "Mogra" };
            var sent = nickname.ToEventData();
            Assert.Same(sent, nickname.ToEventData()); // one array, filled again
            var read = new PvPNicknameChangedEventData();
            Assert.True(RelayEventData.TryRead(102, sent.ToArray(), read));
            Assert.Equal((3001, "u3", "Mogra"), (read.ViewId, read.UserId, read.Nickname));
            Assert.False(RelayEventData.TryRead(102, new object[] { 3001, 5, "Mogra" }, read));
            Assert.False(RelayEventData.TryRead(102, new object[] { 3001, "u3" }, read));

            var bot = new PvPBotModelEventData { ViewId = 1002, BotAiId = 2, IsActive = true };
            var botRead = new PvPBotModelEventData();
            Assert.True(RelayEventData.TryRead(103, bot.ToEventData().ToArray(), botRead));
            Assert.Equal((1002, 2, true), (botRead.ViewId, botRead.BotAiId, botRead.IsActive));
            Assert.False(RelayEventData.TryRead(103, new object[] { 1002, 2, "yes" }, botRead));

            var state = new PvPPlayerStateEventData();
            Assert.True(RelayEventData.TryRead(104, new PvPPlayerStateEventData { ViewId = 5, UserId = "u" }.ToEventData(), state));
            Assert.Equal((5, "u"), (state.ViewId, state.UserId));

            Log.Clear();
            Assert.False(RelayEventData.TryRead(103, "not an array", botRead)); // not this protocol's: quietly
            Assert.False(RelayEventData.TryRead(103, null, botRead));
            Assert.False(Log.Contains("wrong shape"));

            var options = RelayEventData.CharacterEvent(1002);
            Assert.Equal(new RelayEventOptions(RelayReceivers.Others, RelayCaching.AddToRoomCache, false, 1002), options);
            Assert.True(options.Reliable);
            Assert.Equal(("Race", "DeadRace", "Offline", "GameCcuTest"),
                (PvPLobbies.Of(Ostrel.Shell.GameType.Race), PvPLobbies.Of(Ostrel.Shell.GameType.DeadRace), PvPLobbies.Of(Ostrel.Shell.GameType.Offline), PvPLobbies.GameCcuTest));
        }

        [Fact]
        public void OffTheMasterNeitherAMasterActionNorSetStateDoesAnything()
        {
            var sync = StageObject.Instantiate(Resources.Load<SceneObject>("pvp/PvPSyncObject")!).GetComponent<PvPSyncObject>()!;
            Assert.Same(sync, PvPSyncObject.Instance);
            Assert.False(RelayClient.IsMaster);
            int ran = 0;
            RelayExtension.RelayMasterAction(this, () => ran++);
            Assert.Equal(0, ran);
            sync.SetState(PvPState.Playing);
            sync.State = PvPState.Stop;
            Assert.Equal(PvPState.Initialize, sync.State);
            Assert.Equal(RelayClient.ServerTimestamp / 1000f, sync.TimeSinceState); // never stamped
            Assert.Equal(RelayClient.ServerTimestamp / 1000f, sync.RoomTime); // never serialised: the timestamp itself

            StageObject.Destroy(sync.SceneObject);
            Frame();
            Assert.Null(PvPSyncObject.Instance);
        }

        [Fact]
        public void TakeOwnershipMovesOnlyAViewOfAnotherPlayer()
        {
            RaceServerTest.RegisterNetworked("tests/Marker");
            RelayClient.Offline = true;
            RelayClient.JoinRandomRoom("Offline", 4);
            Frames(2);
            var other = new RelayPlayer(isLocal: false, joinNumber: 2) { UserId = "someone" };
            RelayClient.Room!.AddPlayer(other);
            var mine = RelayClient.Create("tests/Marker", Vector3.Zero, Quaternion.Identity)!.GetComponent<RelayView>()!;
            var theirs = RelayClient.Create("tests/Marker", Vector3.Zero, Quaternion.Identity)!.GetComponent<RelayView>()!;
            theirs.SetOwner(2);
            var room = RelayClient.CreateRoomObject("tests/Marker", Vector3.Zero, Quaternion.Identity)!.GetComponent<RelayView>()!;

            RelayExtension.TakeOwnership(mine);
            RelayExtension.TakeOwnership(theirs);
            RelayExtension.TakeOwnership(room);
            RelayExtension.TakeOwnership(null);

            Assert.Equal(1, mine.OwnerJoinNumber);
            Assert.Equal(1, theirs.OwnerJoinNumber);
            Assert.Equal(0, room.OwnerJoinNumber); // no owner: nothing to take
        }

        [Fact]
        public void TheRoomDataViewsSplitTheCharactersIntoPlayersAndBots()
        {
            var room = new PvPRoomData { Settings = new PvPSettings { MaxPlayersCount = 3 } };
            Assert.Equal(3, room.MaxPlayersLimit);
            Assert.Empty(room.RelayPlayers);
            Assert.Null(room.Player); // until the local character has spawned
            RelayClient.Offline = true;
            RelayClient.JoinRandomRoom("Offline", 4);
            Frames(2);
            var player = RelayClient.Create("CharacterGame", Vector3.Zero, Quaternion.Identity)!.GetComponent<CharacterView>()!;
            var bot = RelayClient.CreateRoomObject("CharacterGame", Vector3.Zero, Quaternion.Identity)!.GetComponent<CharacterView>()!;
            bot.Model!.InitializeAsBot("Bot", null);

            Assert.Same(player, room.Player);
            Assert.Equal(new[] { player }, room.Players);
            Assert.Equal(new[] { player }, room.RealPlayers);
            Assert.NotSame(room.Players, room.Players); // a new list each time
            Assert.Equal(new[] { bot }, room.Bots);
            Assert.Equal(2, room.AllPlayersCount);
            Assert.Equal(1, room.RealPlayersCount);
            Assert.Same(RelayClient.Local, room.RelayPlayers[0]);
            Assert.Same(Locator.Resolve<Ostrel.Shell.IAccount>(), room.User);
        }
    }
}
