using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Game.Tests.App;
using Ostrel.Gameplay;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;
using Xunit;
using AlertButton = Ostrel.Shell.AlertButton;

namespace Game.Tests.Races
{
    using Localization = Ostrel.Localization.Localization;

    public class RaceScreenTests : RaceScreenTest
    {
        [Theory]
        [InlineData(1, 50, 15)]
        [InlineData(2, 30, 5)]
        [InlineData(3, 0, 0)]
        [InlineData(4, 0, 0)]
        [InlineData(0, 0, 0)]
        public void ThePlacesRewardGoesToTheResultScreenAndNoAwardBelowOneGold(int place, int gold, int rating)
        {
            var screen = Race();
            screen.OnGameOver(place);
            var result = Result();
            Assert.Equal((place, rating), (result.position, result.rating));
            if (gold > 0) Assert.Equal(new[] { AwardDef.NewGoldAward(gold) }, result.awards);
            else Assert.Empty(result.awards);
            Assert.Equal(new[] { rating }, LeagueScores);
            Assert.Equal(place == 1 ? 1 : 0, Account.pvpLevelsWon.value);
            Assert.Equal(1, Account.pvpLevelsStarted.value);
            Assert.Equal(0, Account.rating); // the result screen adds it when the reward is taken
        }

        [Fact]
        public void AThrowingSettledListenerIsLoggedAndTheResultStillOpens()
        {
            var screen = Race();
            PvpGameSceneView.settled += _ => throw new System.InvalidOperationException("listener");
            screen.OnGameOver(1);
            Assert.Equal(1, Result().position);
            Assert.Equal("listener", Assert.Single(Log.OfKind(LogKind.Exception)).Exception!.Message);
        }

        [Fact]
        public void ARacerWhoseTimeRanOutSettlesWithPlaceZeroAndTheReason()
        {
            Db.Settings.TimeWaitForPlaying = 1;
            PvpRaceOutcome? outcome = null;
            PvpGameSceneView.settled += o => outcome = o;
            Race();
            Assert.True(FramesUntil(() => outcome is not null));
            Assert.Equal((0, PvpGameStateMachine.UnfinishedTimeUp), (outcome!.Place, outcome.Unfinished));
            Assert.Equal(0, Result().position);
        }

        [Fact]
        public void AFinishedRaceCountsOnceOpensTheResultAndCountsTheWaitDown()
        {
            var screen = Race();
            string level = screen.currentLevelName;
            Assert.Equal(new[] { $"PvpLevelStart({level}, 0)" }, ReportsOf("PvpLevelStart"));
            Assert.True(FramesUntil(() => State == PvPState.Playing));
            RaceRooms.RunOverTheFinish(Player());
            Assert.True(FramesUntil(() => screen.stateMachine.IsTimeAfterEnd));
            var seen = new List<string>();
            Assert.True(FramesUntil(() =>
            {
                if (seen.Count == 0 || seen[^1] != screen.status.value) seen.Add(screen.status.value);
                return Seam.Arguments.ContainsKey("PvpGameResultScene");
            }));
            Assert.Equal(new[] { Localization.Localize("PVP_GAMEACTIVE_END"), "2", "1", "0" }, seen.Where(s => s.Length > 0).Distinct().Take(4));

            Assert.Equal(new PvpGameResultBundle(1, 15, new[] { AwardDef.NewGoldAward(50) }), Result());
            Assert.Equal((1, 1), (Account.pvpLevelsWon.value, Account.pvpLevelsStarted.value));
            Assert.Equal(new[] { 15 }, LeagueScores);
            Assert.Equal(new[] { $"PvpLevelCompleted({level}, 1)" }, ReportsOf("PvpLevelCompleted"));
            Assert.False(RelayClient.IsConnected);
            Frames(200);
            Assert.Equal(1, Account.pvpLevelsStarted.value);
            Assert.Single(LeagueScores);
        }

        [Fact]
        public void FingerHidesTheStickAndJoystickShowsItAtOnce()
        {
            var screen = Race();
            var stick = ((Component)screen.view.joystick).SceneObject;
            screen.gameControlMode = GameControlMode.Finger;
            Assert.False(stick.ActiveSelf);
            screen.gameControlMode = GameControlMode.Joystick;
            Assert.True(stick.ActiveSelf);
            Assert.Equal((int)GameControlMode.Joystick, Preferences.GetInt("game_control_type", -1));
        }

        [Fact]
        public void ThreeOtherRacersGiveThreeIconsAndOneLeavingDisablesItsIcon()
        {
            var screen = Race();
            Assert.True(FramesUntil(() => State == PvPState.Playing));
            Frames(5);
            var icons = screen.view.playerIcons;
            Assert.Equal(3, icons.Count);
            Assert.All(icons, i => Assert.True(i.Enabled));

            var bot = CharacterView.CharacterViews.First(v => v.IsBot);
            RelayClient.Destroy(bot.RelayView!);
            Frames(3);
            Assert.Equal(3, icons.Count);
            Assert.Equal(2, icons.Count(i => i.Enabled));
            Assert.All(icons, i => Assert.False(i.IsDestroyed));
        }

