using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Stage;
using Xunit;
using Key = Ostrel.Arch.View.Key;

namespace Game.Tests.Gameplay.LevelScenes
{
    public class GameSceneTests : LevelSceneTest
    {
        /// <summary>A level screen that loads <see cref="level"/>, waits for its controller, wires it and records its handlers.</summary>
        internal sealed class TestScene : GameScene
        {
            public readonly List<string> events = new();
            public string level = "tests/Fixture";
            public SceneLoadOperation? givenLoad;

            protected override IEnumerator LoadInternal(ProgressHandler progress, SceneLoadToken token)
            {
                yield return LoadLevel(progress, level);
                yield return base.LoadInternal(progress, token);
                RegisterGameCallbacks();
            }

            internal override SceneLoadOperation StartLevelLoad(string scene) => givenLoad ?? base.StartLevelLoad(scene);

            public GameControl? game => m_game;

            public ICollectionViewModel Backpack() => CreateBackpack();

            public void Collect(int gold, int tickets, params AwardDef[] items)
            {
                OnGameCoinsAdded(gold, Vector3.Zero);
                m_totalTicket.value += tickets;
                m_backpack.value = m_backpack.value.Concat(items).ToArray();
            }

            protected override void OnControlModeUpdated() => events.Add("mode " + gameControlMode);

            protected override void OnGameCoinsAdded(int coins, Vector3 screenPoint)
            {
                base.OnGameCoinsAdded(coins, screenPoint);
                events.Add("coins " + coins);
            }

            protected override void OnGameDoorOpened() => events.Add("door");

            protected override void OnCharacterGroundedChanged(bool grounded) => events.Add("grounded " + grounded);

            protected override void OnGameChestOpened(int id, Chest.Kind kind) => events.Add("chest opened " + id + " " + kind);

            protected override void OnGameChestClosed(int id, Chest.Kind kind) => events.Add("chest closed " + id + " " + kind);

            protected override void OnGameQueryOpened(int id) => events.Add("query opened " + id);

            protected override void OnGameQueryClosed(int id) => events.Add("query closed " + id);

            protected override void OnCharacterDead() => events.Add("dead");
        }

        private (Future future, List<(int frame, float fraction, string? text)> reports) Load(TestScene scene)
        {
            var reports = new List<(int, float, string?)>();
            var future = scene.Load((fraction, text) => reports.Add((World.FrameCount, fraction, text)), new SceneLoadToken());
            return (future, reports);
        }

        private Exception? Failure(Future future)
        {
            Exception? error = null;
            bool done = false;
            future.Then(() => done = true).Catch(e => { error = e; done = true; });
            Assert.True(FramesUntil(() => done));
            return error;
        }

        [Fact]
        public void ControlModeLivesInThePreferenceStore()
        {
            var scene = new TestScene();
            Assert.Equal(GameControlMode.Finger, scene.gameControlMode);
            Preferences.SetInt(GameScene.ControlTypeKey, 0);
            Assert.Equal(GameControlMode.Joystick, scene.gameControlMode);
            Assert.Empty(scene.events);

            scene.gameControlMode = GameControlMode.Finger;
            Assert.Equal(new[] { "mode Finger" }, scene.events);
            Assert.Equal(1, Preferences.GetInt(GameScene.ControlTypeKey));
            Assert.False(Storage.HasKey(GameScene.ControlTypeKey));
        }

        [Fact]
        public void ProgressIsReportedEachFrameUntilTheLevelIsLoaded()
        {
            Scenes.ObjectsPerFrame = 1;
            var scene = new TestScene();
            var (future, reports) = Load(scene);
            Assert.Null(Failure(future));

            Assert.True(reports.Count >= 3);
            Assert.Equal(reports.Count, reports.Select(r => r.frame).Distinct().Count());
            Assert.All(reports, r => Assert.Equal("LOADING " + (int)MathF.Round(r.fraction * 100f) + "%", r.text));
            Assert.Contains(reports, r => r.fraction > 0f && r.fraction < 1f);
            Assert.NotNull(scene.game);
            Assert.True(scene.game!.ready);
        }

        [Fact]
        public void ALevelLoadedBeforeTheFirstCheckReportsNothing()
        {
            var done = Scenes.LoadAsync("tests/Fixture");
            Assert.True(FramesUntil(() => done.IsDone));
            var scene = new TestScene { givenLoad = done };
            var (future, reports) = Load(scene);
            Assert.Null(Failure(future));
            Assert.Empty(reports);
        }

