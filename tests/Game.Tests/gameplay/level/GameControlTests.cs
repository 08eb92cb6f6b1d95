using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Races;
using Stage;
using Xunit;
using PauseMask = Ostrel.Gameplay.GameControl.PauseMask;

namespace Game.Tests.Gameplay
{
    public sealed class GameControlTests : LevelTest
    {
        [Fact]
        public void TheCharacterComesAfterTheOfflineRoomAndReadyAfterTheInputObject()
        {
            var control = LoadLevel();
            Assert.True(Log.Contains("Level loaded without connect. Go offline mode"));
            Assert.True(RelayClient.Offline);

            bool sawCharacterBeforeRoom = false, sawReadyBeforeInput = false;
            for (int i = 0; i < 20 && !control.ready; i++)
            {
                Frame();
                bool made = World.FindObject("CharacterGame(Clone)") is not null;
                sawCharacterBeforeRoom |= made && !RelayClient.InRoom;
                sawReadyBeforeInput |= control.ready && World.FindObject("CharacterControls") is null;
            }

            Assert.True(control.ready);
            Assert.False(sawCharacterBeforeRoom);
            Assert.False(sawReadyBeforeInput);
            Assert.True(Log.Contains("GameControl START"));
            Assert.True(Log.Contains("PLAYER NAME : Hammerer"));
            var character = control.Character!;
            Assert.Equal(new Vector3(2, 1, 0), character.Transform.Position);
            var view = character.GetComponent<CharacterView>()!;
            Assert.True(view.IsMyPlayer && view.IsMine);
            Assert.Equal("Hammerer", view.Nickname);
            Assert.Same(World.FindObject("CharacterControls")!.GetComponent<CharacterControls>(), control.CharacterControls);
            Assert.False(RelayClient.IncomingPaused);
            // The camera starts at its template's offset from the character and follows it.
            Assert.Equal(new Vector3(2, 3, -12), control.Camera!.Transform.Position);
            Assert.Same(character.Transform, control.Camera.GetComponent<CameraFollow>()!.Target);
        }

        [Fact]
        public void PauseBitsStopTheLevelTimeAndOnlyTheGameplayBitStopsTheHammer()
        {
            var control = ReadyLevel();
            var hammer = control.Character!.hammer!;
            float Time() => control.time;

            control.SetPaused(PauseMask.Chest, true);
            float t = Time();
            Frames(5);
            Assert.Equal(t, Time());
            Assert.True(hammer.Enabled);
            Assert.True(control.IsPaused() && control.IsPaused(PauseMask.Chest) && !control.IsPaused(PauseMask.Gameplay));
            control.SetPaused(PauseMask.Chest, false);

            control.SetPaused(PauseMask.Gameplay, true);
            Frames(5);
            Assert.False(hammer.Enabled);
            Assert.Equal(t, Time());

            control.SetPaused(PauseMask.Death, true);
            control.SetPaused(PauseMask.Gameplay, false);
            Assert.True(hammer.Enabled);
            Frames(5);
            Assert.Equal(t, Time());
            Assert.True(control.IsPaused(PauseMask.Death | PauseMask.Query));

            control.SetPaused(PauseMask.Query, false); // not set: nothing changes
            Assert.True(control.IsPaused(PauseMask.Death));
            hammer.Enabled = false;
            control.SetPaused(PauseMask.Gameplay, false); // not set, yet the hammer comes back
            Assert.True(hammer.Enabled);

            control.SetPaused(PauseMask.Death, false);
            Assert.False(control.IsPaused());
            Frames(5);
            Assert.Equal(t + 0.1f, Time(), 4);
        }

        [Fact]
        public void TheLevelTimeCountsUnscaledTimeFromTheFirstFrame()
        {
            var control = LoadLevel();
            Frame();
            Assert.False(control.ready);
            Assert.Equal(0.02f, control.time, 5);

            Assert.True(FramesUntil(() => control.ready));
            float t = control.time;
            Clock.TimeScale = 0f;
            Frames(10);
            Assert.Equal(t + 0.2f, control.time, 4);
        }

        [Fact]
        public void ALevelStartsWithTimeScaleOneAndTheDefaultGravity()
        {
            Clock.TimeScale = 0f;
            Physics.Gravity = new Vector3(0, -6, 0);

            LoadLevel();

            Assert.Equal(1f, Clock.TimeScale);
            Assert.Equal(new Vector3(0, -21, 0), Physics.Gravity);
        }

        [Fact]
        public void AddCoinRaisesTheScreenPointToAHandlerAndNothingWithoutOne()
        {
            var control = ReadyLevel();
            control.AddCoin(1, new Vector3(4, 2, 0)); // no handler: nothing at all

            var seen = new List<(int, Vector3)>();
            control.coinsAdded += (coins, screen) => seen.Add((coins, screen));
            control.AddCoin(1, new Vector3(4, 2, 0));

            Assert.Equal(new[] { (1, control.Camera!.WorldToScreenPoint(new Vector3(4, 2, 0))) }, seen);
        }