        [Fact]
        public void TheBackAlertsPositiveButtonGoesHomeCountsNothingAndTheDropRestoresCollisionsAndLeaves()
        {
            var screen = Race();
            int player = Layers.NameToLayer("Player");
            Physics.IgnoreLayerCollision(player, player, true); // as the race menu leaves it for a race
            screen.Back();
            var alert = (RecordingScreens.Stand)Router.activeScene;
            Assert.Equal("AlertBoxScene", alert.name);
            ((System.Action<AlertBoxButton>)alert.argument!)(AlertBoxButton.Positive);
            Assert.True(FramesUntil(() => Stack().SequenceEqual(new[] { "MainScrollScene(Home)" })));
            Frames(200); // the race's own end, had it gone on, would have come by now

            Assert.False(Physics.GetIgnoreLayerCollision(player, player));
            Assert.False(RelayClient.InRoom);
            Assert.False(RelayClient.IsConnected);
            Assert.Equal((0, 0), (Account.pvpLevelsStarted.value, Account.pvpLevelsWon.value));
            Assert.False(Seam.Arguments.ContainsKey("PvpGameResultScene"));
            Assert.Empty(LeagueScores);
            Assert.Empty(ReportsOf("PvpLevelCompleted"));
        }

        [Fact]
        public void OnlyTheLocalCharacterCollectsCoinsChestsTipsAndTheDoor()
        {
            Race();
            var control = World.FindFirst<GameControl>()!;
            var seen = new List<string>();
            control.coinsAdded += (n, _) => seen.Add("coin");
            control.chestOpened += (id, _) => seen.Add("chest");
            control.chestClosed += (id, _) => seen.Add("unchest");
            control.queryOpened += id => seen.Add("tip");
            control.queryClosed += id => seen.Add("untip");
            control.doorOpened += () => seen.Add("door");
            var at = new Vector3(-500, 0, 0); // far from the track, so only the touches below reach them
            var coin = Place("level/Coin", at).GetComponent<Coin>()!;
            var chest = Place("level/ChestWooden", at).GetComponent<Chest>()!;
            var tip = Place("level/Tip", at).GetComponent<Query>()!;
            var door = Place("level/Door", at).GetComponent<Door>()!;
            coin.gameControl = control;
            chest.gameControl = control;
            tip.gameControl = control;

            void Touch(CharacterView racer)
            {
                var body = racer.GetComponent<CapsuleCollider>()!;
                coin.InvokeTriggerEnter(racer.CharacterController!.hammer!.HammerCollider!);
                foreach (var item in new Script[] { chest, tip, door }) item.InvokeTriggerEnter(body);
                chest.InvokeTriggerExit(body);
                tip.InvokeTriggerExit(body);
            }

            Touch(CharacterView.CharacterViews.First(v => v.IsBot));
            Assert.Empty(seen);
            Assert.False(coin.destroyed);
            Touch(Player());
            Assert.Equal(new[] { "coin", "chest", "tip", "door", "unchest", "untip" }, seen);
        }

        [Fact]
        public void ARaceThatEndsUnderTheQuitAlertSettlesOnceAndALatePositiveLeavesTheResultOpen()
        {
            var screen = Race();
            screen.Back();
            var alert = (RecordingScreens.Stand)Router.activeScene;
            screen.OnGameOver(1);
            screen.OnGameOver(2); // a second report of the end settles nothing more
            Frames(5);
            ((System.Action<AlertBoxButton>)alert.argument!)(AlertBoxButton.Positive);
            Frames(5);

            Assert.Equal(new PvpGameResultBundle(1, 15, new[] { AwardDef.NewGoldAward(50) }), Result());
            Assert.Equal(new[] { "PvpGameResultScene" }, Stack());
            Assert.Equal((1, 1), (Account.pvpLevelsStarted.value, Account.pvpLevelsWon.value));
            Assert.Equal(new[] { 15 }, LeagueScores);
            Assert.Single(ReportsOf("PvpLevelCompleted"));
        }

        [Fact]
        public void AnswersOtherThanThePositiveKeepRacing()
        {
            var screen = Race();
            screen.Back();
            var alert = (RecordingScreens.Stand)Router.activeScene;
            ((System.Action<AlertBoxButton>)alert.argument!)(AlertBoxButton.Negative);
            Frames(5);
            Assert.Same(screen, Router.activeScene);
            Assert.True(RelayClient.InRoom);
        }
    }
}
