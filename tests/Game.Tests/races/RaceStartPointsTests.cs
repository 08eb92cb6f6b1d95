using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Races;
using Ostrel.Shell;
using Relay;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    /// <summary>
    /// Where the characters of a race enter the shipped flat level over a relay server: the world's client and a client
    /// core as the room's two players, characters colliding (as in a dead race), so that one made where another
    /// stands would be thrown off the course.
    /// </summary>
    public class RaceStartPointsTests : RaceServerTest
    {
        public RaceStartPointsTests()
        {
            int player = Layers.NameToLayer(LevelTags.Player);
            Physics.IgnoreLayerCollision(player, player, false);
        }

        /// <summary>The level loaded and its controller ready; its start points, first to last.</summary>
        private Vector3[] LoadRace()
        {
            Scenes.Load("levels/race/race1");
            var control = World.FindFirst<GameControl>()!;
            Assert.True(Until(() => control.ready));
            return StartPoint.Of(null).Select(s => s.Transform.Position).ToArray();
        }

        /// <summary>The core's character, made where its own level controller would make it: at its place's start point.</summary>
        private static int CharacterOf(RelayConnection core, Vector3[] starts)
            => core.Instantiate(BrimvaleViewSettings.GameCharacterView, starts[(core.Local.JoinNumber - 1) % starts.Length], Quaternion.Identity, 0, null, roomObject: false);

        private static CharacterView ViewOf(int viewId) => RelayClient.FindView(viewId)!.GetComponent<CharacterView>()!;

        private static CharacterView Mine() => CharacterView.CharacterViews.Single(v => v.IsMyPlayer);

        /// <summary>
        /// Each character stands on its own start point: nearer to it than to any other (they lie 1.25 apart) and on the
        /// ground, neither fallen nor thrown up; so again once the physics has settled them (3 s of game time: a
        /// player's hammer comes on after its start delay and leans the body about half a unit back, at rest by 2.6 s).
        /// </summary>
        private void Stand(params (CharacterView View, Vector3 Start)[] characters)
        {
            for (int look = 0; look < 2; look++)
            {
                if (look == 1) PolledFrames(150);
                foreach (var (view, start) in characters)
                {
                    var at = view.Transform.Position;
                    Assert.True(System.Math.Abs(at.X - start.X) < 0.625f && at.Y > 0.5f && at.Y < 2.5f,
                        $"{view.Nickname} (view {view.RelayView!.ViewId}) stands at {at}, not at its start point {start}");
                }
            }
        }

        [Fact]
        public void TheMastersCopyOfASecondPlayerAndItsBotStandAtStartPointsOfTheirOwn()
        {
            var server = StartServer();
            _ = PvpManager.instance;
            JoinFace(server);
            var second = JoinCore(server, "Second");
            var starts = LoadRace();
            Assert.Equal(4, starts.Length);
            int theirs = CharacterOf(second, starts);
            Assert.True(Until(() => RelayClient.FindView(theirs) is not null));

            var db = LevelsDb.Load();
            var room = new PvPRoomData
            {
                Settings = db.Settings,
                PvpGameBundle = new PvpGameBundle(Account, db.Pvp, db.Mode(GameType.Race), db.BotConfiguration, GameType.Race),
                StartPoint = World.FindFirst<StartPoint>()!.Transform,
            };
            var bot = new PvPBotState(room).CreateCharacterBot(Resources.Load<BotAiModel>("config/bots/Medium")!, "Botty")!;

            // The bot takes the back of the start, away from the players' points, and is held there until the race
            // begins: its driver is on, its start delay running, but it swings at nobody behind the gate.
            Assert.Equal(starts[3], bot.Transform.Position);
            Assert.True(bot.CharacterBotControls!.IsActive && bot.CharacterBotControls.IsHeld);
            Stand((Mine(), starts[0]), (ViewOf(theirs), starts[1]), (bot, starts[3]));
        }

        [Fact]
        public void ASecondPlayerEntersAtTheSecondStartPointBesideTheFirstPlayersCopy()
        {
            var server = StartServer();
            _ = PvpManager.instance;
            var first = JoinCore(server, "First");
            JoinFace(server);
            var starts = LoadRace();
            int theirs = CharacterOf(first, starts);
            Assert.True(Until(() => RelayClient.FindView(theirs) is not null));

            Assert.Equal(2, RelayClient.Local.JoinNumber);
            Stand((Mine(), starts[1]), (ViewOf(theirs), starts[0]));
        }
    }
}
