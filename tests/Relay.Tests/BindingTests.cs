/*
 * Runs the static RelayClient against a relay server on loopback, with a bare RelayConnection, the
 * core, as its second player, and checks that objects, streams, calls, ownership and room levels
 * reach the world's scene objects. NetProbe is the component under observation: it writes what
 * happens to it into static fields, which the constructor of BindingTests resets. A typical test
 * calls Together to put both players in room "r", acts on one side and polls until the other side
 * shows the effect. The order of joining matters, since it settles the join numbers, the view ids
 * made from them and who is master. The last tests run offline or on a scene file, with no second
 * player.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Stage;
using Tests.Shared;
using Xunit;

namespace Relay.Tests
{
    /// <summary>A networked test object: notes its creation, calls and the master switch; streams a byte, an int and a vector.</summary>
    public sealed class NetProbe : RelayBehaviour, IRelaySerialized
    {
        /// <summary>
        /// Static because probes are made by the template or the scene loader, so a test often
        /// holds no reference to them. All probes add to the one list, in the order things happen,
        /// and the tests rely on that order.
        /// </summary>
        public static readonly List<string> Seen = new();
        /// <summary>
        /// Counts writing passes over all probes together, so a test that measures a rate needs a
        /// single probe with a view.
        /// </summary>
        public static int Writes;

        public byte State;
        public int Stamp;
        public Vector3 Point;

        /// <summary>
        /// The entry copies id, owner and control as they stand during the callback. If they were
        /// assigned only afterwards, the text would differ from, say, "created Char(Clone) 1001
        /// owner 1 mine True".
        /// </summary>
        protected override void OnCreated()
        {
            var view = View!;
            Seen.Add($"created {SceneObject.Name} {view.ViewId} owner {view.OwnerJoinNumber} mine {view.IsMine}");
        }

        /// <summary>
        /// One method serves both directions, so the reads must keep the order and types of the
        /// writes: byte, int, vector. A field added to one branch has to be added at the same place
        /// in the other.
        /// </summary>
        public void Serialize(RelayStream stream)
        {
            if (stream.IsWriter)
            {
                Writes++;
                stream.Write(State);
                stream.Write(Stamp);
                stream.Write(Point);
                return;
            }
            // Each field is assigned as it is read. A value of the wrong type throws here, before
            // Stamp and Point are touched.
            State = stream.ReadByte();
            Stamp = stream.ReadInt();
            Point = stream.ReadVector3();
        }

        /// <summary>
        /// Called by its name and argument list over the network: 5 and "core" give "hit 5 core",
        /// while a lone string fits no overload and is logged instead.
        /// </summary>
        [RelayCall]
        private void Hit(int power, string by) => Seen.Add($"hit {power} {by}");

        /// <summary>
        /// The caller passes the text alone. The RelaySender is supplied on the receiving side, and
        /// a caller that passes one gets an ArgumentException.
        /// </summary>
        [RelayCall]
        private void Signed(string text, RelaySender sender) => Seen.Add($"signed {text} by {sender.JoinNumber}");

        public override void OnMasterSwitched(RelayPlayer newMaster) => Seen.Add($"{SceneObject.Name} master {newMaster.JoinNumber}");

        /// <summary>
        /// The active scene's name is noted at delivery, which tells whether an event came before
        /// or after a level change.
        /// </summary>
        public override void OnEvent(byte code, object? content, int sender) => Seen.Add($"event {code} {content} in {Scenes.ActiveSceneName}");
    }

    public class BindingTests : RelayTest
    {
        private readonly TempContentRoot m_content;

        /// <summary>
        /// xUnit makes a new instance for each test, so this clears the static records that the
        /// previous test left.
        /// </summary>
        public BindingTests()
        {
            m_content = new TempContentRoot("relay-binding");
            NetProbe.Seen.Clear();
            NetProbe.Writes = 0;
            // "Char" is the one networked template registered here. Both RelayClient.Create and
            // the core's Instantiate refer to it by this name, so any other name exercises the
            // missing-template path.
            Stage.Resources.RegisterTemplate("Char", () =>
            {
                var root = Stage.Resources.CreateTemplate("Char");
                root.AddComponent<RelayView>();
                root.AddComponent<NetProbe>();
                return root;
            });
            // Three objects carry a RelayView: DoorA, DoorB and Inner, nested under DoorB.
            // Listener and Plain have none, so they must take no number when the scene views are
            // counted. Renaming or reordering the objects changes the text the numbering test
            // expects.
            m_content.WriteJson("scenes/Arena.scene.json", "{'objects': [ {'name': 'Listener', 'components': [{'type': 'Relay.Tests.NetProbe'}]}, "
                + "{'name': 'DoorA', 'components': [{'type': 'Stage.RelayView'}, {'type': 'Relay.Tests.NetProbe'}]}, "
                + "{'name': 'Plain'}, "
                + "{'name': 'DoorB', 'components': [{'type': 'Stage.RelayView'}], 'children': [{'name': 'Inner', 'components': [{'type': 'Stage.RelayView'}]}]} ]}");
        }

        public override void Dispose()
        {
            // The base class is torn down first, while the content folder still exists.
            base.Dispose();
            m_content.Dispose();
        }

        /// <summary>
        /// Has to run before ConnectUsingSettings. The port comes from the running server, and the
        /// serialization rate of 10 a second is what the offline test counts against.
        /// </summary>
        private void UseServer(RelayServer server, bool offline = false)
        {
            var s = RelayClient.Settings;
            s.AppId = "ostrel";
            s.AppVersion = "1";
            s.Region = "eu";
            s.Host = "127.0.0.1";
            s.Port = server.Port;
            s.StartInOfflineMode = offline;
            s.ConnectTimeout = 2;
            s.DisconnectTimeout = 1;
            s.SerializationRate = 10;
        }

        /// <summary>The world's client in room "r" (made by it when <paramref name="first"/>), and a core beside it.</summary>
        private (RelayConnection Core, Recorder Heard) Together(RelayServer server, bool worldFirst)
        {
            UseServer(server);
            var (core, heard) = Connected(server);
            Assert.True(RelayClient.ConnectUsingSettings());
            Assert.True(PollUntil(() => RelayClient.IsConnectedAndReady, core));
            // The first to join gets join number 1 and is master, the second gets 2. Each branch
            // waits until the first is in the room before the second joins; without that wait the
            // numbers could swap.
            if (worldFirst)
            {
                RelayClient.JoinOrCreateRoom("r", new RelayRoomOptions(4), "");
                Assert.True(PollUntil(() => RelayClient.InRoom, core));
                core.JoinRoom("r");
            }
            else
            {
                core.JoinOrCreateRoom("r", new RelayRoomOptions(4), "");
                Assert.True(PollUntil(() => core.InRoom, core));
                RelayClient.JoinRoom("r");
            }
            // Both sides must count two players, not just the one that joined last, before a test
            // may rely on each knowing the other.
            Assert.True(PollUntil(() => RelayClient.InRoom && core.InRoom && core.Room!.PlayerCount == 2 && RelayClient.Room!.PlayerCount == 2, core));
            // Throws away the entries from connecting and joining, so a test looks only at what it
            // caused itself.
            heard.Take();
            return (core, heard);
        }

        [Fact]
        public void ObjectsCrossBothWaysWithTheirIdentityBeforeTheCreatedCallback()
        {
            var server = StartServer();
            var (core, heard) = Together(server, worldFirst: true);
            var mine = RelayClient.Create("Char", new Vector3(1, 2, 3), Quaternion.Identity)!;
            // Checked with no polling in between: the object is created locally at once. The id is
            // the join number times 1000 plus a running number, so player 1 gets 1001 and then
            // 1002.
            Assert.Equal("created Char(Clone) 1001 owner 1 mine True", NetProbe.Seen.Last());
            Assert.True(PollUntil(() => heard.Has("instantiated 1001 Char owner 1"), core));

            int id = core.Instantiate("Char", new Vector3(4, 5, 6), Quaternion.Identity, 0, null, roomObject: false);
            Assert.True(PollUntil(() => RelayClient.FindView(id) is not null, core));
            Assert.Equal($"created Char(Clone) {id} owner 2 mine False", NetProbe.Seen.Last());
            var theirs = RelayClient.FindView(id)!;
            Assert.Equal(new Vector3(4, 5, 6), theirs.Transform.Position);
            // The creator is kept apart from the owner, which the transfer below changes to player
            // 1.
            Assert.Equal(2, theirs.CreatorJoinNumber);

            core.TransferOwnership(id, 1);
            Assert.True(PollUntil(() => theirs.IsMine, core));
            // A peer may name a template this side lacks, or a path. Either must end in a log
            // line, not an exception.
            foreach (var unknown in new[] { "Unknown", "../Char" })
            {
                core.Instantiate(unknown, Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
                Assert.True(PollUntil(() => Log.Contains($"'{unknown}'") && Log.Contains("no networked template"), core));
            }
            Assert.Empty(Log.OfKind(LogKind.Exception));

            core.Destroy(id); // not its own any more: refused by the server, the object stays
            RelayClient.Destroy(mine.GetComponent<RelayView>()!);
            Assert.True(PollUntil(() => heard.Has("destroyed 1001"), core));
            Assert.False(theirs.IsDestroyed);
            // Exactly one refusal, the core's destroy of an object it had given away. The transfer
            // and the unknown templates must not count.
            Assert.Equal(1, server.Stats.RefusedObjects);

            // Destroyed with its scene: gone here, not on the network.
            var local = RelayClient.Create("Char", Vector3.Zero, Quaternion.Identity)!;
            Assert.True(PollUntil(() => heard.Has("instantiated 1002 Char owner 1"), core));
            World.ReplaceScene("Other");
            Assert.True(local.IsDestroyed);
            // An absence cannot be waited for, so this leaves time for a wrongly sent destroy to
            // arrive.
            PollFor(0.2, core);
            Assert.False(heard.Has("destroyed 1002"));
        }

        [Fact]
        public void TypedStreamValuesCrossBothWays()
        {
            var server = StartServer();
            var (core, heard) = Together(server, worldFirst: true);
            var probe = RelayClient.Create("Char", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetProbe>()!;
            // Setting the fields is enough: the next writing tick calls Serialize. Earlier ticks
            // may have sent zeros, so the test waits for the exact values.
            probe.State = 3;
            probe.Stamp = -40;
            probe.Point = new Vector3(1, 2, 3);
            Assert.True(PollUntil(() => heard.Has("stream 1001 [3,-40,<1, 2, 3>] from 1"), core));

            int id = core.Instantiate("Char", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: false);
            Assert.True(PollUntil(() => RelayClient.FindView(id) is not null, core));
            var theirs = RelayClient.FindView(id)!.GetComponent<NetProbe>()!;
            // The cast matters: a plain 7 is an int in C#, and the reader takes a byte first.
            core.SendStream(id, (byte)7, 99, new Vector3(0, 1, 0));
            Assert.True(PollUntil(() => theirs.Stamp == 99, core));
            Assert.Equal((byte)7, theirs.State);
            Assert.Equal(new Vector3(0, 1, 0), theirs.Point);
            // At 10 writes a second, 0.2 seconds covers about two ticks.
            PollFor(0.2, core); // writing ticks pass
            Assert.DoesNotContain(heard.Take(), h => h.StartsWith($"stream {id} ")); // nobody writes a view it does not control
            Assert.Equal(0, server.Stats.RefusedStreams);

            core.SendStream(id, 1.5f, 100, Vector3.Zero); // a float where the reader takes a byte
            Assert.True(PollUntil(() => Log.OfKind(LogKind.Exception).Any(e => e.Exception is InvalidCastException), core));
            // Still 99: the read of the first value threw, so the 100 behind it never reached
            // Stamp.
            Assert.Equal(99, theirs.Stamp);
        }

        [Fact]
        public void ACallsSenderParameterIsTheSendersJoinNumberOnline()
        {
            var server = StartServer();
            var (core, _) = Together(server, worldFirst: true);
            var view = RelayClient.Create("Char", Vector3.Zero, Quaternion.Identity)!.GetComponent<RelayView>()!;
            Assert.True(PollUntil(() => core.OwnerOf(view.ViewId) is not null, core));
            // Drops the "created" entry, so the counts below are of calls alone.
            NetProbe.Seen.Clear();
            core.Call(view.ViewId, "Signed", RelayTarget.AllViaServer, new object?[] { "theirs" });
            Assert.True(PollUntil(() => NetProbe.Seen.Count == 1, core));
            view.Call("Signed", RelayTarget.AllViaServer, "mine");
            // All runs the method here at once, while AllViaServer waits for the server to send it
            // back. So "here" is noted before "mine", though it was called later.
            view.Call("Signed", RelayTarget.All, "here");
            Assert.True(PollUntil(() => NetProbe.Seen.Count == 3, core));
            Assert.Equal(new[] { "signed theirs by 2", "signed here by 1", "signed mine by 1" }, NetProbe.Seen);
            // The sender is filled in, never sent.
            Assert.Throws<ArgumentException>(() => view.Call("Signed", RelayTarget.AllViaServer, "forged", new RelaySender(2)));
        }

        [Fact]
        public void RoomObjectsFollowTheMasterAndCallsReachTheirMethods()
        {
            var server = StartServer();
            // The core joins first, so it is master and player 1; the world's client is player 2.
            var (core, _) = Together(server, worldFirst: false);
            Assert.Null(RelayClient.CreateRoomObject("Char", Vector3.Zero, Quaternion.Identity)); // not the master
            Assert.True(Log.Contains("only the master client makes room objects"));
            int bot = core.Instantiate("Char", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
            Assert.True(PollUntil(() => RelayClient.FindView(bot) is not null, core));
            var view = RelayClient.FindView(bot)!;
            Assert.True(view.IsRoomObject);
            Assert.False(view.IsMine);

            core.Call(bot, "Hit", RelayTarget.AllViaServer, new object?[] { 5, "core" });
            // A call with the wrong arguments must be logged by the receiver without disturbing
            // the good call before it.
            core.Call(bot, "Hit", RelayTarget.AllViaServer, new object?[] { "five" });
            Assert.True(PollUntil(() => NetProbe.Seen.Contains("hit 5 core") && Log.Contains("arguments its methods do not take (String)"), core));

            // With the master gone, the role passes to the remaining player, number 2, which is
            // the number the callback notes.
            core.LeaveRoom();
            Assert.True(PollUntil(() => RelayClient.IsMaster, core));
            Assert.True(view.IsMine); // no owner: the master controls it
            Assert.True(NetProbe.Seen.Contains("Char(Clone) master 2"), string.Join(" / ", NetProbe.Seen));
            // The same call returned null at the start of the test; only the master role has
            // changed.
            Assert.NotNull(RelayClient.CreateRoomObject("Char", Vector3.Zero, Quaternion.Identity));
        }

        [Fact]
        public void APublishedLevelLoadsHereWithTrafficHeldUntilItIsActive()
        {
            var server = StartServer();
            UseServer(server);
            RelayClient.FollowRoomLevel = true;
            var (core, _) = Together(server, worldFirst: false);
            Assert.False(RelayClient.LoadRoomLevel("Arena")); // not the master
            Assert.True(core.SetLevel("Arena"));
            // Sent straight after the level, so it can arrive while Arena is still loading. It has
            // to be held back until then.
            core.RaiseEvent(9, "hello", RelayEventOptions.Default);
            Assert.True(PollUntil(() => NetProbe.Seen.Any(s => s.StartsWith("event 9")), core));
            Assert.Equal("Arena", Scenes.ActiveSceneName);
            Assert.Contains("event 9 hello in Arena", NetProbe.Seen); // not in the old scene
            Assert.Equal(1f, RelayClient.LevelLoadProgress);

            // A forged publish by a player that is not the master is refused.
            var w = new RelayWriter();
            var (other, _) = Connected(server);
            other.JoinRoom("r");
            Assert.True(PollUntil(() => other.InRoom, core, other));
            // Written by hand as a raw message, so that the server's own check is tested and not
            // one in the client.
            w.Begin(RelayOp.SetLevel).String("Elsewhere");
            other.SendRawForTests(w.Written.ToArray());
            Assert.True(PollUntil(() => server.Stats.RefusedNotMaster == 1, core, other));

            // A level that does not exist here: logged, and the room left.
            core.SetLevel("Missing");
            Assert.True(PollUntil(() => !RelayClient.InRoom, core, other));
            Assert.True(Log.Contains("does not exist here"));
        }

        [Fact]
        public void AJoinerFollowsTheLevelTheRoomHasAlready()
        {
            var server = StartServer();
            UseServer(server);
            var (core, _) = Connected(server);
            core.JoinOrCreateRoom("r", new RelayRoomOptions(4), "");
            Assert.True(PollUntil(() => core.InRoom, core));
            // Set before the client joins, so it learns the level from the room's state and not
            // from a publish it was present for.
            core.SetLevel("Arena");
            RelayClient.FollowRoomLevel = true;
            RelayClient.ConnectUsingSettings();
            Assert.True(PollUntil(() => RelayClient.IsConnectedAndReady, core));
            RelayClient.JoinRoom("r");
            Assert.True(PollUntil(() => Scenes.ActiveSceneName == "Arena", core));
        }

        [Fact]
        public void AJoinerWhoseActiveSceneIsTheRoomsLevelByPathKeepsIt()
        {
            // A scene's name is its file's alone ("Track"), the room names the path: the level is there already all the same.
            m_content.WriteJson("levels/x/Track.scene.json", "{'objects': [{'name': 'Plain'}]}");
            var server = StartServer();
            UseServer(server);
            var (core, _) = Connected(server);
            core.JoinOrCreateRoom("r", new RelayRoomOptions(4), "");
            Assert.True(PollUntil(() => core.InRoom, core));
            core.SetLevel("levels/x/Track");
            // Kept to compare by identity: a reload would give another scene object, even under
            // the same name.
            var before = Scenes.Load("levels/x/Track");
            RelayClient.FollowRoomLevel = true;
            RelayClient.ConnectUsingSettings();
            Assert.True(PollUntil(() => RelayClient.IsConnectedAndReady, core));
            RelayClient.JoinRoom("r");
            Assert.True(PollUntil(() => RelayClient.InRoom, core));
            // 20 steps of 0.02 are 0.4 seconds, time in which a needless load would show.
            for (int i = 0; i < 20; i++) World.Step(0.02f);
            Assert.Same(before, Scenes.ActiveScene);
            // Zero means that no level load was begun; a finished one leaves 1.
            Assert.Equal(0f, RelayClient.LevelLoadProgress);
        }

        /// <summary>The room's level is a peer's text: one that names no scene (or no path at all) leaves the room, after joined.</summary>
        [Theory]
        [InlineData("Missing")]
        [InlineData("../Arena")]
        [InlineData("a:b")]
        public void AJoinerLeavesARoomWhoseLevelItCannotLoad(string level)
        {
            var server = StartServer();
            UseServer(server);
            var (core, _) = Connected(server);
            core.JoinOrCreateRoom("r", new RelayRoomOptions(4), "");
            Assert.True(PollUntil(() => core.InRoom, core));
            core.SetLevel(level);
            var heard = new Recorder();
            // Added before connecting, so the recorder hears the whole sequence from "connected"
            // on.
            RelayClient.AddListener(heard);
            RelayClient.FollowRoomLevel = true;
            RelayClient.ConnectUsingSettings();
            Assert.True(PollUntil(() => RelayClient.IsConnectedAndReady, core));
            RelayClient.JoinRoom("r");
            Assert.True(PollUntil(() => heard.Has("left"), core));
            // The order is part of the check: the join completes and is reported before the client
            // leaves.
            Assert.Equal(new[] { "connected", "joined", "left" }, heard.Take());
            Assert.True(Log.Contains("does not exist here"));
        }

        [Fact]
        public void OfflineTheWritingTicksRunAtTheRateAndTheirDataGoesNowhere()
        {
            var server = StartServer();
            UseServer(server, offline: true);
            RelayClient.ConnectUsingSettings();
            RelayClient.JoinRandomRoom("Offline", 4);
            World.Step(0.01f);
            RelayClient.Create("Char", Vector3.Zero, Quaternion.Identity);
            // Leaves out whatever was written during setup, so only the measured second counts.
            NetProbe.Writes = 0;
            for (int i = 0; i < 100; i++) World.Step(0.01f); // one second
            // 100 steps of 0.01 make one second, so a rate of 10 gives about 10 writes. One either
            // way allows for where the ticks fall and for float rounding.
            Assert.InRange(NetProbe.Writes, 9, 11);
        }

        [Fact]
        public void SceneViewsAreNumberedAlikeFromOneSceneFile()
        {
            // Loads the scene, connects, and lists the views with id, scene flag and owner as one
            // text, so that two runs can be compared whole.
            string Numbers()
            {
                Scenes.Load("Arena");
                RelayClient.ConnectUsingSettings();
                var views = World.Current.FindAll<RelayView>(includeInactive: true);
                return string.Join(", ", views.Select(v => $"{v.Name} {v.ViewId} {v.IsSceneView} {v.OwnerJoinNumber}"));
            }
            var first = Numbers();
            // Ids start at 1 and follow the file, a child coming right after its parent. Owner 0
            // means no player owns them.
            Assert.Equal("DoorA 1 True 0, DoorB 2 True 0, Inner 3 True 0", first);
            // A second world, with a seed of its own, must number the views the same: peers that
            // load one file have to agree on the ids without exchanging them.
            World.Create(new WorldOptions { Seed = 2 });
            RelayClient.Settings.StartInOfflineMode = true;
            Assert.Equal(first, Numbers());
            // The test made this world itself, so it disposes it.
            World.Current.Dispose();
        }
    }
}