        [Fact]
        public void EachDoorOpeningRaisesTheEventAndWinsHalfASecondOfUnscaledTimeLater()
        {
            var control = ReadyLevel();
            var character = control.Character!;
            var hammer = character.hammer!;
            int doors = 0;
            control.doorOpened += () => doors++;
            Clock.TimeScale = 0f; // unscaled: a frozen game clock does not hold the win back

            control.OpenDoor(character);
            Frames(10);
            control.OpenDoor(character);
            Assert.Equal(2, doors);
            Assert.True(hammer.Enabled);
            Frames(14);
            Assert.True(hammer.Enabled);
            Frames(2);
            Assert.False(hammer.Enabled); // the first win, 0.5 s after its call
            hammer.Enabled = true;
            Frames(8);
            Assert.True(hammer.Enabled);
            Frames(2);
            Assert.False(hammer.Enabled); // the second, 0.5 s after its own
        }

        [Fact]
        public void AThrowingHandlerIsLoggedAndNeitherTheOtherHandlersNorTheWinAreLost()
        {
            var control = ReadyLevel();
            var hammer = control.Character!.hammer!;
            int doors = 0, coins = 0;
            control.doorOpened += () => throw new System.InvalidOperationException("door handler");
            control.doorOpened += () => doors++;
            control.coinsAdded += (_, _) => throw new System.InvalidOperationException("coin handler");
            control.coinsAdded += (n, _) => coins += n;

            control.OpenDoor(control.Character!);
            control.AddCoin(1, Vector3.Zero);
            Frames(26);

            Assert.Equal(1, doors);
            Assert.Equal(1, coins);
            Assert.False(hammer.Enabled); // the win still came
            Assert.Equal(2, Log.OfKind(LogKind.Exception).Count());
        }

        [Fact]
        public void WinTheGameBehavesAsTheDoor()
        {
            var control = ReadyLevel();
            int doors = 0;
            control.doorOpened += () => doors++;

            control.WinTheGame();
            Assert.Equal(1, doors);
            Frames(26);
            Assert.False(control.Character!.hammer!.Enabled);
        }

        [Fact]
        public void LeavingTheLevelLeavesTheOfflineRoomAndDisconnects()
        {
            ReadyLevel();
            Assert.True(RelayClient.InRoom);

            Scenes.Load("tests/Empty");
            Frames(2);

            Assert.False(RelayClient.InRoom);
            Assert.False(RelayClient.IsConnected);
            Assert.True(Log.Contains("GameControl destroyed"));
            Assert.Empty(CharacterView.CharacterViews);
        }

        [Fact]
        public void ALevelWithoutAStartPointNamesItsFileAndNeverGetsReady()
        {
            var control = LoadLevel("NoStart");
            Frames(20);

            Assert.False(control.ready);
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message.StartsWith(
                "tests/NoStart.scene.json: GameControl [GameControl]: the level has no StartPoint", System.StringComparison.Ordinal));
            Assert.Null(World.FindObject("CharacterGame(Clone)"));
        }

        /// <summary>A template of the level run that reads but lacks what the run builds on is its file's error, made before anything.</summary>
        [Theory]
        [InlineData("MainCamera", "MainCamera.template.json: the camera template's root has no Camera.")]
        [InlineData("CharacterGame", "CharacterGame.template.json: the character template's root has no RelayView, CharacterView, CharacterModel or CharacterController.")]
        public void ATemplateOfTheLevelRunWithoutWhatItNeedsIsNamedAndTheLevelNeverGetsReady(string resource, string error)
        {
            // A registered template wins over the shipped file: one without what the level needs.
            Resources.RegisterTemplate(resource, () => Resources.CreateTemplate(resource));
            try
            {
                var control = LoadLevel();
                Frames(20);

                Assert.False(control.ready);
                Assert.Contains(Log.OfKind(LogKind.Exception), e => e.Exception is DataFormatException { Message: var m } && m == error);
                Assert.Null(World.FindObject("CharacterGame(Clone)"));
                Assert.Null(World.FindObject("MainCamera(Clone)"));
            }
            finally
            {
                Resources.UnregisterTemplate(resource);
            }
        }

        [Fact]
        public void ChestAndTipCallsAreForwardedAndTheUnfinishedOnesOnlyLog()
        {
            var control = ReadyLevel();
            var seen = new List<string>();
            control.chestOpened += (id, kind) => seen.Add($"open {id} {kind}");
            control.chestClosed += (id, kind) => seen.Add($"close {id} {kind}");
            control.queryOpened += id => seen.Add($"tip {id}");
            control.queryClosed += id => seen.Add($"untip {id}");

            control.OpenChest(3, Chest.Kind.Golden);
            control.CloseChest(3, Chest.Kind.Golden);
            control.OpenQuery(5);
            control.CloseQuery(5);
            control.UnlockChest(3);
            control.SaveCheckpoint(2);

            Assert.Equal(new[] { "open 3 Golden", "close 3 Golden", "tip 5", "untip 5" }, seen);
            Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message.Contains("No chest system"));
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message.Contains("SaveCheckpoint(2)") && e.Message.Contains("not implemented"));
        }

        [Fact]
        public void SetCharacterProfileDressesTheCharacter()
        {
            var control = ReadyLevel();
            control.SetCharacterProfile(new Ostrel.Gameplay.CharacterProfile("viking", "anchor", "barrel"));
            Assert.Equal("viking", control.Character!.ActiveSkinItems.First(s => s.SkinType == SkinType.Body).Item.name);
        }
    }
}
