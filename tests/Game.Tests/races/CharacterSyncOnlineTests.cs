using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Relay;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>The character synchronisation between the world's client and client cores, against a relay server.</summary>
    public class CharacterSyncOnlineTests : RaceServerTest
    {
        private static readonly Quaternion Still = Quaternion.Identity;

        /// <summary>The events a core hears, with their content and sender.</summary>
        private sealed class Caught : IRelayCallbacks
        {
            public readonly List<(byte Code, object? Content, int Sender)> Events = new();

            public object[][] Of(byte code) => Events.Where(e => e.Code == code).Select(e => (object[])e.Content!).ToArray();

            public void OnEvent(byte code, object? content, int sender) => Events.Add((code, content, sender));
        }

        private void Ground()
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 10);
        }

        private static CharacterSyncrhonization SyncOf(int viewId) => RelayClient.FindView(viewId)!.GetComponent<CharacterSyncrhonization>()!;

        private static string[] Worn(CharacterView view)
            => CharacterProfile.SkinTypes.Select(t => view.CharacterController!.ActiveSkinItems.FirstOrDefault(s => s.SkinType == t)?.Item.name ?? "-").ToArray();

        private static void Raise(RelayConnection core, byte code, IRelayEventDataProvider data, int viewId)
            => Assert.True(core.RaiseEvent(code, data.ToEventData(), RelayEventData.CharacterEvent(viewId)));

        [Fact]
        public void AnOwnerSendsItsSkinsInSlotOrderWithBasicForAMissingPropertyItsNameAndAPlayersBotRecord()
        {
            var server = StartServer();
            Ground();
            RelayClient.Local.NickName = "Hammerer";
            RelayClient.Local.SetCustomProperties(new Dictionary<string, object?> { ["c"] = "knight", ["h"] = "mallet" });
            JoinFace(server);
            var caught = new Caught();
            JoinCore(server, "Watcher", caught);
            var view = RelayClient.Create("CharacterGame", new Vector3(0, 1, 0), Still)!.GetComponent<CharacterView>()!;
            int id = view.RelayView!.ViewId;

            Assert.True(Until(() => caught.Of(100).Length == 1 && caught.Of(102).Length == 1 && caught.Of(103).Length == 1));
            Assert.Equal(new object[] { id, 0, 1, 2, "knight", "basic", "mallet" }, caught.Of(100)[0]);
            Assert.Equal(new object[] { id, RelayClient.Local.UserId!, "Hammerer" }, caught.Of(102)[0]);
            Assert.Equal(new object[] { id, -1, false }, caught.Of(103)[0]);
            Assert.Equal(new[] { "knight", "basic", "mallet" }, Worn(view));
            Assert.True(SyncOf(id).SkinInitialized);
            For(0.3);
            Assert.Single(caught.Of(100)); // once
            Assert.Single(caught.Of(102)); // until the name changes
        }

        [Fact]
        public void ASyncThatThrowsIsOneErrorLineCarryingItsExceptionAndTheNextTickRuns()
        {
            var server = StartServer();
            Ground();
            JoinFace(server);
            var view = RelayClient.Create("CharacterGame", new Vector3(0, 1, 0), Still)!.GetComponent<CharacterView>()!;
            var sync = SyncOf(view.RelayView!.ViewId);

            sync.Serialize(new RelayStream()); // a stream neither written nor read
            var said = Assert.Single(Log.Entries, e => e.Message.StartsWith("CHARACTER SYNC EXCEPTION", System.StringComparison.Ordinal));
            Assert.Equal("CHARACTER SYNC EXCEPTION : System.InvalidOperationException: This stream is being written.", said.Message);
            Assert.Equal((LogKind.Error, "CharacterSyncrhonization"), (said.Kind, said.Tag));
            Assert.IsType<System.InvalidOperationException>(said.Exception);
            For(0.2);
            Assert.Single(Log.Entries, e => e.Message.StartsWith("CHARACTER SYNC EXCEPTION", System.StringComparison.Ordinal));
        }

        [Fact]
        public void ALateJoinerTakesSkinsNamesAndBotRecordsFromTheCacheButNoRecordFromAnotherPlayer()
        {
            var server = StartServer();
            Ground();
            var master = JoinCore(server, "Master");
            int bot = master.Instantiate("CharacterGame", new Vector3(0, 1, 0), Still, 0, null, roomObject: true);
            Raise(master, 100, new PvPSkinChangedEventData { ViewId = bot, SkinTypes = { SkinType.Body, SkinType.Box, SkinType.Weapon }, SkinItems = { "ninja", "barrel", "anchor" } }, bot);
            Raise(master, 102, new PvPNicknameChangedEventData { ViewId = bot, UserId = master.Local.UserId!, Nickname = "Botty" }, bot);
            Raise(master, 103, new PvPBotModelEventData { ViewId = bot, BotAiId = 2, IsActive = true }, bot);
            var other = JoinCore(server, "Other");
            int theirs = other.Instantiate("CharacterGame", new Vector3(3, 1, 0), Still, 0, null, roomObject: false);
            // A forged record about another player's character, and one about the bot, from a player who controls neither.
            Raise(other, 103, new PvPBotModelEventData { ViewId = bot, BotAiId = 4, IsActive = false }, theirs);
            Raise(other, 102, new PvPNicknameChangedEventData { ViewId = bot, UserId = "x", Nickname = "Forged" }, theirs);
            For(0.2);

            JoinFace(server);
            Assert.True(Until(() => RelayClient.FindView(bot)?.GetComponent<CharacterView>()?.Nickname == "Botty" && SyncOf(bot).BotData.IsActive));
            // The forged records heard too (from the cache, or live where a loaded machine was slow to send them).
            Assert.True(Until(() => Log.Contains("does not control it") && Log.Contains("OnNicknameEvent Value " + bot + " Forged")));
            var copy = RelayClient.FindView(bot)!.GetComponent<CharacterView>()!;
            Assert.Equal("Botty", copy.Nickname);
            Assert.Equal(new[] { "ninja", "barrel", "anchor" }, Worn(copy));
            Assert.Equal((bot, 2, true), (SyncOf(bot).BotData.ViewId, SyncOf(bot).BotData.BotAiId, SyncOf(bot).BotData.IsActive));
        }

        [Fact]
        public void ARenameSendsOneNicknameEventAndEveryLabelShowsTheNewName()
        {
            var server = StartServer();
            Ground();
            RelayClient.Local.NickName = "Hammerer";
            JoinFace(server);
            var caught = new Caught();
            var other = JoinCore(server, "Other", caught);
            var mine = RelayClient.Create("CharacterGame", new Vector3(0, 1, 0), Still)!.GetComponent<CharacterView>()!;
            int theirs = other.Instantiate("CharacterGame", new Vector3(3, 1, 0), Still, 0, null, roomObject: false);
            var overlay = StageObject.Instantiate(Resources.Load<SceneObject>(PvPGameCanvas.TemplatePath)!).GetComponent<PvPGameCanvas>()!;
            var eye = new SceneObject("Camera") { Tag = Tags.MainCamera };
            overlay.Initialize(eye.AddComponent<Camera>());
            Assert.True(Until(() => caught.Of(102).Length == 1 && RelayClient.FindView(theirs) is not null));
            var copy = RelayClient.FindView(theirs)!.GetComponent<CharacterView>()!;

            RelayClient.Local.NickName = "Renamed";
            Raise(other, 102, new PvPNicknameChangedEventData { ViewId = theirs, UserId = other.Local.UserId!, Nickname = "OtherRenamed" }, theirs);
            // The waiting race announces every character on every frame.
            Assert.True(Until(() =>
            {
                overlay.AddPlayerNickName(mine.Transform, mine.Nickname);
                overlay.AddPlayerNickName(copy.Transform, copy.Nickname);
                return caught.Of(102).Length == 2 && copy.Nickname == "OtherRenamed";
            }));
            For(0.3);
            Assert.Equal(2, caught.Of(102).Length);
            Assert.Equal("Renamed", caught.Of(102)[1][2]);
            Assert.Equal(new[] { "OtherRenamed", "Renamed" }, overlay.MessageViews.Select(l => l._label!.Text).Order());
        }

        [Fact]
        public void ANewMasterTakesTheBotsOverOnceTheRaceIsKnownButNoPlayersCharacter()
        {
            var server = StartServer();
            Ground();
            var master = JoinCore(server, "Master");
            master.Instantiate("pvp/PvPSyncObject", Vector3.Zero, Still, 0, null, roomObject: true);
            int bot = master.Instantiate("CharacterGame", new Vector3(0, 1, 0), Still, 0, null, roomObject: true);
            Raise(master, 103, new PvPBotModelEventData { ViewId = bot, BotAiId = 2, IsActive = true }, bot);
            JoinFace(server);
            var player = JoinCore(server, "Player");
            int theirs = player.Instantiate("CharacterGame", new Vector3(3, 1, 0), Still, 0, null, roomObject: false);
            Raise(player, 103, new PvPBotModelEventData { ViewId = theirs, BotAiId = 2, IsActive = true }, theirs); // a forged bot record
            // The room's objects reach the joiner in the server's order, but at the pace of the loopback: each may still be on its way.
            Assert.True(Until(() => RelayClient.FindView(bot) is not null && SyncOf(bot).BotData.IsActive
                && RelayClient.FindView(theirs) is not null && SyncOf(theirs).BotData.IsActive));
            var copy = RelayClient.FindView(bot)!.GetComponent<CharacterView>()!;
            Assert.False(copy.CharacterBotControls!.IsActive);

            master.LeaveRoom();
            Assert.True(Until(() => RelayClient.IsMaster));
            For(0.2);
            Assert.False(copy.CharacterBotControls.IsActive); // the race is not known here yet: the takeover waits
            // The race runs: a bot taken over now is driven at once (one taken over before the start would stay held).
            PvPSyncObject.Instance!.SetState(PvPState.Playing);
            var db = LevelsDb.Load();
            PvPSyncObject.Instance!.Initialize(new PvPRoomData
            {
                Settings = db.Settings,
                PvpGameBundle = new PvpGameBundle(Account, db.Pvp, db.Mode(GameType.Race), db.BotConfiguration, GameType.Race),
            });
            Assert.True(Until(() => copy.CharacterBotControls.IsActive));

            Assert.True(copy.IsMine);
            Assert.Equal(RelayClient.Local.JoinNumber, copy.RelayView!.OwnerJoinNumber);
            Assert.True(copy.IsBot && copy.Model!.IsBotActive);
            Assert.Equal(2, copy.Model.BotAiModel!.Id);
            Assert.True(Log.Contains("OnMasterClientSwitched ACTIVATE BOT"));
            int picks = copy.CharacterBotControls.Picks;
            Assert.True(Until(() => copy.CharacterBotControls.Picks > picks + 2)); // this client's driver moves it now

            var theirCopy = RelayClient.FindView(theirs)!.GetComponent<CharacterView>()!;
            Assert.False(theirCopy.IsBot);
            Assert.False(theirCopy.IsMine);
            Assert.False(theirCopy.CharacterBotControls!.IsActive);
            Assert.Single(Log.Entries, e => e.Message.Contains("OnMasterClientSwitched ACTIVATE BOT"));
        }

        [Fact]
        public void ACopysHammerFollowsTheOwnersStreamOnlyOnceAnUpdateArrived()
        {
            var server = StartServer();
            Ground();
            JoinFace(server);
            var other = JoinCore(server, "Other");
            int theirs = other.Instantiate("CharacterGame", new Vector3(0, 1, 0), Still, 0, null, roomObject: false);
            Assert.True(Until(() => RelayClient.FindView(theirs) is not null));
            var hammer = RelayClient.FindView(theirs)!.SceneObject.GetComponentInChildren<HammerController>()!;
            var before = hammer.Target;
            For(0.2);
            Assert.Equal(before, hammer.Target); // nothing received: left alone

            // The first update gives no speed to glide at; from the second on the copy glides toward the latest.
            // Sent at about the stream rate, as an owner would.
            foreach (var aim in new[] { new Vector3(0.5f, 1.5f, 0), new Vector3(1.5f, 1.5f, 0) })
            {
                int frames = 0;
                Assert.True(Until(() =>
                {
                    if (frames++ % 5 == 0) other.SendStream(theirs, aim);
                    return SyncOf(theirs).HammerControl!.GetNetworkPosition() == aim;
                }));
            }
            var last = new Vector3(1.5f, 1.5f, 0);
            Assert.True(Until(() => Vector3.Distance(hammer.Target, last) < 0.05f));
        }

        [Fact]
        public void ACopyItsOwnerLeftBehindIsDrawnAfterTheOwnersHammerUntilItIsWithinReach()
        {
            var server = StartServer();
            Ground();
            JoinFace(server);
            var other = JoinCore(server, "Other");
            int theirs = other.Instantiate("CharacterGame", new Vector3(0, 1, 0), Still, 0, null, roomObject: false);
            Assert.True(Until(() => RelayClient.FindView(theirs) is not null));
            var copy = RelayClient.FindView(theirs)!.SceneObject;
            var hammer = copy.GetComponentInChildren<HammerController>()!;
            float rope = hammer.MaxReach + CharacterSyncrhonization.FollowSlack;

            // The owner's character is 12 units on, its hammer head low over the ground: the copy's own hammer could
            // never reach it.
            var ahead = new Vector3(12f, 0.5f, 0);
            int frames = 0;
            Assert.True(Until(() =>
            {
                if (frames++ % 5 == 0) other.SendStream(theirs, ahead);
                var at = copy.Transform.Position;
                return Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(ahead.X, ahead.Y)) <= rope + 0.05f;
            }), $"the copy stays at {copy.Transform.Position}");
            PolledFrames(25); // half a second of physics, however long the machine takes for it
            var stands = copy.Transform.Position;
            Assert.InRange(stands.X, ahead.X - rope - 0.05f, ahead.X);
            Assert.InRange(stands.Y, 0.5f, 2f); // on the ground, not hanging from the rope
            Assert.Equal(0f, stands.Z);
        }
    }
}
