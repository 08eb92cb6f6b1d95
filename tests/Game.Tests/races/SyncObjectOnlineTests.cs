using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Races;
using Relay;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>The race sync object, the race events and the hand-over to a new master, against a relay server.</summary>
    public class SyncObjectOnlineTests : RaceServerTest
    {
        private static readonly Quaternion Still = Quaternion.Identity;

        public SyncObjectOnlineTests() => RegisterNetworked("tests/Marker");

        private static PvPSyncObject MasterSync() => RelayClient.CreateRoomObject("pvp/PvPSyncObject", Vector3.Zero, Still)!.GetComponent<PvPSyncObject>()!;

        [Fact]
        public void TheStatesAgeIsRightAcrossTheWrapOfTheServersClock()
        {
            var server = StartServer(new RelayServerOptions { ClockStartMs = int.MaxValue - 1500L });
            JoinFace(server);
            Assert.True(RelayClient.ServerTimestamp > 0);
            var sync = MasterSync();
            Assert.Equal(PvPState.Initialize, sync.State);
            sync.State = PvPState.WaitForPlayers;
            int stamped = RelayClient.ServerTimestamp;

            Assert.True(Until(() => RelayClient.ServerTimestamp < 0 && RelayClient.ServerTimestamp - int.MinValue > 300));
            Assert.Equal(PvPState.WaitForPlayers, sync.State);
            Assert.InRange(sync.TimeSinceState, 0.3f, 6f);
            Assert.InRange(sync.RoomTime, 0f, 6f); // from this client's first serialisation, across the wrap too
            Assert.True((long)RelayClient.ServerTimestamp - stamped < 0); // what a 64-bit difference would have said
        }

        [Fact]
        public void AReaderTakesTheMastersStateAndStamps()
        {
            var server = StartServer();
            var master = JoinCore(server);
            int syncId = master.Instantiate("pvp/PvPSyncObject", Vector3.Zero, Still, 0, null, roomObject: true);
            JoinFace(server);
            Assert.False(RelayClient.IsMaster);
            Assert.True(Until(() => PvPSyncObject.Instance is not null));
            var sync = PvPSyncObject.Instance!;
            sync.SetState(PvPState.Stop); // not the master: nothing
            Assert.Equal(PvPState.Initialize, sync.State);

            int start = RelayClient.ServerTimestamp - 5000, entered = RelayClient.ServerTimestamp - 2000;
            Assert.True(master.SendStream(syncId, (byte)PvPState.WaitForStart, entered, start));
            Assert.True(Until(() => sync.State == PvPState.WaitForStart));
            Assert.InRange(sync.RoomTime, 5f, 7f);
            Assert.InRange(sync.TimeSinceState, 2f, 4f);
        }

        [Fact]
        public void FinishCallsSentAtOnceArriveInOneOrderEverywhereAndEachCharacterOnce()
        {
            var server = StartServer();
            JoinFace(server);
            var sync = MasterSync();
            int mine = RelayClient.Create("tests/Marker", Vector3.Zero, Still)!.GetComponent<RelayView>()!.ViewId;
            var heard1 = new CoreTraffic();
            var heard2 = new CoreTraffic();
            var core1 = JoinCore(server, traffic: heard1);
            var core2 = JoinCore(server, traffic: heard2);
            int view1 = core1.Instantiate("tests/Marker", Vector3.Zero, Still, 0, null, roomObject: false);
            int view2 = core2.Instantiate("tests/Marker", Vector3.Zero, Still, 0, null, roomObject: false);
            Assert.True(Until(() => RelayClient.FindView(view1) is not null && RelayClient.FindView(view2) is not null));

            const string finish = "OnPlayerFinished";
            core2.Call(sync.View!.ViewId, finish, RelayTarget.AllViaServer, new object?[] { view2 }, claimOnce: true);
            sync.FinishLevel(mine);
            core1.Call(sync.View.ViewId, finish, RelayTarget.AllViaServer, new object?[] { view1 }, claimOnce: true);
            Assert.True(Until(() => sync.FinishedPlayers.Count == 3 && heard1.Calls.Count == 3 && heard2.Calls.Count == 3));
            var order = sync.FinishedPlayers.Select(id => $"{finish} {id}").ToArray();
            Assert.Equal(order, heard1.Calls);
            Assert.Equal(order, heard2.Calls);
            Assert.Equal(new[] { mine, view1, view2 }.Order(), sync.FinishedPlayers.Order());

            // Again: the server takes a finish once, flagged or not (the finish is a claim by its name).
            sync.FinishLevel(mine);
            core1.Call(sync.View.ViewId, finish, RelayTarget.AllViaServer, new object?[] { view1 }, claimOnce: false);
            Assert.True(Until(() => server.Stats.RefusedClaims == 2));
            For(0.2);
            Assert.Equal(3, sync.FinishedPlayers.Count);
            Assert.Equal(3, heard2.Calls.Count);
        }

        [Fact]
        public void AFinishFromAPlayerThatDoesNotControlTheCharacterIsIgnored()
        {
            // A server that takes any call: the game checks the sender itself.
            var server = StartServer(new RelayServerOptions { ClaimOnceMethods = System.Array.Empty<string>() });
            JoinFace(server);
            var sync = MasterSync();
            int mine = RelayClient.Create("tests/Marker", Vector3.Zero, Still)!.GetComponent<RelayView>()!.ViewId;
            var heard = new CoreTraffic();
            var honest = JoinCore(server, traffic: heard);
            var cheat = JoinCore(server);
            int theirs = honest.Instantiate("tests/Marker", Vector3.Zero, Still, 0, null, roomObject: false);
            Assert.True(Until(() => RelayClient.FindView(theirs) is not null));

            const string finish = "OnPlayerFinished";
            int syncId = sync.View!.ViewId;
            cheat.Call(syncId, finish, RelayTarget.AllViaServer, new object?[] { mine });
            cheat.Call(syncId, finish, RelayTarget.AllViaServer, new object?[] { theirs });
            honest.Call(syncId, finish, RelayTarget.AllViaServer, new object?[] { theirs });
            sync.FinishLevel(mine);
            Assert.True(Until(() => heard.Calls.Count == 4 && sync.FinishedPlayers.Count == 2));
            For(0.2);
            // The server's order, the cheat's two left out.
            int cheater = cheat.Local.JoinNumber;
            Assert.Equal(2, heard.From.Count(c => c.Sender == cheater));
            Assert.Equal(heard.From.Where(c => c.Sender != cheater).Select(c => (int)c.First!), sync.FinishedPlayers);
            Assert.Single(Log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("does not control it", System.StringComparison.Ordinal));
        }

        [Fact]
        public void ALateJoinerLearnsTheCharactersSkinsAndNamesFromTheCache()
        {
            var server = StartServer();
            var early = JoinCore(server, "Early");
            int character = early.Instantiate("tests/Marker", Vector3.Zero, Still, 0, null, roomObject: false);
            var skins = new PvPSkinChangedEventData().Fill(character, new[] { new CharacterSkin(SkinType.Body, new SkinItem("knight", null, null, null)) });
            var name = new PvPNicknameChangedEventData { ViewId = character, UserId = early.Local.UserId!, Nickname = "Early" };
            Assert.True(early.RaiseEvent(PvPEventCodes.CharacterSkinChangedEvent, skins.ToEventData(), RelayEventData.CharacterEvent(character)));
            Assert.True(early.RaiseEvent(PvPEventCodes.CharacterNicknameChanged, name.ToEventData(), RelayEventData.CharacterEvent(character)));
            For(0.1);

            var learned = new Learner();
            RelayClient.AddListener(learned);
            JoinFace(server);
            Assert.True(Until(() => learned.Name.ViewId == character && learned.Skins.ViewId == character));
            Assert.Equal(new[] { SkinType.Body, SkinType.Box, SkinType.Weapon }, learned.Skins.SkinTypes);
            Assert.Equal(new[] { "knight", "basic", "basic" }, learned.Skins.SkinItems);
            Assert.Equal(("Early", early.Local.UserId), (learned.Name.Nickname, learned.Name.UserId));
        }

        private sealed class Learner : IRelayCallbacks
        {
            public readonly PvPSkinChangedEventData Skins = new();
            public readonly PvPNicknameChangedEventData Name = new();

            public void OnEvent(byte code, object? content, int sender)
            {
                if (code == PvPEventCodes.CharacterSkinChangedEvent) RelayEventData.TryRead(code, content, Skins);
                else if (code == PvPEventCodes.CharacterNicknameChanged) RelayEventData.TryRead(code, content, Name);
            }
        }

        [Fact]
        public void ANewMasterTakesOverTheSyncObjectAndTheSceneViews()
        {
            var server = StartServer();
            var master = JoinCore(server);
            master.Instantiate("pvp/PvPSyncObject", Vector3.Zero, Still, 0, null, roomObject: true);
            Scenes.Load("tests/RaceSceneView");
            JoinFace(server);
            Assert.True(Until(() => PvPSyncObject.Instance is not null));
            var sync = PvPSyncObject.Instance!.View!;
            var scene = World.FindFirst<RelaySceneView>()!.View!;
            Assert.InRange(scene.ViewId, 1, 999);
            Assert.Equal((0, 0), (sync.OwnerJoinNumber, scene.OwnerJoinNumber));

            master.LeaveRoom();
            Assert.True(Until(() => RelayClient.IsMaster && sync.OwnerJoinNumber != 0 && scene.OwnerJoinNumber != 0));
            int me = RelayClient.Local.JoinNumber;
            Assert.Equal((me, me), (sync.OwnerJoinNumber, scene.OwnerJoinNumber));
            Assert.True(sync.IsMine && scene.IsMine);
            For(0.2);
            Assert.Equal(0, server.Stats.RefusedObjects);
        }
    }
}
