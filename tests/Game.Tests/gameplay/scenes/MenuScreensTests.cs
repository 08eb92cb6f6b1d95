/*
 * Checks the pause view, the lose view and the control-mode scene by tapping their buttons and
 * reading what the taps caused. The pause and lose tests open a shipped template over a model
 * whose actions append names to a shared list, so both the order and the number of runs can be
 * compared. The control-mode tests build the scene itself, after their constructor has registered
 * a recording router, a recording context and preference storage. They then read the stored
 * preference and the headers that the context recorded.
 */
using System;
using System.Collections.Generic;
using Game.Tests.Ui.Scenes;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay.SceneViews
{
    /// <summary>The pause and lose screens and the control-mode choice over their shipped templates.</summary>
    public sealed class MenuScreensTests : GameViewsTest
    {
        /// <summary>
        /// Names of the actions in the order they ran. xUnit builds a new instance of the class for
        /// each test, so the list starts empty.
        /// </summary>
        private readonly List<string> m_calls = new();

        /// <summary>
        /// Gives back an action that records the name when it is invoked, so building a model with
        /// it adds nothing to the list.
        /// </summary>
        private Action Call(string name) => () => m_calls.Add(name);

        /// <summary>
        /// Each call makes a new collection, so a test that compares by reference must keep the one
        /// it passed to the model.
        /// </summary>
        private static ICollectionViewModel EmptyBackpack() => new CollectionViewModel(() => Array.Empty<IHasKey>());

        /// <summary>
        /// Used for the pause buttons, where a repeated tap with no frames between counts once. The
        /// lose buttons are tapped directly, as they run on each tap.
        /// </summary>
        private void TapPaused(Button button)
        {
            TouchSimulator.Tap(button);
            Frames(21); // past the click debounce
        }

        [Fact]
        public void ThePauseButtonsRunTheActionsOfTheModelBoundAtClickTime()
        {
            var backpack = EmptyBackpack();
            var view = Open<GamePauseView, GamePauseViewModel>("prefabs/gamePause", new GamePauseViewModel
            {
                backpack = backpack, onResume = Call("resume"), onExit = Call("exit"), onReplay = Call("replay"), onOptions = Call("options"),
            });
            // Compared by reference: the nested view must hold the very collection the model was
            // given.
            Assert.Same(backpack, Find<CollectionHorizontalItemsView>(view, "Panel/Backpack").model);
            TapPaused(Find<Button>(view, "Panel/Resume"));
            TapPaused(Find<Button>(view, "Panel/Exit"));
            TapPaused(Find<Button>(view, "Panel/Replay"));
            TapPaused(Find<Button>(view, "Panel/Controls"));
            Assert.Equal(new[] { "resume", "exit", "replay", "options" }, m_calls);

            // The model is swapped while the view stays open, with the exit action and the
            // backpack left unset. A button still tied to the first model would record "resume" or
            // "exit" here.
            view.model = new GamePauseViewModel { onResume = Call("second resume") };
            Frames(1);
            TapPaused(Find<Button>(view, "Panel/Resume"));
            TapPaused(Find<Button>(view, "Panel/Exit"));
            Assert.Equal("second resume", m_calls[^1]);
            // Four runs from the first model and one from the second make five, so the exit tap
            // with no action added nothing.
            Assert.Equal(5, m_calls.Count);
            // The new model has no backpack, so the nested view must have let go of the earlier
            // collection.
            Assert.False(Find<CollectionHorizontalItemsView>(view, "Panel/Backpack").hasModel);
        }

        [Fact]
        public void TwoQuickPauseTapsCountOnce()
        {
            var view = Open<GamePauseView, GamePauseViewModel>("prefabs/gamePause", new GamePauseViewModel { onResume = Call("resume") });
            // No frame passes between the two taps, so the second falls within the debounce and
            // must not be recorded.
            TouchSimulator.Tap(Find<Button>(view, "Panel/Resume"));
            TouchSimulator.Tap(Find<Button>(view, "Panel/Resume"));
            Assert.Single(m_calls);
        }

        [Fact]
        public void TheLoseScreenShowsTheLevelAndItsPlainButtonsRunEachTap()
        {
            // A mutable atom, so the test can change the level's name under an open view and
            // expect the label to follow within a frame.
            var level = Atom.Value("Level 3");
            var backpack = EmptyBackpack();
            var view = Open<GameLoseView, IGameLose>("prefabs/gameLose", new GameLose(level, backpack)
            {
                onRelive = Call("relive"), onReplay = Call("replay"), onQuit = Call("quit"),
            });
            var text = Find<TextLabel>(view, "Panel/Level");
            Assert.Equal("Level 3", text.Text);
            level.value = "Level 4";
            Frames(1);
            Assert.Equal("Level 4", text.Text);
            Assert.Same(backpack, Find<CollectionHorizontalItemsView>(view, "Panel/Backpack").model);

            // Two relive taps with no frames between give two entries, where the same taps on the
            // pause screen's resume button give one.
            TouchSimulator.Tap(Find<Button>(view, "Panel/Relive"));
            TouchSimulator.Tap(Find<Button>(view, "Panel/Relive"));
            TouchSimulator.Tap(Find<Button>(view, "Panel/Replay"));
            TouchSimulator.Tap(Find<Button>(view, "Panel/Quit"));
            Assert.Equal(new[] { "relive", "relive", "replay", "quit" }, m_calls);
        }

        [Fact]
        public void UnsetActionsAndAMissingModelDoNothingOnATap()
        {
            // The model has a null backpack and no actions set, so the tap on relive finds nothing
            // to run.
            var lose = Open<GameLoseView, IGameLose>("prefabs/gameLose", new GameLose(Atom.Const("Level 1"), null));
            TouchSimulator.Tap(Find<Button>(lose, "Panel/Relive"));
            // Here the whole model is taken away while the view is open, a different case from a
            // model whose actions are unset.
            lose.model = null;
            TouchSimulator.Tap(Find<Button>(lose, "Panel/Quit"));
            var pause = Open<GamePauseView, GamePauseViewModel>("prefabs/gamePause", new GamePauseViewModel());
            TapPaused(Find<Button>(pause, "Panel/Resume"));
            // The taps return nothing to check, so the log is searched for an error or exception
            // raised along the way.
            Assert.DoesNotContain(Log.Entries, e => e.Kind == LogKind.Exception || e.Kind == LogKind.Error);
        }
    }

    /// <summary>The control-mode choice: what it stores, what it runs, and its header.</summary>
    public sealed class GameChooseControlSceneTests : GameViewsTest
    {
        /// <summary>
        /// Keeps the headers the scene asks for, which the header test compares as a whole list.
        /// </summary>
        private readonly RecordingContext m_context = new();

        public GameChooseControlSceneTests()
        {
            // The services are registered in the constructor, so they are in place before a test
            // builds its scene.
            Locator.Register<IAppRouter>(new RecordingRouter());
            Locator.Register<IAppContext>(m_context);
            Locator.Register<IStorage>(new PreferenceStorage(), Defines.ServiceNames.LocalStorage);
        }

        [Theory]
        [InlineData("Panel/Joystick", 0)]
        [InlineData("Panel/Finger", 1)]
        public void AChoiceStoresItsModeThenRunsTheCallback(string button, int stored)
        {
            int calls = 0;
            var scene = new GameChooseControlScene(() =>
            {
                // Checked inside the callback, so the mode must be stored before the callback
                // runs. The default of -1 tells a missing value from the joystick's stored 0.
                Assert.Equal(stored, Preferences.GetInt(GameChooseControlScene.ControlTypeKey, -1));
                calls++;
            });
            Frames(15);
            // Opening the scene must store nothing by itself. The key is written out here, while
            // the callback uses the constant, so a changed constant fails the test.
            Assert.False(Preferences.HasKey("game_control_type"));
            TouchSimulator.Tap(Find<Button>(scene.view, button));
            Assert.Equal(1, calls);
            Assert.Equal(stored, Preferences.GetInt("game_control_type", -1));
        }

        [Fact]
        public void TheChoiceShowsNoHeaderItemAndTakesItsViewFromTheNameTable()
        {
            var scene = new GameChooseControlScene(() => { });
            scene.ApplySceneEvent(SceneEvent.Focus);
            // The whole list is compared, so building the scene and giving it focus must set one
            // header between them.
            Assert.Equal(new[] { "000000" }, m_context.Headers);
            // Only the start of the name is compared, so the object may carry a suffix after the
            // template's name.
            Assert.StartsWith("game_choosecontrol", scene.view.SceneObject.Name, StringComparison.Ordinal);
            Assert.Throws<ArgumentNullException>(() => new GameChooseControlScene(null!));
        }
    }
}