        [Fact]
        public void AwardsAndBackpack()
        {
            var scene = new TestScene();
            Assert.Empty(scene.GetAwards());
            Assert.Empty(scene.Backpack().items);

            Account.SetVip(true);
            scene.Collect(7, 0);
            Assert.Equal(new[] { AwardDef.NewGoldAward(14) }, scene.GetAwards());
            var gold = Assert.IsType<CollectionCurrencyViewModel>(Assert.Single(scene.Backpack().items));
            Assert.Equal(7, gold.amount.value);
            Assert.Equal("gold", gold.type.value);
            Assert.Equal(Key.Of("GOLD"), gold.key);
            Assert.Same(scene.Backpack(), scene.Backpack());

            var tickets = new TestScene();
            tickets.Collect(0, 3);
            Assert.Equal(new[] { AwardDef.NewTicketAward(3) }, tickets.GetAwards());

            var items = new TestScene();
            items.Collect(0, 0, AwardDef.NewKnifeAward("basic"), AwardDef.NewKnifeAward("basic"));
            Assert.Equal(2, items.GetAwards().Length);
            var cell = Assert.IsType<CollectionKnifeViewModel>(items.Backpack().items[0]);
            Assert.Equal(KnifeState.None, cell.state.value);
            Assert.Equal("", cell.price.value);
            Assert.NotNull(cell.sprite.value);
        }

        [Fact]
        public void AnEnergyAwardHasNoCell()
        {
            var scene = new TestScene();
            scene.Collect(0, 0, AwardDef.NewEnergyAward(5));
            var e = Assert.Throws<ArgumentException>(() => scene.Backpack().items);
            Assert.Equal("Unknown award type Energy", e.Message);
        }

        [Fact]
        public void TheEightEventsReachTheSceneUntilItIsDropped()
        {
            var scene = new TestScene();
            Assert.Null(Failure(Load(scene).future));
            var control = scene.game!;
            Frames(20);
            scene.events.Clear();

            control.Character!.Transform.Position += new Vector3(0f, 6f, 0f);
            Assert.True(FramesUntil(() => scene.events.Contains("grounded False")));
            Raise(control);
            Assert.Equal(new[] { "grounded False", "coins 2", "door", "chest opened 1 Golden", "chest closed 1 Golden", "query opened 3", "query closed 3", "dead" }, scene.events);

            scene.events.Clear();
            Storage.SetInt("marker", 1);
            scene.Drop();
            Raise(control);
            control.Character!.Transform.Position += new Vector3(0f, 6f, 0f);
            Frames(60);
            Assert.Empty(scene.events);
            Assert.Equal(1, OpenProgress().GetInt("marker", 0));
        }

        private static void Raise(GameControl control)
        {
            control.AddCoin(2, Vector3.Zero);
            control.OpenDoor(control.Character!);
            control.OpenChest(1, Chest.Kind.Golden);
            control.CloseChest(1, Chest.Kind.Golden);
            control.OpenQuery(3);
            control.CloseQuery(3);
            control.OnDead();
        }

        [Fact]
        public void DroppingWithoutAControllerOnlySaves()
        {
            var scene = new TestScene { level = "tests/Empty" };
            Failure(Load(scene).future);
            Storage.SetInt("marker", 2);
            scene.Drop();
            Assert.Equal(2, OpenProgress().GetInt("marker", 0));
        }

        [Fact]
        public void EveryLoadFailureReachesTheFuture()
        {
            var missing = Failure(Load(new TestScene { level = "tests/Nowhere" }).future);
            Assert.IsType<SceneNotFoundException>(missing);
            Assert.Contains("tests/Nowhere", missing!.Message);

            var empty = Failure(Load(new TestScene { level = "tests/Empty" }).future);
            Assert.IsType<InvalidOperationException>(empty);
            Assert.Contains("\"Empty\"", empty!.Message);
            Assert.True(Log.Contains("GameControl FindObjectOfType is NULL"));

            var scene = new TestScene { level = "tests/NoStart" };
            var (future, _) = Load(scene);
            Exception? never = null;
            future.Catch(e => never = e);
            Frames(100, 0.05f);
            Assert.Null(never);
            Frames(120, 0.05f);
            Assert.IsType<TimeoutException>(never);
            Assert.Contains("\"NoStart\"", never!.Message);
            Assert.Null(scene.game);
        }

        [Fact]
        public void ADroppedSceneStopsItsLoad()
        {
            Scenes.ObjectsPerFrame = 1;
            var scene = new TestScene();
            var (future, _) = Load(scene);
            Frames(2);
            scene.Drop();
            Assert.IsType<OperationCanceledException>(Failure(future));
            Frames(30);
            Assert.Null(scene.game);
        }
    }
}
