using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Stage.Tests.Relay
{
    public class RelayClientOfflineTests : WorldTest
    {
        private readonly RelayRecorder m_heard = new();

        public RelayClientOfflineTests()
        {
            ViewProbe.Seen.Clear();
            RelayClient.Settings.StartInOfflineMode = true;
            RelayClient.AddListener(m_heard);
            Stage.Resources.RegisterTemplate("CharacterGame", () => Template<ViewProbe>("CharacterGame"));
            Stage.Resources.RegisterTemplate("Derived", () => Template<DerivedProbe>("Derived"));
            Stage.Resources.RegisterTemplate("Plain", () => Stage.Resources.CreateTemplate("Plain"));
        }

        private static SceneObject Template<T>(string name) where T : Component, new()
        {
            var root = Stage.Resources.CreateTemplate(name);
            root.AddComponent<RelayView>();
            root.AddComponent<T>();
            return root;
        }

        private void ConnectAndJoin()
        {
            Assert.True(RelayClient.ConnectUsingSettings());
            Assert.True(RelayClient.JoinRandomRoom("Offline", 4));
            Frames(1);
            m_heard.Heard.Clear();
        }

        [Fact]
        public void AnOfflineConnectIsReadyAtOnceAndCallsBackAtTheNextDispatch()
        {
            Assert.False(RelayClient.IsConnected);
            Assert.True(RelayClient.ConnectUsingSettings());
            Assert.True(RelayClient.IsConnected);
            Assert.True(RelayClient.IsConnectedAndReady);
            Assert.True(RelayClient.Offline);
            Assert.False(RelayClient.InRoom);
            Assert.False(RelayClient.IsMaster);
            Assert.Empty(m_heard.Heard);
            var firstId = RelayClient.Local.UserId;
            Assert.False(string.IsNullOrEmpty(firstId));

            Frames(1);
            Assert.Equal(new[] { "connected" }, m_heard.Take());
            Assert.False(RelayClient.ConnectUsingSettings()); // already connected in this mode

            RelayClient.Disconnect();
            Assert.False(RelayClient.IsConnected);
            Assert.False(RelayClient.Offline);
            Assert.Empty(m_heard.Heard);
            Frames(1);
            Assert.Equal(new[] { "disconnected ClientLogic" }, m_heard.Take());

            Assert.True(RelayClient.ConnectUsingSettings());
            Assert.NotEqual(firstId, RelayClient.Local.UserId);
            Assert.Equal(0, RelayClient.RoundTripTime);
            Assert.Equal(0, RelayClient.PlayersOnMaster + RelayClient.PlayersInRooms + RelayClient.RoomCount);
        }

        [Theory]
        [InlineData("random")]
        [InlineData("joinOrCreate")]
        [InlineData("create")]
        public void EveryJoinMakesALocalRoomCreatedThenJoinedAtTheNextDispatch(string how)
        {
            Assert.False(RelayClient.JoinRandomRoom("Offline", 4)); // not connected
            RelayClient.ConnectUsingSettings();
            bool accepted = how switch
            {
                "random" => RelayClient.JoinRandomRoom("Offline", 4),
                "joinOrCreate" => RelayClient.JoinOrCreateRoom("mine", new RelayRoomOptions(4), "Offline"),
                _ => RelayClient.CreateRoom(new RelayRoomOptions(4), "Offline"),
            };
            Assert.True(accepted);
            Assert.False(RelayClient.InRoom);
            Assert.False(RelayClient.JoinRandomRoom("Offline", 4)); // already joining

            Frames(1);
            Assert.Equal(new[] { "connected", "created", "joined" }, m_heard.Take());
            Assert.True(RelayClient.InRoom);
            Assert.True(RelayClient.IsMaster);
            var room = RelayClient.Room!;
            Assert.Equal("Offline", room.Lobby);
            Assert.Equal(4, room.MaxPlayers);
            Assert.True(room.IsOpen);
            Assert.Equal(new[] { RelayClient.Local }, room.Players);
            Assert.Same(RelayClient.Local, room.Master);
            Assert.True(RelayClient.Local.IsMaster);
            Assert.Equal(1, RelayClient.Local.JoinNumber);
            if (how == "joinOrCreate") Assert.Equal("mine", room.Name);
            room.IsOpen = false;
            Assert.False(room.IsOpen);
            Assert.False(RelayClient.CreateRoom(new RelayRoomOptions(4), "Offline")); // already in a room

            Assert.True(RelayClient.LeaveRoom());
            Assert.False(RelayClient.InRoom);
            Assert.Null(RelayClient.Room);
            Assert.False(RelayClient.LeaveRoom());
            Frames(1);
            Assert.Equal(new[] { "left" }, m_heard.Take());
            Assert.True(RelayClient.IsConnectedAndReady); // leaving keeps the connection
        }

        [Fact]
        public void BadRoomOptionsAreAnsweredWithAFailureCode()
        {
            RelayClient.ConnectUsingSettings();
            Assert.True(RelayClient.CreateRoom(new RelayRoomOptions(0), "Offline"));
            Assert.True(RelayClient.JoinOrCreateRoom("r", new RelayRoomOptions(33), "Offline"));
            Assert.True(RelayClient.JoinRandomRoom("Offline", -1));
            Assert.Throws<ArgumentException>(() => RelayClient.JoinOrCreateRoom("", new RelayRoomOptions(4), "Offline"));
            Frames(1);
            Assert.Equal(new[] { "connected", "create failed 5", "join failed 5", "random failed 5" }, m_heard.Take());
            Assert.False(RelayClient.InRoom);
        }

        [Fact]
        public void ANetworkedObjectHasItsIdentityBeforeItsCreatedCallback()
        {
            Assert.Null(RelayClient.Create("CharacterGame", Vector3.Zero, Quaternion.Identity)); // not in a room
            Assert.True(Log.Contains("not in a room"));
            ConnectAndJoin();
            RelayClient.Local.NickName = "Hammer";
            RelayClient.Local.SetCustomProperties(new System.Collections.Generic.Dictionary<string, object?> { ["c"] = "basic", ["h"] = null });

            var obj = RelayClient.Create("CharacterGame", new Vector3(1, 2, 3), Quaternion.Identity)!;
            Assert.Equal("CharacterGame(Clone)", obj.Name);
            Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
            Assert.Equal(new[] { "created CharacterGame(Clone) id 1001 owner 1 mine True" }, ViewProbe.Seen);
            var view = obj.GetComponent<RelayView>()!;
            Assert.Same(RelayClient.Local, view.Owner);
            Assert.Equal(1, view.CreatorJoinNumber);
            Assert.False(view.IsRoomObject);
            Assert.Same(view, RelayClient.FindView(1001));
            Assert.Same(view, obj.GetComponent<ViewProbe>()!.View);
            Assert.Equal("Hammer", RelayClient.Local.NickName);
            Assert.Equal("basic", RelayClient.Local.CustomProperties["c"]);
            Assert.Null(RelayClient.Local.CustomProperties["h"]);

            view.TransferOwnership(RelayClient.Local);
            Assert.True(view.IsMine);
            var second = RelayClient.Create("CharacterGame", Vector3.Zero, Quaternion.Identity)!;
            Assert.Equal(1002, second.GetComponent<RelayView>()!.ViewId);

            RelayClient.Destroy(view);
            Frames(1);
            Assert.True(obj.IsDestroyed);
            Assert.Null(RelayClient.FindView(1001));

            Assert.Null(RelayClient.Create("Plain", Vector3.Zero, Quaternion.Identity));
            Assert.Null(RelayClient.Create("Missing", Vector3.Zero, Quaternion.Identity));
            Assert.True(Log.Contains("has no RelayView"));
            Assert.True(Log.Contains("no such template"));

            // Leaving the room takes its networked objects.
            RelayClient.LeaveRoom();
            Frames(1);
            Assert.True(second.IsDestroyed);
        }

        [Fact]
        public void ACallThroughTheServerRunsAtTheNextDispatchAndWaitsOutAPause()
        {
            ConnectAndJoin();
            var view = RelayClient.Create("CharacterGame", Vector3.Zero, Quaternion.Identity)!.GetComponent<RelayView>()!;
            var derived = RelayClient.Create("Derived", Vector3.Zero, Quaternion.Identity)!.GetComponent<RelayView>()!;
            ViewProbe.Seen.Clear();

            view.Call("OnPlayerFinished", RelayTarget.AllViaServer, 7);
            view.Call("OnPlayerFinished", RelayTarget.AllViaServer, 8);
            derived.Call("OnPlayerFinished", RelayTarget.AllViaServer, 9);
            view.Call("Pair", RelayTarget.All, "now", RelayTarget.Others); // locally at once
            view.Call("Pair", RelayTarget.Others, "never", RelayTarget.Others); // nobody else offline
            Assert.Equal(new[] { "pair now Others" }, ViewProbe.Seen);
            Frames(1);
            Assert.Equal(new[] { "pair now Others", "finished 7", "finished 8", "derived finished 9" }, ViewProbe.Seen);

            ViewProbe.Seen.Clear();
            RelayClient.IncomingPaused = true;
            view.Call("OnPlayerFinished", RelayTarget.AllViaServer, 1);
            view.Call("OnPlayerFinished", RelayTarget.AllViaServer, 2);
            Frames(3);
            Assert.Empty(ViewProbe.Seen);
            RelayClient.IncomingPaused = false;
            view.Call("OnPlayerFinished", RelayTarget.AllViaServer, 3);
            Assert.Empty(ViewProbe.Seen); // never inside the call that resumed
            Frames(1);
            Assert.Equal(new[] { "finished 1", "finished 2", "finished 3" }, ViewProbe.Seen);

            ViewProbe.Seen.Clear();
            view.Call("Missing", RelayTarget.AllViaServer, 1);
            view.Call("OnPlayerFinished", RelayTarget.AllViaServer, "seven");
            view.Call("OnPlayerFinished", RelayTarget.AllViaServer, 1, 2);
            Frames(1);
            Assert.Empty(ViewProbe.Seen);
            Assert.True(Log.Contains("has no [RelayCall] method of that name"));
            Assert.True(Log.Contains("arguments its methods do not take (String)"));
            Assert.True(Log.Contains("arguments its methods do not take (Int32, Int32)"));
        }

        [Fact]
        public void ACallsSenderParameterIsTheLocalPlayerOffline()
        {
            ConnectAndJoin();
            var view = RelayClient.Create("CharacterGame", Vector3.Zero, Quaternion.Identity)!.GetComponent<RelayView>()!;
            ViewProbe.Seen.Clear();
            view.Call("Signed", RelayTarget.All, "now");
            view.Call("Signed", RelayTarget.AllViaServer, "later");
            view.Call("Signed", RelayTarget.AllViaServer, "forged", new RelaySender(3)); // the sender is never an argument
            Frames(1);
            Assert.Equal(new[] { "signed now by 1", "signed later by 1" }, ViewProbe.Seen);
            Assert.True(Log.Contains("arguments its methods do not take (String, RelaySender)"));
        }

        [Fact]
        public void AnOfflineEventReachesNobodyOrWithReceiversAllOnlyThisClient()
        {
            Assert.False(RelayClient.RaiseEvent(1, "not in a room", RelayEventOptions.Default));
            ConnectAndJoin();
            Assert.True(RelayClient.RaiseEvent(1, "others", RelayEventOptions.Default));
            RelayClient.IncomingPaused = true;
            Assert.True(RelayClient.RaiseEvent(2, "self", new RelayEventOptions(RelayReceivers.All, RelayCaching.AddToRoomCache)));
            Assert.Throws<ArgumentException>(() => RelayClient.RaiseEvent(3, new object(), RelayEventOptions.Default));
            Frames(2);
            Assert.Empty(m_heard.Heard);
            RelayClient.IncomingPaused = false;
            Frames(1);
            Assert.Equal(new[] { "event 2 self from 1" }, m_heard.Take());
        }

        private sealed class ContentKeeper : IRelayCallbacks
        {
            public readonly List<object?> Contents = new();

            public void OnEvent(byte code, object? content, int sender) => Contents.Add(content);
        }

        /// <summary>A caller that fills its array again before the dispatch (as a payload record does) changes nothing the listeners get.</summary>
        [Fact]
        public void AnOfflineRaiseOrCallDeliversWhatTheArrayHeldAtTheCall()
        {
            ConnectAndJoin();
            var keeper = new ContentKeeper();
            RelayClient.AddListener(keeper);
            var view = RelayClient.Create("CharacterGame", Vector3.Zero, Quaternion.Identity)!.GetComponent<RelayView>()!;
            ViewProbe.Seen.Clear();
            var all = new RelayEventOptions(RelayReceivers.All);
            var payload = new object[] { 1, "first" };
            Assert.True(RelayClient.RaiseEvent(5, payload, all));
            payload[0] = 2;
            payload[1] = "second";
            Assert.True(RelayClient.RaiseEvent(5, payload, all));
            payload[0] = 3;
            var args = new object?[] { 7 };
            view.Call("OnPlayerFinished", RelayTarget.AllViaServer, args);
            args[0] = 8;
            view.Call("OnPlayerFinished", RelayTarget.AllViaServer, args);
            args[0] = 9;
            Frames(1);
            Assert.Equal(2, keeper.Contents.Count);
            Assert.Equal(new object[] { 1, "first" }, Assert.IsType<object[]>(keeper.Contents[0]));
            Assert.Equal(new object[] { 2, "second" }, Assert.IsType<object[]>(keeper.Contents[1]));
            Assert.Equal(new[] { "finished 7", "finished 8" }, ViewProbe.Seen);
        }

        [Fact]
        public void ACallToAnObjectGoneMeanwhileIsDroppedQuietly()
        {
            ConnectAndJoin();
            var view = RelayClient.Create("CharacterGame", Vector3.Zero, Quaternion.Identity)!.GetComponent<RelayView>()!;
            ViewProbe.Seen.Clear();
            view.Call("OnPlayerFinished", RelayTarget.AllViaServer, 1);
            StageObject.DestroyImmediate(view.SceneObject);
            Frames(1);
            Assert.Empty(ViewProbe.Seen);
            Assert.Empty(Log.OfKind(LogKind.Error));
        }

        [Fact]
        public void BehavioursHearCallbacksWhileEnabledAndAThrowingListenerStopsNoOther()
        {
            var thrower = new Thrower();
            RelayClient.AddListener(thrower);
            RelayClient.AddListener(m_heard); // once only
            ConnectAndJoin();
            var obj = RelayClient.Create("CharacterGame", Vector3.Zero, Quaternion.Identity)!;
            ViewProbe.Seen.Clear();
            RelayClient.LeaveRoom();
            Frames(1);
            RelayClient.JoinRandomRoom("Offline", 4);
            Frames(1);
            Assert.Equal(new[] { "left", "created", "joined" }, m_heard.Take());
            Assert.Equal(5, thrower.Calls); // the first join too
            Assert.Equal(5, Log.OfKind(LogKind.Exception).Count(e => e.Message.Contains("listener fault")));
            Assert.True(obj.IsDestroyed);
            Assert.Empty(ViewProbe.Seen); // a destroyed behaviour no longer listens

            var kept = new SceneObject("kept", typeof(ViewProbe));
            RelayClient.LeaveRoom();
            RelayClient.JoinRandomRoom("Offline", 4);
            Frames(1);
            kept.GetComponent<ViewProbe>()!.Enabled = false;
            RelayClient.LeaveRoom();
            RelayClient.JoinRandomRoom("Offline", 4);
            Frames(1);
            Assert.Single(ViewProbe.Seen, "kept heard joined");
        }

        private sealed class Thrower : IRelayCallbacks
        {
            public int Calls;

            public void OnJoinedRoom() => Throw();

            public void OnCreatedRoom() => Throw();

            public void OnLeftRoom() => Throw();

            private void Throw()
            {
                Calls++;
                throw new InvalidOperationException("listener fault");
            }
        }

        [Fact]
        public void TheOfflineFlagConnectsAndDisconnects()
        {
            RelayClient.Settings.StartInOfflineMode = false;
            RelayClient.Offline = true;
            Assert.True(RelayClient.IsConnectedAndReady);
            Assert.False(RelayClient.Settings.StartInOfflineMode); // the stored settings are left as they were
            RelayClient.Offline = true; // no change
            RelayClient.Offline = false;
            Assert.False(RelayClient.IsConnected);
            Frames(1);
            Assert.Equal(new[] { "connected", "disconnected ClientLogic" }, m_heard.Take());
        }

        [Fact]
        public void DisconnectingInARoomEndsTheRoomWithOnlyTheDisconnectedCallback()
        {
            ConnectAndJoin();
            var obj = RelayClient.Create("CharacterGame", Vector3.Zero, Quaternion.Identity)!;
            RelayClient.Disconnect();
            Assert.False(RelayClient.InRoom);
            Frames(1);
            Assert.Equal(new[] { "disconnected ClientLogic" }, m_heard.Take());
            Assert.True(obj.IsDestroyed);

            // A join still waiting for its dispatch is dropped by a disconnect.
            RelayClient.ConnectUsingSettings();
            RelayClient.JoinRandomRoom("Offline", 4);
            RelayClient.Disconnect();
            Frames(1);
            Assert.Equal(new[] { "connected", "disconnected ClientLogic" }, m_heard.Take());
            Assert.False(RelayClient.InRoom);
        }

        /// <summary>A callback heard after the client moved on to a newer connection or room says so; one still current does not.</summary>
        [Theory]
        [InlineData("leave", "left")]
        [InlineData("leave join", "left (stale)|created|joined")]
        [InlineData("leave disconnect", "left (stale)|disconnected ClientLogic")]
        [InlineData("leave disconnect connect join", "left (stale)|disconnected ClientLogic (stale)|connected|created|joined")]
        [InlineData("disconnect connect", "disconnected ClientLogic (stale)|connected")]
        public void ACallbackOfALeftConnectionOrRoomIsStale(string steps, string heard)
        {
            ConnectAndJoin();
            m_heard.MarkStale = true;
            foreach (var step in steps.Split(' '))
            {
                switch (step)
                {
                    case "leave": Assert.True(RelayClient.LeaveRoom()); break;
                    case "join": Assert.True(RelayClient.JoinRandomRoom("Offline", 4)); break;
                    case "disconnect": RelayClient.Disconnect(); break;
                    case "connect": Assert.True(RelayClient.ConnectUsingSettings()); break;
                }
            }
            Frames(1);
            Assert.Equal(heard.Split('|'), m_heard.Take());
            Assert.False(RelayClient.IsStaleCallback); // only while such a callback runs
        }

        [Fact]
        public void TheServerClockIsTheWorldsUnscaledClockInMilliseconds()
        {
            Clock.TimeScale = 0;
            Frames(50);
            Assert.Equal(1000, RelayClient.ServerTimestamp);
        }

        [Fact]
        public void ANewWorldHasAFreshDisconnectedClient()
        {
            ConnectAndJoin();
            using (var _ = World.Create(new WorldOptions { Seed = 2 }))
            {
                Assert.False(RelayClient.IsConnected);
                Assert.False(RelayClient.InRoom);
                Frames2();
            }
            Assert.Empty(m_heard.Heard); // the old world's listeners hear nothing of the new one
        }

        private static void Frames2() => World.Current.Step(0.02f, 2);
    }
}
